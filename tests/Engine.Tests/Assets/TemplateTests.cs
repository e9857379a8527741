/*
 * Follows object trees, captured from live objects or built by hand, through BundleWriter and
 * AssetBundle back to a template, an instance or a scene. PanelWithExternalSprite captures a live
 * tree into one bundle whose sprite fields point into a second, and three tests load from that
 * pair. The order of opening matters: a reference into another bundle resolves only if that bundle
 * is open when the asset is loaded, and is otherwise empty with a warning. A loaded template stays
 * outside any scene with Awake not yet run; Instantiate or a scene load runs it.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Assets;

/// <summary>
/// Keeps these tests from running beside others of the collection, since open bundles and the
/// active scene are static state.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TemplateTests : IDisposable
{
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>A sprite bundle "icons.abpack" and a template bundle whose widget refers into it and into its own tree.</summary>
    private static (byte[] Icons, byte[] Panel) PanelWithExternalSprite()
    {
        var icons = new BundleWriter("icons.abpack");
        uint texture = icons.AddTexture("assets/ui/icons.png", TestAssets.Png(4, 4));
        // The returned id is what a reference from the panel must carry to find this sprite; the
        // resolver given to Capture uses it below.
        uint star = icons.AddSprite("assets/ui/star.png", icons.Reference(texture), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));

        var root = SceneObject.CreateUI("Panel");
        root.RectTransform!.AnchorMin = Vector2.Zero;
        root.RectTransform.AnchorMax = Vector2.One;
        var title = SceneObject.CreateUI("Title", root.Transform);
        title.RectTransform!.AnchoredPosition = new Vector2(10, -20);
        title.RectTransform.SizeDelta = new Vector2(200, 40);
        // The inactive state must be saved too, and Find must still reach this object and its
        // child after loading.
        title.SetActive(false);
        var button = new SceneObject("Button");
        button.Transform.SetParent(title.Transform, false);
        button.Transform.LocalPosition = new Vector3(1, 2, 3);
        button.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var widget = root.AddComponent<TestWidget>();
        var other = button.AddComponent<TestWidget>();
        // A live sprite for the fields to hold; capture swaps it for a reference to the star in
        // icons.abpack.
        var starStandIn = Sprite.Create(new Texture2D(2, 2));
        widget.count = -5;
        widget.big = long.MaxValue;
        widget.ratio = 0.125f;
        widget.flag = true;
        widget.text = "مرحبا";
        widget.mode = TestMode.Done;
        widget.offset = new Vector3(1, -2, 3);
        widget.turn = Quat.Euler(new Vector3(10, 20, 30));
        widget.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        widget.tint32 = new Color32(1, 2, 3, 4);
        widget.area = new Rect(1, 2, 3, 4);
        widget.numbers = new[] { 3, 1, 2 };
        widget.names = new List<string> { "x", "y" };
        widget.record = new TestRecord { label = "rec", points = { new Vector2(5, 6) } };
        widget.pair = new TestPair { a = 9, b = 1.5f };
        widget.blob = new byte[] { 0, 255, 7 };
        widget.buddy = other;
        widget.target = title;
        widget.anchor = button.Transform;
        widget.icon = starStandIn;
        widget.icons = new[] { starStandIn, starStandIn };
        // This sets a private field marked SerializeField, so it is saved. The next field is
        // marked NonSerialized, so 99 must not come back.
        widget.Secret = "hidden";
        widget.notSaved = 99;
        // The two widgets now point at each other, so capture and loading must cope with a cycle
        // of references.
        other.buddy = widget;

        // The resolver turns the sprite into a bundle name and asset id and answers null for any
        // other object. Capture has to come before the destroy below, because it reads the live
        // objects.
        var tree = ObjectTreeCapture.Capture(new[] { root }, o => o == starStandIn ? new AssetReference("icons.abpack", star) : null);
        EngineObject.DestroyImmediate(root);
        var panel = new BundleWriter("panel.abpack");
        panel.AddTemplate("assets/data/ui/panel/MainPanel.prefab", tree);
        // The bundle is listed once although three slots refer to it: icon and both elements of
        // icons.
        Assert.Equal(new[] { "icons.abpack" }, panel.ReferencedBundles);
        return (icons.ToArray(), panel.ToArray());
    }

    [Fact]
    public void Template_round_trips_fields_and_internal_and_external_references()
    {
        var (iconsBytes, panelBytes) = PanelWithExternalSprite();
        // Opened before mainpanel is loaded, or the sprite fields would come back empty.
        var icons = AssetBundle.LoadFromMemory(iconsBytes)!;
        var bundle = AssetBundle.LoadFromMemory(panelBytes)!;

        var template = bundle.LoadAsset<SceneObject>("mainpanel")!;

        // A template belongs to no scene and is not active, which is why Awake has not run on its
        // widget.
        Assert.Null(template.Scene);
        Assert.False(template.ActiveInHierarchy);
        var widget = template.GetComponent<TestWidget>()!;
        Assert.Equal(0, widget.Awakened);
        var title = template.Transform.Find("Title")!;
        var button = title.Find("Button")!;
        Assert.False(title.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(10, -20), ((RectTransform)title).AnchoredPosition);
        Assert.Equal(new Vector2(200, 40), ((RectTransform)title).SizeDelta);
        Assert.Equal(new Vector3(1, 2, 3), button.LocalPosition);
        Assert.Equal(90f, button.LocalEulerAngles.Z, 3);
        Assert.Equal((-5, long.MaxValue, 0.125f, true, "مرحبا", TestMode.Done), (widget.count, widget.big, widget.ratio, widget.flag, widget.text, widget.mode));
        Assert.Equal((new Vector3(1, -2, 3), new Color(0.1f, 0.2f, 0.3f, 0.4f), new Color32(1, 2, 3, 4), new Rect(1, 2, 3, 4)),
            (widget.offset, widget.tint, widget.tint32, widget.area));
        // The dot product of two unit quaternions is near 1 when they hold the same rotation,
        // which leaves room for rounding.
        Assert.True(Quaternion.Dot(Quat.Euler(new Vector3(10, 20, 30)), widget.turn) > 0.9999f);
        Assert.Equal(new[] { 3, 1, 2 }, widget.numbers);
        Assert.Equal(new[] { "x", "y" }, widget.names);
        Assert.Equal(("rec", new Vector2(5, 6)), (widget.record.label, widget.record.points.Single()));
        Assert.Equal((9, 1.5f), (widget.pair.a, widget.pair.b));
        Assert.Equal(new byte[] { 0, 255, 7 }, widget.blob);
        // "hidden" was saved, while 7 is the field's initial value and shows that the 99 set
        // before capture was left out.
        Assert.Equal(("hidden", 7), (widget.Secret, widget.notSaved));
        // Same, not Equal: an internal reference must lead to the very object in this loaded tree,
        // not to a copy that looks alike.
        Assert.Same(button.SceneObject.GetComponent<TestWidget>(), widget.buddy);
        Assert.Same(widget, widget.buddy!.buddy);
        Assert.Same(title.SceneObject, widget.target);
        Assert.Same(button, widget.anchor);
        var star = icons.LoadAsset<Sprite>("star");
        // The sprite loaded by name is the same object the widget holds, so the asset is not
        // created twice.
        Assert.Same(star, widget.icon);
        Assert.Equal(new[] { star, star }, widget.icons);
    }

    [Fact]
    public void Instances_of_a_loaded_template_wake_up_and_keep_their_references_inside_the_clone()
    {
        var (iconsBytes, panelBytes) = PanelWithExternalSprite();
        // The result is not used, but the open bundle is what the panel's sprite references
        // resolve against.
        AssetBundle.LoadFromMemory(iconsBytes);
        var template = AssetBundle.LoadFromMemory(panelBytes)!.LoadAsset<SceneObject>("mainpanel")!;

        var clone = EngineObject.Instantiate(template);

        var widget = clone.GetComponent<TestWidget>()!;
        Assert.Equal(1, widget.Awakened);
        // References inside the tree are redirected to the clone's own objects. The template stays
        // as it was, with Awake still not run.
        Assert.Same(clone.Transform.Find("Title")!.SceneObject, widget.target);
        Assert.Equal(0, template.GetComponent<TestWidget>()!.Awakened);
    }

    [Fact]
    public void A_reference_into_a_bundle_that_is_not_open_is_empty_with_a_warning()
    {
        var (_, panelBytes) = PanelWithExternalSprite();
        var bundle = AssetBundle.LoadFromMemory(panelBytes)!;

        // Asking a prefab for a component type returns that component from the loaded template.
        var widget = bundle.LoadAsset<TestWidget>("mainpanel")!;

        Assert.Null(widget.icon);
        Assert.Contains(m_Engine.Logs.Entries, e => e.Type == LogType.Warning && e.Message.Contains("'icons.abpack', which is not open"));
    }

    [Fact]
    public void An_unknown_component_type_is_skipped_and_fields_that_do_not_fit_keep_their_defaults()
    {
        var tree = new SerializedObjectTree();
        var root = tree.AddObject("Root", -1, "Engine.Transform");
        // An unknown type costs only this component and a log line; the widget after it still
        // loads.
        tree.AddComponent(root, "NoSuchComponent");
        // The type is found by its short name too. Values are converted where possible: 3 becomes
        // 3f, "running" matches Running in spite of its case, the final hex 80 becomes an alpha of
        // 128/255, and the array mixes whole and fractional numbers. Text for count, the root
        // object for buddy and the unmatched 12345 for target cannot be used, so those fields keep
        // 0 or null.
        tree.AddComponent(root, nameof(TestWidget), SerializedValue.FromRecord(new[]
        {
            new SerializedField("count", SerializedValue.FromString("not a number")),
            new SerializedField("ratio", SerializedValue.FromInt(3)),
            new SerializedField("mode", SerializedValue.FromString("running")),
            new SerializedField("tint", SerializedValue.FromString("#FF000080")),
            new SerializedField("offset", SerializedValue.FromArray(new[] { SerializedValue.FromInt(1), SerializedValue.FromDouble(2.5), SerializedValue.FromInt(3) })),
            new SerializedField("buddy", SerializedValue.FromObject(0)),
            new SerializedField("target", SerializedValue.FromObject(12345)),
        }));
        var writer = new BundleWriter("loose.abpack");
        writer.AddTemplate("assets/Loose.prefab", tree);

        var widget = AssetBundle.LoadFromMemory(writer.ToArray())!.LoadAsset<TestWidget>("loose")!;

        Assert.Equal((0, 3f, TestMode.Running), (widget.count, widget.ratio, widget.mode));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), widget.tint);
        Assert.Equal(new Vector3(1, 2.5f, 3), widget.offset);
        Assert.Null(widget.buddy);
        Assert.Null(widget.target);
        Assert.Contains(m_Engine.Logs.Entries, e => e.Message.Contains("'NoSuchComponent'"));
        Assert.Contains(m_Engine.Logs.Entries, e => e.Message.Contains("TestWidget.count cannot take"));
        Assert.Contains(m_Engine.Logs.Entries, e => e.Message.Contains("does not fit a TestWidget field"));
    }

    [Fact]
    public void Scene_loads_replacing_the_active_scene_and_keeping_objects_marked_to_survive()
    {
        var kept = new SceneObject("Kept");
        // Marked before the load, because loading destroys the unmarked object of the scene being
        // replaced.
        SceneManager.DontDestroyOnLoad(kept);
        var old = new SceneObject("Old");
        var tree = new SerializedObjectTree();
        var a = tree.AddObject("A", -1, "Engine.Transform");
        tree.AddComponent(a, typeof(TestWidget).FullName!);
        // Parent 0 is A, the first object added, while -1 makes a root, so the scene gets the two
        // roots A and B.
        tree.AddObject("A child", 0, "Engine.RectTransform");
        tree.AddObject("B", -1, "Engine.Transform");
        var writer = new BundleWriter("scene_city");
        writer.AddScene("assets/scene/City.scene", tree);
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.Equal(new[] { "assets/scene/City.scene" }, bundle.GetAllScenePaths());

        // The scene is found by file name without folder or extension and without regard to case;
        // its Name keeps the spelling of the path.
        Assert.True(SceneManager.LoadScene("city"));

        Assert.Equal("City", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "A", "B" }, SceneManager.ActiveScene.RootObjects.Select(r => r.Name));
        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        var widget = SceneObject.Find("A")!.GetComponent<TestWidget>()!;
        // Unlike a template, objects of a loaded scene have had Awake run, and just once.
        Assert.Equal(1, widget.Awakened);
        Assert.IsType<RectTransform>(SceneObject.Find("A/A child")!.Transform);
        // An unknown scene name is reported by the return value, not by an exception.
        Assert.False(SceneManager.LoadScene("nowhere"));
    }

    [Fact]
    public void Async_scene_load_finishes_on_a_later_frame_with_progress_one()
    {
        var tree = new SerializedObjectTree();
        tree.AddObject("Only", -1, "Engine.Transform");
        var writer = new BundleWriter("scene_town");
        writer.AddScene("assets/scene/Town.scene", tree);
        AssetBundle.LoadFromMemory(writer.ToArray());
        int completions = 0;

        var operation = SceneManager.LoadSceneAsync("Town");
        // Subscribing after the call is still in time, because the operation does not finish
        // within the call.
        operation.Completed += _ => completions++;

        Assert.False(operation.IsDone);
        // The bound of 600 turns a load that never finishes into a failure with a message instead
        // of an endless wait.
        Assert.True(m_Engine.Host.RunUntil(() => operation.IsDone, 600), "the scene load did not finish");
        Assert.Equal((1f, 1, "Town"), (operation.Progress, completions, SceneManager.ActiveScene.Name));
        Assert.NotNull(SceneObject.Find("Only"));
    }
}
