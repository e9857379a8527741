namespace Engine;

/// <summary>How an audio clip's bytes are encoded.</summary>
public enum AudioClipFormat : byte
{
    Wav = 1,
    Ogg = 2,
}
