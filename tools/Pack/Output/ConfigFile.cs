using System.Text;
using System.Text.Json;
using Kelvo;

namespace Pack;

/// <summary>
/// The build configuration of the installed package ("configdata.json"), from the "config" object of
/// game.json; its "version" defaults to the package version, and its first-run counter
/// "decompressTime", when game.json gives none, to the package's build code, so that every new
/// package wipes the update store an older one left. Unknown members are reported.
/// </summary>
public static class ConfigFile
{
    private static readonly JsonSerializerOptions s_Read = new() { IncludeFields = true };

    /// <summary>The configuration game.json gives, and whether it sets the first-run counter itself.</summary>
    public static (ConfigData Data, bool SetsFirstRunCounter) Read(JsonElement? config, string version, PackReport report)
    {
        var data = new ConfigData { version = version };
        if (config is { ValueKind: JsonValueKind.Object } members)
        {
            var known = typeof(ConfigData).GetFields().Where(f => !f.IsLiteral && !f.IsStatic).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var member in members.EnumerateObject().Where(m => !known.Contains(m.Name)))
                report.Warning(Packer.SettingsFile, $"\"config\" has the unknown member \"{member.Name}\"");
            try
            {
                data = JsonSerializer.Deserialize<ConfigData>(members.GetRawText(), s_Read) ?? data;
            }
            catch (JsonException e)
            {
                report.Error(Packer.SettingsFile, "\"config\": " + e.Message);
            }
            if (string.IsNullOrEmpty(data.version))
                data.version = version;
        }
        bool setsCounter = config is { ValueKind: JsonValueKind.Object } given && given.TryGetProperty(nameof(ConfigData.decompressTime), out _);
        return (data, setsCounter);
    }

    public static byte[] Write(ConfigData data) => Encoding.UTF8.GetBytes(data.ToJson() + "\n");
}
