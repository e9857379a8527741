using Kelvo.Network;

namespace Bench;

/// <summary>
/// The frame codec: encoding frames, and decoding them through the stream decoder fed in random chunk
/// sizes, against copying the same bytes through the same chunks into a mirror of the stream. The copy is
/// a lower bound: a decoder must at least move every body byte once, chunk by chunk, to where its frame is
/// handed on, and the copy does only that, with no header to read and no frame to cut.
/// </summary>
public sealed class CodecBenchmark : IBenchmark
{
    private const int SMALL_BODY = 16;
    private const int LARGE_BODY = 64 * 1024;
    private const int MAX_CHUNK = 4096;

    public string Name => "codec";

    public string Description => "frame encode and stream decode in random chunks, against copying the same chunks";

    public BenchmarkResult Run(BenchmarkContext context)
    {
        int smallFrames = context.Quick ? 200_000 : 1_000_000;
        int largeFrames = context.Quick ? 2_000 : 10_000;
        var random = new Random(8);

        context.Print($"workload: {smallFrames:N0} frames of {SMALL_BODY} B and {largeFrames:N0} frames of {LARGE_BODY / 1024} KiB, chunks of 1..{MAX_CHUNK} B");
        MeasureEncode(context, smallFrames, SMALL_BODY);
        MeasureEncode(context, largeFrames, LARGE_BODY);

        var small = new Workload(random, SMALL_BODY, 4096, smallFrames);
        var large = new Workload(random, LARGE_BODY, 64, largeFrames);
        double smallRatio = small.Measure(context, "small");
        double largeRatio = large.Measure(context, "large");
        context.Print($"small frames: decode over copy throughput {smallRatio:0.00}");
        return new BenchmarkResult(largeRatio, "64 KiB frame decode MB/s over chunk copy MB/s", ">= 0.8");
    }

    private static void MeasureEncode(BenchmarkContext context, int frames, int bodySize)
    {
        byte[] body = new byte[bodySize];
        long length = 0;
        int rounds = 3;
        long allocated = 0;
        double seconds = BenchmarkContext.MedianSeconds(rounds, () =>
        {
            // Each round overwrites the allocation figure, so the one printed belongs to the last
            // round, while the time is the median.
            allocated = BenchmarkContext.AllocatedBytes(() =>
            {
                // Adding up the lengths, with the KeepAlive below, makes use of each encoded
                // frame, so the work can't be dropped as unused.
                for (int i = 0; i < frames; i++)
                    length += SocketHandler.Encode(i, body, Protocol.PROTOCOL_PB).Length;
            });
        });
        // Throughput counts REQUEST_LENGTH on top of the body for each frame, so for 16-byte
        // bodies it covers more than the payload.
        double bytes = (double)frames * (bodySize + Protocol.REQUEST_LENGTH);
        context.Print($"encode {bodySize,6} B: {frames / seconds,14:N0} frames/s {bytes / seconds / 1e6,9:N1} MB/s  {allocated / (double)frames,9:N1} B allocated/frame (the frame itself)");
        GC.KeepAlive(length);
    }

    /// <summary>A stream of frames repeated until the frame count is reached, and the chunks it is fed in.</summary>
    private sealed class Workload
    {
        private readonly byte[] m_Stream;
        private readonly int[] m_Chunks;
        private readonly int m_FramesPerStream;
        private readonly int m_Repeats;
        private readonly int m_BodySize;

        public Workload(Random random, int bodySize, int framesPerStream, int frames)
        {
            m_BodySize = bodySize;
            m_FramesPerStream = framesPerStream;
            // Whole streams only, rounded down but at least one: 200,000 small frames at 4,096 a
            // stream give 48 repeats, or 196,608 frames. Rates are worked out from that real count
            // through Frames and Bytes.
            m_Repeats = Math.Max(1, frames / framesPerStream);
            byte[] body = new byte[bodySize];
            random.NextBytes(body);
            m_Stream = Enumerable.Range(0, framesPerStream).SelectMany(i => SocketHandler.Encode(i, body, Protocol.PROTOCOL_PB)).ToArray();
            var chunks = new List<int>();
            for (int left = m_Stream.Length; left > 0;)
            {
                // The upper bound of Next is exclusive, hence the + 1. Clipping to what is left
                // makes the sizes add up exactly to the stream length, which Decode and Copy rely
                // on as they don't check bounds themselves.
                int size = Math.Min(left, random.Next(1, MAX_CHUNK + 1));
                chunks.Add(size);
                left -= size;
            }
            m_Chunks = chunks.ToArray();
        }

        private int Frames => m_FramesPerStream * m_Repeats;

        private double Bytes => (double)m_Stream.Length * m_Repeats;

        /// <summary>
        /// Times the decoder, and the baseline: the same chunks copied into a mirror of the stream, so that
        /// every byte is moved once to its own address, as the least a decoder that hands bodies on must do.
        /// Copying into a small cache-hot ring, and decoding with an owned copy of every body (what the
        /// connection's handler makes for the main thread), are printed beside it. Returns decoder
        /// throughput over baseline throughput.
        /// </summary>
        public double Measure(BenchmarkContext context, string label)
        {
            var sink = new CountingSink(m_BodySize, keep: false);
            var decoder = new FrameDecoder(sink);
            var owningSink = new CountingSink(m_BodySize, keep: true);
            var owningDecoder = new FrameDecoder(owningSink);
            byte[] mirror = new byte[m_Stream.Length];
            byte[] ring = new byte[MAX_CHUNK * 2];

            var warmUp = TimeSpan.FromMilliseconds(context.Quick ? 300 : 1000);
            BenchmarkContext.WarmUp(warmUp, () => Decode(decoder));
            BenchmarkContext.WarmUp(warmUp, () => Copy(mirror, wrap: false));
            BenchmarkContext.WarmUp(warmUp, () => Decode(owningDecoder));
            long decodeAllocated = 0;
            double decodeSeconds = BenchmarkContext.MedianSeconds(5, () => decodeAllocated = BenchmarkContext.AllocatedBytes(() => Decode(decoder)));
            double copySeconds = BenchmarkContext.MedianSeconds(5, () => Copy(mirror, wrap: false));
            double ringSeconds = BenchmarkContext.MedianSeconds(5, () => Copy(ring, wrap: true));
            double owningSeconds = BenchmarkContext.MedianSeconds(5, () => Decode(owningDecoder));
            if (sink.Frames % Frames != 0 || owningSink.Frames % Frames != 0)
                throw new InvalidOperationException($"decoded {sink.Frames} and {owningSink.Frames} frames, not multiples of {Frames}");

            double perFrame = decodeAllocated / (double)Frames;
            context.Print($"decode {label}:        {Frames / decodeSeconds,14:N0} frames/s {Bytes / decodeSeconds / 1e6,9:N1} MB/s  {perFrame,9:N1} B allocated/frame (goal 0)");
            context.Print($"copy   {label} mirror: {Frames / copySeconds,14:N0} frames/s {Bytes / copySeconds / 1e6,9:N1} MB/s");
            context.Print($"copy   {label} ring:   {Frames / ringSeconds,14:N0} frames/s {Bytes / ringSeconds / 1e6,9:N1} MB/s (decode over ring {ringSeconds / decodeSeconds:0.00})");
            context.Print($"decode {label} + owned body copy: {Frames / owningSeconds,14:N0} frames/s {Bytes / owningSeconds / 1e6,9:N1} MB/s (over mirror {copySeconds / owningSeconds:0.00})");
            return copySeconds / decodeSeconds;
        }

        private void Decode(FrameDecoder decoder)
        {
            for (int repeat = 0; repeat < m_Repeats; repeat++)
            {
                int at = 0;
                foreach (int size in m_Chunks)
                {
                    decoder.Feed(new ReadOnlySpan<byte>(m_Stream, at, size));
                    at += size;
                }
            }
        }

        private void Copy(byte[] destination, bool wrap)
        {
            for (int repeat = 0; repeat < m_Repeats; repeat++)
            {
                int at = 0;
                int to = 0;
                foreach (int size in m_Chunks)
                {
                    // Only the ring wraps. A chunk of 3,000 at position 6,000 would pass the end
                    // at 8,192, so it goes to 0, where any chunk fits because none exceeds 4,096.
                    // For the mirror, to stays equal to at.
                    if (wrap && to + size > destination.Length)
                        to = 0;
                    Buffer.BlockCopy(m_Stream, at, destination, to, size);
                    at += size;
                    to += size;
                }
            }
        }
    }

    /// <summary>Counts frames and checks each body's length; with <c>keep</c> it also takes an owned copy of the body.</summary>
    private sealed class CountingSink : IFrameSink
    {
        private readonly int m_BodySize;
        private readonly bool m_Keep;
        public long Frames;
        public byte[] Last = Array.Empty<byte>();

        public CountingSink(int bodySize, bool keep)
        {
            m_BodySize = bodySize;
            m_Keep = keep;
        }

        public void OnFrame(byte protocol, int command, ReadOnlySpan<byte> body)
        {
            if (body.Length != m_BodySize)
                throw new InvalidOperationException($"a body of {body.Length} bytes, not {m_BodySize}");
            if (m_Keep)
                Last = body.ToArray();
            Frames++;
        }
    }
}
