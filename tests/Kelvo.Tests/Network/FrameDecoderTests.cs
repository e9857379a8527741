/*
 * Checks the wire format that SocketHandler writes and the way FrameDecoder cuts a byte stream
 * back into frames. Most tests encode frames, feed them in chosen pieces and compare the text
 * FrameRecorder makes of what came out. Decoder state carries over between Feed calls, so the
 * checks also watch BufferedCount and ReservedCount after partial, finished, rejected and reset
 * input.
 */
using Kelvo.Network;

namespace Kelvo.Tests.Network;

public class FrameDecoderTests
{
    /// <summary>
    /// A 17-byte frame, 14 of header and 3 of body; tests that cut it at a fixed position rely on
    /// that size.
    /// </summary>
    private static readonly byte[] s_First = SocketHandler.Encode(7, new byte[] { 1, 2, 3 }, Protocol.PROTOCOL_PB);
    private static readonly byte[] s_Second = SocketHandler.Encode(-8, "{}"u8.ToArray(), Protocol.PROTOCOL_JSON);

    /// <summary>
    /// xUnit builds a new instance for each test case, so this recorder starts empty every time.
    /// </summary>
    private readonly FrameRecorder m_Sink = new();

    /// <summary>
    /// The expected hex reads as marker 0A0B0C0D, protocol byte, a zero byte, then command and body
    /// length as four big-endian bytes each. Command 999 is 000003E7, and -1 is FFFFFFFF.
    /// </summary>
    [Theory]
    [InlineData(999, "", Protocol.PROTOCOL_PB, "0A0B0C0D0200000003E700000000")]
    [InlineData(998, "", Protocol.PROTOCOL_PB, "0A0B0C0D0200000003E600000000")]
    [InlineData(0x01020304, "FF00", Protocol.PROTOCOL_PB, "0A0B0C0D020001020304" + "00000002FF00")]
    [InlineData(-1, "7B7D", Protocol.PROTOCOL_JSON, "0A0B0C0D0100FFFFFFFF000000027B7D")]
    public void Frames_are_encoded_exactly(int command, string body, byte protocol, string expected)
    {
        byte[] bodyBytes = Convert.FromHexString(body);
        byte[] expectedBytes = Convert.FromHexString(expected);
        Assert.Equal(expected, Convert.ToHexString(SocketHandler.Encode(command, bodyBytes, protocol)));
        Assert.Equal(expectedBytes, SocketHandler.Encode(command, new List<byte>(bodyBytes), protocol));
        // CreateMessage takes only the body length, so its buffer is compared by size: 14 header
        // bytes plus the body.
        Assert.Equal(expectedBytes.Length, SocketHandler.CreateMessage(command, bodyBytes.Length, protocol).Length);
    }

    [Fact]
    public void A_missing_body_gives_a_header_only_frame()
    {
        Assert.Equal(14, SocketHandler.Encode(999, (byte[]?)null, Protocol.PROTOCOL_PB).Length);
        Assert.Equal(14, SocketHandler.Encode(999, (List<byte>?)null, Protocol.PROTOCOL_PB).Length);
    }

    [Fact]
    public void Two_frames_split_at_every_point_are_each_delivered_once_in_order()
    {
        byte[] stream = [.. s_First, .. s_Second];
        // Both ends are included: splits 0 and 33 make one of the two calls feed an empty span,
        // which must still return true.
        for (int split = 0; split <= stream.Length; split++)
        {
            var sink = new FrameRecorder();
            var decoder = new FrameDecoder(sink);
            Assert.True(decoder.Feed(stream.AsSpan(0, split)));
            Assert.True(decoder.Feed(stream.AsSpan(split)));
            // Each entry is protocol, command and body in hex, so PB shows as 2 and JSON as 1.
            Assert.Equal("2:7:010203 | 1:-8:7B7D", sink.Describe());
            Assert.Equal(0, decoder.BufferedCount);
        }
    }

    [Fact]
    public void A_frame_fed_one_byte_at_a_time_is_delivered_after_its_last_byte()
    {
        var decoder = new FrameDecoder(m_Sink);
        for (int i = 0; i < s_First.Length; i++)
        {
            // Checked before each byte goes in, so the last check proves that 16 of the 17 bytes
            // deliver nothing.
            Assert.Empty(m_Sink.Frames);
            decoder.Feed(s_First.AsSpan(i, 1));
        }
        Assert.Equal("2:7:010203", m_Sink.Describe());
    }

    [Fact]
    public void Thirteen_header_bytes_are_held_until_the_fourteenth()
    {
        byte[] heartbeat = SocketHandler.Encode(999, (byte[]?)null, Protocol.PROTOCOL_PB);
        var decoder = new FrameDecoder(m_Sink);
        decoder.Feed(heartbeat.AsSpan(0, 13));
        Assert.Empty(m_Sink.Frames);
        Assert.Equal(13, decoder.BufferedCount);
        decoder.Feed(heartbeat.AsSpan(13));
        Assert.Equal("2:999:", m_Sink.Describe());
    }

    /// <summary>
    /// The cases include a marker that breaks off early and one whose last byte, 0A, is also the
    /// first byte of the real marker. A search that skips the mismatching byte instead of trying it
    /// as a new start would lose the frame.
    /// </summary>
    [Theory]
    [InlineData("010203")]
    [InlineData("0A0B0C")]
    [InlineData("0A0A0B0C0A0B")]
    [InlineData("0D0C0B0A")]
    public void Stray_bytes_before_a_frame_are_dropped(string garbage)
    {
        byte[] stream = [.. Convert.FromHexString(garbage), .. s_First, .. Convert.FromHexString(garbage), .. s_Second];
        var decoder = new FrameDecoder(m_Sink);
        Assert.True(decoder.Feed(stream));
        Assert.Equal("2:7:010203 | 1:-8:7B7D", m_Sink.Describe());
    }

    [Fact]
    public void Unknown_protocols_are_handed_on_for_the_owner_to_drop()
    {
        // Protocol 7 is neither PB nor JSON, yet the decoder passes it on and stays aligned for
        // the frame behind it.
        byte[] odd = SocketHandler.Encode(5, new byte[] { 9 }, 7);
        var decoder = new FrameDecoder(m_Sink);
        decoder.Feed([.. odd, .. s_First]);
        Assert.Equal("7:5:09 | 2:7:010203", m_Sink.Describe());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(FrameDecoder.DEFAULT_MAX_BODY_LENGTH + 1)]
    [InlineData(int.MaxValue)]
    public void An_impossible_body_length_clears_the_decoder_and_reports_it(int length)
    {
        byte[] bad = SocketHandler.Encode(3, (byte[]?)null, Protocol.PROTOCOL_PB);
        // Overwrites the zero length in a header-only frame, because Encode itself writes the
        // length of the body it is given.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bad.AsSpan(Protocol.OFFSET_LENGTH), length);
        var decoder = new FrameDecoder(m_Sink);

        // The good frame in the same chunk is lost with the bad header, since the rejected input
        // is cleared as a whole. The decoder stays usable, as the next Feed shows.
        Assert.False(decoder.Feed([.. bad, .. s_First]));
        Assert.Equal(0, decoder.BufferedCount);
        Assert.Empty(m_Sink.Frames);

        Assert.True(decoder.Feed(s_Second));
        Assert.Equal("1:-8:7B7D", m_Sink.Describe());
    }

    [Fact]
    public void A_body_of_exactly_the_maximum_is_accepted()
    {
        // The limit counts body bytes alone: the 17-byte first frame passes with its 3-byte body,
        // and a 4-byte body is refused.
        var decoder = new FrameDecoder(m_Sink, maxBodyLength: 3);
        Assert.True(decoder.Feed(s_First));
        Assert.False(decoder.Feed(SocketHandler.Encode(1, new byte[4], Protocol.PROTOCOL_PB)));
        Assert.Single(m_Sink.Frames);
    }

    [Fact]
    public void Memory_for_a_long_body_follows_the_bytes_received_not_the_declared_length()
    {
        const int declared = FrameDecoder.DEFAULT_MAX_BODY_LENGTH;
        byte[] body = new byte[declared];
        new Random(5).NextBytes(body);
        byte[] frame = SocketHandler.Encode(42, body, Protocol.PROTOCOL_PB);
        var decoder = new FrameDecoder(m_Sink);

        // The header and 100 body bytes: the full length is already declared, but the reservation
        // must stay within the initial size.
        decoder.Feed(frame.AsSpan(0, 114));
        Assert.InRange(decoder.ReservedCount, 1, FrameDecoder.INITIAL_STAGING_LENGTH);

        const int received = 1024 * 1024;
        // Feeds up to one mebibyte of body in 4000-byte pieces; Math.Min shortens the last so that
        // the count below is exact.
        for (int at = 114; at < 14 + received; at += 4000)
            decoder.Feed(frame.AsSpan(at, Math.Min(4000, 14 + received - at)));
        Assert.Equal(14 + received, decoder.BufferedCount);
        // The upper bound leaves room for growth by doubling, but not for reserving by the
        // declared length.
        Assert.InRange(decoder.ReservedCount, received, 2 * received);

        decoder.Feed(frame.AsSpan(14 + received));
        Assert.True(body.AsSpan().SequenceEqual(m_Sink.Frames.Single().Body));
        // A buffer grown this large is released once its frame is delivered, unlike the small one
        // in the next test.
        Assert.Equal(0, decoder.ReservedCount);
    }

    [Fact]
    public void A_small_staging_buffer_is_kept_for_the_next_frame_and_given_back_on_reset()
    {
        byte[] frame = SocketHandler.Encode(1, new byte[1000], Protocol.PROTOCOL_PB);
        var decoder = new FrameDecoder(m_Sink);
        decoder.Feed(frame.AsSpan(0, 500));
        decoder.Feed(frame.AsSpan(500));
        int kept = decoder.ReservedCount;
        Assert.InRange(kept, 1000, FrameDecoder.RETAINED_STAGING_LENGTH);

        // Twenty bytes of a new frame must fit in the kept buffer without changing its size; Reset
        // then drops both the bytes and the buffer.
        decoder.Feed(frame.AsSpan(0, 20));
        Assert.Equal(kept, decoder.ReservedCount);
        decoder.Reset();
        Assert.Equal(0, decoder.ReservedCount);
        Assert.Single(m_Sink.Frames);
    }

    [Fact]
    public void Reset_forgets_a_partial_frame()
    {
        var decoder = new FrameDecoder(m_Sink);
        // Leaves the first frame one byte short. Without the reset, the 0A that opens the second
        // frame would complete it as body 01020A.
        decoder.Feed(s_First.AsSpan(0, 16));
        decoder.Reset();
        decoder.Feed(s_Second);
        Assert.Equal("1:-8:7B7D", m_Sink.Describe());
    }
}
