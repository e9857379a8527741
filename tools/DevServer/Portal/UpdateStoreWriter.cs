using System.Security.Cryptography;
using System.Text.Json;

namespace DevServer;

/// <summary>
/// Writes an update store in the packer's layout ("bundle/", "lua64/", "lua32/" and "manifest.json" listing
/// every file with its content code and length): for tests, benchmarks and trying the client by hand.
/// </summary>
public static class UpdateStoreWriter
{
    public static void Write(string folder, string version, IReadOnlyDictionary<string, byte[]> bundles, IReadOnlyDictionary<string, byte[]> scripts)
    {
        WriteFiles(Path.Combine(folder, UpdateStore.BUNDLE_FOLDER), bundles);
        WriteFiles(Path.Combine(folder, UpdateStore.LUA64_FOLDER), scripts);
        WriteFiles(Path.Combine(folder, UpdateStore.LUA32_FOLDER), scripts);
        using var stream = File.Create(Path.Combine(folder, UpdateStore.MANIFEST_FILE));
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteString("version", version);
        WriteSection(json, "bundle", bundles);
        WriteSection(json, "lua", scripts);
        json.WriteEndObject();
    }

    /// <summary>The content code of the manifests: upper-case hexadecimal MD5.</summary>
    public static string ContentCode(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    private static void WriteFiles(string folder, IReadOnlyDictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files)
        {
            if (!UpdateStore.IsPlainName(name))
                throw new ArgumentException($"'{name}' is not a plain file name", nameof(files));
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
    }

    private static void WriteSection(Utf8JsonWriter json, string name, IReadOnlyDictionary<string, byte[]> files)
    {
        json.WriteStartObject(name);
        foreach (var (file, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            json.WriteStartObject(file);
            json.WriteString("c", ContentCode(bytes));
            json.WriteNumber("l", bytes.Length);
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }
}
