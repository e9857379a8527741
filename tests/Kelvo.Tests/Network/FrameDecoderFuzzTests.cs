/*
 * Compares FrameDecoder with a simple decoder kept in this class by giving both the same chunks
 * and checking frames, faults and buffer sizes. Each round builds a stream, either random bytes or
 * encoded frames with some damage, and RandomChunks cuts it at arbitrary places. The random source
 * is seeded, so a failing case can be repeated.
 */
using System.Buffers.Binary;
using Kelvo.Network;

namespace Kelvo.Tests.Network;

/// <summary>
/// Random and mutated streams fed in random chunks: nothing escapes, memory stays bounded, and the
/// decoder delivers exactly what a plain buffer-everything decoder would.
/// </summary>
public class FrameDecoderFuzzTests
{
    /// <summary>
    /// Generated bodies have at most 63 bytes, so an undamaged frame stays below this limit and
    /// oversized lengths come from damage or chance.
    /// </summary>
    private const int MaxBody = 300;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Decoder_matches_the_reference_on_random_and_mutated_streams(int seed)
    {
        var random = new Random(seed);
        int delivered = 0, faulted = 0;
        for (int round = 0; round < 300; round++)
        {
            // One round in three uses random bytes, which mostly test the search for a frame
            // start; the others use damaged frames.
            byte[] stream = round % 3 == 0 ? RandomBytes(random, random.Next(0, 400)) : MutatedFrames(random);
            var sink = new FrameRecorder();
            var decoder = new FrameDecoder(sink, MaxBody);
            var reference = new ReferenceDecoder(MaxBody);
            int faults = 0, referenceFaults = 0;
            foreach (var chunk in RandomChunks(random, stream))
            {
                if (!decoder.Feed(chunk))
                    faults++;
                if (!reference.Feed(chunk))
                    referenceFaults++;
                // At most one unfinished frame, header and largest body, may be held back between
                // chunks, however long the stream is.
                Assert.InRange(decoder.BufferedCount, 0, Protocol.REPONSE_LENGTH + MaxBody);
                Assert.InRange(decoder.ReservedCount, 0, FrameDecoder.INITIAL_STAGING_LENGTH);
            }
            Assert.Equal(reference.Frames.Describe(), sink.Describe());
            Assert.Equal(referenceFaults, faults);
            delivered += sink.Frames.Count;
            faulted += faults;
        }
        // The streams must reach both paths for the comparison to mean something.
        Assert.True(delivered > 300 && faulted > 10, $"delivered {delivered}, faulted {faulted}");
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        // Sprinkle magic bytes so random data sometimes lines up.
        for (int i = 0; i + 4 <= count; i += random.Next(4, 40))
            if (random.Next(2) == 0)
                new byte[] { 10, 11, 12, 13 }.CopyTo(bytes, i);
        return bytes;
    }

    private static byte[] MutatedFrames(Random random)
    {
        var stream = new List<byte>();
        int frames = random.Next(1, 8);
        for (int i = 0; i < frames; i++)
        {
            byte[] body = new byte[random.Next(0, 64)];
            random.NextBytes(body);
            stream.AddRange(SocketHandler.Encode(random.Next(-5, 2000), body, (byte)random.Next(0, 5)));
        }
        byte[] bytes = stream.ToArray();
        int mutations = random.Next(0, 4);
        for (int i = 0; i < mutations && bytes.Length > 0; i++)
        {
            int at = random.Next(bytes.Length);
            switch (random.Next(3))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                // Overwriting an integer needs four bytes. Nearer to the end the guard fails and
                // the default case removes a byte instead.
                case 1 when at + 4 <= bytes.Length:
                    // The value is negative, one above the limit (301) or within it. When it lands
                    // on a length field, the first two must cause a fault and the third moves the
                    // end of the frame.
                    BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at), random.Next(3) switch { 0 => -random.Next(1, 99), 1 => MaxBody + 1, _ => random.Next(0, MaxBody) });
                    break;
                default:
                    // Losing one byte shifts the rest, so the decoder has to find the next frame
                    // start by itself.
                    bytes = bytes.Take(at).Concat(bytes.Skip(at + 1)).ToArray();
                    break;
            }
        }
        return bytes;
    }

    private static IEnumerable<byte[]> RandomChunks(Random random, byte[] stream)
    {
        int at = 0;
        while (at < stream.Length)
        {
            // The size can be 0, so empty chunks are fed too, and at most 39, so a frame is often
            // split, even inside its header.
            int size = Math.Min(stream.Length - at, random.Next(0, 40));
            yield return stream.AsSpan(at, size).ToArray();
            at += size;
        }
    }

    /// <summary>The plain algorithm: buffer every byte, then cut frames from the front of the buffer.</summary>
    private sealed class ReferenceDecoder(int maxBody)
    {
        private readonly List<byte> m_Buffer = new();

        public FrameRecorder Frames { get; } = new();

        public bool Feed(byte[] chunk)
        {
            m_Buffer.AddRange(chunk);
            // A header is 14 bytes: four fixed start bytes, a byte at 4 and an integer at 6 that
            // go to the frame, and the body length at 10.
            while (m_Buffer.Count >= 14)
            {
                if (m_Buffer[0] != 10 || m_Buffer[1] != 11 || m_Buffer[2] != 12 || m_Buffer[3] != 13)
                {
                    // Dropping a single byte and looking again finds a frame start at any offset.
                    m_Buffer.RemoveAt(0);
                    continue;
                }
                byte[] header = m_Buffer.Take(14).ToArray();
                int length = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(10));
                if (length < 0 || length > maxBody)
                {
                    // A bad length leaves no known frame end, so everything buffered is dropped,
                    // including bytes after it in this chunk. A length equal to the limit is still
                    // accepted.
                    m_Buffer.Clear();
                    return false;
                }
                // The body is incomplete, so the bytes stay for the next Feed, and waiting is not
                // a fault.
                if (m_Buffer.Count < 14 + length)
                    break;
                Frames.OnFrame(header[4], BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(6)), m_Buffer.Skip(14).Take(length).ToArray());
                m_Buffer.RemoveRange(0, 14 + length);
            }
            return true;
        }
    }
}
