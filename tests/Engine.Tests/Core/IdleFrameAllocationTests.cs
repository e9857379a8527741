using System.Numerics;
using TestSupport;

namespace Engine.Tests.Core;

/// <summary>An idle screen (a canvas of images under a rectangle mask, a still pointer over one, behaviours updating) allocates nothing per frame.</summary>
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
        m_Input.MoveMouse(new Vector2(60, 60));
        m_Engine.RunFrames(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        m_Engine.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private sealed class Ticker : Behaviour
    {
        public int Frames;

        protected override void Update() => Frames++;
    }
}
