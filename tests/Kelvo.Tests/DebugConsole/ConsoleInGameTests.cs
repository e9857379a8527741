/*
 * Runs the debug console inside a launched game and drives it by mouse clicks and stepped frames.
 * The constructor builds the scene with the console switched on and runs three frames, so the
 * module and its window exist before a test reads them. The tests check the page tree, opening and
 * closing by click, the FPS figure and captured log lines, and that the FPS button adds no
 * allocations per frame.
 */
using System.Numerics;
using Engine;
using Kelvo.Module;
using Ombrel.Console;
using TestSupport;

namespace Kelvo.Tests.DebugConsole;

/// <summary>The console as the game runs it: registered 14th, on the game root, its FPS button opening the full window and "Close" going back.</summary>
[Collection(EngineCollection.Name)]
public sealed class ConsoleInGameTests : IDisposable
{
    private readonly FakeWindow m_Window = new(540, 960);
    private readonly ScriptedInputSource m_Input = new();
    private readonly FrameworkScope m_Scope;
    private readonly GameMain m_Main;

    public ConsoleInGameTests()
    {
        m_Scope = new FrameworkScope(backend: FakeWindow.Backend(m_Window, m_Input));
        // The ombrel flag is what brings the console module in; with it on, the module takes index
        // 13, directly after BlurModule.
        m_Main = GameSceneBuilder.Build(new ConfigData { develop = true, ombrel = true }, KDebug.Level.WARNING);
        m_Scope.RunFrames(3);
    }

    public void Dispose() => m_Scope.Dispose();

    private OmbConsoleWindow Console => ConsoleModule.Instance!.Window!;

    /// <summary>A click at a GUI point (top-left, Y down): press and release over two frames.</summary>
    private void Click(float x, float y)
    {
        // Input positions count up from the bottom while GUI points count down from the top, so y
        // is flipped: in the 960 pixel high window a GUI y of 20 becomes 940. The move gets its
        // own frame before the press.
        m_Input.MoveMouse(new Vector2(x, Screen.Height - y));
        m_Scope.Step();
        m_Input.Press(KeyCode.Mouse0);
        m_Scope.Step();
        m_Input.Release(KeyCode.Mouse0);
        m_Scope.Step();
    }

    [Fact]
    public void TheConsoleModuleIsTheFourteenthAndPutsItsWindowOnTheGameRoot()
    {
        var names = ModuleManager.Instance.Modules.Select(m => m.Name).ToArray();
        // Indexes start at zero, so 12 and 13 are the thirteenth and fourteenth modules.
        Assert.Equal("BlurModule", names[12]);
        Assert.Equal("ConsoleModule", names[13]);
        Assert.Same(m_Main.SceneObject.GetComponent<OmbConsoleWindow>(), Console);

        var root = Console.Manager!.ConsoleWindowRoot;
        Assert.Equal(new[] { "控制台", "内存分析", "设备信息", "资源分析", "脚本" }, root.GetWindowNames());
        // SelectedWindow follows SelectedIndex, so each group has to be selected before its
        // children can be read. The index goes back to 0 at the end to show that the log page is
        // the first one.
        root.SelectedIndex = 1;
        var analysis = (IConsoleWindowGroup)root.SelectedWindow!;
        Assert.Equal(new[] { "Profiler", "内存" }, analysis.GetWindowNames());
        analysis.SelectedIndex = 1;
        Assert.Equal(new[] { "All", "贴图", "GO", "脚本", "网格", "材质", "动画", "音效", "字体" }, ((IConsoleWindowGroup)analysis.SelectedWindow!).GetWindowNames());
        root.SelectedIndex = 0;
        Assert.Same(Console.LogWindow, root.SelectedWindow);
    }

    [Fact]
    public void TheFpsButtonOpensTheConsoleAndCloseGoesBackToIt()
    {
        var icon = Console.IconRect;
        // The y of 480 is half the 960 pixel window height.
        Assert.Equal((10f, 480f), (icon.X, icon.Y));
        Click(icon.X + icon.Width / 2, icon.Y + icon.Height - 20);
        Assert.True(Console.ShowFullWindow);

        // "Close" is the root toolbar's last button: the first one found walking in from the right.
        for (float x = Screen.Width - 4; x > 0 && Console.ShowFullWindow; x -= 16)
            Click(x, 20 + OmbConsoleWindow.spaceHeight + 4 + OmbConsoleWindow.ButtonSize.Y / 2);
        // The loop also ends when x runs off the left edge, so this assert tells a button that was
        // found from one that was never hit.
        Assert.False(Console.ShowFullWindow);
        Assert.Equal(0, Console.Manager!.ConsoleWindowRoot.SelectedIndex);
    }

    [Fact]
    public void TheFpsFigureFollowsTheFramesAndTheLogLinesReachTheLogPage()
    {
        KDebug.LogError("console sees this");
        // Sixty frames of 1/60 second make one second of engine time, so the figure should be near
        // 60; the range leaves room for how it is averaged.
        for (int i = 0; i < 60; i++)
            m_Scope.Step(1f / 60f);
        Assert.InRange(Console.Fps, 50, 70);
        Assert.Contains(Console.LogWindow.Logs, n => n.m_LogMessage.EndsWith("console sees this", StringComparison.Ordinal));
        Assert.True(FrameTimes.Count >= 60);
    }

    [Fact]
    public void FramesWithTheFpsButtonShownAllocateNoMoreThanFramesWithout()
    {
        // Past the start-up's own work, so that both sides see the same steady frames.
        m_Scope.RunFrames(240);
        // The shown case is measured first, then the window is disabled and ten frames pass before
        // the second measurement, which keeps the cost of switching out of it.
        long shown = AllocatedOver(120);
        Console.Enabled = false;
        m_Scope.RunFrames(10);
        long hidden = AllocatedOver(120);
        Assert.True(shown <= hidden, $"{shown} bytes over 120 frames with the FPS button, {hidden} without");
    }

    private long AllocatedOver(int frames)
    {
        // The counter covers the current thread alone, so allocations made by other threads do not
        // disturb the comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
            m_Scope.Step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
