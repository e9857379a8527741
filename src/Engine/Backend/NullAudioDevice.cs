namespace Engine;

/// <summary>No sound device: playback keeps engine time but makes no sound.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public string Name => "No Audio";
    public bool IsAvailable => false;
    public IAudioVoice? CreateVoice(AudioClip clip) => null;
    public void Update() { }
    public void Dispose() { }
}
