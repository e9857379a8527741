namespace Engine;

/// <summary>
/// One clip playing for one audio source on a sound device. The source keeps the clock; the voice
/// only makes the sound, so timing is the same with and without a device.
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts from <paramref name="seconds"/> into the clip (voices that cannot seek start from the beginning).</summary>
    void Play(double seconds);

    void Stop();

    void Pause();

    void Resume();

    /// <summary>The volume to play at, 0 to 1, mute and listener already applied.</summary>
    float Volume { set; }

    bool Loop { set; }
}
