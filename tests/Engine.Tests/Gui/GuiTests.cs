/*
 * Drives the immediate-mode GUI through real engine frames and checks the rectangles, return
 * values and recorded draws. Each test assigns a closure to m_Drawer.Draw, which OnGUI invokes,
 * then steps the engine directly or through Mouse, which scripts the pointer first. State such as
 * a window rectangle or scroll position lives in the test's locals and is fed back into the next
 * call. The constructor installs a fixed-width font so that text sizes, and with them all layouts,
 * can be worked out by hand.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Gui;

[Collection(EngineCollection.Name)]
public sealed class GuiTests : IDisposable
{
    private readonly ScriptedInputSource m_Input = new();
    /// <summary>
    /// Draws must cover only the latest frame; the batching test compares the full list after a
    /// second frame.
    /// </summary>
    private readonly RecordingGraphicsDevice m_Device = new();
    private readonly EngineScope m_Engine;
    private readonly Drawer m_Drawer;

    public GuiTests()
    {
        m_Engine = new EngineScope(backend: new EngineBackend { Input = m_Input, Graphics = m_Device });
        // 7 pixels a character at size 14, 14 pixels a line: layouts come out exact.
        GUI.Skin.Font = Font.Create("fixed", new FixedAdvanceGlyphSource(0.5f, new FaceMetrics(0.8f, -0.2f, 0f)));
        m_Drawer = new SceneObject("gui").AddComponent<Drawer>();
    }

    public void Dispose() => m_Engine.Dispose();

    /// <summary>Moves the mouse to a GUI point (top-left, Y down) with the left button in a state, and runs a frame.</summary>
    private void Mouse(float x, float y, bool down)
    {
        // GUI points count down from the top and the input source counts up from the bottom, hence
        // the flip.
        m_Input.MoveMouse(new Vector2(x, Screen.Height - y));
        if (down)
            m_Input.Press(KeyCode.Mouse0);
        else
            m_Input.Release(KeyCode.Mouse0);
        m_Engine.Step();
    }

    [Fact]
    public void AVerticalLayoutStacksElementsWithMarginsSpacesAndFixedHeights()
    {
        var rects = new List<Rect>();
        void Record()
        {
            // OnGUI runs for several events in a frame. Recording on Repaint alone gives one final
            // rectangle per element, so the indexes below match the order of the calls.
            if (GUI.EventType == GuiEventType.Repaint)
                rects.Add(GUILayoutUtility.GetLastRect());
        }
        var tall = new GUIStyle(GUI.Skin.Button) { FixedHeight = 50 };
        m_Drawer.Draw = () =>
        {
            GUILayout.Label("abcd");
            Record();
            GUILayout.Space(10);
            GUILayout.Button("ok", tall);
            Record();
            GUILayout.BeginHorizontal();
            GUILayout.Button("a", GUILayout.Width(40));
            Record();
            GUILayout.Button("b", GUILayout.Width(60));
            Record();
            GUILayout.EndHorizontal();
        };
        m_Engine.Step();
        // Without this the first frame's four rectangles would fill the indexes that are checked.
        rects.Clear();
        m_Engine.Step();

        // Label: margin 4, padding 3 top and bottom around one 14-pixel line.
        Assert.Equal(new Rect(4, 4, 532, 20), rects[0]);
        // The label ends at 24; its margin of 4, the space of 10 and the button's margin of 4 lead
        // to 42. A space has no margin to merge with its neighbours'.
        Assert.Equal(new Rect(4, 42, 532, 50), rects[1]);
        // The tall button ends at 92. Its margin and that of the row's buttons do not merge across
        // the group, so 92 + 4 + 4 = 100.
        Assert.Equal(new Rect(4, 100, 40, 20), rects[2]);
        // Inside the row neighbouring margins do merge: 4 + 40 + 4 = 48.
        Assert.Equal(new Rect(48, 100, 60, 20), rects[3]);
    }

    [Fact]
    public void AButtonClicksOnceWhenReleasedOverItAfterBeingPressedOverIt()
    {
        int clicks = 0;
        m_Drawer.Draw = () =>
        {
            if (GUI.Button(new Rect(10, 10, 100, 30), "press"))
                clicks++;
        };
        Mouse(50, 20, false);
        Mouse(50, 20, true);
        Assert.Equal(0, clicks);
        Mouse(52, 22, false);
        // A further frame with the button up must not report the same click again.
        Mouse(52, 22, false);
        Assert.Equal(1, clicks);

        // Here the press starts outside and slides onto the button while held, so the release over
        // it must not count.
        Mouse(300, 300, true);
        Mouse(50, 20, true);
        Mouse(50, 20, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DraggingTheTitleMovesTheWindowAndTheMovedRectIsReturned()
    {
        var window = new Rect(100, 100, 200, 150);
        int innerClicks = 0;
        // The returned rectangle has to be stored and passed in again, or the window would jump
        // back on the next call.
        m_Drawer.Draw = () => window = GUI.Window(7, window, _ =>
        {
            if (GUILayout.Button("inside"))
                innerClicks++;
            GUI.DragWindow(new Rect(0, 0, float.MaxValue, 25));
        }, "<b>Title</b>");
        Mouse(150, 110, false);
        // The press lies 10 pixels below the window's top, inside the 25 pixel drag strip. Moving
        // by (30, 40) then shifts the origin from (100, 100) to (130, 140).
        Mouse(150, 110, true);
        Mouse(180, 150, true);
        Assert.Equal(new Rect(130, 140, 200, 150), window);
        Mouse(180, 150, false);
        // Once released, pointer movement no longer drags.
        Mouse(200, 200, false);
        Assert.Equal(new Rect(130, 140, 200, 150), window);
        Assert.Equal(0, innerClicks);
    }

    [Fact]
    public void AToolbarReturnsTheClickedIndexAndToggleFlips()
    {
        int selected = 0;
        bool on = false;
        m_Drawer.Draw = () =>
        {
            selected = GUI.Toolbar(new Rect(0, 0, 300, 30), selected, new[] { "one", "two", "three" });
            on = GUI.Toggle(new Rect(0, 50, 100, 20), on, "flag");
        };
        // Three entries share 300 pixels, so x = 250 falls on the last, index 2.
        Mouse(250, 10, false);
        Mouse(250, 10, true);
        Mouse(250, 10, false);
        Assert.Equal(2, selected);
        Mouse(5, 60, true);
        Mouse(5, 60, false);
        Assert.True(on);
    }

    [Fact]
    public void AScrollViewClampsItsPositionAndClipsItsContent()
    {
        // Far beyond the content, to force the clamp.
        var scroll = new Vector2(0, 5000);
        Rect row = default;
        m_Drawer.Draw = () =>
        {
            scroll = GUILayout.BeginScrollView(scroll, GUILayout.Height(100));
            for (int i = 0; i < 20; i++)
                GUILayout.Box("row " + i, GUILayout.Height(30));
            row = GUILayoutUtility.GetLastRect();
            GUILayout.EndScrollView();
        };
        m_Engine.Step();
        m_Engine.Step();

        // Twenty rows of 30, nineteen gaps of 4 and an outer margin of 4 at both ends make 684.
        // Less the visible 100, the furthest scroll is 584.
        Assert.Equal(20 * 30 + 19 * 4 + 8 - 100, scroll.Y, 3);
        // Rows repeat every 34 pixels from a first margin of 4. The last row's rectangle is in
        // content space, so scrolling does not change it.
        Assert.Equal(new Vector2(0, 4), new Vector2(0, row.Y - 19 * 34));
        var clipped = m_Device.Draws.Where(d => d.Scissor != null).ToArray();
        Assert.NotEmpty(clipped);
        Assert.All(clipped, d => Assert.Equal(100, d.Scissor!.Value.Height));
    }

    [Fact]
    public void RichTextColoursReachTheVertices()
    {
        m_Drawer.Draw = () => GUI.Label(new Rect(0, 0, 300, 30), "<color=#ff0000>ab</color>cd");
        m_Engine.Step();
        // Single also proves that both colours fit in one draw: colour travels per vertex.
        var text = m_Device.Draws.Single(d => d.Texture == GUI.Skin.Font!.Texture);
        // Four visible letters at four vertices each. The tags produce none, so the first eight
        // vertices belong to "ab".
        Assert.Equal(16, text.Vertices.Length);
        Assert.All(text.Vertices.Take(8), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        Assert.All(text.Vertices.Skip(8), v => Assert.Equal(Color32.White, v.Color));
        // Vertices count up from the bottom, so the label's top 30 pixels are the highest Y
        // values.
        Assert.True(text.Vertices.Min(v => v.Position.Y) >= Screen.Height - 30);
    }

    [Fact]
    public void ATextureIsTintedByTheGuiColourOnce()
    {
        m_Drawer.Draw = () =>
        {
            GUI.Color = new Color(0.5f, 1f, 0.25f, 1f);
            GUI.DrawTexture(new Rect(0, 0, 10, 10), Texture2D.WhiteTexture);
            GUI.Color = Color.White;
        };
        m_Engine.Step();
        var quad = m_Device.Draws.Single(d => d.Texture == Texture2D.WhiteTexture);
        // Applying the tint twice would turn the red of 0.5 into 0.25.
        Assert.All(quad.Vertices, v => Assert.Equal((Color32)new Color(0.5f, 1f, 0.25f, 1f), v.Color));
    }

    [Fact]
    public void LabelsOfSeparateButtonsShareADrawAndOverlappingQuadsKeepTheirOrder()
    {
        var font = GUI.Skin.Font!.Texture;
        var button = GUI.Skin.Button.Normal.Background!;
        m_Drawer.Draw = () =>
        {
            GUI.Button(new Rect(0, 0, 100, 30), "one");
            GUI.Button(new Rect(0, 40, 100, 30), "two");
        };
        m_Engine.Step();
        // Four elements, two draws: the second button's background does not touch the first label,
        // so it can join the first background.
        Assert.Equal(new Texture[] { button, font }, m_Device.Draws.Select(d => d.Texture));
        // The labels in the order they were drawn, each over its own button.
        var labels = m_Device.Draws[1].Vertices;
        Assert.Equal(24, labels.Length);
        Assert.True(labels.Take(12).Min(v => v.Position.Y) > labels.Skip(12).Max(v => v.Position.Y));

        // A second button over the first's label comes after that label.
        m_Drawer.Draw = () =>
        {
            GUI.Button(new Rect(0, 0, 100, 30), "one");
            GUI.Button(new Rect(0, 10, 100, 30), "two");
        };
        m_Engine.Step();
        // Merging the second background into the first draw would now leave label "one" painted on
        // top of it, so the batch has to break.
        Assert.Equal(new Texture[] { button, font, button, font }, m_Device.Draws.Select(d => d.Texture));
    }

    private sealed class Drawer : GuiBehaviour
    {
        /// <summary>
        /// Runs for every GUI event, not once per frame, so closures must tolerate repeated calls.
        /// Null draws nothing.
        /// </summary>
        public Action? Draw { get; set; }

        protected override void OnGUI() => Draw?.Invoke();
    }
}
