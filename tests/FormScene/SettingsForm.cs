/*
 * Builds, purely in code, the scene that the form test plays on. Build creates the form and runs
 * BuildScene, which registers labels and sound first, then makes camera, event system and canvas,
 * and last the controls that hang under the canvas. Image, Text and Rect place objects by their
 * lower-left corner, so the numbers here double as the screen positions that the test clicks and
 * probes. Callbacks on the controls update Clicks, Releases and the entry map, which the test
 * reads back.
 */
using System.Numerics;
using Engine;
using Kelvo;
using Kelvo.Load.Manager;
using Kelvo.Module;
using Kelvo.UI;

namespace FormScene;

/// <summary>
/// A settings panel made of the framework's controls: a name field, a volume slider, a mute check box, an
/// apply button with a click sound, and a recycling list with pull-to-release. Text uses a font of solid
/// glyph boxes, so typed characters show as ink at known places.
/// </summary>
public sealed class SettingsForm
{
    /// <summary>
    /// The test opens its window at this size and uses canvas coordinates as screen positions, so
    /// moving or resizing a control also means changing the test's clicks and probes.
    /// </summary>
    public const int Width = 480;
    public const int Height = 640;
    /// <summary>
    /// More than the eight item views, so the list has to recycle four times to reach its end.
    /// </summary>
    public const int FirstEntries = 12;
    public const float ItemHeight = 60f;

    public static readonly Color Background = new(0.12f, 0.14f, 0.18f);
    public static readonly Color FieldColor = Color.White;
    public static readonly Color TextColor = Color.Black;
    public static readonly Color BarColor = new(0.3f, 0.3f, 0.35f);
    public static readonly Color FillColor = new(1f, 0.55f, 0.1f);
    public static readonly Color BoxColor = new(0.85f, 0.85f, 0.85f);
    public static readonly Color MarkColor = new(0.2f, 0.8f, 0.3f);
    public static readonly Color ButtonColor = new(0.2f, 0.45f, 0.9f);
    public static readonly Color[] Palette = { new(0.85f, 0.25f, 0.25f), new(0.15f, 0.65f, 0.65f), new(0.55f, 0.3f, 0.8f) };

    /// <summary>
    /// An advance of 0.5 at font size 24 makes each character 12 wide, which the test's ink probes
    /// rely on.
    /// </summary>
    private readonly Font m_Font = Font.Create("form", new FixedAdvanceGlyphSource(advance: 0.5f));
    /// <summary>
    /// Which entry each recycled view shows now. Fill is the only writer, and EntryOf gives 0 for a
    /// view never filled.
    /// </summary>
    private readonly Dictionary<RectTransform, int> m_Entries = new();
    /// <summary>
    /// Set by BuildScene before the controls are built, because Image falls back to it when no
    /// parent is given.
    /// </summary>
    private Transform m_Canvas = null!;

    public KInputField Name { get; private set; } = null!;
    public KSlider Volume { get; private set; } = null!;
    public KCheckBox Mute { get; private set; } = null!;
    public KButton Apply { get; private set; } = null!;
    public KScrollRect List { get; private set; } = null!;
    public KText ReleaseLabel { get; private set; } = null!;
    public int Clicks { get; private set; }
    public int Releases { get; private set; }

    /// <summary>The entry number a list item view now shows.</summary>
    public int EntryOf(RectTransform item) => m_Entries.GetValueOrDefault(item);

    public static SettingsForm Build()
    {
        var form = new SettingsForm();
        form.BuildScene();
        return form;
    }

    private void BuildScene()
    {
        KelvoUI.RegisterGetI18nLabelAction(key => key switch
        {
            KScrollRect.ReleaseKey => "Release to load more",
            KScrollRect.EndOfHistoryKey => "No more entries",
            _ => "Swipe up for more",
        });
        // Comes before the controls because their listeners use SoundModule.Instance.
        StartSound();
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = SceneObject.CreateUI("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        m_Canvas = canvasObject.Transform;

        BuildField();
        BuildSlider();
        BuildCheckBox();
        BuildButton();
        BuildList();
    }

    private void StartSound()
    {
        KelvoFrame.SetAudioRoot(new SceneObject("Audio"));
        KelvoFrame.AddModule<SoundModule>();
        SoundModule.Instance!.Init();
        // 2205 samples at 22050 per second last 0.1 s.
        var samples = new short[2205];
        // A 1320 Hz sine whose peak of 9000 fits well within a short. The last factor falls
        // linearly from 1 towards 0, so the sound fades out instead of breaking off.
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(Math.Sin(i * 2 * Math.PI * 1320 / 22050) * 9000 * (1 - i / (double)samples.Length));
        // The clip is pooled under the name that the apply button uses as its soundName; the two
        // must match. If no clip can be created, nothing is added.
        if (AudioClip.Create("click", WavFile.Encode(samples, 1, 22050)) is { } click)
            SoundLoadManager.Instance.Pool.Add("click", click);
    }

    private void BuildField()
    {
        var background = Image("NameField", 40, 560, 400, 44, FieldColor);
        background.RaycastTarget = true;
        var obj = background.SceneObject;
        // Kept inactive until the label and the limit are assigned, so the input field never
        // becomes active half wired.
        obj.SetActive(false);
        // The inset of 8 puts the first character at x = 40 + 8 = 48.
        var label = Text("Text", 8, 0, 384, 44, obj.Transform);
        label.alignment = TextAnchor.MiddleLeft;
        Name = obj.AddComponent<KInputField>();
        Name.textComponent = label;
        Name.characterLimit = 24;
        Name.Transition = Selectable.TransitionKind.None;
        obj.SetActive(true);
    }

    private void BuildSlider()
    {
        var obj = Rect("Volume", 40, 490, 400, 24, m_Canvas, new Vector2(0.5f, 0.5f));
        Image("Bar", 0, 0, 400, 24, BarColor, obj.Transform);
        var fill = Image("Fill", 0, 0, 0, 0, FillColor, obj.Transform);
        Volume = obj.AddComponent<KSlider>();
        Volume.hasBar = true;
        Volume.fillRect = fill.RectTransform;
        Volume.fillRect.SizeDelta = Vector2.Zero;
        // Set before the listener is added, so this starting value is not passed to the sound
        // module through it; only later changes are.
        Volume.SetValue(0.2f);
        Volume.AddOnValueChangedListener(v => SoundModule.Instance!.SoundVolume = v);
    }

    private void BuildCheckBox()
    {
        var box = Image("Mute", 40, 420, 44, 44, BoxColor);
        box.RaycastTarget = true;
        var obj = box.SceneObject;
        // As with the name field, the object becomes active only after its mark and listener are
        // in place.
        obj.SetActive(false);
        var mark = Image("Mark", 8, 8, 28, 28, MarkColor, obj.Transform);
        Mute = obj.AddComponent<KCheckBox>();
        Mute.imgCross = mark;
        // Reads the box's state at click time, so the module follows the tick in both directions.
        Mute.AddClickListener(() => SoundModule.Instance!.MusicMute = Mute.GetCheck());
        obj.SetActive(true);
    }

    private void BuildButton()
    {
        var image = Image("Apply", 300, 420, 140, 44, ButtonColor);
        image.RaycastTarget = true;
        Apply = image.SceneObject.AddComponent<KButton>();
        Apply.soundName = "click";
        Apply.AddClickListener(() => Clicks++);
    }

    private void BuildList()
    {
        // Covers y 40 to 380. The mask added below cuts off items that reach beyond it.
        var view = Rect("List", 40, 40, 400, 340, m_Canvas);
        view.AddComponent<EmptyRaycast>();
        view.AddComponent<RectMask2D>();
        var content = Rect("Content", 0, 0, 400, 8 * ItemHeight, view.Transform, new Vector2(0f, 1f)).RectTransform!;
        // Replaces the lower-left anchors that Rect has set. With anchor and pivot both at the top
        // left, position zero puts the content's top edge on the view's, and it extends downwards:
        // 480 high in a view of 340.
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The layout group only positions the children; they keep the 400 x 60 given to them here.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        var items = new List<RectTransform>();
        for (int i = 0; i < 8; i++)
        {
            var item = Image("Item" + (i + 1), 0, 0, 400, ItemHeight, Color.White, content).RectTransform;
            items.Add(item);
            Fill(item, i + 1);
        }
        // Added after the items, so the layout places it below the last one, where pulling past
        // the end reveals it.
        ReleaseLabel = Text("Release", 0, 0, 400, ItemHeight, content);
        ReleaseLabel.alignment = TextAnchor.MiddleCenter;
        ReleaseLabel.Color = Color.White;
        List = view.AddComponent<KScrollRect>();
        List.m_Content = content;
        List.m_ReleasePosition = KScrollRect.ReleasePosition.Down;
        List.m_ReleaseText = ReleaseLabel;
        // Both callbacks rely on LoopItems being reordered already: a view moved to the end is the
        // last one, a view moved to the start is the first, and just that view gets the new entry.
        List.onLoopFront = entry => Fill(List.LoopItems[^1], entry);
        List.onLoopBack = entry => Fill(List.LoopItems[0], entry);
        List.onRelease = () =>
        {
            Releases++;
            // Sets a fixed maximum of 12 + 8 = 20, so a second release would not raise it further.
            List.SetLoopMax(FirstEntries + 8);
        };
        // Runs after content, label and callbacks are assigned, so the list starts looping with
        // everything wired.
        List.InitLoop(items, 1);
        List.SetLoopMax(FirstEntries);
    }

    /// <summary>
    /// Records the entry and colours the view by remainder: entry 12 gets colour 0, entry 1 colour
    /// 1. Neighbours differ, but colours repeat every three entries, so only the map tells which
    /// entry is shown.
    /// </summary>
    private void Fill(RectTransform item, int entry)
    {
        m_Entries[item] = entry;
        item.SceneObject.GetComponent<KImage>()!.Color = Palette[entry % Palette.Length];
    }

    private KImage Image(string name, float x, float y, float width, float height, Color color, Transform? parent = null)
    {
        var image = Rect(name, x, y, width, height, parent ?? m_Canvas).AddComponent<KImage>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Text gets the dark ink colour the probes look for; a caller wanting another one sets it
    /// afterwards, as the release label does.
    /// </summary>
    private KText Text(string name, float x, float y, float width, float height, Transform parent)
    {
        var text = Rect(name, x, y, width, height, parent).AddComponent<KText>();
        text.font = m_Font;
        text.fontSize = 24;
        text.Color = TextColor;
        return text;
    }

    /// <summary>A UI object with its lower-left corner at (x, y) of its parent's lower-left corner.</summary>
    private static SceneObject Rect(string name, float x, float y, float width, float height, Transform parent, Vector2? pivot = null)
    {
        var obj = SceneObject.CreateUI(name, parent);
        var rt = obj.RectTransform!;
        // With both anchors on one point, SizeDelta is the object's actual size.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = pivot ?? Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        // Adding pivot times size keeps the lower-left corner at (x, y) for any pivot. The slider
        // at (40, 490), 400 x 24 with a centre pivot, gets position (240, 502) and still starts at
        // (40, 490).
        rt.AnchoredPosition = new Vector2(x, y) + rt.Pivot * rt.SizeDelta;
        return obj;
    }
}
