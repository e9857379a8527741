using System.Text.Json;

namespace Pack;

/// <summary>
/// Builds the installed package and the update store from the game's sources:
/// <code>
/// package/  bundle/{bundles}  lua/lua64/{scripts}  lua/lua32/{scripts}  i18n/{tables}  world_data/{files}
///           manifest.json (every bundle and script with "c" and "l"), configdata.json (the build configuration),
///           build.json (the build code, raised when the content differs from the package it replaces)
/// store/    bundle/{bundles}  lua64/{scripts}  lua32/{scripts}
///           manifest.json (the files that differ from the package: what a client installed from it downloads)
///           files.json (every file of the newer version)
/// </code>
/// The package is the tree without "update/"; the store is the tree with "update/" laid over it.
/// Nothing is written when any source has an error.
/// </summary>
public static class Packer
{
    public const string SettingsFile = "game.json";

    public static PackReport Run(PackOptions options)
    {
        var report = new PackReport();
        if (!Directory.Exists(options.Source))
        {
            report.Error(options.Source, "the source folder does not exist");
            return report;
        }
        var (version, updateVersion, config) = ReadSettings(options.Source, report);
        var builder = new VersionBuilder(report, options.Strict, options.ExtraScripts);
        var package = builder.Build(SourceTree.Base(options.Source), version);
        var (configData, setsFirstRunCounter) = ConfigFile.Read(config, version, report);
        var update = options.StoreOutput != null ? builder.Build(SourceTree.Update(options.Source), updateVersion) : null;
        if (!report.Ok)
            return report;
        try
        {
            if (options.PackageOutput != null)
            {
                var files = PackageFiles(package);
                files[Kelvo.ConfigData.FILE_NAME] = ConfigFile.Write(configData);
                var build = Kelvo.Native.PackageBuild.Next(Kelvo.Native.PackageBuild.Read(options.PackageOutput), files);
                if (!setsFirstRunCounter)
                    configData.decompressTime = build.Code;
                files[Kelvo.ConfigData.FILE_NAME] = ConfigFile.Write(configData);
                files[Kelvo.Native.PackageBuild.FILE_NAME] = build.ToJson();
                OutputFolder.Replace(options.PackageOutput, files);
            }
            if (update != null)
                OutputFolder.Replace(options.StoreOutput!, StoreFiles(update, package));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackException)
        {
            report.Error("output", e.Message);
        }
        return report;
    }

    public static Dictionary<string, byte[]> PackageFiles(BuiltVersion package)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        Add(files, "bundle/", package.Bundles);
        Add(files, "lua/lua64/", package.Scripts);
        Add(files, "lua/lua32/", package.Scripts);
        Add(files, "i18n/", package.Localisation);
        Add(files, "world_data/", package.WorldData);
        files["manifest.json"] = UpdateManifest.Write(package.Version, package.Bundles, package.Scripts);
        return files;
    }

    public static Dictionary<string, byte[]> StoreFiles(BuiltVersion update, BuiltVersion package)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        Add(files, "bundle/", update.Bundles);
        Add(files, "lua64/", update.Scripts);
        Add(files, "lua32/", update.Scripts);
        files["manifest.json"] = UpdateManifest.Write(update.Version, update.Bundles, update.Scripts,
            (name, bytes) => Differs(package.Bundles, name, bytes), (name, bytes) => Differs(package.Scripts, name, bytes));
        files["files.json"] = UpdateManifest.Write(update.Version, update.Bundles, update.Scripts);
        return files;
    }

    private static bool Differs(IReadOnlyDictionary<string, byte[]> installed, string name, byte[] bytes) =>
        !installed.TryGetValue(name, out var old) || !old.AsSpan().SequenceEqual(bytes);

    private static void Add(Dictionary<string, byte[]> files, string folder, IReadOnlyDictionary<string, byte[]> entries)
    {
        foreach (var (name, bytes) in entries)
            files[folder + name] = bytes;
    }

    /// <summary>game.json: { "version": "1.0.0", "update": { "version": "1.0.1" }, "config": { ...configdata.json... } }.</summary>
    private static (string Version, string UpdateVersion, JsonElement? Config) ReadSettings(string source, PackReport report)
    {
        string path = Path.Combine(source, SettingsFile);
        if (!File.Exists(path))
            return ("1.0.0", "1.0.1", null);
        try
        {
            var settings = Json.Parse(new SourceFile(SettingsFile, path));
            string version = settings.String("version", "1.0.0");
            return (version, settings.Get("update")?.String("version", version) ?? version, settings.Get("config"));
        }
        catch (Exception e) when (e is PackException or JsonException)
        {
            report.Error(SettingsFile, e.Message);
            return ("1.0.0", "1.0.1", null);
        }
    }
}
