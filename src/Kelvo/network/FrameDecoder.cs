using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Kelvo.Network;

/// <summary>
/// Cuts a byte stream into frames. Bytes before a magic sequence are dropped one at a time; a frame is
/// delivered once its header and its whole body have arrived, however the stream was chunked.
/// <para>
/// A body that arrives whole inside one fed chunk is handed to the sink straight from that chunk. A body
/// split across chunks is gathered in a staging buffer rented from the shared array pool, which grows
/// (doubling, up to the declared length) as its bytes arrive: what a connection holds follows what it
/// received, never what a header announced. A small staging buffer is kept for the next frame; a large
/// one goes back to the pool once its frame is delivered. Decoding allocates nothing per frame.
/// </para>
/// <para>
/// A header whose body length is negative or above the maximum could never be consumed: the decoder then
/// clears everything it holds, drops the rest of the chunk and reports the failure by returning false,
/// instead of waiting forever while the buffer grows.
/// </para>
/// Fed by one thread at a time.
/// </summary>
public sealed class FrameDecoder
{
    /// <summary>Default largest body accepted: 16 MiB.</summary>
    public const int DEFAULT_MAX_BODY_LENGTH = 16 * 1024 * 1024;

    /// <summary>The first staging buffer a split body gets (or its whole length, when shorter).</summary>
    public const int INITIAL_STAGING_LENGTH = 4 * 1024;

    /// <summary>Staging buffers up to this length are kept between frames; larger ones go back to the pool.</summary>
    public const int RETAINED_STAGING_LENGTH = 64 * 1024;

    private const int HEADER_LENGTH = Protocol.REPONSE_LENGTH;

    private readonly IFrameSink m_Sink;
    private readonly int m_MaxBodyLength;
    private readonly byte[] m_Header = new byte[HEADER_LENGTH];
    private int m_HeaderCount;
    private byte m_Protocol;
    private int m_Command;
    private bool m_InBody;
    private int m_BodyLength;
    private int m_BodyCount;
    private byte[]? m_Staging;

    public FrameDecoder(IFrameSink sink, int maxBodyLength = DEFAULT_MAX_BODY_LENGTH)
    {
        m_Sink = sink;
        m_MaxBodyLength = Math.Clamp(maxBodyLength, 0, int.MaxValue - HEADER_LENGTH);
    }

    public int MaxBodyLength => m_MaxBodyLength;

    /// <summary>Bytes of an incomplete frame held until more arrive.</summary>
    public int BufferedCount => m_InBody ? HEADER_LENGTH + m_BodyCount : m_HeaderCount;

    /// <summary>Bytes of memory the decoder holds for bodies (its staging buffer), whatever is in it.</summary>
    public int ReservedCount => m_Staging?.Length ?? 0;

    /// <summary>Forgets any incomplete frame and gives its staging buffer back.</summary>
    public void Reset()
    {
        m_HeaderCount = 0;
        m_InBody = false;
        m_BodyCount = 0;
        ReturnStaging();
    }

    /// <summary>
    /// Decodes <paramref name="data"/> after what was held, delivering every frame it completes in order.
    /// Returns false when a header declared an impossible body length; the decoder is then empty and the
    /// rest of <paramref name="data"/> was dropped. The sink must not throw: an exception would leave this
    /// call with the rest of the chunk undecoded.
    /// </summary>
    public bool Feed(ReadOnlySpan<byte> data)
    {
        while (!data.IsEmpty)
        {
            if (m_InBody)
            {
                data = TakeBody(data);
                continue;
            }
            if (m_HeaderCount == 0 && data.Length >= HEADER_LENGTH && StartsWithMagic(data))
            {
                bool accepted = BeginFrame(data[..HEADER_LENGTH]);
                data = data[HEADER_LENGTH..];
                if (!accepted)
                    return false;
                continue;
            }
            if (m_HeaderCount == 0)
            {
                // Nothing before the next possible first magic byte can start a frame.
                int start = data.IndexOf(Protocol.HEAD_A);
                if (start < 0)
                    return true;
                data = data[start..];
                if (data.Length >= HEADER_LENGTH && StartsWithMagic(data))
                    continue;
            }
            int take = Math.Min(HEADER_LENGTH - m_HeaderCount, data.Length);
            data[..take].CopyTo(m_Header.AsSpan(m_HeaderCount));
            m_HeaderCount += take;
            data = data[take..];
            DropUntilMagicPrefix();
            if (m_HeaderCount == HEADER_LENGTH)
            {
                m_HeaderCount = 0;
                if (!BeginFrame(m_Header))
                    return false;
            }
        }
        return true;
    }

    /// <summary>Takes body bytes from the front of <paramref name="data"/>, delivering the frame once they are all here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> TakeBody(ReadOnlySpan<byte> data)
    {
        int count = m_BodyCount;
        int missing = m_BodyLength - count;
        if (count == 0 && data.Length >= missing)
        {
            Deliver(data[..missing]);
            return data[missing..];
        }
        int take = Math.Min(missing, data.Length);
        byte[] staging = m_Staging is { } held && held.Length >= count + take ? held : GrowStaging(count + take);
        data[..take].CopyTo(new Span<byte>(staging, count, take));
        m_BodyCount = count + take;
        if (take == missing)
            DeliverStaged(staging);
        return data[take..];
    }

    private void DeliverStaged(byte[] staging)
    {
        Deliver(new ReadOnlySpan<byte>(staging, 0, m_BodyLength));
        if (staging.Length > RETAINED_STAGING_LENGTH)
            ReturnStaging();
    }

    /// <summary>A staging buffer of at least <paramref name="needed"/> bytes holding what the old one held.</summary>
    private byte[] GrowStaging(int needed)
    {
        int current = m_Staging?.Length ?? 0;
        long doubled = Math.Max((long)current * 2, INITIAL_STAGING_LENGTH);
        int length = (int)Math.Min(Math.Max(doubled, needed), m_BodyLength);
        byte[] grown = ArrayPool<byte>.Shared.Rent(length);
        if (m_Staging != null)
        {
            m_Staging.AsSpan(0, m_BodyCount).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(m_Staging);
        }
        return m_Staging = grown;
    }

    private void ReturnStaging()
    {
        if (m_Staging == null)
            return;
        ArrayPool<byte>.Shared.Return(m_Staging);
        m_Staging = null;
    }

    /// <summary>Reads a complete header; false (and an empty decoder) when its body length is impossible.</summary>
    private bool BeginFrame(ReadOnlySpan<byte> header)
    {
        int length = BinaryPrimitives.ReadInt32BigEndian(header[Protocol.OFFSET_LENGTH..]);
        if (length < 0 || length > m_MaxBodyLength)
        {
            Reset();
            return false;
        }
        m_Protocol = header[Protocol.OFFSET_PROTOCOL];
        m_Command = BinaryPrimitives.ReadInt32BigEndian(header[Protocol.OFFSET_COMMAND..]);
        if (length == 0)
        {
            Deliver(ReadOnlySpan<byte>.Empty);
            return true;
        }
        m_InBody = true;
        m_BodyLength = length;
        m_BodyCount = 0;
        return true;
    }

    private void Deliver(ReadOnlySpan<byte> body)
    {
        m_InBody = false;
        m_BodyCount = 0;
        m_Sink.OnFrame(m_Protocol, m_Command, body);
    }

    /// <summary>Drops held header bytes one at a time until what is held could still begin with the magic bytes.</summary>
    private void DropUntilMagicPrefix()
    {
        while (m_HeaderCount > 0 && !IsMagicPrefix(m_Header.AsSpan(0, m_HeaderCount)))
        {
            m_Header.AsSpan(1, m_HeaderCount - 1).CopyTo(m_Header);
            m_HeaderCount--;
        }
    }

    private static bool StartsWithMagic(ReadOnlySpan<byte> data) =>
        data[0] == Protocol.HEAD_A && data[1] == Protocol.HEAD_B && data[2] == Protocol.HEAD_C && data[3] == Protocol.HEAD_D;

    private static bool IsMagicPrefix(ReadOnlySpan<byte> held)
    {
        ReadOnlySpan<byte> magic = [Protocol.HEAD_A, Protocol.HEAD_B, Protocol.HEAD_C, Protocol.HEAD_D];
        int count = Math.Min(held.Length, magic.Length);
        return held[..count].SequenceEqual(magic[..count]);
    }
}
