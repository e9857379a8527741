using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A bounds-checked big-endian view of part of a font file. Every read outside the view raises
/// <see cref="FontFormatException"/>, so a damaged or hostile file can never be read past its end.
/// </summary>
internal readonly struct FontData
{
    private readonly byte[] m_Bytes;

    public FontData(byte[] bytes) : this(bytes, 0, bytes.Length)
    {
    }

    private FontData(byte[] bytes, int offset, int length)
    {
        m_Bytes = bytes;
        Offset = offset;
        Length = length;
    }

    public int Offset { get; }
    public int Length { get; }

    public bool IsEmpty => Length == 0;

    /// <summary>A part of this view; raises when it does not lie inside.</summary>
    public FontData Slice(long offset, long length)
    {
        if (offset < 0 || length < 0 || offset + length > Length)
            throw new FontFormatException($"a range of {length} bytes at {offset} lies outside a block of {Length}");
        return new FontData(m_Bytes, Offset + (int)offset, (int)length);
    }

    /// <summary>Everything from <paramref name="offset"/> to the end of this view.</summary>
    public FontData From(long offset) => Slice(offset, Length - offset);

    public byte U8(int at) => m_Bytes[Check(at, 1)];
    public sbyte S8(int at) => (sbyte)m_Bytes[Check(at, 1)];
    public ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(m_Bytes.AsSpan(Check(at, 2), 2));
    public short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(m_Bytes.AsSpan(Check(at, 2), 2));
    public uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(m_Bytes.AsSpan(Check(at, 4), 4));

    /// <summary>A 2.14 fixed-point number.</summary>
    public float F2Dot14(int at) => S16(at) / 16384f;

    private int Check(int at, int size)
    {
        if (at < 0 || at > Length - size)
            throw new FontFormatException($"a read of {size} bytes at {at} lies outside a block of {Length}");
        return Offset + at;
    }
}
