using System.Text.Json;
using Engine;

namespace Kelvo;

/// <summary>
/// The build's configuration: portal addresses, version, first-run counter and the logging,
/// development and console switches. It is a JSON file in the installed package, written by the packer.
/// </summary>
public sealed class ConfigData
{
    /// <summary>The file name of the configuration in the installed package folder.</summary>
    public const string FILE_NAME = "configdata.json";

    public string portalUrl = string.Empty;
    public string portalUrl_develop = string.Empty;
    public string version = string.Empty;
    public int decompressTime;
    public bool logEnable = true;
    public bool develop = true;
    public bool ombrel = true;
    /// <summary>Seconds one call from the host into the scripts may run before it is stopped; 0 for no limit.</summary>
    public double luaCallBudget = 5;
    /// <summary>Seconds after which a running script call is warned about; 0 for never.</summary>
    public double luaSlowCall = 0.1;
    /// <summary>The most memory the scripts' Lua state may hold, in MiB; 0 for no cap.</summary>
    public int luaHeapMiB = 512;

    /// <summary>Reads the configuration file; none (and an error line) when it is missing or damaged.</summary>
    public static ConfigData? Load(string path)
    {
        try
        {
            var data = JsonSerializer.Deserialize(File.ReadAllText(path), ConfigDataJson.Default.ConfigData);
            if (data == null)
                Log.Error($"The configuration {path} is empty.");
            return data?.Normalised();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"The configuration {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The configuration of the installed package (<see cref="FILE_NAME"/> in the data folder).</summary>
    public static ConfigData? LoadFromPackage() => Load(Path.Combine(Application.DataPath, FILE_NAME));

    public string ToJson() => JsonSerializer.Serialize(this, ConfigDataJson.Default.ConfigData);

    private ConfigData Normalised()
    {
        portalUrl ??= string.Empty;
        portalUrl_develop ??= string.Empty;
        version ??= string.Empty;
        return this;
    }
}
