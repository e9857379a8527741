using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Kelvo.Network;

/// <summary>
/// Reads the values <see cref="PacketWriter"/> writes, advancing <see cref="Offset"/> by the bytes consumed.
/// A read past the end, or a negative count, throws <see cref="EndOfStreamException"/> or
/// <see cref="InvalidDataException"/> before anything is consumed or allocated.
/// </summary>
public sealed class PacketReader
{
    public const byte TRUE = 1;
    public const byte FALSE = 0;

    private byte[] data = Array.Empty<byte>();
    private int offset;

    /// <summary>The read position in the bytes given to <see cref="InitBytes"/>.</summary>
    public int Offset => offset;

    /// <summary>Bytes left to read.</summary>
    public int Remaining => data.Length - offset;

    /// <summary>Reads <paramref name="bytes"/> from the start; an absent array reads as empty.</summary>
    public void InitBytes(byte[]? bytes)
    {
        data = bytes ?? Array.Empty<byte>();
        offset = 0;
    }

    public byte ReadByte() => Take(1)[0];

    /// <summary>True only for the byte 1; every other value reads as false.</summary>
    public bool ReadBool() => Take(1)[0] == TRUE;

    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public uint ReadUInt() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    /// <summary>The fixed-point value divided by 1000.</summary>
    public float ReadFloat() => ReadInt() / PacketWriter.FLOAT_SCALE;

    public string ReadString()
    {
        int count = ReadCount(1);
        return Encoding.UTF8.GetString(Take(count));
    }

    /// <summary>Reads a counted byte string into the start of <paramref name="bytes"/>, which must hold it; returns the count.</summary>
    public int ReadBytes(byte[] bytes)
    {
        int start = offset;
        int count = ReadCount(1);
        if (count > bytes.Length)
        {
            offset = start;
            throw new InvalidDataException($"byte string of {count} bytes does not fit an array of {bytes.Length}");
        }
        Take(count).CopyTo(bytes);
        return count;
    }

    /// <summary>Reads a counted list of signed 64-bit values and appends them to <paramref name="list"/>.</summary>
    public void ReadListLong(List<long> list)
    {
        int count = ReadCount(8);
        for (int i = 0; i < count; i++)
            list.Add(ReadLong());
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>
    /// Reads a count and checks that <paramref name="elementSize"/> times it is still there, so a damaged
    /// count cannot make the caller allocate or loop beyond the data. On failure nothing is consumed.
    /// </summary>
    private int ReadCount(int elementSize)
    {
        int start = offset;
        int count = ReadInt();
        if (count < 0)
        {
            offset = start;
            throw new InvalidDataException($"negative count {count} at offset {start}");
        }
        if ((long)count * elementSize > Remaining)
        {
            offset = start;
            throw new EndOfStreamException($"count {count} at offset {start} runs past the end of {data.Length} bytes");
        }
        return count;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
            throw new EndOfStreamException($"reading {count} bytes at offset {offset} runs past the end of {data.Length} bytes");
        var span = new ReadOnlySpan<byte>(data, offset, count);
        offset += count;
        return span;
    }
}
