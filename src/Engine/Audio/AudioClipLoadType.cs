namespace Engine;

/// <summary>Whether a clip is decoded whole when first played, or streamed (music).</summary>
public enum AudioClipLoadType : byte
{
    DecompressOnLoad = 0,
    Streaming = 1,
}
