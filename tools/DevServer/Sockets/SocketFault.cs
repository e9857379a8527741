namespace DevServer;

/// <summary>The misbehaviours a socket server can be switched to.</summary>
public enum SocketFault
{
    /// <summary>Heartbeats (999) are not answered.</summary>
    HeartbeatMute,

    /// <summary>Every connection is closed with a close handshake, and new ones right after they open.</summary>
    Close,

    /// <summary>Every connection is dropped without a close handshake, and new ones right after they open.</summary>
    Abort,

    /// <summary>New connections are turned away before the WebSocket handshake completes.</summary>
    Refuse,

    /// <summary>Stray bytes (some of them a partial magic sequence) go before every frame, in the same message.</summary>
    GarbagePrefix,

    /// <summary>Every frame is sent as three messages, cut inside the header and inside the body.</summary>
    SplitFrame,

    /// <summary>Frames are sent two to a message (a lone frame goes out alone after a short wait).</summary>
    TwoFrames,

    /// <summary>Every frame is preceded by a message holding the same frame under protocol 7.</summary>
    UnknownProtocol,

    /// <summary>Every frame is preceded by a message holding a header with body length -1.</summary>
    NegativeLength,

    /// <summary>Every frame is preceded by a message holding a header whose body length is one above the maximum.</summary>
    OversizedLength,
}
