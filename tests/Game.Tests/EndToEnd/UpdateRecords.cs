using System.Security.Cryptography;
using System.Text.Json;

namespace Game.Tests.EndToEnd;

/// <summary>What a hot update leaves behind: the installed-version records in the preferences and the manifest it worked from.</summary>
public static class UpdateRecords
{
    /// <summary>The record of one section ("bundle" or "lua") in the preferences file of a persistent folder: file name to content code.</summary>
    public static Dictionary<string, string> Installed(string dataFolder, string section)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataFolder, "prefs.json")));
        string text = prefs.RootElement.GetProperty("string").TryGetProperty(section, out var value) ? value.GetString() ?? "" : "";
        if (text.Length == 0)
            return new Dictionary<string, string>();
        using var record = JsonDocument.Parse(text);
        return record.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "");
    }

    /// <summary>The changed files the update store lists in one section: file name to content code.</summary>
    public static Dictionary<string, string> Offered(string storeFolder, string section)
    {
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(storeFolder, "manifest.json")));
        return manifest.RootElement.GetProperty(section).EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetProperty("c").GetString() ?? "");
    }

    /// <summary>The content code of a file as the manifests write it (upper-case hexadecimal MD5).</summary>
    public static string CodeOf(string path) => Convert.ToHexString(MD5.HashData(File.ReadAllBytes(path)));
}
