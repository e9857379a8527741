using System.Buffers.Binary;

namespace Kelvo.Scripting;

/// <summary>
/// Reads the protocol-buffers wire format from a span, checking every length against what is left:
/// truncated or malformed input raises <see cref="PbException"/>, never reads outside the span.
/// </summary>
internal ref struct PbWireReader
{
    /// <summary>Groups nested deeper than this are refused when skipped.</summary>
    public const int MAX_GROUP_DEPTH = 100;

    private readonly ReadOnlySpan<byte> m_Data;
    private int m_Position;

    public PbWireReader(ReadOnlySpan<byte> data)
    {
        m_Data = data;
        m_Position = 0;
    }

    public bool End => m_Position >= m_Data.Length;

    public ulong ReadVarint()
    {
        ulong value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (m_Position >= m_Data.Length)
                throw Malformed("truncated varint");
            byte b = m_Data[m_Position++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return value;
        }
        throw Malformed("varint longer than 10 bytes");
    }

    public uint ReadFixed32()
    {
        var bytes = Take(4, "fixed32");
        return BinaryPrimitives.ReadUInt32LittleEndian(bytes);
    }

    public ulong ReadFixed64()
    {
        var bytes = Take(8, "fixed64");
        return BinaryPrimitives.ReadUInt64LittleEndian(bytes);
    }

    public ReadOnlySpan<byte> ReadLengthDelimited()
    {
        ulong length = ReadVarint();
        if (length > (ulong)(m_Data.Length - m_Position))
            throw Malformed("length " + length + " runs past the end of the data");
        return Take((int)length, "length-delimited field");
    }

    /// <summary>The next tag's field number and wire type.</summary>
    public (int Number, PbWireType WireType) ReadTag()
    {
        ulong tag = ReadVarint();
        ulong number = tag >> 3;
        int wire = (int)(tag & 7);
        if (number == 0 || number > 0x1FFFFFFF)
            throw Malformed("field number " + number + " is out of range");
        if (wire > 5)
            throw Malformed("wire type " + wire + " of field " + number + " does not exist");
        return ((int)number, (PbWireType)wire);
    }

    /// <summary>Reads past a value of the given wire type (a group up to its end tag).</summary>
    public void Skip(PbWireType wireType, int number, int depth = 0)
    {
        switch (wireType)
        {
            case PbWireType.Varint:
                ReadVarint();
                break;
            case PbWireType.Fixed64:
                Take(8, "fixed64");
                break;
            case PbWireType.Fixed32:
                Take(4, "fixed32");
                break;
            case PbWireType.LengthDelimited:
                ReadLengthDelimited();
                break;
            case PbWireType.StartGroup:
                SkipGroup(number, depth + 1);
                break;
            default:
                throw Malformed("end of group " + number + " without its start");
        }
    }

    /// <summary>Reads up to the end tag of group <paramref name="number"/>, which is consumed.</summary>
    public void SkipGroup(int number, int depth)
    {
        if (depth > MAX_GROUP_DEPTH)
            throw Malformed("groups nested deeper than " + MAX_GROUP_DEPTH);
        while (true)
        {
            if (End)
                throw Malformed("group " + number + " has no end");
            var (inner, wire) = ReadTag();
            if (wire == PbWireType.EndGroup)
            {
                if (inner != number)
                    throw Malformed("group " + number + " ends with the end tag of " + inner);
                return;
            }
            Skip(wire, inner, depth);
        }
    }

    /// <summary>The bytes from <paramref name="start"/> to the current position.</summary>
    public ReadOnlySpan<byte> Since(int start) => m_Data[start..m_Position];

    public int Position => m_Position;

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        if (count > m_Data.Length - m_Position)
            throw Malformed("truncated " + what);
        var slice = m_Data.Slice(m_Position, count);
        m_Position += count;
        return slice;
    }

    private static PbException Malformed(string detail) => new("malformed message: " + detail);
}
