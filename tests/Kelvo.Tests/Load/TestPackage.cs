/*
 * Builds a temporary package on disk for load tests. The content methods put a bundle together in
 * memory with a BundleWriter and hand it to Add, which records its bytes, its dependencies and its
 * asset map entries, and they return the same object so that calls can be chained. Only the empty
 * bundle folder exists until Build, which derives the manifest and the map from what was collected
 * and then writes the files. Build therefore comes after the last content call, and Dispose after
 * the last use of the folder.
 */
using System.Numerics;
using System.Security.Cryptography;
using Engine;
using Kelvo.Load;
using TestSupport;

namespace Kelvo.Tests.Load;

/// <summary>
/// An installed package made of real bundle files: template bundles with their dependencies, the
/// manifest "bundle" and the asset map "assetbundlemap", written under "bundle/" of a temp folder.
/// </summary>
public sealed class TestPackage : IDisposable
{
    private readonly TempFolder m_Folder = new("package");
    /// <summary>
    /// Has the same keys as m_Files, because Add writes both together; Build relies on this when it
    /// indexes by file name without checking.
    /// </summary>
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    /// <summary>
    /// A list rather than a dictionary, so insertion order and repeated paths are kept.
    /// </summary>
    private readonly List<(string Path, string Bundle)> m_Map = new();

    public TestPackage()
    {
        // File.WriteAllBytes does not create missing folders, so Build needs this one to exist.
        Directory.CreateDirectory(BundleFolder);
    }

    public string Root => m_Folder.Path;

    public string BundleFolder => Path.Combine(m_Folder.Path, "bundle");

    /// <summary>A bundle holding one template per asset path (the template is named after the path's last part).</summary>
    public TestPackage Templates(string bundle, string[] assetPaths, params string[] dependencies)
    {
        var writer = new BundleWriter(bundle);
        // For "data/ui/panel" the object is named "panel" and stored as
        // "assets/data/ui/panel.prefab". Without a slash LastIndexOf gives -1, so the slice starts
        // at 0 and the whole path is the name.
        foreach (string path in assetPaths)
            writer.AddTemplate("assets/" + path + ".prefab", Capture(new SceneObject(path[(path.LastIndexOf('/') + 1)..])));
        return Add(writer, assetPaths, dependencies);
    }

    public TestPackage Template(string bundle, string assetPath, params string[] dependencies) => Templates(bundle, new[] { assetPath }, dependencies);

    /// <summary>A bundle with a sprite "star" that other templates can point at.</summary>
    public TestPackage Sprites(string bundle, out AssetReference star)
    {
        var writer = new BundleWriter(bundle);
        uint texture = writer.AddTexture("assets/art/" + bundle + ".png", Png());
        uint sprite = writer.AddSprite("assets/art/star.png", writer.Reference(texture), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        // The caller passes this reference to TemplateWithSprite, with this bundle's name as the
        // dependency.
        star = writer.Reference(sprite);
        // No asset path is mapped, so the sprite is reached through the reference and not through
        // the map.
        return Add(writer, Array.Empty<string>(), Array.Empty<string>());
    }

    /// <summary>A template whose <see cref="SpriteHolder"/> points at a sprite of another bundle.</summary>
    public TestPackage TemplateWithSprite(string bundle, string assetPath, AssetReference sprite, string dependency)
    {
        var root = new SceneObject(assetPath[(assetPath.LastIndexOf('/') + 1)..]);
        var holder = root.AddComponent<SpriteHolder>();
        // A live sprite must sit in the field for the capture to meet it; the callback below then
        // replaces it with the reference into the other bundle.
        var standIn = Sprite.Create(new Texture2D(2, 2));
        holder.sprite = standIn;
        var writer = new BundleWriter(bundle);
        writer.AddTemplate("assets/" + assetPath + ".prefab", ObjectTreeCapture.Capture(new[] { root }, o => o == standIn ? sprite : null));
        // The capture reads the live tree, so the object can be destroyed only after it.
        EngineObject.DestroyImmediate(root);
        return Add(writer, new[] { assetPath }, new[] { dependency });
    }

    /// <summary>An atlas bundle "data_ui_atlas_tp_{name}.abpack" with its scene object and atlas component, mapped from "data/ui/atlas_tp/{name}".</summary>
    public TestPackage Atlas(string name)
    {
        // The name "main" gives the bundle "data_ui_atlas_tp_main.abpack", the sprite "main_icon"
        // and the map path "data/ui/atlas_tp/main".
        string bundle = "data_ui_atlas_tp_" + name + ".abpack";
        var writer = new BundleWriter(bundle);
        uint texture = writer.AddTexture("assets/data/ui/atlas_tp/" + name + ".png", Png());
        uint sprite = writer.AddSprite("assets/data/ui/atlas_tp/" + name + "_icon.png", writer.Reference(texture), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var root = new SceneObject(name);
        var atlas = root.AddComponent<KAtlas>();
        var standIn = Sprite.Create(new Texture2D(2, 2));
        standIn.Name = name + "_icon";
        atlas.sprites = new[] { standIn };
        // The reference comes from this same writer, so the atlas points inside its own bundle and
        // lists no dependency.
        writer.AddTemplate("assets/data/ui/atlas_tp/" + name + ".prefab", ObjectTreeCapture.Capture(new[] { root }, o => o == standIn ? writer.Reference(sprite) : null));
        EngineObject.DestroyImmediate(root);
        return Add(writer, new[] { "data/ui/atlas_tp/" + name }, Array.Empty<string>());
    }

    public TestPackage Scene(string sceneName)
    {
        // Only the bundle name is lowered: "Battle" gives "scene_battle", while the asset stays
        // "assets/scene/Battle.unity" and its root is "BattleRoot".
        var writer = new BundleWriter("scene_" + sceneName.ToLowerInvariant());
        var tree = Capture(new SceneObject(sceneName + "Root"));
        writer.AddScene("assets/scene/" + sceneName + ".unity", tree);
        return Add(writer, Array.Empty<string>(), Array.Empty<string>());
    }

    public TestPackage Audio(string bundle, params string[] clips)
    {
        var writer = new BundleWriter(bundle);
        foreach (string clip in clips)
            writer.AddAudio("assets/data/sound/" + clip + ".wav", Wav());
        // Clips get no map entries; a test that looks them up by path adds them with Map.
        return Add(writer, Array.Empty<string>(), Array.Empty<string>());
    }

    public TestPackage Video(string bundle, params string[] clips)
    {
        var writer = new BundleWriter(bundle);
        foreach (string clip in clips)
            writer.AddVideo("assets/data/video/" + clip + ".mp4", VideoClipFile.Write(2, 2, 10, new[] { Png(), Png() }));
        return Add(writer, Array.Empty<string>(), Array.Empty<string>());
    }

    public TestPackage Data(string bundle, string path, DataAsset asset)
    {
        var writer = new BundleWriter(bundle);
        writer.AddData("assets/" + path + ".asset", asset);
        return Add(writer, new[] { path }, Array.Empty<string>());
    }

    /// <summary>A bundle written by the caller, with the asset paths it maps and its dependencies.</summary>
    public TestPackage Bundle(BundleWriter writer, string[] assetPaths, params string[] dependencies) => Add(writer, assetPaths, dependencies);

    /// <summary>Maps an asset path to a bundle in the asset map.</summary>
    public TestPackage Map(string path, string bundle)
    {
        // The path is stored as given, whereas Add lowers its paths, so the caller chooses the
        // casing here.
        m_Map.Add((path, bundle));
        return this;
    }

    /// <summary>Writes the bundles, the manifest and the map.</summary>
    public TestPackage Build()
    {
        // Hash and length come from the same arrays that are written below, so the manifest agrees
        // with the files. The query is lazy and runs when TryCreate reads it.
        var entries = m_Files.Select(f => new AssetBundleManifest.Entry(f.Key, m_Dependencies[f.Key], Convert.ToHexString(MD5.HashData(f.Value)), f.Value.Length));
        // A refused manifest throws before any file is written, so a bad set of bundles fails
        // during test setup.
        if (!AssetBundleManifest.TryCreate(entries, out var manifest, out string error))
            throw new InvalidOperationException(error);
        var manifestWriter = new BundleWriter(AssetBundleManifest.BundleName);
        manifestWriter.AddData("assets/" + AssetBundleManifest.AssetName + ".asset", manifest);
        var mapWriter = new BundleWriter(AssetBundleMap.BundleName);
        // The two arrays are parallel: path[i] belongs to bundleName[i], which holds because both
        // are projected from one list.
        mapWriter.AddData("assets/" + AssetBundleMap.AssetName + ".asset", new AssetBundleMap
        {
            path = m_Map.Select(m => m.Path).ToArray(),
            bundleName = m_Map.Select(m => m.Bundle).ToArray(),
        });
        foreach (var (name, bytes) in m_Files)
            File.WriteAllBytes(Path.Combine(BundleFolder, name), bytes);
        // The manifest and the map bypass Add, so neither is listed as an entry in the manifest.
        File.WriteAllBytes(Path.Combine(BundleFolder, AssetBundleManifest.BundleName), manifestWriter.ToArray());
        File.WriteAllBytes(Path.Combine(BundleFolder, AssetBundleMap.BundleName), mapWriter.ToArray());
        return this;
    }

    public void Dispose() => m_Folder.Dispose();

    private TestPackage Add(BundleWriter writer, string[] assetPaths, string[] dependencies)
    {
        // Adding a bundle name again replaces its bytes and dependencies, but map entries from the
        // earlier call remain.
        m_Files[writer.BundleName] = writer.ToArray();
        m_Dependencies[writer.BundleName] = dependencies;
        // "data/UI/Panel" is mapped as "data/ui/panel", while the asset inside the bundle keeps
        // its casing.
        foreach (string path in assetPaths)
            m_Map.Add((path.ToLowerInvariant(), writer.BundleName));
        return this;
    }

    private static SerializedObjectTree Capture(SceneObject root)
    {
        // The callback resolves every outside object to null, so this suits only trees that refer
        // to nothing beyond themselves.
        var tree = ObjectTreeCapture.Capture(new[] { root }, _ => null);
        EngineObject.DestroyImmediate(root);
        return tree;
    }

    private static byte[] Png()
    {
        // The 2 by 2 size matches the sprite rectangles cut from this texture.
        var pixels = new PixelBuffer(2, 2);
        return PngFile.Encode(pixels);
    }

    private static byte[] Wav()
    {
        // A new array is all zeros, so the clip is silent.
        var samples = new short[800];
        return WavFile.Encode(samples, 1, 8000);
    }
}
