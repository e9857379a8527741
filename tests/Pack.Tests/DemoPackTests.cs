/*
 * Checks the files the packer writes for the demo, without loading them through the engine.
 * DemoPack supplies two outputs: the package, which ships with the application, and the store,
 * which holds the update. The tests compare a second pack with the first, look for the names the
 * loaders open, recompute manifest hashes and lengths from the files on disk, and work out
 * independently which bundles the update has to list.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Pack;
using TestSupport;

namespace Pack.Tests;

public sealed class DemoPackTests
{
    [Fact]
    public void The_same_sources_give_byte_identical_outputs()
    {
        using var temp = new TempFolder("repack");
        var report = DemoPack.Pack(temp.File("package"), temp.File("store"));
        Assert.True(report.Ok, string.Join("; ", report.Errors));

        foreach (var (mine, theirs) in new[] { (DemoPack.Package, temp.File("package")), (DemoPack.Store, temp.File("store")) })
        {
            var a = Files(mine);
            var b = Files(theirs);
            // Keys are compared as sequences before any content, so a file missing from one pack
            // is reported as a name difference and not as a failed lookup in the loop below.
            Assert.Equal(a.Keys, b.Keys);
            foreach (var name in a.Keys)
                Assert.True(a[name].AsSpan().SequenceEqual(b[name]), $"{name} differs between two packs");
        }
    }

    [Fact]
    public void The_package_has_the_layout_the_loaders_expect()
    {
        string package = DemoPack.Package;
        // The loader's own list of persistent assets is appended, so a name added there must also
        // be packed.
        foreach (var name in new[] { "bundle", "assetbundlemap", "sound", "video", "music_main", "scene_city", "data_ui_atlas_tp_common.abpack", "data_ui_atlasconfig.abpack" }.Concat(Kelvo.Load.LoaderConfig.PersistentAssets))
            Assert.True(File.Exists(Path.Combine(package, "bundle", name)), name);
        // lua/game/city.lua ships under the flat name game_city, without extension and with its
        // bytes unchanged.
        Assert.Equal(File.ReadAllBytes(Path.Combine(DemoPack.GameSource, "lua", "game", "city.lua")), File.ReadAllBytes(Path.Combine(package, "lua", "lua64", "game_city")));
        Assert.True(File.Exists(Path.Combine(package, "lua", "lua32", "main")));
        var config = Kelvo.ConfigData.Load(Path.Combine(package, Kelvo.ConfigData.FILE_NAME))!;
        Assert.Equal(("1.0.0", false, 1), (config.version, config.develop, config.decompressTime));
        Assert.DoesNotContain('\r', File.ReadAllText(Path.Combine(package, "i18n", "zh.csv")));
        foreach (var file in new[] { "tree.gd", "hill.gd", "water.gd", "data.csv" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(DemoPack.GameSource, "world_data", file)), File.ReadAllBytes(Path.Combine(package, "world_data", file)));
    }

    /// <summary>
    /// The same check covers both layouts: the store keeps its full listing in files.json with
    /// scripts in lua64, the package in manifest.json with scripts in lua/lua64.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Manifest_codes_are_the_upper_hex_md5_and_length_of_each_file(bool store)
    {
        string root = store ? DemoPack.Store : DemoPack.Package;
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, store ? "files.json" : "manifest.json")));
        foreach (var (section, folder) in new[] { ("bundle", "bundle"), ("lua", store ? "lua64" : Path.Combine("lua", "lua64")) })
        {
            var entries = manifest.RootElement.GetProperty(section).EnumerateObject().ToList();
            // The count catches a file on disk that the manifest leaves out; reading each entry
            // below catches a listed file that does not exist.
            Assert.Equal(Directory.GetFiles(Path.Combine(root, folder)).Length, entries.Count);
            foreach (var entry in entries)
            {
                var bytes = File.ReadAllBytes(Path.Combine(root, folder, entry.Name));
                // ToHexString yields upper-case digits and the comparison is case-sensitive, so a
                // lower-case code would fail.
                Assert.Equal(Convert.ToHexString(MD5.HashData(bytes)), entry.Value.GetProperty("c").GetString());
                Assert.Equal(bytes.Length, entry.Value.GetProperty("l").GetInt64());
            }
        }
    }

    [Fact]
    public void The_update_manifest_lists_exactly_the_files_that_differ_from_the_package()
    {
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(DemoPack.Store, "manifest.json")));
        var root = manifest.RootElement;

        Assert.Equal("1.0.1", root.GetProperty("version").GetString());
        var bundles = root.GetProperty("bundle").EnumerateObject().Select(p => p.Name).ToList();
        // A bundle counts as changed if the package lacks it or holds different bytes. The names
        // are sorted ordinally and compared as a sequence, so the manifest must list its bundles
        // in that order too.
        var changed = Directory.GetFiles(Path.Combine(DemoPack.Store, "bundle")).Select(f => Path.GetFileName(f))
            .Where(name => !File.Exists(Path.Combine(DemoPack.Package, "bundle", name)) ||
                           !File.ReadAllBytes(Path.Combine(DemoPack.Package, "bundle", name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(DemoPack.Store, "bundle", name))))
            .OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.Equal(changed, bundles);
        Assert.Contains("data_ui_atlas_tp_common.abpack", bundles);
        Assert.DoesNotContain("video", bundles);
        Assert.Equal(new[] { "game_version" }, root.GetProperty("lua").EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Maps each file below the root to its bytes. Relative keys let two roots be compared, and the
    /// ordinal sort fixes the order, which does not depend on how the file system lists them.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);
}
