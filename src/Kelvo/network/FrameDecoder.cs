using System.Buffers.Binary;

namespace Kelvo.Network;

/// <summary>
/// Cuts a byte stream into frames. Bytes before a magic sequence are dropped one at a time; a frame is
/// delivered once its header and its whole body have arrived, however the stream was chunked. The body
/// is copied once, straight from the fed chunks into the array handed to the sink, so a frame costs
/// one allocation (its body) and nothing else.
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

    private const int HEADER_LENGTH = Protocol.REPONSE_LENGTH;

    private readonly IFrameSink m_Sink;
    private readonly int m_MaxBodyLength;
    private readonly byte[] m_Header = new byte[HEADER_LENGTH];
    private int m_HeaderCount;
    private byte m_Protocol;
    private int m_Command;
    private byte[]? m_Body;
    private int m_BodyCount;

    public FrameDecoder(IFrameSink sink, int maxBodyLength = DEFAULT_MAX_BODY_LENGTH)
    {
        m_Sink = sink;
        m_MaxBodyLength = Math.Clamp(maxBodyLength, 0, int.MaxValue - HEADER_LENGTH);
    }

    public int MaxBodyLength => m_MaxBodyLength;

    /// <summary>Bytes of an incomplete frame held until more arrive.</summary>
    public int BufferedCount => m_Body == null ? m_HeaderCount : HEADER_LENGTH + m_BodyCount;

    /// <summary>Forgets any incomplete frame.</summary>
    public void Reset()
    {
        m_HeaderCount = 0;
        m_Body = null;
        m_BodyCount = 0;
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
            if (m_Body != null)
            {
                data = FillBody(data);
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

    private ReadOnlySpan<byte> FillBody(ReadOnlySpan<byte> data)
    {
        byte[] body = m_Body!;
        int take = Math.Min(body.Length - m_BodyCount, data.Length);
        data[..take].CopyTo(body.AsSpan(m_BodyCount));
        m_BodyCount += take;
        if (m_BodyCount == body.Length)
            Deliver(body);
        return data[take..];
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
            Deliver(Array.Empty<byte>());
            return true;
        }
        // Every byte is written before the body is handed on, so zeroing it first would be wasted work.
        m_Body = GC.AllocateUninitializedArray<byte>(length);
        m_BodyCount = 0;
        return true;
    }

    private void Deliver(byte[] body)
    {
        m_Body = null;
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
