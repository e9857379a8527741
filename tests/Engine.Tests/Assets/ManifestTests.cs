/*
 * Checks how AssetBundleManifest is built from entries, how it answers dependency queries, and how
 * it and AssetBundleMap come back from a bundle. Bad data is handled in two ways: TryCreate
 * returns false with an error text, while a stored manifest with a cycle still loads but behaves
 * as empty and logs the reason. Only the tests that load bundles open an EngineScope; the others
 * work on the manifest alone.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class ManifestTests
{
    /// <summary>
    /// Derives the content code and size from the length of the name, so "a" gets "C0DE1" and 10
    /// and a test can predict both.
    /// </summary>
    private static AssetBundleManifest Create(params (string Name, string[] Deps)[] bundles)
    {
        // Arguments are evaluated from left to right, so error is already set when it is passed on
        // as the failure message.
        Assert.True(AssetBundleManifest.TryCreate(bundles.Select(b => new AssetBundleManifest.Entry(b.Name, b.Deps, "C0DE" + b.Name.Length, b.Name.Length * 10)),
            out var manifest, out string error), error);
        return manifest;
    }

    [Fact]
    public void All_dependencies_are_transitive_each_after_what_it_needs_in_name_order()
    {
        var manifest = Create(("a", new[] { "c", "b" }), ("b", new[] { "c", "d" }), ("c", new[] { "d" }), ("d", Array.Empty<string>()), ("e", new[] { "a" }));

        Assert.Equal(new[] { "b", "c" }, manifest.GetDirectDependencies("a"));
        // Dependencies are visited in name order and each is listed after its own: a visits b
        // first, b needs c, and c needs d, which gives d, c, b. The declared order "c", "b" has no
        // influence.
        Assert.Equal(new[] { "d", "c", "b" }, manifest.GetAllDependencies("a"));
        Assert.Equal(new[] { "d", "c", "b", "a" }, manifest.GetAllDependencies("e"));
        Assert.Empty(manifest.GetAllDependencies("d"));
        // An unknown name gives an empty list, not an exception.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, manifest.GetAllAssetBundles());
        Assert.Equal(("C0DE1", 10L), (manifest.GetContentCode("a"), manifest.GetSize("a")));
    }

    /// <summary>
    /// The first row forms the ring a, b, c, a. In the second the empty third name leaves a single
    /// bundle that lists itself, which is accepted.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "c", "a")]
    [InlineData("a", "a", "", "")]
    public void Cycles_are_refused_with_the_cycle_named(string first, string second, string third, string back)
    {
        var entries = new List<AssetBundleManifest.Entry>
        {
            new(first, new[] { second }, "", 0),
        };
        if (third.Length > 0)
        {
            entries.Add(new(second, new[] { third }, "", 0));
            entries.Add(new(third, new[] { back }, "", 0));
        }

        bool created = AssetBundleManifest.TryCreate(entries, out _, out string error);

        if (third.Length == 0)
        {
            Assert.True(created, "a bundle referring to itself is not a dependency");
            return;
        }
        Assert.False(created);
        Assert.Equal("dependency cycle a -> b -> c -> a", error);
    }

    [Fact]
    public void Unknown_dependencies_and_repeated_names_are_refused()
    {
        Assert.False(AssetBundleManifest.TryCreate(new[] { new AssetBundleManifest.Entry("a", new[] { "zz" }, "", 0) }, out _, out string unknown));
        Assert.Contains("'zz'", unknown);
        // A repeated name is refused even when neither entry has dependencies.
        Assert.False(AssetBundleManifest.TryCreate(new[] { new AssetBundleManifest.Entry("a", Array.Empty<string>(), "", 0), new AssetBundleManifest.Entry("a", Array.Empty<string>(), "", 0) }, out _, out _));
    }

    [Fact]
    public void The_manifest_and_the_map_round_trip_through_their_bundles()
    {
        using var engine = new EngineScope();
        var manifest = Create(("x.abpack", new[] { "y.abpack" }), ("y.abpack", Array.Empty<string>()));
        var writer = new BundleWriter(AssetBundleManifest.BundleName);
        writer.AddData("assets/" + AssetBundleManifest.AssetName, manifest);
        var map = new AssetBundleMap { path = new[] { "data/ui/x" }, bundleName = new[] { "x.abpack" } };
        var mapWriter = new BundleWriter(AssetBundleMap.BundleName);
        mapWriter.AddData("assets/" + AssetBundleMap.AssetName, map);

        var loaded = AssetBundle.LoadFromMemory(writer.ToArray())!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        var loadedMap = AssetBundle.LoadFromMemory(mapWriter.ToArray())!.LoadAsset<AssetBundleMap>("assetbundlemap")!;

        Assert.Equal(new[] { "y.abpack" }, loaded.GetAllDependencies("x.abpack"));
        Assert.Equal(("data/ui/x", "x.abpack"), (loadedMap.path.Single(), loadedMap.bundleName.Single()));
    }

    [Fact]
    public void A_stored_manifest_with_a_cycle_or_broken_tables_is_treated_as_empty()
    {
        using var engine = new EngineScope();
        // Writes the stored form by hand, because Create would fail on this cycle. Bundle i owns
        // the part of m_Dependencies from its own start up to the next one, so two bundles need
        // three starts: a has positions 0 to 1, holding index 1 (b), and b has 1 to 2, holding
        // index 0 (a).
        var record = SerializedValue.FromRecord(new[]
        {
            new SerializedField("m_Bundles", Strings("a", "b")),
            new SerializedField("m_ContentCodes", Strings("", "")),
            new SerializedField("m_Sizes", SerializedValue.FromArray(new[] { SerializedValue.FromInt(1), SerializedValue.FromInt(2) })),
            new SerializedField("m_DependencyStarts", Ints(0, 1, 2)),
            new SerializedField("m_Dependencies", Ints(1, 0)),
        });
        var writer = new BundleWriter("bundle");
        writer.AddData("assets/AssetBundleManifest", typeof(AssetBundleManifest).FullName!, record);

        // The asset was stored as "AssetBundleManifest", so this lookup also relies on names being
        // matched without regard to case.
        var manifest = AssetBundle.LoadFromMemory(writer.ToArray())!.LoadAsset<AssetBundleManifest>("assetbundlemanifest")!;

        // The load still returns an object, but the tables are dropped as a whole, so even the
        // bundle names are gone.
        Assert.Empty(manifest.GetAllAssetBundles());
        Assert.Empty(manifest.GetAllDependencies("a"));
        Assert.Contains(engine.Logs.Entries, e => e.Message.Contains("dependency cycle"));
    }

    private static SerializedValue Strings(params string[] values) => SerializedValue.FromArray(values.Select(SerializedValue.FromString));

    private static SerializedValue Ints(params int[] values) => SerializedValue.FromArray(values.Select(v => SerializedValue.FromInt(v)));
}
