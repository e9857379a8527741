/*
 * Pins the byte format shared by PacketWriter and PacketReader: big-endian numbers, four-byte
 * counts in front of strings, byte arrays and lists, and floats stored as integers of thousandths.
 * The writer is checked against fixed hex, the reader against fixed bytes, and then both together
 * in one long sequence. No type marks are stored, so a reader must ask for values in the order
 * they were written. The last tests cover the reuse of a writer and reads that run past the data.
 */
using System.Numerics;
using Kelvo.Network;

namespace Kelvo.Tests.Network;

public class PacketCodecTests
{
    /// <summary>
    /// Copies the bytes out, since GetBytes hands over the writer's own list.
    /// </summary>
    private static byte[] Written(Action<PacketWriter> write)
    {
        var writer = new PacketWriter();
        write(writer);
        return writer.GetBytes().ToArray();
    }

    private static PacketReader Reader(params byte[] bytes)
    {
        var reader = new PacketReader();
        reader.InitBytes(bytes);
        return reader;
    }

    /// <summary>
    /// Each row holds a name for the failure message, the write and the expected hex. A string's
    /// count is in UTF-8 bytes, so "é" has 2, while a list's count is in elements, so two longs
    /// also have 2. A vector is three scaled floats: 1, -1 and 0.5 become 1000, -1000 and 500, or
    /// 3E8, FFFFFC18 and 1F4.
    /// </summary>
    public static TheoryData<string, Action<PacketWriter>, string> Encodings => new()
    {
        { "byte", w => w.Write((byte)0xAB), "AB" },
        { "short", w => w.Write((short)-2), "FFFE" },
        { "ushort", w => w.Write((ushort)0x1234), "1234" },
        { "int", w => w.Write(0x01020304), "01020304" },
        { "negative int", w => w.Write(-1), "FFFFFFFF" },
        { "uint", w => w.Write(0xFEDCBA98u), "FEDCBA98" },
        { "long", w => w.Write(0x0102030405060708L), "0102030405060708" },
        { "bool", w => { w.Write(true); w.Write(false); }, "0100" },
        { "float", w => w.Write(1.2345f), "000004D2" },
        { "string", w => w.Write("abc"), "00000003616263" },
        { "utf-8 string", w => w.Write("é"), "00000002C3A9" },
        { "bytes", w => w.Write(new byte[] { 9, 8 }), "000000020908" },
        { "longs", w => w.Write(new List<long> { 1, -1 }), "000000020000000000000001FFFFFFFFFFFFFFFF" },
        { "vector", w => w.Write(new Vector3(1, -1, 0.5f)), "000003E8FFFFFC18000001F4" },
        { "quaternion", w => w.Write(new Quaternion(0, 0, 0, 1)), "000000000000000000000000000003E8" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Values_are_written_big_endian(string name, Action<PacketWriter> write, string hex)
    {
        Assert.True(Convert.FromHexString(hex).SequenceEqual(Written(write)), name);
    }

    /// <summary>
    /// 1.2345 becomes 1234.5 and is cut to 1234; -0.0009 becomes -0.9 and is cut to 0. The 0.7 row
    /// fixes the precision: 0.7f is slightly below 0.7, and the product rounds to 700 in float but
    /// would be cut to 699 in double. 2147484 times 1000 is just above int.MaxValue, so it is
    /// clamped.
    /// </summary>
    [Theory]
    [InlineData(1.2345f, 1234)]
    [InlineData(-1.2345f, -1234)]
    [InlineData(-0.0009f, 0)]
    [InlineData(0.0009f, 0)]
    [InlineData(0.7f, 700)]
    [InlineData(2147484f, int.MaxValue)]
    [InlineData(-2147484f, int.MinValue)]
    [InlineData(1e30f, int.MaxValue)]
    [InlineData(-1e30f, int.MinValue)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, 0)]
    public void Floats_are_scaled_truncated_toward_zero_and_clamped(float value, int expected)
    {
        Assert.Equal(expected, PacketWriter.ToFixedPoint(value));
        // Checks that Write goes through the same conversion, by reading the four bytes back as a
        // plain int.
        Assert.Equal(expected, Reader(Written(w => w.Write(value))).ReadInt());
    }

    /// <summary>
    /// FFFFFC18 is -1000 and gives -1; 000004D2 is 1234 and gives 1.234, so a fourth decimal lost
    /// in writing does not come back.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFC, 0x18 }, -1.0f)]
    [InlineData(new byte[] { 0x00, 0x00, 0x04, 0xD2 }, 1.234f)]
    public void ReadFloat_divides_by_1000(byte[] bytes, float expected)
    {
        Assert.Equal(expected, Reader(bytes).ReadFloat());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(255, false)]
    public void ReadBool_is_true_only_for_one(byte value, bool expected)
    {
        Assert.Equal(expected, Reader(value).ReadBool());
    }

    [Fact]
    public void ReadString_consumes_count_and_bytes()
    {
        // Four count bytes and three text bytes make an offset of 7; the last byte, 7F, belongs to
        // whatever follows and must stay unread.
        var reader = Reader(0, 0, 0, 3, 0x61, 0x62, 0x63, 0x7F);
        Assert.Equal("abc", reader.ReadString());
        Assert.Equal(7, reader.Offset);
        Assert.Equal(1, reader.Remaining);
    }

    [Fact]
    public void Every_value_round_trips_in_sequence()
    {
        var writer = new PacketWriter();
        writer.Write(true);
        writer.Write(false);
        writer.Write((byte)200);
        writer.Write(short.MinValue);
        writer.Write(ushort.MaxValue);
        writer.Write(int.MinValue);
        writer.Write(uint.MaxValue);
        writer.Write(long.MinValue);
        // The floats in this sequence have at most three decimals, so scaling by 1000 loses
        // nothing and exact equality can be asserted.
        writer.Write(-3.25f);
        writer.Write("héllo 世界");
        writer.Write(new byte[] { 1, 2, 3 });
        writer.Write(new List<long> { long.MaxValue, 0, -5 });
        writer.Write(new Vector3(1.5f, -2.25f, 3f));
        writer.Write(new Quaternion(0.5f, -0.5f, 0.25f, 1f));
        // A null string is written like an empty one, so the reader returns string.Empty and the
        // difference is lost.
        writer.Write((string?)null);

        var reader = Reader(writer.GetBytes().ToArray());
        Assert.True(reader.ReadBool());
        Assert.False(reader.ReadBool());
        Assert.Equal(200, reader.ReadByte());
        Assert.Equal(short.MinValue, reader.ReadShort());
        Assert.Equal(ushort.MaxValue, reader.ReadUShort());
        Assert.Equal(int.MinValue, reader.ReadInt());
        Assert.Equal(uint.MaxValue, reader.ReadUInt());
        Assert.Equal(long.MinValue, reader.ReadLong());
        Assert.Equal(-3.25f, reader.ReadFloat());
        Assert.Equal("héllo 世界", reader.ReadString());
        // The target is larger than the data: ReadBytes returns the count, 3, and leaves the rest
        // of the array as it was.
        var bytes = new byte[5];
        Assert.Equal(3, reader.ReadBytes(bytes));
        Assert.Equal(new byte[] { 1, 2, 3, 0, 0 }, bytes);
        // Starts with an element to show that ReadListLong appends and does not clear the list
        // first.
        var longs = new List<long> { 42 };
        reader.ReadListLong(longs);
        Assert.Equal(new List<long> { 42, long.MaxValue, 0, -5 }, longs);
        Assert.Equal(new Vector3(1.5f, -2.25f, 3f), reader.ReadVector3());
        Assert.Equal(new Quaternion(0.5f, -0.5f, 0.25f, 1f), reader.ReadQuaternion());
        Assert.Equal(string.Empty, reader.ReadString());
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void Writer_Init_clears_and_GetBytes_is_the_live_list()
    {
        var writer = new PacketWriter();
        writer.Write(7);
        var list = writer.GetBytes();
        writer.Init();
        writer.Write((byte)1);
        // Init empties the list in place, so bytes obtained earlier change with the writer; a
        // caller who needs them later must copy them.
        Assert.Same(list, writer.GetBytes());
        Assert.Equal(new byte[] { 1 }, list);
    }

    /// <summary>
    /// In the huge list row the count is int.MaxValue with only eight bytes behind it. Times 8 it
    /// wraps to -8 in 32-bit arithmetic, so a length check done that way would let it pass.
    /// </summary>
    public static TheoryData<string, byte[], Action<PacketReader>> BadReads => new()
    {
        { "int past the end", new byte[] { 0, 0, 1 }, r => r.ReadInt() },
        { "long past the end", new byte[7], r => r.ReadLong() },
        { "string longer than the data", new byte[] { 0, 0, 0, 9, 0x61 }, r => r.ReadString() },
        { "negative string count", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x61 }, r => r.ReadString() },
        { "huge list count", new byte[] { 0x7F, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0, 1 }, r => r.ReadListLong(new List<long>()) },
        { "bytes larger than the target", new byte[] { 0, 0, 0, 3, 1, 2, 3 }, r => r.ReadBytes(new byte[2]) },
        { "vector cut short", new byte[8], r => r.ReadVector3() },
    };

    [Theory]
    [MemberData(nameof(BadReads))]
    public void Bad_reads_fail_cleanly_without_consuming(string name, byte[] bytes, Action<PacketReader> read)
    {
        var reader = Reader(bytes);
        var error = Record.Exception(() => read(reader));
        Assert.True(error is EndOfStreamException or InvalidDataException, name + ": " + error);
        // Eight bytes hold two of a vector's three components, so the reader may have moved on
        // before the third fails. The other rows must leave the offset at 0, even where the count
        // itself could be read.
        if (name != "vector cut short")
            Assert.Equal(0, reader.Offset);
    }
}
