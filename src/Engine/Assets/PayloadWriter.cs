/*
 * Appends values to a growing memory buffer in the layout PayloadReader expects, and ToArray hands
 * out the result. Numbers go through BinaryPrimitives, so the byte order is little-endian on any
 * machine. Strings and blocks are preceded by their byte length, whose width is given by the
 * method's suffix and must match the read method used later. Text over its limit throws
 * ArgumentException before any of it is written.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Writes the little-endian values <see cref="PayloadReader"/> reads.</summary>
internal sealed class PayloadWriter
{
    private readonly MemoryStream m_Stream = new();

    public long Length => m_Stream.Length;

    public void WriteByte(byte value) => m_Stream.WriteByte(value);
    /// <summary>
    /// Writes exactly 1 or 0, the two values ReadBool accepts.
    /// </summary>
    public void WriteBool(bool value) => m_Stream.WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, value);
        m_Stream.Write(b);
    }

    public void WriteInt32(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        m_Stream.Write(b);
    }

    public void WriteUInt32(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        m_Stream.Write(b);
    }

    public void WriteInt64(long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, value);
        m_Stream.Write(b);
    }

    public void WriteUInt64(ulong value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, value);
        m_Stream.Write(b);
    }

    /// <summary>
    /// Stores NaN and infinities unchanged; ReadSingle returns them, but ReadFiniteSingle and the
    /// vector reads refuse them.
    /// </summary>
    public void WriteSingle(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        m_Stream.Write(b);
    }

    public void WriteDouble(double value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, value);
        m_Stream.Write(b);
    }

    public void WriteVector2(Vector2 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
    }

    public void WriteVector3(Vector3 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
        WriteSingle(v.Z);
    }

    public void WriteVector4(Vector4 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
        WriteSingle(v.Z);
        WriteSingle(v.W);
    }

    /// <summary>
    /// The limit counts encoded bytes, not characters: 127 letters "é" take 254 bytes and fit, 128
    /// take 256 and throw.
    /// </summary>
    public void WriteString8(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length > byte.MaxValue)
            throw new ArgumentException($"'{value}' is longer than {byte.MaxValue} bytes.");
        WriteByte((byte)bytes.Length);
        m_Stream.Write(bytes);
    }

    /// <summary>
    /// Keep maxBytes at 65,535 or less, since the length is stored in two bytes. The reader applies
    /// its own maxBytes, so both sides should pass the same limit.
    /// </summary>
    public void WriteString16(string value, int maxBytes)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length > maxBytes)
            throw new ArgumentException($"'{value}' is longer than {maxBytes} bytes.");
        WriteUInt16((ushort)bytes.Length);
        m_Stream.Write(bytes);
    }

    /// <summary>
    /// Needs no limit check, because an array length always fits in four bytes.
    /// </summary>
    public void WriteString32(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        WriteUInt32((uint)bytes.Length);
        m_Stream.Write(bytes);
    }

    public void WriteBytes32(ReadOnlySpan<byte> bytes)
    {
        WriteUInt32((uint)bytes.Length);
        m_Stream.Write(bytes);
    }

    /// <summary>
    /// Adds no length, so the reader must learn the size some other way, for instance to pass it to
    /// ReadSpan.
    /// </summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes) => m_Stream.Write(bytes);

    /// <summary>
    /// Returns a copy of everything written so far; writing may continue afterwards.
    /// </summary>
    public byte[] ToArray() => m_Stream.ToArray();
}
