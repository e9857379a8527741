using System.Buffers.Binary;

namespace Kelvo.Network;

/// <summary>
/// The frame codec of one transport: frames outgoing messages and cuts the received stream back into
/// frames, which it hands to <see cref="NetworkMessage"/> by protocol.
/// </summary>
public sealed class SocketHandler
{
    private const int HEADER_LENGTH = Protocol.REQUEST_LENGTH;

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
