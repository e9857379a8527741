namespace Engine;

/// <summary>
/// Sound data with its length, channels and rate known up front, so timing works without decoding.
/// The audio device decodes the bytes when a source first plays the clip.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private AudioClip(string name, AudioFileInfo info, byte[] data, AudioClipLoadType loadType)
    {
        Name = name;
        Format = info.Format;
        Channels = info.Channels;
        Frequency = info.Frequency;
        Samples = info.Samples;
        Data = data;
        LoadType = loadType;
    }

    public AudioClipFormat Format { get; }

    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public long Samples { get; }

    /// <summary>Seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    public AudioClipLoadType LoadType { get; }

    /// <summary>The encoded file bytes; shared, do not change them.</summary>
    public byte[] Data { get; }

    /// <summary>The audio device's decoded copy, released when the clip is destroyed.</summary>
    public IDisposable? DeviceResource { get; set; }

    /// <summary>The encoded bytes, plus the 16-bit samples of every channel once the device has decoded them.</summary>
    public override long RuntimeMemorySize => Data.Length + (DeviceResource != null ? Samples * Channels * 2 : 0);

    /// <summary>A clip over the bytes of a WAV or Ogg Vorbis file; null (logged) when they are neither.</summary>
    public static AudioClip? Create(string name, byte[] data, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad)
    {
        if (!AudioFileInfo.TryRead(data, out var info, out string error))
        {
            Log.Error($"The audio clip '{name}' cannot be used: {error}.");
            return null;
        }
        return new AudioClip(name, info, data, loadType);
    }

    /// <summary>A clip whose headers were read when it was packed.</summary>
    internal static AudioClip FromStored(string name, AudioFileInfo info, byte[] data, AudioClipLoadType loadType) => new(name, info, data, loadType);

    private protected override void DestroyNow()
    {
        DeviceResource?.Dispose();
        DeviceResource = null;
        MarkDestroyed();
    }
}
