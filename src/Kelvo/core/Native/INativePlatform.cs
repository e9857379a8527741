namespace Kelvo.Native;

/// <summary>
/// The app's native side as the client sees it: a JSON request channel, the package's version code,
/// and reading or copying files out of the installed package by a path relative to its assets folder.
/// </summary>
public interface INativePlatform
{
    /// <summary>Handles a JSON request with a "method" member; the answer may be empty.</summary>
    string EngineNativeMethod(string json);

    int GetVersionCode();

    /// <summary>The package file's bytes, or none when it is not in the package.</summary>
    byte[]? LoadFile(string fileName);

    /// <summary>Copies a package file to an absolute output path; false when it cannot.</summary>
    bool CopyFile(string fileName, string outputPath);
}
