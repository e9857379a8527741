/*
 * Writes the atlas fixtures that tests load: AtlasBundle adds a bundle with its page texture and
 * KAtlas prefab, and AtlasConfig adds the list that maps sprites to atlases and paddings.
 * AtlasBundle builds a live KAtlas from small in-memory objects, while a dictionary links each of
 * them to the asset written in the bundle. The prefab capture looks the live objects up there, so
 * the dictionary must be filled before it runs. Both methods extend TestPackage and return one, so
 * calls can be chained.
 */
using System.Numerics;
using Engine;
using Kelvo.Load;
using Kelvo.Tests.Load;

namespace Kelvo.Tests.UI;

/// <summary>Atlas bundles as the packer lays them out (sprites, a normal and a blurred material, the KAtlas object) and their configuration.</summary>
public static class AtlasPackage
{
    public const string BLUR = "_Blur";

    /// <summary>An atlas "data_ui_atlas_tp_{name}.abpack" with 4 x 4 sprites of those names.</summary>
    public static TestPackage AtlasBundle(this TestPackage package, string name, params string[] sprites)
    {
        string folder = "assets/data/ui/atlas_tp/" + name;
        var writer = new BundleWriter("data_ui_atlas_tp_" + name + ".abpack");
        // Sprites lie side by side, the third at x = 8; Max keeps the page 4 pixels wide when
        // there are none.
        uint page = writer.AddTexture(folder + "/" + name + "_page.png", PngFile.Encode(new PixelBuffer(4 * Math.Max(1, sprites.Length), 4)));
        var references = new Dictionary<EngineObject, AssetReference>();
        var root = new SceneObject(name);
        var atlas = root.AddComponent<KAtlas>();
        atlas.sprites = sprites.Select((sprite, i) =>
        {
            uint id = writer.AddSprite(folder + "/" + sprite + ".png", writer.Reference(page), new Rect(4 * i, 0, 4, 4), new Vector2(0.5f, 0.5f));
            var standIn = Sprite.Create(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), name: sprite);
            references[standIn] = writer.Reference(id);
            return standIn;
        }).ToArray();
        atlas.material = Material(writer, folder + "/" + name + "_mat.mat", page, references, blur: false);
        atlas.blurMaterial = Material(writer, folder + "/" + name + "_blur.mat", page, references, blur: true);
        writer.AddTemplate(folder + ".prefab", ObjectTreeCapture.Capture(new[] { root }, o => references.TryGetValue(o, out var r) ? r : null));
        // The live tree was needed just for the capture.
        EngineObject.DestroyImmediate(root);
        return package.Bundle(writer, new[] { "data/ui/atlas_tp/" + name });
    }

    /// <summary>The configuration "data/ui/atlasconfig": each atlas with its sprites' paddings, in order.</summary>
    public static TestPackage AtlasConfig(this TestPackage package, params (string Atlas, (string Sprite, Vector4 Padding)[] Sprites)[] atlases)
    {
        // List order matters: when two atlases name the same sprite, the later one wins.
        var config = new AtlasConfig
        {
            atlasList = atlases.Select(a => new AtlasItem
            {
                name = a.Atlas,
                paddingList = a.Sprites.Select(s => new PaddingItem { name = s.Sprite, padding = s.Padding }).ToList(),
            }).ToList(),
        };
        return package.Data("data_ui_atlasconfig.abpack", "data/ui/atlasconfig", config);
    }

    public static (string, Vector4)[] Unpadded(params string[] sprites) => sprites.Select(s => (s, Vector4.Zero)).ToArray();

    private static Material Material(BundleWriter writer, string path, uint page, Dictionary<EngineObject, AssetReference> references, bool blur)
    {
        var standIn = new Texture2D(1, 1);
        var material = new Material(Shader.Default) { Name = path, MainTexture = standIn };
        if (blur)
            material.SetFloat(BLUR, 1f);
        // The texture is matched by identity, so the material is written with a reference to the
        // atlas page.
        uint id = writer.AddMaterial(path, material, t => t == standIn ? writer.Reference(page) : null);
        // This second material is the dictionary key that the KAtlas field holds until the
        // capture.
        var reference = new Material(Shader.Default) { Name = path };
        references[reference] = writer.Reference(id);
        return reference;
    }
}
