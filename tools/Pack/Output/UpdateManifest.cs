using System.Text;
using System.Text.Json;

namespace Pack;

/// <summary>
/// The update manifests: for every bundle and script a member named after the file with its
/// content code "c" (upper-case hexadecimal MD5) and length "l". Written with members in ordinal
/// order, so equal versions give equal bytes.
/// </summary>
public static class UpdateManifest
{
    public static byte[] Write(string version, IReadOnlyDictionary<string, byte[]> bundles, IReadOnlyDictionary<string, byte[]> scripts,
        Func<string, byte[], bool>? includeBundle = null, Func<string, byte[], bool>? includeScript = null)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("version", version);
            WriteSection(json, "bundle", bundles, includeBundle);
            WriteSection(json, "lua", scripts, includeScript);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(stream.ToArray()).Replace("\r\n", "\n") + "\n");
    }

    private static void WriteSection(Utf8JsonWriter json, string name, IReadOnlyDictionary<string, byte[]> files, Func<string, byte[], bool>? include)
    {
        json.WriteStartObject(name);
        foreach (var (file, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (include != null && !include(file, bytes))
                continue;
            json.WriteStartObject(file);
            json.WriteString("c", VersionBuilder.ContentCode(bytes));
            json.WriteNumber("l", bytes.Length);
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }
}
