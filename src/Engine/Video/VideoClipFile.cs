namespace Engine;

/// <summary>
/// The engine's video clip file: PNG frames at a fixed rate.
/// <code>
/// "KVCL"  u16 version  u16 flags  u32 width  u32 height  f64 frames per second  u32 frame count
/// u32 length of each frame, then the frames' PNG bytes one after the other
/// </code>
/// Little-endian; every count and length is checked against the bytes that remain.
/// </summary>
public static class VideoClipFile
{
    public const string Extension = ".kvc";

    public const int MaxSide = 4096;
    public const int MaxFrames = 100_000;
    public const double MaxFrameRate = 240;
    public const long MaxFileBytes = 512L * 1024 * 1024;

    private const ushort Version = 1;

    /// <summary>Writes a clip from its frames (PNG bytes, all of the given size).</summary>
    public static byte[] Write(int width, int height, double frameRate, IReadOnlyList<byte[]> framePngs)
    {
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"The frame size {width}x{height} is outside 1..{MaxSide}.");
        if (!(frameRate > 0 && frameRate <= MaxFrameRate))
            throw new ArgumentOutOfRangeException(nameof(frameRate), $"The frame rate must be above 0 and at most {MaxFrameRate}.");
        if (framePngs.Count is < 1 or > MaxFrames)
            throw new ArgumentOutOfRangeException(nameof(framePngs), $"A clip has 1..{MaxFrames} frames.");
        var writer = new PayloadWriter();
        writer.WriteRaw("KVCL"u8);
        writer.WriteUInt16(Version);
        writer.WriteUInt16(0);
        writer.WriteUInt32((uint)width);
        writer.WriteUInt32((uint)height);
        writer.WriteDouble(frameRate);
        writer.WriteUInt32((uint)framePngs.Count);
        foreach (var frame in framePngs)
            writer.WriteUInt32((uint)frame.Length);
        foreach (var frame in framePngs)
            writer.WriteRaw(frame);
        return writer.ToArray();
    }

    /// <summary>Reads a clip's header and frame table; false with the reason when the bytes are not a valid clip.</summary>
    public static bool TryRead(byte[] bytes, string name, out VideoClip? clip, out string error)
    {
        clip = null;
        try
        {
            clip = Read(bytes, name);
            error = string.Empty;
            return true;
        }
        catch (BundleFormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    internal static VideoClip Read(byte[] bytes, string name)
    {
        var reader = new PayloadReader(bytes);
        if (bytes.Length < 4 || !reader.ReadSpan(4).SequenceEqual("KVCL"u8))
            throw new BundleFormatException("not a video clip (bad magic)");
        ushort version = reader.ReadUInt16();
        if (version != Version || reader.ReadUInt16() != 0)
            throw new BundleFormatException($"video clip version {version} is not supported");
        uint width = reader.ReadUInt32();
        uint height = reader.ReadUInt32();
        double frameRate = reader.ReadDouble();
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
            throw new BundleFormatException($"the frame size {width}x{height} is outside 1..{MaxSide}");
        if (!(frameRate > 0 && frameRate <= MaxFrameRate))
            throw new BundleFormatException($"the frame rate {frameRate} is invalid");
        int count = reader.ReadCount(MaxFrames, 4);
        if (count == 0)
            throw new BundleFormatException("the clip has no frames");
        var offsets = new int[count + 1];
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            total += reader.ReadUInt32();
            if (total > reader.Remaining - (count - 1 - i) * 4L)
                throw new BundleFormatException("the frames do not fit in the file");
            offsets[i + 1] = (int)total;
        }
        int start = reader.Position;
        if (total != bytes.Length - start)
            throw new BundleFormatException("the frame table does not match the file length");
        for (int i = 0; i <= count; i++)
            offsets[i] += start;
        return new VideoClip(name, (int)width, (int)height, frameRate, bytes, offsets);
    }
}
