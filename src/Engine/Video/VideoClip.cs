namespace Engine;

/// <summary>A video in the engine's clip format: PNG frames at a fixed rate, decoded one at a time when shown.</summary>
public sealed class VideoClip : EngineObject
{
    private readonly byte[] m_Bytes;
    private readonly int[] m_FrameOffsets;

    internal VideoClip(string name, int width, int height, double frameRate, byte[] bytes, int[] frameOffsets)
    {
        Name = name;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        m_Bytes = bytes;
        m_FrameOffsets = frameOffsets;
    }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate { get; }

    public int FrameCount => m_FrameOffsets.Length - 1;

    /// <summary>Seconds.</summary>
    public double Length => FrameCount / FrameRate;

    public override long RuntimeMemorySize => ObjectBytes + m_Bytes.Length + m_FrameOffsets.Length * 4L;

    /// <summary>The file bytes the clip was read from.</summary>
    public byte[] Bytes => m_Bytes;

    /// <summary>Decodes one frame; null (with <paramref name="error"/>) when its image is damaged or of the wrong size.</summary>
    public PixelBuffer? DecodeFrame(int index, out string error)
    {
        error = string.Empty;
        if ((uint)index >= (uint)FrameCount)
        {
            error = $"frame {index} is outside 0..{FrameCount - 1}";
            return null;
        }
        var png = m_Bytes.AsSpan(m_FrameOffsets[index], m_FrameOffsets[index + 1] - m_FrameOffsets[index]).ToArray();
        try
        {
            var pixels = PngDecoder.Decode(png, VideoClipFile.MaxSide);
            if (pixels.Width == Width && pixels.Height == Height)
                return pixels;
            error = $"frame {index} is {pixels.Width}x{pixels.Height}, not {Width}x{Height}";
        }
        catch (BundleFormatException e)
        {
            error = $"frame {index}: {e.Message}";
        }
        return null;
    }

    private protected override void DestroyNow() => MarkDestroyed();
}
