/*
 * Drives the button controls with simulated pointer input and checks their tint, scale, sprites,
 * sounds and callback order. The test framework creates a new instance for each test, so each gets
 * its own scene and sound list. Most tests build a button with Button, step the scene once so that
 * it is laid out, and then press, move or release at window positions. Running the scene for 0.2
 * seconds gives the colour and scale changes time to finish before they are read.
 */
using System.Numerics;
using Engine;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Controls;

[Collection(EngineCollection.Name)]
public sealed class ButtonTests : IDisposable
{
    private static readonly Color Pressed = Color.FromBytes(200, 200, 200);
    private readonly ControlScene m_Scene = new();
    private readonly List<string> m_Sounds = new();

    /// <summary>
    /// The sound action is a static hook, so every new instance has to point it at its own list.
    /// </summary>
    public ButtonTests() => KelvoUI.RegisterPlaySoundAction(m_Sounds.Add);

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The image must accept raycasts, or pointer input would not reach the button. With the
    /// default position and size, the point (150, 120) used by most tests lies on it.
    /// </summary>
    private T Button<T>(float x = 100, float y = 100) where T : KButtonBase
    {
        var obj = m_Scene.Object("Button", x, y, 100, 50);
        obj.AddComponent<KImage>().RaycastTarget = true;
        return obj.AddComponent<T>();
    }

    private static Color RendererColor(KButtonBase button) => button.targetGraphic!.CanvasRenderer.GetColor();

    /// <summary>
    /// The differences of all four channels are added up. One byte step is about 0.0039, so two
    /// steps in total pass (0.0078) and three fail (0.0118).
    /// </summary>
    private static void AssertColor(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) + MathF.Abs(expected.A - actual.A) < 0.01f,
            $"expected {expected}, got {actual}");

    [Fact]
    public void APressTintsAndScalesTheButtonAndTheClickPlaysTheSoundThenTheCallback()
    {
        var button = Button<KButton>();
        button.soundName = "coin";
        var calls = new List<string>();
        button.AddPointerDownListener(() => calls.Add("down " + button.pointPosition));
        button.AddPointerUpListener(() => calls.Add("up"));
        // Notes how many sounds have played by then: "click 1" proves that the sound comes before
        // the callback.
        button.AddClickListener(() => calls.Add("click " + m_Sounds.Count));
        m_Scene.Step();

        m_Scene.Press(new Vector2(150, 120));
        m_Scene.Run(0.2f);
        AssertColor(Pressed, RendererColor(button));
        Assert.Equal(new Vector3(1.1f), button.Transform.LocalScale);
        Assert.Equal(KButtonBase.SelectionState.Pressed, button.currentSelectionState);

        m_Scene.Release(new Vector2(150, 120));
        m_Scene.Run(0.2f);
        AssertColor(Color.White, RendererColor(button));
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal(new[] { "down <150, 120>", "up", "click 1" }, calls);
        Assert.Equal(new[] { "coin" }, m_Sounds);
    }

    [Fact]
    public void WithoutTransitionTheNormalAndDisabledColoursShowButNeverThePressedOne()
    {
        var button = Button<KButton>();
        button.transition = KButtonBase.Transition.None;
        button.colors = new ColorCombine(Color.Red, Color.Green, Color.Blue);
        m_Scene.Step();
        button.SetOffColor(false);
        m_Scene.Press(new Vector2(150, 120));
        m_Scene.Run(0.2f);
        // The press has been held for 0.2 seconds and the colour is still the normal one, so no
        // pressed tint is applied without a transition.
        AssertColor(Color.Red, RendererColor(button));
        button.SetInteractable(false);
        AssertColor(Color.Black, RendererColor(button));
    }

    [Fact]
    public void DisablingAPressedButtonShowsTheDisabledColourAtOnceAndIgnoresTheRelease()
    {
        var button = Button<KButton>();
        int ups = 0, clicks = 0;
        button.AddPointerUpListener(() => ups++);
        button.AddClickListener(() => clicks++);
        m_Scene.Step();
        m_Scene.Press(new Vector2(150, 120));
        m_Scene.Step();
        button.SetInteractable(false);
        // Read with no step after SetInteractable: the colour and the scale must jump to their end
        // values, not fade.
        AssertColor(Color.Black, RendererColor(button));
        Assert.Equal(Vector3.One, button.Transform.LocalScale);

        m_Scene.Run(0.2f);
        m_Scene.Release(new Vector2(150, 120));
        AssertColor(Color.Black, RendererColor(button));
        Assert.Equal((0, 0), (ups, clicks));
        // A press made from code is refused as well while the button is disabled, and it plays no
        // sound.
        button.Press();
        Assert.Equal(0, clicks);
        Assert.Empty(m_Sounds);
    }

    [Fact]
    public void TheSpriteTransitionNamesTheStateSpriteOnAnImageTarget()
    {
        var names = new List<string>();
        // The action only records the names, which makes the order of sprite changes visible
        // without any atlas.
        KelvoUI.RegisterSetSpriteAction((_, name) => names.Add(name));
        var button = Button<KButton>();
        button.transition = KButtonBase.Transition.Sprite;
        button.SetSpriteName("btn_up");
        button.SetPressedSpriteName("btn_down");
        button.SetDisableSpriteName("btn_off");
        m_Scene.Step();
        m_Scene.Press(new Vector2(150, 120));
        m_Scene.Release(new Vector2(150, 120));
        button.SetInteractable(false);
        // The first name is there before any press; the press, the release and the disabling then
        // add one each. Setting the pressed and disabled names adds nothing by itself.
        Assert.Equal(new[] { "btn_up", "btn_down", "btn_up", "btn_off" }, names);
    }

    [Fact]
    public void TheRestScaleIsTheScaleFoundAtFirstRunAndSetSrcScaleReplacesIt()
    {
        var obj = m_Scene.Object("Button", 100, 100, 100, 50);
        // Inactive while it is being built, so the button first runs at SetActive(true) and finds
        // the scale of 2 already in place.
        obj.SetActive(false);
        obj.Transform.LocalScale = new Vector3(2f);
        obj.AddComponent<KImage>().RaycastTarget = true;
        var button = obj.AddComponent<KButton>();
        obj.SetActive(true);
        Assert.Equal(new Vector3(2f), button.srcScale);
        button.SetSrcScale(0.5f, 0.5f, 1f);
        m_Scene.Step();
        // At half scale the button covers only 50 by 25 units, so this press is closer to its
        // corner than in the other tests.
        m_Scene.Press(new Vector2(120, 110));
        m_Scene.Run(0.2f);
        // Each axis of the new rest scale is multiplied by 1.1, z included: 0.5 gives 0.55 and 1
        // gives 1.1.
        Assert.Equal(new Vector3(0.55f, 0.55f, 1.1f), button.Transform.LocalScale);
    }

    [Fact]
    public void HoveringAnEnterButtonPressesItOnceAndLeavingReleasesIt()
    {
        var button = Button<KEnterButton>();
        var calls = new List<string>();
        button.AddPointerEnterListener(() => calls.Add("enter"));
        button.AddPointerExitListener(() => calls.Add("exit"));
        m_Scene.Step();
        // No button is pressed in this test; the pointer's arrival alone brings the pressed scale.
        m_Scene.MoveMouse(new Vector2(150, 120));
        m_Scene.Run(0.2f);
        Assert.True(button.isEnter);
        Assert.Equal(new Vector3(1.1f), button.Transform.LocalScale);
        m_Scene.MoveMouse(new Vector2(400, 400));
        m_Scene.Run(0.2f);
        Assert.False(button.isEnter);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal(new[] { "enter", "exit" }, calls);
        // The id of the pointer that entered is still kept after it has left.
        Assert.Equal(EventSystem.LeftMouseId, button.PointerId);
    }

    /// <summary>
    /// The cut-off lies between the two cases: 4 units from the press still count as a click, 5 do
    /// not. The pointer-up callback comes in both.
    /// </summary>
    [Theory]
    [InlineData(4f, true)]
    [InlineData(5f, false)]
    public void ADragButtonReleasedCloseToItsPressFiresTheSmoothClick(float distance, bool smooth)
    {
        var button = Button<KDragButton>();
        int clicks = 0, ups = 0;
        button.AddSmoothClickListener(() => clicks++);
        button.AddPointerUpListener(() => ups++);
        var press = new Vector2(120, 110);
        // The handlers are called directly with built events, so the event system plays no part
        // and the distance is exact.
        button.OnPointerDown(m_Scene.Pointer(press));
        button.OnPointerUp(m_Scene.Pointer(press + new Vector2(0, distance), press));
        Assert.Equal((1, smooth ? 1 : 0), (ups, clicks));
    }

    [Fact]
    public void DraggingADragButtonInAListScrollsTheList()
    {
        var scroll = m_Scene.Add<KScrollRect>("Scroll", 0, 0, 300, 400);
        scroll.SceneObject.AddComponent<EmptyRaycast>();
        var content = m_Scene.Object("Content", 0, -400, 300, 800, scroll.Transform, new Vector2(0f, 1f));
        // Anchored to the top left, the content rests at position zero, and dragging upwards makes
        // its Y grow. It is 800 high in a view of 400, which leaves 400 to scroll.
        content.RectTransform!.AnchorMin = content.RectTransform.AnchorMax = new Vector2(0f, 1f);
        content.RectTransform.AnchoredPosition = Vector2.Zero;
        scroll.m_Content = content.RectTransform;
        var obj = m_Scene.Object("Item", 50, -100, 200, 80, content.Transform);
        obj.RectTransform!.AnchorMin = obj.RectTransform.AnchorMax = new Vector2(0f, 1f);
        obj.AddComponent<KImage>().RaycastTarget = true;
        var button = obj.AddComponent<KDragButton>();
        var drags = new List<Vector2>();
        button.AddDragListener(drags.Add);
        m_Scene.Step();

        var start = new Vector2(150, 330);
        m_Scene.Drag(start, start + new Vector2(0, 200), steps: 10, release: false);
        // Nothing above assigns this; the button finds the scroll view among its parents.
        Assert.Same(scroll, button.scroll);
        Assert.True(scroll.IsDragging);
        // The scroll view takes over where the drag began: after the first 20-pixel step, past the drag threshold.
        Assert.Equal(180f, scroll.ContentPosition.Y, 1);
        // The drag listener receives pointer positions, not steps. The last one, (150, 530), is
        // beyond the 400-high view, so the drag goes on outside it.
        Assert.Equal(start + new Vector2(0, 200), drags[^1]);
        m_Scene.Release(start + new Vector2(0, 200));
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void ALongPressFiresOnceAndTheReleaseThenCallsNothing()
    {
        var button = Button<KRichButton>();
        var calls = new List<string>();
        button.AddPointerDownListener(() => calls.Add("down"));
        button.AddPointerUpListener(() => calls.Add("up"));
        button.AddPointerClickListener(() => calls.Add("click"));
        button.AddPointerLongListener(() => calls.Add("long"), 0.5f);
        m_Scene.Step();
        m_Scene.Press(new Vector2(150, 120));
        // Longer than the 0.5 second delay, so the long press fires while the pointer is down and
        // uses up the press: the release brings neither up nor click.
        m_Scene.Run(0.6f);
        m_Scene.Release(new Vector2(150, 120));
        Assert.Equal(new[] { "down", "long" }, calls);

        calls.Clear();
        m_Scene.Press(new Vector2(150, 120));
        m_Scene.Run(0.2f);
        // Released before the delay and only (2, 1) away from the press, so it still counts as a
        // click, with up called first.
        m_Scene.Release(new Vector2(152, 121));
        Assert.Equal(new[] { "down", "up", "click" }, calls);
    }

    [Fact]
    public void DisablingARichButtonDropsThePressInProgress()
    {
        var button = Button<KRichButton>();
        int longs = 0, ups = 0;
        button.AddPointerLongListener(() => longs++, 0.5f);
        button.AddPointerUpListener(() => ups++);
        m_Scene.Step();
        m_Scene.Press(new Vector2(150, 120));
        button.SetInteractable(false);
        Assert.False(button.IsPointDown);
        // Enabled again while the pointer is still down: the dropped press must not resume, so
        // neither its long press nor its release may be reported.
        button.SetInteractable(true);
        m_Scene.Run(0.6f);
        m_Scene.Release(new Vector2(150, 120));
        Assert.Equal((0, 0), (longs, ups));

        m_Scene.Press(new Vector2(150, 120));
        // The same rule when the component itself is switched off and on during a press.
        button.Enabled = false;
        button.Enabled = true;
        m_Scene.Run(0.6f);
        Assert.Equal(0, longs);
    }
}
