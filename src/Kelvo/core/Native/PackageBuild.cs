using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace Kelvo.Native;

/// <summary>
/// The installed package's build record, "build.json" in the package folder, written by the packer: the
/// build code (the package's version code, raised by every package build whose content differs from the
/// one it replaces) and the digest of that content.
/// </summary>
public sealed record PackageBuild(int Code, string Digest)
{
    public const string FILE_NAME = "build.json";

    /// <summary>The record in <paramref name="packageFolder"/>, or none when it is missing or damaged (logged).</summary>
    public static PackageBuild? Read(string packageFolder)
    {
        string path = Path.Combine(packageFolder, FILE_NAME);
        if (!File.Exists(path))
            return null;
        try
        {
            var build = JsonSerializer.Deserialize<PackageBuild>(File.ReadAllText(path));
            if (build is { Code: > 0, Digest: not null })
                return build;
            Log.Error($"The package build record {path} has no build code.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"The package build record {path} could not be read: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// The record of a package whose files are <paramref name="files"/>: the code of <paramref name="previous"/>
    /// when the content is the same, one more when it differs, 1 for the first build.
    /// </summary>
    public static PackageBuild Next(PackageBuild? previous, IReadOnlyDictionary<string, byte[]> files)
    {
        string digest = DigestOf(files);
        if (previous == null)
            return new PackageBuild(1, digest);
        return previous.Digest == digest ? previous : new PackageBuild(previous.Code + 1, digest);
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, new JsonSerializerOptions { WriteIndented = true });

    /// <summary>SHA-256 over every file's path and bytes, in ordinal order of the paths.</summary>
    private static string DigestOf(IReadOnlyDictionary<string, byte[]> files)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (path, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(path + "\n" + bytes.Length + "\n"));
            hash.AppendData(bytes);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }
}
