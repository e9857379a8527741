using System.Numerics;
using Engine;
using Ombrel.Console;
using TestSupport;

namespace Kelvo.Tests.DebugConsole;

[Collection(EngineCollection.Name)]
public sealed class DragScrollTests : IDisposable
{
    private readonly ScriptedInputSource m_Input = new();
    private readonly EngineScope m_Engine;
    private readonly DragScroll m_Drag = new();
    private Vector2 m_Scroll = new(50, 50);

    public DragScrollTests() => m_Engine = new EngineScope(backend: new EngineBackend { Input = m_Input });

    public void Dispose() => m_Engine.Dispose();

    /// <summary>The pointer at a screen point (bottom-left origin), the left button down or up, for one frame.</summary>
    private void Frame(float x, float y, bool down)
    {
        m_Input.MoveMouse(new Vector2(x, y));
        if (down)
            m_Input.Press(KeyCode.Mouse0);
        else
            m_Input.Release(KeyCode.Mouse0);
        m_Engine.Step();
        m_Scroll = m_Drag.Apply(m_Scroll);
    }

    [Fact]
    public void TheContentFollowsThePointerWhileTheButtonIsHeldAndStopsWhenItIsReleased()
    {
        Frame(100, 100, down: false);
        Assert.Equal(new Vector2(50, 50), m_Scroll);
        Frame(100, 100, down: true);
        Frame(100, 130, down: true);
        // Up the screen by 30: the content moves up, so the view looks 30 further down.
        Assert.Equal(new Vector2(50, 80), m_Scroll);
        Frame(80, 150, down: true);
        Assert.Equal(new Vector2(70, 100), m_Scroll);
        Frame(80, 150, down: false);
        Frame(0, 0, down: false);
        Assert.Equal(new Vector2(70, 100), m_Scroll);
    }
}
