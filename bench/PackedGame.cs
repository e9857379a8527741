namespace Bench;

/// <summary>The demo game packed into a temp folder for a benchmark that draws its art; deleted when disposed.</summary>
internal sealed class PackedGame : IDisposable
{
    public PackedGame()
    {
        Root = Path.Combine(Path.GetTempPath(), "kelvo-bench-game-" + Guid.NewGuid().ToString("N")[..8]);
        Package = Path.Combine(Root, "package");
        var report = Pack.Packer.Run(new Pack.PackOptions { Source = GameFolder(), PackageOutput = Package });
        if (!report.Ok)
            throw new InvalidOperationException("the demo game does not pack: " + string.Join("; ", report.Errors));
    }

    public string Root { get; }

    /// <summary>The installed package: the data path of the engine.</summary>
    public string Package { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(candidate, Pack.Packer.SettingsFile)))
                return candidate;
        }
        throw new DirectoryNotFoundException("the demo game (game/) is not above " + AppContext.BaseDirectory);
    }
}
