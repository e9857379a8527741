using System.Buffers.Binary;

namespace Kelvo.Network;

/// <summary>
/// The frame codec of one connection: frames outgoing messages and cuts the received stream back into
/// frames, which it hands to <see cref="NetworkMessage"/> by protocol (PACKET at once on the receive
/// thread, PB and JSON queued to the main thread); frames of any other protocol are dropped. A failing
/// delivery is logged and decoding goes on with the next frame.
/// </summary>
public sealed class SocketHandler : IFrameSink
{
    private const int HEADER_LENGTH = Protocol.REQUEST_LENGTH;

    private static int s_MaxBodyLength = FrameDecoder.DEFAULT_MAX_BODY_LENGTH;

    private readonly FrameDecoder m_Decoder;
    private readonly ConnectionGate m_Gate;

    public SocketHandler()
        : this(ConnectionGate.AlwaysOpen)
    {
    }

    internal SocketHandler(ConnectionGate gate)
    {
        m_Gate = gate;
        m_Decoder = new FrameDecoder(this, MaxBodyLength);
    }

    /// <summary>
    /// Largest frame body accepted, for handlers created from now on (default 16 MiB). A received header
    /// announcing more, or a negative length, clears the stream and fails that receive.
    /// </summary>
    public static int MaxBodyLength
    {
        get => Volatile.Read(ref s_MaxBodyLength);
        set => Volatile.Write(ref s_MaxBodyLength, Math.Clamp(value, 0, int.MaxValue - HEADER_LENGTH));
    }

    /// <summary>Bytes of an incomplete frame kept until more arrive.</summary>
    public int BufferedCount => m_Decoder.BufferedCount;

    /// <summary>
    /// Decodes the first <paramref name="length"/> bytes after what is kept. False when a header announced
    /// an impossible body length: everything kept and the rest of these bytes are then dropped.
    /// </summary>
    public bool ReceiveData(byte[] bytes, int length) => ReceiveData(new ReadOnlySpan<byte>(bytes, 0, length));

    public bool ReceiveData(ReadOnlySpan<byte> bytes) => m_Decoder.Feed(bytes);

    /// <summary>Forgets an incomplete frame.</summary>
    public void Clear() => m_Decoder.Reset();

    void IFrameSink.OnFrame(byte protocol, int command, ReadOnlySpan<byte> body)
    {
        try
        {
            // The listeners keep their bodies past this call (PB and JSON wait in the main-thread queue).
            switch (protocol)
            {
                case Protocol.PROTOCOL_PACKET:
                    if (m_Gate.IsOpen)
                        NetworkMessage.SendReceivePacketEvent(command, body.ToArray());
                    break;
                case Protocol.PROTOCOL_PB:
                    NetworkMessage.SendReceivePBEvent(command, body.ToArray(), m_Gate);
                    break;
                case Protocol.PROTOCOL_JSON:
                    NetworkMessage.SendReceiveJSONEvent(command, body.ToArray(), m_Gate);
                    break;
            }
        }
        catch (Exception e)
        {
            KDebug.LogError("DecodeBody=" + e + ",errMsg=" + e.Message + ",errStack=" + e.StackTrace);
        }
    }

    /// <summary>A frame with no body: the 14-byte header with body length 0.</summary>
    public static byte[] Encode(int cmd, byte[]? body, byte protocol) => Encode(cmd, new ReadOnlySpan<byte>(body), protocol);

    /// <summary>The list overload, for bodies written with <see cref="PacketWriter"/>.</summary>
    public static byte[] Encode(int cmd, List<byte>? body, byte protocol)
    {
        byte[] frame = CreateMessage(cmd, body?.Count ?? 0, protocol);
        body?.CopyTo(frame, HEADER_LENGTH);
        return frame;
    }

    public static byte[] Encode(int cmd, ReadOnlySpan<byte> body, byte protocol)
    {
        byte[] frame = CreateMessage(cmd, body.Length, protocol);
        body.CopyTo(frame.AsSpan(HEADER_LENGTH));
        return frame;
    }

    /// <summary>A new frame of 14 + <paramref name="bodyLength"/> bytes with the header filled in and a zero body.</summary>
    public static byte[] CreateMessage(int cmd, int bodyLength, byte protocol)
    {
        if (bodyLength < 0 || bodyLength > int.MaxValue - HEADER_LENGTH)
            throw new ArgumentOutOfRangeException(nameof(bodyLength), bodyLength, "a frame body holds 0 to 2^31 - 15 bytes");
        byte[] frame = new byte[HEADER_LENGTH + bodyLength];
        WriteHeader(frame, cmd, bodyLength, protocol);
        return frame;
    }

    /// <summary>Whether <paramref name="frame"/> starts with the header <see cref="WriteHeader"/> writes for these values.</summary>
    public static bool IsHeader(ReadOnlySpan<byte> frame, int cmd, int bodyLength, byte protocol)
    {
        Span<byte> header = stackalloc byte[HEADER_LENGTH];
        WriteHeader(header, cmd, bodyLength, protocol);
        return frame.StartsWith(header);
    }

    /// <summary>Writes the 14-byte header into the start of <paramref name="destination"/>.</summary>
    public static void WriteHeader(Span<byte> destination, int cmd, int bodyLength, byte protocol)
    {
        destination[0] = Protocol.HEAD_A;
        destination[1] = Protocol.HEAD_B;
        destination[2] = Protocol.HEAD_C;
        destination[3] = Protocol.HEAD_D;
        destination[Protocol.OFFSET_PROTOCOL] = protocol;
        destination[Protocol.OFFSET_COMPRESS] = Protocol.COMPRESS_NONE;
        BinaryPrimitives.WriteInt32BigEndian(destination[Protocol.OFFSET_COMMAND..], cmd);
        BinaryPrimitives.WriteInt32BigEndian(destination[Protocol.OFFSET_LENGTH..], bodyLength);
    }
}
