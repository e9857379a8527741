using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The preferences store: int, float and string entries kept apart by type in one JSON file.
/// Reads give the caller's default for a missing key or a key of another type. <see cref="Save"/>
/// writes atomically; a damaged file is logged and read as empty.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private static readonly object s_Lock = new();
    private static readonly object s_SaveLock = new();
    private static readonly Dictionary<string, int> s_Ints = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> s_Floats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_Strings = new(StringComparer.Ordinal);
    private static string? s_Path;
    private static bool s_Dirty;

    /// <summary>The file the store is kept in, or none before <see cref="Load"/>.</summary>
    public static string? FilePath => s_Path;

    /// <summary>Replaces the store by the content of the file (nothing when it is missing or damaged).</summary>
    public static void Load(string path)
    {
        lock (s_Lock)
        {
            s_Path = path;
            s_Ints.Clear();
            s_Floats.Clear();
            s_Strings.Clear();
            s_Dirty = false;
            if (!File.Exists(path))
                return;
            try
            {
                Parse(File.ReadAllText(path));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
            {
                s_Ints.Clear();
                s_Floats.Clear();
                s_Strings.Clear();
                Log.Warning($"The preferences file {path} could not be read ({e.Message}); starting with empty preferences.");
            }
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_Lock)
            return s_Ints.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_Lock)
            return s_Floats.TryGetValue(key, out float value) ? value : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_Lock)
            return s_Strings.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, s_Ints, value);

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Preference '{key}' was not set: {value} cannot be stored.");
            return;
        }
        Set(key, s_Floats, value);
    }

    public static void SetString(string key, string value) => Set(key, s_Strings, value ?? string.Empty);

    public static bool HasKey(string key)
    {
        lock (s_Lock)
            return s_Ints.ContainsKey(key) || s_Floats.ContainsKey(key) || s_Strings.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (s_Lock)
        {
            s_Dirty |= s_Ints.Remove(key) | s_Floats.Remove(key) | s_Strings.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (s_Lock)
        {
            s_Ints.Clear();
            s_Floats.Clear();
            s_Strings.Clear();
            s_Dirty = true;
        }
    }

    /// <summary>
    /// Writes the store to its file (temp file, then rename); a failure is logged and the store kept. Saves
    /// from several threads land one after another, each with the store as it was when it began, so an older
    /// snapshot never replaces a newer one.
    /// </summary>
    public static void Save()
    {
        lock (s_SaveLock)
        {
            string json;
            string? path;
            lock (s_Lock)
            {
                path = s_Path;
                if (path == null)
                    return;
                json = Serialize();
                s_Dirty = false;
            }
            try
            {
                // The store may hold secrets (the player's): only its owner reads it.
                AtomicFile.WriteAllText(path, json, ownerOnly: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (s_Lock)
                    s_Dirty = true;
                Log.Error($"The preferences could not be saved to {path}: {e.Message}");
            }
        }
    }

    /// <summary>Saves only when something changed since the last save or load.</summary>
    public static void SaveIfChanged()
    {
        bool dirty;
        lock (s_Lock)
            dirty = s_Dirty;
        if (dirty)
            Save();
    }

    internal static void Reset()
    {
        lock (s_Lock)
        {
            s_Ints.Clear();
            s_Floats.Clear();
            s_Strings.Clear();
            s_Path = null;
            s_Dirty = false;
        }
    }

    private static void Set<T>(string key, Dictionary<string, T> table, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_Lock)
        {
            s_Ints.Remove(key);
            s_Floats.Remove(key);
            s_Strings.Remove(key);
            table[key] = value;
            s_Dirty = true;
        }
    }

    private static void Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("The root is not an object.");
        foreach (var (key, node) in Section(root, "int"))
            s_Ints[key] = node!.GetValue<int>();
        foreach (var (key, node) in Section(root, "float"))
            s_Floats[key] = node!.GetValue<float>();
        foreach (var (key, node) in Section(root, "string"))
            s_Strings[key] = node!.GetValue<string>();
    }

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Section(JsonObject root, string name) =>
        root[name] is JsonObject section ? section : Enumerable.Empty<KeyValuePair<string, JsonNode?>>();

    private static string Serialize()
    {
        var root = new JsonObject
        {
            ["int"] = ToObject(s_Ints, v => JsonValue.Create(v)),
            ["float"] = ToObject(s_Floats, v => JsonValue.Create(v)),
            ["string"] = ToObject(s_Strings, v => JsonValue.Create(v)),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> table, Func<T, JsonNode?> convert)
    {
        var obj = new JsonObject();
        foreach (var key in table.Keys.Order(StringComparer.Ordinal))
            obj[key] = convert(table[key]);
        return obj;
    }
}
