using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// A snapshot of the update store the packer wrote: "bundle/", "lua64/" and "lua32/" with flat file names,
/// and "manifest.json" listing the files a client should have ({"version", "bundle": {name: {"c", "l"}}, "lua": {...}}).
/// Without a manifest every bundle and every 64-bit script is listed. Every servable file is indexed with
/// its real content code; manifest entries whose file is missing or has another length are dropped.
/// </summary>
public sealed class UpdateStore
{
    public const string MANIFEST_FILE = "manifest.json";
    public const string BUNDLE_FOLDER = "bundle";
    public const string LUA64_FOLDER = "lua64";
    public const string LUA32_FOLDER = "lua32";

    private static readonly string[] s_Folders = [BUNDLE_FOLDER, LUA64_FOLDER, LUA32_FOLDER];

    private readonly Dictionary<(string Folder, string Name), StoreFile> m_Files;

    private UpdateStore(string? folder, string version, IReadOnlyList<ManifestEntry> bundles, IReadOnlyList<ManifestEntry> lua, Dictionary<(string Folder, string Name), StoreFile> files)
    {
        Folder = folder;
        Version = version;
        Bundles = bundles;
        Lua = lua;
        m_Files = files;
    }

    public static UpdateStore Empty { get; } = new(null, string.Empty, [], [], new());

    /// <summary>The store's folder, or none for the empty store.</summary>
    public string? Folder { get; }

    /// <summary>The version the manifest names; empty when it names none.</summary>
    public string Version { get; }

    public IReadOnlyList<ManifestEntry> Bundles { get; }

    public IReadOnlyList<ManifestEntry> Lua { get; }

    public bool IsEmpty => Bundles.Count == 0 && Lua.Count == 0;

    /// <summary>Reads the store in <paramref name="folder"/>; the empty store (and a log line) when there is none or it cannot be read.</summary>
    public static UpdateStore Load(string? folder, ILogger logger)
    {
        if (string.IsNullOrEmpty(folder))
            return Empty;
        if (!Directory.Exists(folder))
        {
            logger.LogWarning("update store {Folder} does not exist; serving no update", folder);
            return Empty;
        }
        try
        {
            var files = IndexFiles(folder);
            string manifestPath = Path.Combine(folder, MANIFEST_FILE);
            if (!File.Exists(manifestPath))
                return new UpdateStore(folder, string.Empty, Listed(files, BUNDLE_FOLDER), Listed(files, files.Keys.Any(k => k.Folder == LUA64_FOLDER) ? LUA64_FOLDER : LUA32_FOLDER), files);
            using var manifest = JsonDocument.Parse(File.ReadAllBytes(manifestPath));
            var root = manifest.RootElement;
            string version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;
            return new UpdateStore(folder, version,
                Section(root, "bundle", files, BUNDLE_FOLDER, logger), Section(root, "lua", files, LUA64_FOLDER, logger), files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            logger.LogError("update store {Folder} cannot be read ({Error}); serving no update", folder, e.Message);
            return Empty;
        }
    }

    /// <summary>The file of a served folder ("bundle", "lua64", "lua32") by its flat name.</summary>
    public StoreFile? Find(string folder, string name) => m_Files.GetValueOrDefault((folder, name));

    public static bool IsServedFolder(string folder) => s_Folders.Contains(folder);

    /// <summary>A plain file name: letters, digits, '.', '_' and '-', not "." or "..", at most <see cref="Engine.FileNames.MaxLength"/> characters.</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > Engine.FileNames.MaxLength || name is "." or "..")
            return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                return false;
        }
        return true;
    }

    /// <summary>Writes the manifest object of the environment answer: {"bundle": {...}, "lua": {...}}.</summary>
    public void WriteManifest(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        WriteSection(json, "bundle", Bundles);
        WriteSection(json, "lua", Lua);
        json.WriteEndObject();
    }

    private static void WriteSection(Utf8JsonWriter json, string name, IReadOnlyList<ManifestEntry> entries)
    {
        json.WriteStartObject(name);
        foreach (var entry in entries)
        {
            json.WriteStartObject(entry.Name);
            json.WriteString("c", entry.Code);
            json.WriteNumber("l", entry.Length);
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    private static Dictionary<(string Folder, string Name), StoreFile> IndexFiles(string folder)
    {
        var files = new Dictionary<(string Folder, string Name), StoreFile>();
        foreach (string sub in s_Folders)
        {
            string path = Path.Combine(folder, sub);
            if (!Directory.Exists(path))
                continue;
            foreach (string file in Directory.EnumerateFiles(path))
            {
                string name = Path.GetFileName(file);
                if (!IsPlainName(name))
                    continue;
                using var stream = File.OpenRead(file);
                files[(sub, name)] = new StoreFile(file, stream.Length, Convert.ToHexString(MD5.HashData(stream)));
            }
        }
        return files;
    }

    private static List<ManifestEntry> Listed(Dictionary<(string Folder, string Name), StoreFile> files, string folder) =>
        files.Where(f => f.Key.Folder == folder).OrderBy(f => f.Key.Name, StringComparer.Ordinal)
            .Select(f => new ManifestEntry(f.Key.Name, f.Value.Code, f.Value.Length)).ToList();

    private static List<ManifestEntry> Section(JsonElement root, string section, Dictionary<(string Folder, string Name), StoreFile> files, string folder, ILogger logger)
    {
        var entries = new List<ManifestEntry>();
        if (!root.TryGetProperty(section, out var members) || members.ValueKind != JsonValueKind.Object)
            return entries;
        foreach (var member in members.EnumerateObject())
        {
            var value = member.Value;
            if (!IsPlainName(member.Name) || value.ValueKind != JsonValueKind.Object
                || !value.TryGetProperty("c", out var c) || c.ValueKind != JsonValueKind.String
                || !value.TryGetProperty("l", out var l) || !l.TryGetInt64(out long length))
            {
                logger.LogWarning("manifest entry {Section}/{Name} is malformed; left out", section, member.Name);
                continue;
            }
            if (!files.TryGetValue((folder, member.Name), out var file) || file.Length != length)
            {
                logger.LogWarning("manifest entry {Section}/{Name} has no file of length {Length} in {Folder}; left out", section, member.Name, length, folder);
                continue;
            }
            entries.Add(new ManifestEntry(member.Name, c.GetString()!, length));
        }
        return entries;
    }
}
