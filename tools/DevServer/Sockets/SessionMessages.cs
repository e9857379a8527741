using DevServer.Proto;
using Google.Protobuf;
using Kelvo.Network;

namespace DevServer;

/// <summary>Protocol-buffers bodies on the socket servers' frames.</summary>
public static class SessionMessages
{
    /// <summary>Queues <paramref name="message"/> as a protocol 2 frame of <paramref name="command"/>.</summary>
    public static bool Send(this SocketSession session, Command command, IMessage message) =>
        session.Send((int)command, message.ToByteArray(), Protocol.PROTOCOL_PB);

    /// <summary>The frame's body as a <typeparamref name="T"/>; false when the frame is not protocol 2 or the body does not parse.</summary>
    public static bool TryParse<T>(SocketFrame frame, MessageParser<T> parser, out T message) where T : IMessage<T>
    {
        message = default!;
        if (frame.Protocol != Protocol.PROTOCOL_PB)
            return false;
        try
        {
            message = parser.ParseFrom(frame.Body);
            return true;
        }
        catch (InvalidProtocolBufferException)
        {
            return false;
        }
    }
}
