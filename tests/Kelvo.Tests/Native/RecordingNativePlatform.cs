/*
 * Stands in for the native layer in tests: it notes requests and copy attempts, gives back
 * whatever Answer holds, and serves files from a dictionary whose names are case-sensitive.
 */
using Kelvo.Native;

namespace Kelvo.Tests.Native;

/// <summary>A native side that records the requests and answers from a table of package files.</summary>
public sealed class RecordingNativePlatform : INativePlatform
{
    public List<string> Requests { get; } = new();
    public Dictionary<string, byte[]> PackageFiles { get; } = new(StringComparer.Ordinal);
    public List<(string File, string Output)> Copies { get; } = new();
    public string Answer { get; set; } = string.Empty;
    public int VersionCode { get; set; } = 42;

    public string EngineNativeMethod(string json)
    {
        Requests.Add(json);
        return Answer;
    }

    public int GetVersionCode() => VersionCode;

    public byte[]? LoadFile(string fileName) => PackageFiles.TryGetValue(fileName, out var bytes) ? bytes : null;

    public bool CopyFile(string fileName, string outputPath)
    {
        // Noted before the lookup, so that failed attempts show up too. A known file is really
        // written to disk, with its folder created first.
        Copies.Add((fileName, outputPath));
        if (!PackageFiles.TryGetValue(fileName, out var bytes))
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(outputPath)!);
        File.WriteAllBytes(outputPath, bytes);
        return true;
    }
}
