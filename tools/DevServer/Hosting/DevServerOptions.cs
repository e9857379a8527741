using Kelvo.Network;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>Settings of a <see cref="DevServerHost"/>.</summary>
public sealed record DevServerOptions
{
    /// <summary>Port of the game server; 0 picks a free one.</summary>
    public int GamePort { get; init; }

    /// <summary>Port of the chat server; 0 picks a free one.</summary>
    public int ChatPort { get; init; }

    /// <summary>Largest frame body the socket servers accept; a larger announced length closes the connection.</summary>
    public int MaxBodyLength { get; init; } = FrameDecoder.DEFAULT_MAX_BODY_LENGTH;

    /// <summary>
    /// Open connections each socket server takes at most; the next handshake is refused (503) until one
    /// ends. With <see cref="MaxBodyLength"/> it bounds what the clients of a server can make it hold.
    /// </summary>
    public int MaxConnections { get; init; } = DEFAULT_MAX_CONNECTIONS;

    public const int DEFAULT_MAX_CONNECTIONS = 256;

    /// <summary>
    /// The server's data folder: the game's state is kept in "game_state.json" there, so a restart
    /// keeps the players and the chat. Absent: the state lives in memory only.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>The clock of the game's rules and timers (tests drive their own).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Settings of the world map: its data folder and how fast marches go.</summary>
    public WorldOptions World { get; init; } = new();

    /// <summary>Settings of the portal and update file server.</summary>
    public PortalOptions Portal { get; init; } = new();

    /// <summary>Where the servers log; nothing is logged when absent.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }
}
