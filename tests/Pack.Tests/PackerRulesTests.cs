/*
 * Runs the packer on small sources written for each test and checks the rules it enforces: when
 * the build code rises, which script names are accepted, and which broken sources are refused.
 * Most tests write a few files into a temporary folder, call Packer.Run and inspect the returned
 * report; source errors are expected in its Errors list, each naming the file at fault. The later
 * tests call the parts directly: bundle naming, script naming, sprite trimming, rectangle
 * placement and note frequencies.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Kelvo.Native;
using Pack;
using TestSupport;

namespace Pack.Tests;

public sealed class PackerRulesTests
{
    /// <summary>
    /// Creates the missing parent folders first, so tests can name nested paths directly.
    /// </summary>
    private static void Write(TempFolder folder, string relative, string text)
    {
        string path = folder.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// With no counter in game.json, decompressTime follows the build code: 1 at first, 2 after a
    /// change. A counter that the source sets, here 7, stays as it is in both builds.
    /// </summary>
    [Theory]
    [InlineData("", 1, 2)]
    [InlineData("\"decompressTime\": 7", 7, 7)]
    public void A_package_build_whose_content_differs_raises_the_build_code_and_the_first_run_counter_follows_it(string counter, int first, int changed)
    {
        using var source = new TempFolder("build-code");
        using var output = new TempFolder("build-code-out");
        Write(source, "game.json", "{ \"config\": { " + counter + " } }");
        Write(source, "lua/main.lua", "-- entry");
        string package = output.File("package");
        // Packs into the same folder each time, so every call after the first finds the earlier
        // build there, and returns the build record read back from the output.
        PackageBuild Pack()
        {
            var report = Packer.Run(new PackOptions { Source = source.Path, PackageOutput = package });
            Assert.True(report.Ok, string.Join("\n", report.Errors));
            return PackageBuild.Read(package)!;
        }
        int Counter() => Kelvo.ConfigData.Load(Path.Combine(package, Kelvo.ConfigData.FILE_NAME))!.decompressTime;

        Assert.Equal((1, first), (Pack().Code, Counter()));
        byte[] config = File.ReadAllBytes(Path.Combine(package, Kelvo.ConfigData.FILE_NAME));
        // Packing unchanged content again must keep the code at 1 and leave the configuration file
        // identical byte for byte.
        Assert.Equal((1, first), (Pack().Code, Counter()));
        Assert.Equal(config, File.ReadAllBytes(Path.Combine(package, Kelvo.ConfigData.FILE_NAME)));

        Write(source, "lua/main.lua", "-- a newer entry");
        // One edited script is enough to raise the code from 1 to 2, and the desktop platform must
        // then report the same number as its version code.
        Assert.Equal((2, changed), (Pack().Code, Counter()));
        Assert.Equal(2, new DesktopNativePlatform(package, output.Path).GetVersionCode());
    }

    [Fact]
    public void Bundles_referring_to_each_other_are_refused_and_nothing_is_written()
    {
        using var source = new TempFolder("cycle");
        using var output = new TempFolder("cycle-out");
        // Each prefab's Holder refers to the other prefab, and each prefab goes to a bundle of its
        // own, so neither bundle could be loaded before the other.
        Write(source, "assets/art/one.prefab.json", """{ "name": "One", "components": [ { "type": "Engine.Tests.Holder", "fields": { "other": { "asset": "art/two" } } } ] }""");
        Write(source, "assets/art/two.prefab.json", """{ "name": "Two", "components": [ { "type": "Engine.Tests.Holder", "fields": { "other": { "asset": "art/one" } } } ] }""");

        var report = Packer.Run(new PackOptions { Source = source.Path, PackageOutput = output.File("package") });

        Assert.False(report.Ok);
        // The message spells out the whole loop and ends on the bundle it started from.
        Assert.Contains(report.Errors, e => e.Contains("dependency cycle art_one.abpack -> art_two.abpack -> art_one.abpack"));
        Assert.False(Directory.Exists(output.File("package")));
    }

    [Fact]
    public void Scripts_built_elsewhere_ship_in_both_versions_under_a_flat_name_only()
    {
        using var source = new TempFolder("extra");
        using var output = new TempFolder("extra-out");
        Write(source, "lua/main.lua", "-- entry");
        Write(source, "update/lua/main.lua", "-- newer entry");
        string descriptor = output.File("game.pb");
        // 0xFF cannot occur in UTF-8 text, so a packer that copied this file as a string would
        // change it and fail the byte comparison below.
        File.WriteAllBytes(descriptor, new byte[] { 0x0A, 0x00, 0xFF });

        var report = Packer.Run(new PackOptions
        {
            Source = source.Path,
            PackageOutput = output.File("package"),
            StoreOutput = output.File("store"),
            ExtraScripts = new Dictionary<string, string> { ["proto_game.pb"] = descriptor },
        });

        Assert.True(report.Ok, string.Join("\n", report.Errors));
        Assert.Equal(new byte[] { 0x0A, 0x00, 0xFF }, File.ReadAllBytes(output.File("package/lua/lua64/proto_game.pb")));
        Assert.True(File.Exists(output.File("store/lua32/proto_game.pb")));
        Assert.Contains("proto_game.pb", File.ReadAllText(output.File("package/manifest.json")));

        // Each name breaks the flat form differently: a folder separator, an upper-case letter, a
        // parent folder, and "main", which the source's own lua/main.lua already takes.
        foreach (var bad in new[] { "proto/game.pb", "Proto_game.pb", "..", "main" })
        {
            var refused = Packer.Run(new PackOptions
            {
                Source = source.Path,
                PackageOutput = output.File("refused"),
                ExtraScripts = new Dictionary<string, string> { [bad] = descriptor },
            });
            Assert.False(refused.Ok, bad);
        }
    }

    [Fact]
    public void A_broken_source_is_named_and_the_previous_output_stays()
    {
        using var source = new TempFolder("broken");
        using var output = new TempFolder("broken-out");
        Write(source, "assets/data/ui/panel/Good.panel.json", """{ "name": "Good" }""");
        // A good pack comes first, so there is earlier output that the failing run could damage.
        Assert.True(Packer.Run(new PackOptions { Source = source.Path, PackageOutput = output.File("package") }).Ok);
        // Two unrelated mistakes are planted, a child without a name and an unknown shape. Both
        // must appear in one report, so packing goes on collecting errors after the first.
        Write(source, "assets/data/ui/panel/Bad.panel.json", """{ "name": "Bad", "children": [ { "nameless": 1 } ] }""");
        Write(source, "assets/data/ui/atlas_tp/icons/sprites.json", """{ "sprites": [ { "name": "x", "size": [8, 8], "layers": [ { "shape": "blob" } ] } ] }""");

        var report = Packer.Run(new PackOptions { Source = source.Path, PackageOutput = output.File("package") });

        Assert.Contains(report.Errors, e => e.StartsWith("assets/data/ui/panel/Bad.panel.json:") && e.Contains("\"name\" is missing"));
        Assert.Contains(report.Errors, e => e.Contains("atlas_tp/icons") && e.Contains("unknown shape \"blob\""));
        // The good panel's bundle from the first run is still there, and nothing of the second run
        // was written.
        Assert.True(File.Exists(output.File("package/bundle/data_ui_panel_good.abpack")));
        Assert.False(File.Exists(output.File("package/bundle/data_ui_panel_bad.abpack")));
    }

    /// <summary>
    /// The tree file announces one record of 6 bytes but has a single byte after its count. In the
    /// csv the second line, "x", is the one reported.
    /// </summary>
    [Theory]
    [InlineData("tree.gd", new byte[] { 0, 0, 0, 1, 5 }, "1 records of 6 bytes do not match")]
    [InlineData("data.csv", new byte[] { (byte)'p', (byte)'o', (byte)'i', (byte)'n', (byte)'t', (byte)',', (byte)'\n', (byte)'x', (byte)'\n' }, "line 2")]
    public void World_data_files_that_do_not_hold_what_they_say_are_refused(string file, byte[] content, string error)
    {
        using var folder = new TempFolder("world-data");
        // The empty write is there to create the world_data folder; the real bytes then replace
        // the file.
        Write(folder, "world_data/" + file, string.Empty);
        File.WriteAllBytes(folder.File("world_data/" + file), content);

        var report = Packer.Run(new PackOptions { Source = folder.Path, PackageOutput = folder.File("out") });

        Assert.Contains(report.Errors, e => e.StartsWith("world_data/" + file + ":") && e.Contains(error));
        Assert.False(Directory.Exists(folder.File("out")));
    }

    /// <summary>
    /// The vertex count sets the limits for the rest. With 3 vertices, uv needs 3 entries, the
    /// indices run from 0 to 2, so 3 is refused, and the number of indices must be a multiple of 3.
    /// </summary>
    [Theory]
    [InlineData("""{ "vertices": [] }""", "lists no vertex")]
    [InlineData("""{ "vertices": [[0, 0, 0], [1, 0]] }""", "an array of 3 numbers")]
    [InlineData("""{ "vertices": [[0, 0, 0], [1, 0, 0], [1, 0, 1]], "uv": [[0, 0]] }""", "one entry for each of the 3 vertices")]
    [InlineData("""{ "vertices": [[0, 0, 0], [1, 0, 0], [1, 0, 1]], "triangles": [0, 1, 3] }""", "indices below 3")]
    [InlineData("""{ "vertices": [[0, 0, 0], [1, 0, 0], [1, 0, 1]], "triangles": [0, 1] }""", "whole triangles")]
    public void Broken_meshes_are_named_with_what_is_wrong(string source, string error)
    {
        using var folder = new TempFolder("mesh");
        Write(folder, "assets/art/ground/plane.mesh.json", source);

        var report = Packer.Run(new PackOptions { Source = folder.Path, PackageOutput = folder.File("out") });

        Assert.Contains(report.Errors, e => e.StartsWith("assets/art/ground/plane.mesh.json:") && e.Contains(error));
    }

    /// <summary>
    /// A valid atlas with one sprite, "dot", packed beside each broken animation file, so that
    /// references to the atlas "fx" resolve and the error comes from the file under test.
    /// </summary>
    private const string Atlas = """{ "sprites": [ { "name": "dot", "size": [8, 8], "layers": [ { "shape": "ellipse" } ] } ] }""";

    /// <summary>
    /// Several cases turn on order or shape. The bone "body" exists but is listed after its child
    /// "arm", and parents must come first. The rotate keys go from time 1 back to 0.5. The
    /// translate key gives a time and one number where two are needed. A slot may show only
    /// attachments listed under its own name, and a state's "next" must name a state of the same
    /// controller.
    /// </summary>
    [Theory]
    [InlineData("hero.skeleton.json", """{ "atlas": "fx", "bones": [ { "name": "arm", "parent": "body" }, { "name": "body" } ] }""", "\"body\", which is not a bone listed before it")]
    [InlineData("hero.skeleton.json", """{ "atlas": "fx", "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachment": "a" } ], "attachments": { "s": { "a": { "sprite": "missing" } } } }""", "no asset 'data/ui/atlas_tp/fx/missing' is packed")]
    [InlineData("hero.skeleton.json", """{ "atlas": "fx", "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachment": "b" } ], "attachments": { "s": { "a": { "sprite": "dot" } } } }""", "shows \"b\", which is not one of its attachments")]
    [InlineData("hero.skeleton.json", """{ "atlas": "fx", "bones": [ { "name": "root" } ], "animations": { "spin": { "bones": { "root": { "rotate": [[1, 0], [0.5, 90]] } } } } }""", "key times must not go back")]
    [InlineData("hero.skeleton.json", """{ "atlas": "fx", "bones": [ { "name": "root" } ], "animations": { "spin": { "bones": { "root": { "translate": [[0, 1]] } } } } }""", "a key is [time, 2 numbers]")]
    [InlineData("tap.anim.json", """{ "curves": [ { "property": "shininess", "keys": [[0, 1]] } ] }""", "a clip cannot animate \"shininess\"")]
    [InlineData("tap.anim.json", """{ "curves": [ { "property": "color.a", "keys": [[-1, 1]] } ] }""", "a key's time must be a number of seconds from 0")]
    [InlineData("tap.anim.json", """{ "wrapMode": "bounce" }""", "\"bounce\" is not a wrap mode")]
    [InlineData("tap.anim.json", """{ "events": [ { "time": 0.5 } ] }""", "\"function\" is missing")]
    [InlineData("door.controller.json", """{ "states": [ { "name": "open", "next": "shut" } ] }""", "goes on to \"shut\", which is not a state")]
    [InlineData("door.controller.json", """{ "states": [ { "name": "open", "clip": "art/nothing" } ] }""", "no asset 'art/nothing' is packed")]
    public void Broken_skeletons_clips_and_controllers_are_named_with_what_is_wrong(string file, string source, string error)
    {
        using var folder = new TempFolder("animation");
        Write(folder, "assets/data/ui/atlas_tp/fx/sprites.json", Atlas);
        Write(folder, "assets/art/effect/" + file, source);

        var report = Packer.Run(new PackOptions { Source = folder.Path, PackageOutput = folder.File("out") });

        Assert.Contains(report.Errors, e => e.StartsWith("assets/art/effect/" + file + ":") && e.Contains(error));
    }

    [Fact]
    public void Unknown_fields_of_known_types_warn_and_fail_a_strict_pack()
    {
        using var source = new TempFolder("fields");
        using var output = new TempFolder("fields-out");
        // "depth" is a real camera field and "fieldOfVue" a misspelling. The same source is packed
        // twice: it passes with a warning by default, and fails when Strict is set.
        Write(source, "assets/cam.prefab.json", """{ "name": "Cam", "transform": { "position": [1, 2, 3] }, "components": [ { "type": "Engine.Camera", "fields": { "depth": 2, "fieldOfVue": 50 } } ] }""");

        var lenient = Packer.Run(new PackOptions { Source = source.Path, PackageOutput = output.File("a") });
        var strict = Packer.Run(new PackOptions { Source = source.Path, PackageOutput = output.File("b"), Strict = true });

        Assert.True(lenient.Ok);
        Assert.Contains(lenient.Warnings, w => w.Contains("no saved field \"fieldOfVue\""));
        Assert.False(strict.Ok);
    }

    /// <summary>
    /// Sprites share one bundle per atlas, and sounds, voices and videos one bundle per kind, while
    /// each music track, scene and panel gets its own. Only some of the names end in .abpack.
    /// </summary>
    [Theory]
    [InlineData("data/ui/atlas_tp/common/btn", "data_ui_atlas_tp_common.abpack")]
    [InlineData("data/sound/click", "sound")]
    [InlineData("data/voice/hello", "voice")]
    [InlineData("data/music/main", "music_main")]
    [InlineData("data/video/cg1", "video")]
    [InlineData("scene/city", "scene_city")]
    [InlineData("data/ui/panel/version/versionpanel", "data_ui_panel_version_versionpanel.abpack")]
    public void Assets_go_to_the_bundles_the_loaders_open(string key, string bundle) => Assert.Equal(bundle, BundleRules.For(key));

    /// <summary>
    /// Slashes become underscores and letters become lower case, so scripts from nested folders can
    /// lie side by side in one folder.
    /// </summary>
    [Theory]
    [InlineData("Game/Component/Hero", "game_component_hero")]
    [InlineData("main", "main")]
    public void Script_names_are_flattened(string path, string flat) => Assert.Equal(flat, VersionBuilder.FlatScriptName(path));

    [Fact]
    public void Trimming_records_the_cut_margins_as_padding_and_keeps_the_centre()
    {
        var pixels = new PixelBuffer(10, 8);
        // Fills columns 3 to 6 and rows 5 to 6 of a 10 by 8 image, which leaves a 4 by 2 block
        // once the transparent margins are gone.
        for (int y = 5; y < 7; y++)
        {
            for (int x = 3; x < 7; x++)
                pixels.SetPixel(x, y, new Color32(255, 0, 0, 255));
        }

        var trimmed = TrimmedSprite.Trim("s", pixels, new Vector4(4, 4, 4, 4));

        Assert.Equal((4, 2), (trimmed.Pixels.Width, trimmed.Pixels.Height));
        // The margins are 3 columns before and 10 - 7 = 3 after, 5 rows before and 8 - 7 = 1
        // after.
        Assert.Equal(new Vector4(3, 5, 3, 1), trimmed.Padding);
        // Each border is 4 less the margin cut on its side, but not below zero: 4 - 3 = 1, 4 - 5
        // becomes 0, 4 - 3 = 1, 4 - 1 = 3.
        Assert.Equal(new Vector4(1, 0, 1, 3), trimmed.Border);
        // The pivot is the old centre (5, 4) measured from the trimmed corner (3, 5) in units of
        // the trimmed size, which gives (0.5, -0.5). A pivot outside 0 to 1 is therefore valid: it
        // keeps the sprite in its place.
        Assert.Equal(new Vector2((5f - 3f) / 4f, (4f - 5f) / 2f), trimmed.Pivot);
    }

    [Fact]
    public void Max_rects_placements_never_overlap_and_stay_inside()
    {
        // The fixed seed repeats the same sizes on each run, so a failure can be reproduced.
        var random = new Random(99);
        for (int round = 0; round < 40; round++)
        {
            var packer = new MaxRectsPacker(256, 256);
            var placed = new List<MaxRectsPacker.Area>();
            for (int i = 0; i < 60; i++)
            {
                // Insert returns null when no free space fits. Sides run from 4 to 69, as Next
                // excludes its upper bound, and 60 such areas cover more than the 256 by 256 page
                // on average, so full pages are exercised too.
                if (packer.Insert(random.Next(4, 70), random.Next(4, 70)) is { } area)
                    placed.Add(area);
            }
            Assert.NotEmpty(placed);
            for (int i = 0; i < placed.Count; i++)
            {
                Assert.True(placed[i].X >= 0 && placed[i].Y >= 0 && placed[i].Right <= 256 && placed[i].Bottom <= 256);
                for (int j = i + 1; j < placed.Count; j++)
                    Assert.False(placed[i].Overlaps(placed[j]));
            }
        }
    }

    /// <summary>
    /// Each semitone multiplies the frequency by the twelfth root of 2, counted from A4 at 440. C4
    /// lies nine semitones below, 440 / 2^(9/12) = 261.63, and A5 twelve above, exactly double. The
    /// cases cover both sharps and flats, compared to two decimals.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A5", 880.0)]
    [InlineData("C4", 261.63)]
    [InlineData("C#4", 277.18)]
    [InlineData("Eb4", 311.13)]
    public void Note_names_are_equal_tempered(string note, double hertz) =>
        Assert.Equal(hertz, Synth.Frequency(JsonDocument.Parse($"\"{note}\"").RootElement), 2);
}
