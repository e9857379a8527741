using System.Buffers.Binary;

namespace Kelvo.Scripting;

/// <summary>
/// Writes the protocol-buffers wire format into a growing buffer. A length-delimited value whose
/// length is only known once it is written (a nested message, a packed run) is written in place and
/// then moved up by the size of its length prefix, so the output is the canonical, shortest form.
/// </summary>
internal sealed class PbWireWriter
{
    /// <summary>A buffer that grew past this is dropped after use rather than kept.</summary>
    private const int KEEP_CAPACITY = 1 << 20;

    private byte[] m_Buffer = new byte[256];
    private int m_Length;

    public int Length => m_Length;

    public ReadOnlySpan<byte> Written => m_Buffer.AsSpan(0, m_Length);

    public void Reset()
    {
        m_Length = 0;
        if (m_Buffer.Length > KEEP_CAPACITY)
            m_Buffer = new byte[256];
    }

    /// <summary>Drops what was written after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => m_Length = length;

    public void WriteTag(int number, PbWireType wireType) => WriteVarint(((ulong)(uint)number << 3) | (uint)wireType);

    public void WriteVarint(ulong value)
    {
        Ensure(10);
        while (value >= 0x80)
        {
            m_Buffer[m_Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        m_Buffer[m_Length++] = (byte)value;
    }

    public void WriteFixed32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(m_Buffer.AsSpan(m_Length), value);
        m_Length += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(m_Buffer.AsSpan(m_Length), value);
        m_Length += 8;
    }

    public void WriteLengthDelimited(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(m_Buffer.AsSpan(m_Length));
        m_Length += bytes.Length;
    }

    /// <summary>Marks where a value whose length is not known yet starts.</summary>
    public int BeginLength() => m_Length;

    /// <summary>Puts the length of everything written since <paramref name="mark"/> in front of it.</summary>
    public void EndLength(int mark)
    {
        int length = m_Length - mark;
        int prefix = VarintSize((ulong)length);
        Ensure(prefix);
        Buffer.BlockCopy(m_Buffer, mark, m_Buffer, mark + prefix, length);
        int end = m_Length + prefix;
        m_Length = mark;
        WriteVarint((ulong)length);
        m_Length = end;
    }

    public static int VarintSize(ulong value)
    {
        int size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }

    private void Ensure(int extra)
    {
        if (m_Length + extra <= m_Buffer.Length)
            return;
        long wanted = Math.Max((long)m_Buffer.Length * 2, (long)m_Length + extra);
        if (wanted > Array.MaxLength)
            throw new PbException("message too large");
        Array.Resize(ref m_Buffer, (int)wanted);
    }
}
