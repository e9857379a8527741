namespace Kelvo.Native;

/// <summary>Reads and copies files out of the installed package through the native side.</summary>
public static class AndroidHelper
{
    /// <summary>The bytes of the package file at a path relative to the package's assets folder, or none.</summary>
    public static byte[]? ReadBytes(string fileName) => KelvoNative.Platform.LoadFile(fileName);

    /// <summary>Copies the package file at a relative path to an absolute output path.</summary>
    public static bool CopyFile(string fileName, string outputPath) => KelvoNative.Platform.CopyFile(fileName, outputPath);
}
