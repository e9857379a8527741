/*
 * Gives a test its own scratch directory, created on construction, under which File and Sub build
 * paths until Dispose removes the whole tree.
 */
namespace TestSupport;

/// <summary>A fresh folder under the system temp folder, deleted when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string? prefix = null)
    {
        // Twelve hex digits of a new GUID keep tests with the same prefix apart.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kelvo-tests", (prefix ?? "t") + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Joins the path without creating anything, unlike Sub.
    /// </summary>
    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public string Sub(string relative)
    {
        string folder = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public void Dispose()
    {
        // A locked file leaves the folder behind instead of failing the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
