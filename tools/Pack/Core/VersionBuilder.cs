/*
 * Turns a source tree into the in-memory contents of one version, which Packer later lays out as
 * files. Build fills one BuiltVersion in four steps: bundles, scripts, localisation and world
 * data. Bundles take two passes, since all assets are planned into a shared PackContext before any
 * unit is written, and the bundle manifest is made last from the finished bytes. Source errors are
 * collected in the report given to the constructor instead of stopping the build, so a result is
 * usable only while that report is Ok.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Pack;

/// <summary>
/// Builds one version of the game from its source tree: the bundles (with the asset map and the
/// manifest), the flattened scripts, the localisation tables and the world data files.
/// </summary>
public sealed class VersionBuilder
{
    public const string LuaFolder = "lua/";
    public const string I18nFolder = "i18n/";
    public const string WorldFolder = "world_data/";

    private readonly PackReport m_Report;
    private readonly bool m_Strict;
    private readonly IReadOnlyDictionary<string, string> m_ExtraScripts;

    public VersionBuilder(PackReport report, bool strict, IReadOnlyDictionary<string, string>? extraScripts = null)
    {
        m_Report = report;
        m_Strict = strict;
        m_ExtraScripts = extraScripts ?? new Dictionary<string, string>();
    }

    /// <summary>
    /// Returns a BuiltVersion even when sources failed, possibly with entries missing; the caller
    /// has to check the report before using it, as Packer.Run does. The tree is only read, and each
    /// call gets its own context, so one builder can serve the base and the update version in turn.
    /// </summary>
    public BuiltVersion Build(SourceTree tree, string version)
    {
        var built = new BuiltVersion { Version = version };
        BuildBundles(tree, built);
        BuildScripts(tree, built);
        BuildLocalisation(tree, built);
        BuildWorldData(tree, built);
        return built;
    }

    /// <summary>The upper-case hexadecimal MD5 of a file: the content code of the manifests.</summary>
    public static string ContentCode(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>
    /// Planning has to finish for all units before the first Write, because a unit may refer to an
    /// asset in a bundle that is written later, and the context resolves only planned assets.
    /// </summary>
    private void BuildBundles(SourceTree tree, BuiltVersion built)
    {
        var context = new PackContext(m_Report, tree, m_Strict);
        var units = UnitFactory.Create(tree, m_Report);
        var planned = new List<(ContentUnit Unit, AssetPlan[] Plans)>();
        foreach (var unit in units)
        {
            try
            {
                // ToArray runs the whole plan inside the try. An iterator that throws halfway
                // therefore registers none of its assets, and its unit never reaches the planned
                // list, so it is not written either.
                var plans = unit.Plan().ToArray();
                foreach (var plan in plans)
                    context.Add(plan, unit.Origin);
                planned.Add((unit, plans));
            }
            catch (PackException e)
            {
                m_Report.Error(unit.Origin, e.Message);
            }
        }
        CheckIds(context);
        var references = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        // Ordinary units rank 0, the atlas configuration 1 and the map 2, so these two come after
        // the units whose results they may gather. Bundle and origin then break ties ordinally,
        // which keeps the order the same on every machine. GroupBy preserves it, both for the
        // bundles and for the units within each.
        var ordered = planned.Select(p => p.Unit).OrderBy(u => u is AtlasConfigUnit or MapUnit ? (u is MapUnit ? 2 : 1) : 0)
            .ThenBy(u => u.Bundle, StringComparer.Ordinal).ThenBy(u => u.Origin, StringComparer.Ordinal);
        foreach (var group in ordered.GroupBy(u => u.Bundle))
        {
            var writer = new BundleWriter(group.Key);
            foreach (var unit in group)
                WriteUnit(unit, writer, context);
            built.Bundles[group.Key] = writer.ToArray();
            references[group.Key] = writer.ReferencedBundles.ToArray();
        }
        WriteManifest(built, references);
    }

    private void WriteUnit(ContentUnit unit, BundleWriter writer, PackContext context)
    {
        // A failed unit is reported and the rest of its bundle is still written, so further errors
        // surface in the same run. The incomplete bundle does no harm, as the reported error keeps
        // Packer from writing output.
        try
        {
            unit.Write(writer, context);
        }
        catch (Exception e) when (e is PackException or ArgumentException or IOException)
        {
            m_Report.Error(unit.Origin, e.Message);
        }
    }

    /// <summary>Local ids come from asset paths; two paths of one bundle with the same id would be renumbered, so they are refused.</summary>
    private void CheckIds(PackContext context)
    {
        // Ids need to be unique only within a bundle: id 7 in "font" and id 7 in "sound" form two
        // groups of one and pass, while two assets with id 7 in "font" are a clash.
        foreach (var clash in context.Assets.GroupBy(a => (a.Bundle, a.LocalId)).Where(g => g.Count() > 1))
            m_Report.Error(clash.Key.Bundle, $"the assets {string.Join(", ", clash.Select(a => a.AssetPath))} get the same local id; rename one");
    }

    private void WriteManifest(BuiltVersion built, Dictionary<string, IReadOnlyList<string>> references)
    {
        // Each bundle built so far has an entry in references, but the manifest's own bundle has
        // none. It must be added after the entries are read, or the lookup would throw; it is
        // therefore not listed in itself.
        var entries = built.Bundles.Select(b => new AssetBundleManifest.Entry(b.Key, references[b.Key], ContentCode(b.Value), b.Value.Length));
        if (!AssetBundleManifest.TryCreate(entries, out var manifest, out string error))
        {
            m_Report.Error("bundles", error);
            return;
        }
        var writer = new BundleWriter(AssetBundleManifest.BundleName);
        writer.AddData(FileUnit.AssetsRoot + AssetBundleManifest.AssetName, manifest);
        built.Bundles[AssetBundleManifest.BundleName] = writer.ToArray();
    }

    private void BuildScripts(SourceTree tree, BuiltVersion built)
    {
        // Maps each flat name to the source that took it, so a clash message can name both files.
        var origins = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in tree.Under(LuaFolder).Where(f => f.Extension == ".lua"))
        {
            // For example "lua/UI/Main.lua" has the stem "lua/UI/Main" and becomes "ui_main", the
            // same name "lua/ui_main.lua" gets. The first in tree order keeps the name and the
            // second is an error.
            string name = FlatScriptName(file.Stem[LuaFolder.Length..]);
            if (origins.TryGetValue(name, out var other))
            {
                m_Report.Error(file.RelativePath, $"flattens to '{name}' like {other}");
                continue;
            }
            origins[name] = file.RelativePath;
            built.Scripts[name] = file.ReadBytes();
        }
        // Runs after the game's scripts, when origins is complete, and before the check for
        // "main", which an extra script may supply.
        AddExtraScripts(built, origins);
        if (!built.Scripts.ContainsKey("main"))
            m_Report.Warning(LuaFolder, "there is no entry script \"main\"");
    }

    private void AddExtraScripts(BuiltVersion built, Dictionary<string, string> origins)
    {
        foreach (var (name, path) in m_ExtraScripts.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            // A valid name is unchanged by flattening, which rules out capitals and "/".
            // Flattening leaves backslashes and ".." alone, so those are tested separately; the
            // name later becomes part of an output path.
            if (name != FlatScriptName(name) || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal))
                m_Report.Error(path, $"'{name}' is not a flat script name (lower case, no folders)");
            else if (origins.TryGetValue(name, out var other))
                m_Report.Error(path, $"'{name}' is also the script {other}");
            else if (!File.Exists(path))
                m_Report.Error(path, "the file does not exist");
            else
                built.Scripts[name] = File.ReadAllBytes(path);
        }
    }

    /// <summary>Script files are stored flat: lower case, "/" as "_", no extension.</summary>
    public static string FlatScriptName(string pathWithoutExtension) => pathWithoutExtension.ToLowerInvariant().Replace('/', '_');

    /// <summary>Tables are kept as written, with a byte-order mark and carriage returns removed (the reader splits at line feeds only).</summary>
    private void BuildLocalisation(SourceTree tree, BuiltVersion built)
    {
        foreach (var file in tree.Under(I18nFolder).Where(f => f.Extension == ".csv"))
        {
            // The pair "\r\n" must be replaced before the lone "\r"; the other way round, each
            // Windows line end would become two line feeds and add an empty line.
            string text = Encoding.UTF8.GetString(file.ReadBytes()).TrimStart('\uFEFF').Replace("\r\n", "\n").Replace("\r", "\n");
            var keys = new HashSet<string>(StringComparer.Ordinal);
            int line = 0;
            foreach (var record in text.Split('\n'))
            {
                // Counted before empty lines are skipped, so the number in a warning matches the
                // line in the source file.
                line++;
                if (record.Length == 0)
                    continue;
                // The key is the text before the first comma, "ok" in "ok,Yes". The checks form
                // one chain, so a line gets at most one warning, and a line warned about still
                // stays in the table.
                int comma = record.IndexOf(',');
                if (comma < 0)
                    m_Report.Warning(file.RelativePath, $"line {line} has no comma");
                else if (!keys.Add(record[..comma]))
                    m_Report.Warning(file.RelativePath, $"line {line} repeats the key '{record[..comma]}'");
                else if (record.IndexOf(',', comma + 1) >= 0)
                    m_Report.Warning(file.RelativePath, $"line {line} has a second comma; the text after it is not read");
            }
            built.Localisation[file.FileName] = Encoding.UTF8.GetBytes(text);
        }
    }

    /// <summary>
    /// The world data files and the blocked cells as the map tools wrote them (tools/MapTools); the packer
    /// only checks the record counts of the .gd files and that every line of data.csv is a cell of the grid.
    /// </summary>
    private void BuildWorldData(SourceTree tree, BuiltVersion built)
    {
        foreach (var file in tree.Under(WorldFolder))
        {
            if (file.Extension != ".gd" && file.FileName != Kelvo.Map.BlockedCellsFile.FILE_NAME)
            {
                m_Report.Warning(file.RelativePath, $"not a world data file (.gd) nor {Kelvo.Map.BlockedCellsFile.FILE_NAME}; it is left out");
                continue;
            }
            byte[] bytes = file.ReadBytes();
            // A null problem means the file passed. Otherwise it is reported and left out of
            // WorldData, whose keys are bare file names without folders.
            if (WorldDataProblem(file.FileName, bytes) is { } problem)
                m_Report.Error(file.RelativePath, problem);
            else
                built.WorldData[file.FileName] = bytes;
        }
    }

    private static string? WorldDataProblem(string fileName, byte[] bytes)
    {
        if (fileName != Kelvo.Map.BlockedCellsFile.FILE_NAME)
            return Kelvo.Map.WorldDataFile.Check(fileName, bytes);
        // The parsed cells are discarded; the call is made only for the problem it reports against
        // the grid's width and height.
        Kelvo.Map.BlockedCellsFile.Read(Encoding.UTF8.GetString(bytes), Kelvo.Map.MapResourceGenerate.width, Kelvo.Map.MapResourceGenerate.height, out string? problem);
        return problem;
    }
}
