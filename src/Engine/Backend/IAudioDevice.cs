namespace Engine;

/// <summary>The sound output. Playback itself is driven through audio sources.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>False when no sound can be produced (no device); sources then keep time without sound.</summary>
    bool IsAvailable { get; }

    /// <summary>A voice for one source playing <paramref name="clip"/>; null when there is no device or the clip cannot be decoded (the source then plays silently).</summary>
    IAudioVoice? CreateVoice(AudioClip clip);

    /// <summary>Called once a frame to keep streams fed.</summary>
    void Update();
}
