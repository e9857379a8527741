/*
 * Maps each socket fault to two fixed texts, a short switch name and a description, through two
 * separate switch expressions without shared state. Both must stay in step with the enum: a fault
 * added there still compiles, but throws ArgumentOutOfRangeException when looked up until it has
 * an arm in each.
 */
namespace DevServer;

/// <summary>The switch names and descriptions of <see cref="SocketFault"/>.</summary>
public static class SocketFaults
{
    /// <summary>The name of the fault within its server: "heartbeat-mute", "close"...</summary>
    public static string NameOf(SocketFault fault) => fault switch
    {
        SocketFault.HeartbeatMute => "heartbeat-mute",
        SocketFault.Close => "close",
        SocketFault.Abort => "abort",
        SocketFault.Refuse => "refuse",
        SocketFault.GarbagePrefix => "garbage-prefix",
        SocketFault.SplitFrame => "split-frame",
        SocketFault.TwoFrames => "two-frames",
        SocketFault.UnknownProtocol => "unknown-protocol",
        SocketFault.NegativeLength => "negative-length",
        SocketFault.OversizedLength => "oversized-length",
        _ => throw new ArgumentOutOfRangeException(nameof(fault), fault, null),
    };

    /// <summary>
    /// Phrased as an order to the server, so a text reads as what switching the fault on makes it
    /// do. A value outside the enum, such as (SocketFault)99, throws instead of yielding an empty
    /// text.
    /// </summary>
    public static string DescriptionOf(SocketFault fault) => fault switch
    {
        SocketFault.HeartbeatMute => "do not answer heartbeats",
        SocketFault.Close => "close every connection with a close handshake",
        SocketFault.Abort => "drop every connection without a close handshake",
        SocketFault.Refuse => "turn new connections away",
        SocketFault.GarbagePrefix => "send stray bytes before every frame",
        SocketFault.SplitFrame => "send every frame as three messages",
        SocketFault.TwoFrames => "send frames two to a message",
        SocketFault.UnknownProtocol => "send a protocol 7 frame before every frame",
        SocketFault.NegativeLength => "send a header with a negative body length before every frame",
        SocketFault.OversizedLength => "send a header with an oversized body length before every frame",
        _ => throw new ArgumentOutOfRangeException(nameof(fault), fault, null),
    };
}
