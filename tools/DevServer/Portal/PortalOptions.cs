namespace DevServer;

/// <summary>Settings of the portal and update file server.</summary>
public sealed class PortalOptions
{
    /// <summary>The port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The update store folder the packer wrote; none serves no update.</summary>
    public string? StorePath { get; init; }

    /// <summary>
    /// The "updateUrl" the environment answers: where clients fetch the update files ("{url}/bundle/NAME",
    /// "{url}/lua64/NAME"), for example a static web server or a CDN holding a copy of the store. Empty: this
    /// server's own "/res".
    /// </summary>
    public string UpdateUrl { get; init; } = string.Empty;

    /// <summary>Clients older than this version are told to install a new package ("updateState" 1); empty: none are.</summary>
    public string MinimumVersion { get; init; } = string.Empty;

    /// <summary>The text of "/notice/updateNotice"; "{0}" is the asked language, "{1}" the client's version.</summary>
    public string UpdateNotice { get; init; } = "A new version is ready (lang {0}, installed {1}).";

    /// <summary>The text of "/notice/maintainNotice"; "{0}" is the asked language, "{1}" the client's version.</summary>
    public string MaintainNotice { get; init; } = "The servers are being maintained (lang {0}, installed {1}).";

    /// <summary>The "message" of an environment answer while the server-status fault is on.</summary>
    public string MaintenanceMessage { get; init; } = "servers under maintenance";

    /// <summary>Bytes per second of a body while the trickle fault is on.</summary>
    public int TrickleBytesPerSecond { get; init; } = 16 * 1024;

    /// <summary>Request lines kept for <see cref="PortalServer.Requests"/>; older ones are dropped.</summary>
    public int RequestLogCapacity { get; init; } = 20_000;
}
