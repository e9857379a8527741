/*
 * Walks a cursor through a range of a byte array and turns the bytes into numbers, vectors,
 * strings and blocks. All reads end in Take, which checks the range and then advances the cursor,
 * so the order of calls must match the order in which the values were written. Bad lengths,
 * counts, booleans and text surface as BundleFormatException, giving callers one exception type to
 * handle for damaged data.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Reads little-endian values from a byte range, checking every read against the end of the range.
/// A length or count is only trusted once the bytes it announces are known to be there.
/// </summary>
internal sealed class PayloadReader
{
    /// <summary>
    /// Throws on malformed bytes instead of substituting replacement characters; ReadUtf8 depends
    /// on that to detect damage.
    /// </summary>
    private static readonly UTF8Encoding s_Utf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// The caller's array itself, not a copy, so it must not change while it is being read.
    /// </summary>
    private readonly byte[] m_Bytes;
    /// <summary>
    /// Exclusive, and like m_Position an index into the whole array rather than into the range.
    /// </summary>
    private readonly int m_End;
    private int m_Position;

    public PayloadReader(byte[] bytes) : this(bytes, 0, bytes.Length)
    {
    }

    public PayloadReader(byte[] bytes, int offset, int length)
    {
        // As uint a negative value becomes huge and fails the same comparison. Subtracting avoids
        // the overflow that offset + length could cause: with 10 bytes and offset 8, length 3
        // fails because only 2 are left.
        if ((uint)offset > (uint)bytes.Length || (uint)length > (uint)(bytes.Length - offset))
            throw new BundleFormatException("Range outside the data.");
        m_Bytes = bytes;
        m_Position = offset;
        m_End = offset + length;
    }

    public int Remaining => m_End - m_Position;

    /// <summary>
    /// Counted from the start of the array, so a reader created at offset 8 starts at 8.
    /// </summary>
    public int Position => m_Position;

    public bool AtEnd => m_Position == m_End;

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new BundleFormatException($"Invalid boolean {b}."),
    };

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>A finite float; NaN and infinities in stored data are damage.</summary>
    public float ReadFiniteSingle()
    {
        float value = ReadSingle();
        if (!float.IsFinite(value))
            throw new BundleFormatException("A stored number is not finite.");
        return value;
    }

    /// <summary>
    /// Arguments are evaluated left to right, which makes the stored order X, Y, Z, W.
    /// </summary>
    public Vector2 ReadVector2() => new(ReadFiniteSingle(), ReadFiniteSingle());
    public Vector3 ReadVector3() => new(ReadFiniteSingle(), ReadFiniteSingle(), ReadFiniteSingle());
    public Vector4 ReadVector4() => new(ReadFiniteSingle(), ReadFiniteSingle(), ReadFiniteSingle(), ReadFiniteSingle());

    /// <summary>A count of items that each take at least <paramref name="minItemBytes"/> bytes, checked against what remains.</summary>
    public int ReadCount(int max, int minItemBytes)
    {
        uint count = ReadUInt32();
        // Expects a max that is not negative; passing this test also makes the final cast to int
        // lossless.
        if (count > (uint)max)
            throw new BundleFormatException($"Count {count} is above the limit of {max}.");
        // Multiplied as long because a large count times the item size can exceed int. A minimum
        // below 1 is treated as 1, so a count can never exceed the remaining bytes.
        if ((long)count * Math.Max(1, minItemBytes) > Remaining)
            throw new BundleFormatException($"Count {count} does not fit in the {Remaining} remaining bytes.");
        return (int)count;
    }

    /// <summary>A UTF-8 string after a one-byte length.</summary>
    public string ReadString8() => ReadUtf8(ReadByte());

    /// <summary>A UTF-8 string after a two-byte length.</summary>
    public string ReadString16(int maxBytes)
    {
        int length = ReadUInt16();
        if (length > maxBytes)
            throw new BundleFormatException($"A name of {length} bytes is above the limit of {maxBytes}.");
        return ReadUtf8(length);
    }

    /// <summary>A UTF-8 string after a four-byte length.</summary>
    public string ReadString32()
    {
        uint length = ReadUInt32();
        // Compared as uint, so a length above int.MaxValue is refused here and cannot turn
        // negative in the cast.
        if (length > (uint)Remaining)
            throw new BundleFormatException($"A text of {length} bytes does not fit in the {Remaining} remaining bytes.");
        return ReadUtf8((int)length);
    }

    /// <summary>Bytes after a four-byte length.</summary>
    public byte[] ReadBytes32()
    {
        uint length = ReadUInt32();
        if (length > (uint)Remaining)
            throw new BundleFormatException($"A block of {length} bytes does not fit in the {Remaining} remaining bytes.");
        // Copied, so the result stays independent of the underlying array.
        return Take((int)length).ToArray();
    }

    /// <summary>
    /// Returns a view into the underlying array without copying; later changes to the array show
    /// through it.
    /// </summary>
    public ReadOnlySpan<byte> ReadSpan(int length) => Take(length);

    /// <summary>
    /// Call this once everything expected has been read; leftover bytes mean the data and the
    /// reading code disagree about the layout.
    /// </summary>
    public void ExpectEnd(string what)
    {
        if (!AtEnd)
            throw new BundleFormatException($"{Remaining} unexpected bytes after the {what}.");
    }

    private string ReadUtf8(int length)
    {
        var bytes = Take(length);
        try
        {
            return s_Utf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException("A string is not valid UTF-8.");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // A negative count would pass the comparison with Remaining, so it is tested separately.
        // The cursor moves only after both tests, so a refused read leaves it in place.
        if (count < 0 || count > Remaining)
            throw new BundleFormatException($"Unexpected end of data: {count} bytes wanted, {Remaining} left.");
        var span = new ReadOnlySpan<byte>(m_Bytes, m_Position, count);
        m_Position += count;
        return span;
    }
}
