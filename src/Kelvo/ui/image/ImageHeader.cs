using System.Buffers.Binary;

namespace Kelvo.UI;

/// <summary>Reads the pixel size of a downloaded picture from its header.</summary>
public static class ImageHeader
{
    private static readonly byte[] s_PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    private static readonly List<ParseItem> m_ParseList = new() { new ParseItem(s_PngSignature, GetPngSize) };

    public readonly struct Size
    {
        public readonly int width;
        public readonly int height;

        public Size(int width, int height)
        {
            this.width = width;
            this.height = height;
        }

        public static Size zero => default;

        public override string ToString() => $"{width}x{height}";
    }

    public sealed class ParseItem
    {
        public readonly byte[] m_Head;
        public readonly Func<byte[], Size> m_Action;

        public ParseItem(byte[] head, Func<byte[], Size> action)
        {
            m_Head = head;
            m_Action = action;
        }
    }

    /// <summary>The picture's size; (0, 0) for data no parser knows or a header too short to read.</summary>
    public static Size GetSize(byte[]? bytes)
    {
        if (bytes == null)
            return Size.zero;
        var first = m_ParseList[0];
        return bytes.AsSpan().StartsWith(first.m_Head) ? first.m_Action(bytes) : Size.zero;
    }

    /// <summary>The IHDR width and height, big-endian at offsets 16 and 20.</summary>
    private static Size GetPngSize(byte[] bytes)
    {
        if (bytes.Length < 24)
            return Size.zero;
        return new Size(BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}
