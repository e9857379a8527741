namespace Kelvo.Network;

/// <summary>Ids of the connection events that leave the networking layer through <see cref="NetworkMessage.SendEvent"/>.</summary>
public static class NetworkDefine
{
    /// <summary>A transport connected.</summary>
    public const int CONNECT = 101;

    /// <summary>A connect failed.</summary>
    public const int DISCONNECT = 102;

    /// <summary>A send, receive or decode failure.</summary>
    public const int EXCEPTION = 103;

    /// <summary>The connection was broken by the peer.</summary>
    public const int BREAK = 104;

    /// <summary>A datagram receive failure.</summary>
    public const int UDP_EXCEPTION = 110;

    /// <summary>A file download of the hot update failed (raised with connection id 1).</summary>
    public const int UPDATE_EXCEPTION = 510;
}
