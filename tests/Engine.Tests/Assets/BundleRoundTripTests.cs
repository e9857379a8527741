/*
 * Writes assets into a bundle with BundleWriter, loads the bytes back through
 * AssetBundle.LoadFromMemory and compares the loaded objects with what went in. Nothing touches
 * the disk. Assets that point at others need an order: the target is added first, its id is turned
 * into a reference by the writer, and that reference is stored in the dependent asset. Several
 * tests share the bundle made by TestAssets.MixedBundle, so a change to its contents affects their
 * expected values.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class BundleRoundTripTests : IDisposable
{
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void Texture_keeps_its_pixels_size_and_sampling()
    {
        var writer = new BundleWriter("tex.abpack");
        writer.AddTexture("assets/art/Grid.png", TestAssets.Png(5, 3), FilterMode.Point, TextureWrapMode.Repeat);
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;

        // The path was written as "Grid.png" and is asked for in lower case, while the loaded name
        // keeps its capital.
        var texture = bundle.LoadAsset<Texture2D>("grid")!;

        Assert.Equal((5, 3), (texture.Width, texture.Height));
        // TestAssets.Png colours a pixel (x*10, y*10, 200) counted from the bottom, so (4, 2) must
        // read (40, 20, 200). A vertical flip would swap rows and give 0 for green.
        Assert.Equal(new Color32(40, 20, 200, 255), texture.GetPixel(4, 2));
        Assert.Equal(new Color32(0, 0, 200, 255), texture.GetPixel(0, 0));
        Assert.Equal((FilterMode.Point, TextureWrapMode.Repeat), (texture.FilterMode, texture.WrapMode));
        Assert.Equal("Grid", texture.Name);
    }

    [Fact]
    public void Sprite_refers_to_the_texture_loaded_from_the_same_bundle()
    {
        var writer = new BundleWriter("sprites.abpack");
        uint texture = writer.AddTexture("assets/art/atlas.png", TestAssets.Png(8, 8));
        writer.AddSprite("assets/art/Button.png", writer.Reference(texture), new Rect(2, 1, 4, 5), new Vector2(0.25f, 0.5f), 50f, new Vector4(1, 2, 1, 2));
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;

        var sprite = bundle.LoadAsset<Sprite>("BUTTON")!;

        // Identity, not equality: the sprite and a direct load must share one texture object.
        Assert.Same(bundle.LoadAsset<Texture2D>("atlas"), sprite.Texture);
        Assert.Equal(new Rect(2, 1, 4, 5), sprite.Rect);
        // The pivot goes in as a fraction of the rectangle and comes out in pixels: 0.25 * 4 = 1
        // and 0.5 * 5 = 2.5.
        Assert.Equal(new Vector2(1f, 2.5f), sprite.Pivot);
        Assert.Equal(50f, sprite.PixelsPerUnit);
        Assert.Equal(new Vector4(1, 2, 1, 2), sprite.Border);
        Assert.Equal("Button", sprite.Name);
    }

    [Fact]
    public void Material_keeps_shader_name_queue_and_properties()
    {
        var writer = new BundleWriter("mat.abpack");
        uint textureId = writer.AddTexture("assets/art/ground.png", TestAssets.Png(2, 2));
        var texture = new Texture2D(2, 2);
        var material = new Material(new Shader(Shader.DefaultName)) { RenderQueue = 2500 };
        material.SetFloat("_Blur", 1.5f);
        material.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        material.SetColor("_Color", new Color(0.5f, 0.25f, 1f, 0.75f));
        material.MainTexture = texture;
        // The material holds a live texture, which the callback maps to the one already in the
        // bundle. The live texture's own pixels are never written; null is returned for any
        // texture it does not know.
        writer.AddMaterial("assets/art/mat_ground.mat", material, t => t == texture ? writer.Reference(textureId) : null);
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;

        var loaded = bundle.LoadAsset<Material>("mat_ground")!;

        Assert.Equal(Shader.DefaultName, loaded.Shader.Name);
        Assert.Equal(2500, loaded.RenderQueue);
        Assert.Equal(1.5f, loaded.GetFloat("_Blur"));
        Assert.Equal(new Vector4(1, 2, 3, 4), loaded.GetVector("_Offset"));
        // Written as "_Color" and read through the Color property, so both must name the same
        // value.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.75f), loaded.Color);
        Assert.Same(bundle.LoadAsset<Texture2D>("ground"), loaded.MainTexture);
    }

    [Fact]
    public void Mesh_keeps_its_vertices_uvs_colours_and_triangles()
    {
        var bundle = AssetBundle.LoadFromMemory(TestAssets.MixedBundle())!;

        var mesh = bundle.LoadAsset<Mesh>("quad")!;
        var quad = TestAssets.Quad();

        Assert.Equal(quad.Vertices, mesh.Vertices);
        Assert.Equal(quad.Uv, mesh.Uv);
        Assert.Equal(quad.Colors32, mesh.Colors32);
        Assert.Equal(quad.Triangles, mesh.Triangles);
        // The quad's corners span 0 to 1 in x and z at height 0, which puts the centre of the
        // bounds at (0.5, 0, 0.5).
        Assert.Equal((new Vector3(0.5f, 0, 0.5f), "Quad"), (mesh.Bounds.Center, mesh.Name));
    }

    [Fact]
    public void Text_audio_video_and_variants_keep_their_data()
    {
        var bundle = AssetBundle.LoadFromMemory(TestAssets.MixedBundle())!;

        Assert.Equal("hello bundle", bundle.LoadAsset<TextAsset>("notes")!.Text);
        var clip = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal(("Click", 1, 8000, AudioClipFormat.Wav), (clip.Name, clip.Channels, clip.Frequency, clip.Format));
        // The sound holds 0.25 * 8000 = 2000 mono samples, and its length follows from samples
        // over frequency.
        Assert.Equal(0.25f, clip.Length, 3);
        var video = bundle.LoadAsset<VideoClip>("assets/data/video/intro.mp4")!;
        Assert.Equal((2, 4, 3, 10.0), (video.FrameCount, video.Width, video.Height, video.FrameRate));
        // Two frames at 10 per second last 0.2 s. Frame indexes start at 0, so decoding frame 1
        // below reaches the last one.
        Assert.Equal(0.2, video.Length, 6);
        Assert.NotNull(video.DecodeFrame(1, out _));
        Assert.NotNull(bundle.LoadAsset<ShaderVariantCollection>("all"));
    }

    [Fact]
    public void Data_asset_keeps_fields_and_asset_references()
    {
        var writer = new BundleWriter("settings.abpack");
        uint picture = writer.AddTexture("assets/art/picture.png", TestAssets.Png(2, 2));
        // Covers the harder shapes in one object: non-ASCII text, a list of records, a list inside
        // a record and a record nested in its own type.
        var settings = new TestSettings
        {
            title = "城市",
            level = 7,
            records = { new TestRecord { label = "a", points = { new Vector2(1, 2) }, inner = new TestRecord { label = "deep" } } },
        };
        var pictureStandIn = new Texture2D(1, 1);
        settings.picture = pictureStandIn;
        // The callback works as for materials: it swaps a live object for a bundle reference, so
        // the loaded picture is the bundle's 2 x 2 texture and not the 1 x 1 object set here.
        writer.AddData("assets/data/settings.asset", settings, o => o == pictureStandIn ? writer.Reference(picture) : null);
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;

        var loaded = bundle.LoadAsset<TestSettings>("settings")!;

        Assert.Equal(("城市", 7), (loaded.title, loaded.level));
        Assert.Equal("deep", loaded.records.Single().inner!.label);
        Assert.Equal(new Vector2(1, 2), loaded.records[0].points.Single());
        Assert.Same(bundle.LoadAsset<Texture2D>("picture"), loaded.picture);
        Assert.True(loaded.afterLoadRan);
    }

    [Fact]
    public void Lookup_is_by_short_name_or_full_path_in_any_case_with_assignable_type_filter()
    {
        var bundle = AssetBundle.LoadFromMemory(TestAssets.MixedBundle())!;

        Assert.NotNull(bundle.LoadAsset("ASSETS/ART/STONE.PNG", typeof(Texture2D)));
        // Asking by a base type finds the same object, since the filter accepts any type the asset
        // can be assigned to.
        Assert.Same(bundle.LoadAsset("stone", typeof(Texture)), bundle.LoadAsset("Stone", typeof(EngineObject)));
        // The name exists but belongs to a texture. The sprite is called StoneSprite, and a
        // partial name does not match.
        Assert.Null(bundle.LoadAsset("stone", typeof(Sprite)));
        Assert.Null(bundle.LoadAsset("nothing", typeof(EngineObject)));
        Assert.Single(bundle.LoadAllAssets<Sprite>());
        // One for each Add call in MixedBundle: texture, sprite, text, audio, video, shader
        // variants and mesh.
        Assert.Equal(7, bundle.LoadAllAssets(typeof(EngineObject)).Length);
        Assert.True(bundle.Contains("click"));
        // Lookups ignore case, but the listed path keeps the case it was written with.
        Assert.Contains("assets/sound/Click.wav", bundle.GetAllAssetNames());
    }
}
