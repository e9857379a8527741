/*
 * Opens the demo's packed bundles with the engine's own loader and checks that what comes out
 * matches the sources. Each test gets its bundles through Open, which reads from the package
 * unless another root is given, and then loads assets by name. Many checks use Assert.Same: a
 * reference stored in one bundle must lead to the very object loaded from another, not to a copy.
 * Padding goes round the engine's typed loading and reads the atlas configuration as a raw record,
 * to give the atlas test an independent value.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Pack.Tests;

/// <summary>The engine reads back what the packer wrote for the demo.</summary>
[Collection(EngineCollection.Name)]
public sealed class PackedContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts its own engine
    /// scope, and Dispose ends it before the next begins.
    /// </summary>
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Throws with the bundle's name when loading gives null, so a missing bundle shows up here and
    /// not as a null reference later in the test.
    /// </summary>
    private static AssetBundle Open(string name, string? root = null) =>
        AssetBundle.LoadFromFile(Path.Combine(root ?? DemoPack.Package, "bundle", name)) ?? throw new InvalidOperationException(name + " did not open");

    [Fact]
    public void Manifest_and_map_describe_the_bundles()
    {
        var manifest = Open(AssetBundleManifest.BundleName).LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        var map = Open(AssetBundleMap.BundleName).LoadAsset<AssetBundleMap>(AssetBundleMap.AssetName)!;

        // The material's bundle needs its texture's bundle, and the panel's bundle needs the font.
        // The expected arrays are complete, so an extra dependency fails as well.
        Assert.Equal(new[] { "art_ground_tex_ground.abpack" }, manifest.GetAllDependencies("art_ground_mat_ground.abpack"));
        Assert.Equal(new[] { "font" }, manifest.GetDirectDependencies("data_ui_panel_version_versionpanel.abpack"));
        Assert.Contains("scene_city", manifest.GetAllAssetBundles());
        long size = new FileInfo(Path.Combine(DemoPack.Package, "bundle", "sound")).Length;
        Assert.Equal(size, manifest.GetSize("sound"));
        // path and bundleName are parallel lists, matched by index. ToDictionary throws on a
        // repeated path, so this line also proves that each asset path is mapped once.
        var pairs = map.path.Zip(map.bundleName).ToDictionary(p => p.First, p => p.Second);
        Assert.Equal("data_ui_panel_version_versionpanel.abpack", pairs["data/ui/panel/version/versionpanel"]);
        Assert.Equal("data_ui_atlas_tp_common.abpack", pairs["data/ui/atlas_tp/common"]);
        Assert.Equal("data_ui_atlasconfig.abpack", pairs["data/ui/atlasconfig"]);
        Assert.All(map.path, p => Assert.Equal(p.ToLowerInvariant(), p));
    }

    [Fact]
    public void A_panel_loads_with_its_named_widgets_in_rect_transforms()
    {
        // The asset is looked up in lower case, while the object inside keeps the casing of its
        // source, VersionPanel.
        var panel = Open("data_ui_panel_version_versionpanel.abpack").LoadAsset<SceneObject>("versionpanel")!;

        Assert.Equal("VersionPanel", panel.Name);
        var progress = panel.Transform.Find("LoadingNode/ImgProgressBg/ImgProgress");
        Assert.IsType<RectTransform>(progress);
        Assert.Equal(new Vector2(520, 26), ((RectTransform)progress!).SizeDelta);
        Assert.NotNull(panel.Transform.Find("ButtonBar/BtnFix/Txt"));
        var hierarchy = panel.GetComponent<Kelvo.Hierarchy.NodeHierarchy>()!;
        // The hierarchy's widget must be the same scene object that walking the transforms finds,
        // so the exported reference points into this loaded panel.
        Assert.Same(panel.Transform.Find("LoadingNode")!.SceneObject, hierarchy.GetWidget("LoadingNode"));
        Assert.Contains(hierarchy.widgets, w => w.name == "TxtTip");
    }

    [Fact]
    public void The_material_refers_to_its_texture_in_the_bundle_it_depends_on()
    {
        var texture = Open("art_ground_tex_ground.abpack").LoadAsset<Texture2D>("tex_ground")!;
        var material = Open("art_ground_mat_ground.abpack").LoadAsset<Material>("mat_ground")!;

        Assert.Same(texture, material.MainTexture);
        Assert.Equal(TextureWrapMode.Repeat, texture.WrapMode);
        Assert.Equal(2000, material.RenderQueue);
    }

    /// <summary>
    /// Both names come from the asset path: slashes become underscores for the bundle, and the part
    /// after the last slash is the asset. For example, art/marchline/tex_marchline is opened as
    /// art_marchline_tex_marchline.abpack and loaded as tex_marchline.
    /// </summary>
    [Theory]
    [InlineData("art/cityrouteline/mat_cityrouteline", "art/cityrouteline/tex_cityrouteline")]
    [InlineData("art/manorline/mat_manorline_blue", "art/manorline/tex_manorline")]
    [InlineData("art/marchline/mat_marchline", "art/marchline/tex_marchline")]
    public void Map_line_materials_draw_transparent_with_textures_that_repeat(string materialPath, string texturePath)
    {
        var texture = Open(texturePath.Replace('/', '_') + ".abpack").LoadAsset<Texture2D>(texturePath[(texturePath.LastIndexOf('/') + 1)..])!;
        var material = Open(materialPath.Replace('/', '_') + ".abpack").LoadAsset<Material>(materialPath[(materialPath.LastIndexOf('/') + 1)..])!;

        Assert.Same(texture, material.MainTexture);
        Assert.Equal(TextureWrapMode.Repeat, texture.WrapMode);
        Assert.Equal("Unlit/Transparent", material.Shader.Name);
    }

    [Fact]
    public void Atlas_sprites_are_trimmed_into_one_page_with_borders_kept()
    {
        var atlas = Open("data_ui_atlas_tp_common.abpack");
        var page = atlas.LoadAsset<Texture2D>("common_page")!;
        var sprites = atlas.LoadAllAssets<Sprite>();

        Assert.True(sprites.Length >= 10);
        Assert.All(sprites, s => Assert.Same(page, s.Texture));
        var button = sprites.Single(s => s.Name == "btn_blue");
        // Padding holds the margins cut from the sprite: X and Z from its width, Y and W from its
        // height. All four must be above zero, or the size and border checks below would pass
        // without any trimming.
        var padding = Padding("common", "btn_blue");
        Assert.True(padding.X > 0 && padding.Y > 0 && padding.Z > 0 && padding.W > 0, "the transparent margins were cut away");
        Assert.Equal(new Vector2(208 - padding.X - padding.Z, 80 - padding.Y - padding.W), button.Rect.Size);
        // The border is 30 on each side of the untrimmed image. What was cut off a side comes off
        // its border too, so a margin of 4 would leave 26 and the stretching lines stay on the
        // same pixels.
        Assert.Equal(new Vector4(30) - padding, button.Border);
        var config = Open("data_ui_atlasconfig.abpack").LoadAsset<Kelvo.Load.AtlasConfig>("atlasconfig")!;
        Assert.Equal(new[] { "city", "city_ground", "common", "effect", "emoji", "lobby", "version", "world", "worldui" }, config.atlasList.Select(a => a.name));
        // The typed configuration must give the same padding as the raw record that Padding read.
        Assert.Equal(padding, config.atlasList.Single(a => a.name == "common").paddingList.Single(p => p.name == "btn_blue").padding);
        // Starting j after i tests each pair of sprites once and never a sprite against itself.
        for (int i = 0; i < sprites.Length; i++)
        {
            for (int j = i + 1; j < sprites.Length; j++)
                Assert.False(sprites[i].Rect.Overlaps(sprites[j].Rect), $"{sprites[i].Name} overlaps {sprites[j].Name}");
        }
        var component = atlas.LoadAsset<Kelvo.Load.KAtlas>("common")!;
        Assert.Equal("common", component.AtlasName);
        Assert.Same(button, component.GetSprite("btn_blue"));
        Assert.Same(page, component.material!.MainTexture);
        Assert.Equal(1f, component.blurMaterial!.GetFloat("_Blur"));
    }

    /// <summary>A sprite's padding from the atlas configuration, read from the stored record (the framework's type need not exist).</summary>
    private static Vector4 Padding(string atlas, string sprite)
    {
        using var content = BundleContent.Open(BundleSource.OpenFile(Path.Combine(DemoPack.Package, "bundle", "data_ui_atlasconfig.abpack")));
        // Single makes this throw if the bundle ever holds more than the one configuration asset.
        var entry = content.Entries.Single();
        // Only the last part of the type name is compared, so the namespace may change without
        // breaking the test.
        Assert.Equal("AtlasConfig", entry.TypeName.Split('.').Last());
        var record = SerializedValueCodec.Read(new PayloadReader(content.ReadPayload(entry)), content.Bundles);
        var item = record.Field("atlasList")!.Items.Single(i => i.Field("name")!.Text == atlas);
        var names = item.Field("paddingList")!.Items.Select(p => p.Field("name")!.Text).ToList();
        // The padding names must be stored in ordinal order; a list sorted by culture rules could
        // differ and would fail.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        return item.Field("paddingList")!.Items.Single(p => p.Field("name")!.Text == sprite).Field("padding")!.Vector;
    }

    [Fact]
    public void The_hero_skeleton_draws_from_the_effect_atlas_and_the_flag_states_play_their_clips()
    {
        // The effect atlas stays open for the whole test: the skeleton's texture, its mouth sprite
        // and the tap image are all compared with objects loaded from it.
        var atlas = Open("data_ui_atlas_tp_effect.abpack");
        var data = Open("art_effect_ui_skeleton_hero.abpack").LoadAsset<SkeletonData>("hero")!;

        // Validate returns null when it finds nothing wrong.
        Assert.Null(data.Validate());
        Assert.Same(atlas.LoadAsset<Texture2D>("effect_page"), data.Texture);
        // The pattern fails both for an animation that is not found and for one with no length.
        foreach (var name in new[] { "daiji", "dongzuo1", "dongzuo2", "left", "right", "up", "down", "zuiba" })
            Assert.True(data.FindAnimation(name) is { Duration: > 0f }, name);
        var skeleton = new Engine.Skeleton(data);
        Assert.Equal("mouth", skeleton.Slots[^1].Data.Name);
        Assert.Equal("closed", skeleton.Slots[^1].Attachment!.Name);
        Assert.Same(atlas.LoadAsset<Sprite>("hero_mouth"), skeleton.Slots[^1].Attachment!.Sprite);
        // The mouth starts on its setup attachment, "closed". Applying "zuiba" without advancing
        // any time already shows "open", so the swap has to come from the animation's very start.
        var state = new SkeletonAnimationState(data);
        state.SetAnimation(5, "zuiba", loop: true);
        state.Apply(skeleton);
        Assert.Equal("open", skeleton.Slots[^1].Attachment!.Name);

        var wave = Open("art_effect_ui_animation_wave.abpack").LoadAsset<AnimationClip>("wave")!;
        var pop = Open("art_effect_ui_animation_pop.abpack").LoadAsset<AnimationClip>("pop")!;
        var controller = Open("art_effect_ui_animation_flag.abpack").LoadAsset<AnimatorController>("flag")!;
        Assert.Equal(WrapMode.PingPong, wave.WrapMode);
        Assert.Equal(0.6f, wave.Length, 3);
        Assert.Equal("CallBack2Lua", pop.Events.Single().FunctionName);
        // The controller starts in "still", which plays no clip, and "pop" plays once into "wave".
        // A null clip is therefore a valid state, not a lost reference.
        Assert.Equal("still", controller.DefaultState);
        Assert.Same(pop, controller.FindState("pop")!.Clip);
        Assert.Equal("wave", controller.FindState("pop")!.Next);
        Assert.Null(controller.FindState("still")!.Clip);

        // The returned bundle is not used. It is opened so that the ring clip is loaded when the
        // tap prefab, which refers to it, is read.
        Open("art_effect_ui_animation_tap_ring.abpack");
        var tap = Open("art_effect_ui_tap_tapeffect.abpack").LoadAsset<SceneObject>("tapeffect")!;
        Assert.Equal("tap_ring", tap.GetComponent<Engine.Animation>()!.Clip!.Name);
        Assert.Same(atlas.LoadAsset<Sprite>("fx_ring"), tap.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void The_update_store_carries_the_new_sprite()
    {
        Assert.Null(Open("data_ui_atlas_tp_common.abpack").LoadAsset<Sprite>("icon_crown"));
        // The package's atlas is unloaded before the store's bundle of the same name is opened, so
        // the crown cannot come from the old copy. Single also requires that no other bundle was
        // loaded.
        AssetBundle.GetAllLoadedAssetBundles().Single().Unload(true);

        Assert.NotNull(Open("data_ui_atlas_tp_common.abpack", DemoPack.Store).LoadAsset<Sprite>("icon_crown"));
    }

    [Fact]
    public void Sounds_music_video_variants_and_the_font_load()
    {
        var sound = Open("sound");
        var music = Open("music_main").LoadAsset<AudioClip>("main")!;
        // The video is asked for by its full asset path with extension, unlike the sounds and
        // music, which go by short name.
        var video = Open("video").LoadAsset<VideoClip>("assets/data/video/cg1.mp4")!;

        Assert.Equal(new[] { "click", "coin", "upgrade" }, sound.LoadAllAssets<AudioClip>().Select(c => c.Name).OrderBy(n => n));
        Assert.All(sound.LoadAllAssets<AudioClip>(), c => Assert.Equal(AudioClipLoadType.DecompressOnLoad, c.LoadType));
        Assert.Equal(AudioClipLoadType.Streaming, music.LoadType);
        Assert.Equal(8f, music.Length, 2);
        // 36 frames at 12 a second make a clip of 3 seconds, 270 wide and 480 high.
        Assert.Equal((36, 12.0, 270, 480), (video.FrameCount, video.FrameRate, video.Width, video.Height));
        Assert.NotNull(Open("data_variant_theshadervariantforall.abpack").LoadAsset<ShaderVariantCollection>("theshadervariantforall"));
        // The packed font asset has to resolve to the shared locator's own font object, not to a
        // second instance.
        Assert.Same(FontLocator.Shared.FindFont("Arial.ttf"), Open("font").LoadAsset<Font>("main"));
    }

    [Fact]
    public void The_city_scene_loads_with_its_perspective_camera_and_exports_its_parts_from_its_root()
    {
        // The scene is loaded by its short name, so its bundle must be open first.
        Open("scene_city");

        Assert.True(SceneManager.LoadScene("city"));

        var parts = SceneObject.Find("City")!.GetComponent<Kelvo.Hierarchy.NodeHierarchy>()!;
        // A widget may be a component or a scene object: the camera, gesture and ground entries
        // come back as their component types, while Buildings is the scene object itself.
        var move = Assert.IsType<Kelvo.Map.CityCameraMove>(parts.GetWidget("CityCamera"));
        Assert.False(move.GetCamera()!.Orthographic);
        Assert.IsType<Kelvo.Map.GestureOperation>(parts.GetWidget("Gesture"));
        var ground = Assert.IsType<Kelvo.Map.WorldClickListener>(parts.GetWidget("GroundHit"));
        // The ground's local up must still be the world's up. TransformNormal leaves out the
        // translation and Normalize removes the scale, so only a tilt can fail this, beyond the
        // comparer's tolerance.
        Assert.Equal(Vector3.UnitY, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, ground.Transform.LocalToWorldMatrix)), new Vector3Comparer());
        Assert.Same(SceneObject.Find("City/Buildings"), parts.GetWidget("Buildings"));
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors within the tolerance count as equal, and equal values must share a hash code. A
        /// constant is the simple way to guarantee that, since any rounding would split some close
        /// pairs.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
