namespace Bench;

/// <summary>A fresh folder under the system's temporary folder, deleted (as far as it can be) when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    private TempFolder(string path) => Path = path;

    public string Path { get; }

    public static TempFolder Create(string name)
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"kelvo-bench-{name}-{Guid.NewGuid():N}"[..^24]);
        Directory.CreateDirectory(path);
        return new TempFolder(path);
    }

    /// <summary>A sub-folder, emptied if it exists.</summary>
    public string Fresh(string name)
    {
        string path = System.IO.Path.Combine(Path, name);
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(path);
        return path;
    }

    public static implicit operator string(TempFolder folder) => folder.Path;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException error)
        {
            Console.Error.WriteLine($"bench: could not delete {Path}: {error.Message}");
        }
    }
}
