using TestSupport;

namespace Engine.Tests.Gui;

/// <summary>
/// A GUI that changes only its figures (a window with a title and a button whose text moves between a few
/// values, as an FPS counter does) costs the frame no allocations once each text has been seen.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GuiAllocationTests
{
    private sealed class SteadyWindow : GuiBehaviour
    {
        private static readonly string[] Texts = ["<b>FPS: 59</b>", "<b>FPS: 60</b>", "<b>FPS: 61</b>"];
        private readonly Action<int> m_Contents;

        public SteadyWindow() => m_Contents = _ =>
        {
            GUI.DragWindow(new Rect(0, 0, float.MaxValue, 25));
            GUI.Button(new Rect(8, 30, 100, 50), Texts[Time.FrameCount / 7 % Texts.Length]);
        };

        protected override void OnGUI() => GUI.Window(7, new Rect(10, 400, 116, 88), m_Contents, "<b>Title</b>");
    }

    [Fact]
    public void AWindowWithAChangingFigureAddsNothingToAFramesAllocations()
    {
        using var engine = new EngineScope();
        var window = new SceneObject("gui").AddComponent<SteadyWindow>();
        engine.RunFrames(30);
        long shown = AllocatedOver(engine, 60);
        window.Enabled = false;
        engine.RunFrames(10);
        long hidden = AllocatedOver(engine, 60);
        Assert.True(shown <= hidden, $"{shown} bytes over 60 frames with the window, {hidden} without");
    }

    private static long AllocatedOver(EngineScope engine, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
