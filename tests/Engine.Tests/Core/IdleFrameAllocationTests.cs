using System.Numerics;
using TestSupport;

namespace Engine.Tests.Core;

/// <summary>
/// An idle screen (a canvas of images under a rectangle mask, a still pointer over one, behaviours updating)
/// allocates nothing per frame, and neither does a pointer that hovers over it or drags its scroll view.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class IdleFrameAllocationTests : IDisposable
{
    private readonly ScriptedInputSource m_Input = new();
    private readonly EngineScope m_Engine;

    public IdleFrameAllocationTests()
    {
        m_Engine = new EngineScope(backend: new EngineBackend { Input = m_Input });
    }

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void Six_hundred_idle_frames_after_a_warm_up_allocate_nothing()
    {
        BuildScreen();
        m_Input.MoveMouse(new Vector2(60, 60));
        m_Engine.RunFrames(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        m_Engine.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Frames_of_a_pointer_hovering_and_dragging_the_scroll_view_allocate_nothing()
    {
        var scroll = BuildScreen().SceneObject.AddComponent<ScrollRect>();
        scroll.Content = SceneObject.CreateUI("Content", scroll.Transform).RectTransform!;
        scroll.Content.SizeDelta = new Vector2(300, 3000);
        MovePointer(120, pressed: false);
        MovePointer(120, pressed: true);
        float travelled = scroll.Content.AnchoredPosition.Y;

        long hovering = MovePointer(120, pressed: false);
        long dragging = MovePointer(120, pressed: true);

        Assert.NotEqual(travelled, scroll.Content.AnchoredPosition.Y);
        Assert.Equal((0, 0), (hovering, dragging));
    }

    /// <summary>
    /// Moves the pointer up and down over the view for some frames, pressed on the first and released after the
    /// last when <paramref name="pressed"/>; the bytes those frames allocated.
    /// </summary>
    private long MovePointer(int frames, bool pressed)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_Input.MoveMouse(new Vector2(150, 100));
        if (pressed)
            m_Input.Press(KeyCode.Mouse0);
        m_Engine.Step();
        for (int i = 0; i < frames; i++)
        {
            m_Input.MoveMouse(new Vector2(150, 100 + i % 40 * 4));
            m_Engine.Step();
        }
        m_Input.Release(KeyCode.Mouse0);
        m_Engine.Step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>A canvas with a masked 300 x 300 view of 30 images whose behaviours update each frame.</summary>
    private static RectTransform BuildScreen()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var view = SceneObject.CreateUI("View", root.Transform).RectTransform!;
        view.AnchorMin = view.AnchorMax = view.Pivot = Vector2.Zero;
        view.SizeDelta = new Vector2(300, 300);
        view.SceneObject.AddComponent<RectMask2D>();
        for (int i = 0; i < 30; i++)
        {
            var item = SceneObject.CreateUI("Item" + i, view).RectTransform!;
            item.AnchorMin = item.AnchorMax = item.Pivot = Vector2.Zero;
            item.SizeDelta = new Vector2(40, 40);
            item.AnchoredPosition = new Vector2(i % 6 * 50, i / 6 * 50 - 20);
            item.SceneObject.AddComponent<Image>();
            item.SceneObject.AddComponent<Ticker>();
        }
        return view;
    }

    private sealed class Ticker : Behaviour
    {
        public int Frames;

        protected override void Update() => Frames++;
    }
}
