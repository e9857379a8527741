namespace Engine;

/// <summary>Where an engine loop runs: its folders, clock, platform pieces and headless screen size.</summary>
public sealed class EngineSettings
{
    /// <summary>The installed package folder.</summary>
    public string DataPath { get; init; } = AppContext.BaseDirectory;

    /// <summary>The folder the application writes to; the user's data folder by default.</summary>
    public string PersistentDataPath { get; init; } = Application.DefaultPersistentDataPath();

    public IClock Clock { get; init; } = new SystemClock();

    public EngineBackend Backend { get; init; } = EngineBackend.Headless();

    /// <summary>The screen size when there is no window.</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>Whether to write the engine log to "log.txt" under the persistent folder.</summary>
    public bool WriteLogFile { get; init; } = true;

    /// <summary>Whether to write the engine log to the console.</summary>
    public bool WriteConsoleLog { get; init; } = true;

    /// <summary>Settings for tests: a given persistent folder, a manual clock, no window, no log files.</summary>
    public static EngineSettings ForTests(string persistentDataPath, ManualClock? clock = null, string? dataPath = null) => new()
    {
        PersistentDataPath = persistentDataPath,
        DataPath = dataPath ?? persistentDataPath,
        Clock = clock ?? new ManualClock(),
        WriteLogFile = false,
        WriteConsoleLog = false,
    };
}
