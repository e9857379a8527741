namespace Game.Host;

/// <summary>The host's command-line options (the host's own; the framework has none).</summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    public bool FixedStep { get; init; }
    public int? Frames { get; init; }
    public string? Until { get; init; }
    public double? TimeoutSeconds { get; init; }
    public string? Screenshot { get; init; }
    public string? DataFolder { get; init; }

    /// <summary>A folder of script sources (such as game/lua) read before the update store and the package.</summary>
    public string? ScriptsFolder { get; init; }

    /// <summary>A portal to use instead of starting the development server ("http://127.0.0.1:PORT" of one already running).</summary>
    public string? PortalUrl { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Help { get; init; }

    /// <summary>Whether to start the development server in-process and point the portal at it.</summary>
    public bool StartDevServer { get; init; } = true;

    /// <summary>Fault switches of the development server to turn on at start ("portal.trickle", "game.abort"...).</summary>
    public IReadOnlyList<string> Faults { get; init; } = Array.Empty<string>();

    public const string Usage = """
        usage: Kelvo.Game [options]
          --headless           run without a window, frames paced to real time
          --fixed-step         with --headless: a fixed 1/60 s delta, as fast as possible
          --frames N           quit after N frames
          --until TEXT         quit with status 0 as soon as a log line contains TEXT
          --timeout SECONDS    quit with status 1 if still running after that many seconds
          --screenshot FILE    write the last frame as PNG before quitting (needs a window)
          --data DIR           the persistent data folder (default: the user's data folder)
          --size WxH           window (or headless screen) size in pixels, default 540x960
          --no-server          do not start the development server; use the package's portal address
          --fault NAME         turn on a fault switch of the development server (repeatable), e.g. portal.trickle
          --portal URL         do not start the development server; use the portal at URL (one already running)
          --scripts DIR        read the game's scripts from the source folder DIR (such as game/lua) first;
                               F5 or the console's "Reload scripts" restarts them in place
          --help               show this text
        """;
}
