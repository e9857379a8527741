using System.Numerics;

namespace Engine;

/// <summary>
/// Immediate-mode GUI drawn in fixed rectangles (pixels from the top-left corner, Y down; inside a
/// window, from the window's corner). Called from <see cref="GuiBehaviour.OnGUI"/>: every call draws its
/// element this frame, and a button reports a click in the frame the left mouse button is released
/// over it after being pressed over it. Text may use &lt;b&gt; and &lt;color=...&gt;.
/// </summary>
public static class GUI
{
    private static readonly Stack<RectInt?> s_Clips = new();
    private static readonly Stack<Vector2> s_Origins = new();
    private static readonly Stack<(int Id, Rect ScreenRect)> s_Windows = new();
    private static List<Rect> s_DrawnWindows = new();
    private static List<Rect> s_WindowsLastFrame = new();
    private static int s_NextControlId;
    private static int s_DraggedWindow;
    private static Vector2 s_DragGrab;

    internal static GuiDrawList DrawList { get; } = new();

    internal static GuiLayoutState Layout { get; } = new();

    /// <summary>Which pass is running: layout (measure only) or repaint (draw and take input).</summary>
    public static GuiEventType EventType { get; internal set; } = GuiEventType.Repaint;

    public static GUISkin Skin { get; set; } = GUISkin.Default;

    /// <summary>Tints everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Tints backgrounds.</summary>
    public static Color BackgroundColor { get; set; } = Color.White;

    /// <summary>Tints text.</summary>
    public static Color ContentColor { get; set; } = Color.White;

    /// <summary>When false, elements draw faded and take no input.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The control the left mouse button went down on, until it comes up (0: none).</summary>
    public static int HotControl { get; internal set; }

    /// <summary>The mouse in GUI coordinates of the current window or scroll view.</summary>
    public static Vector2 MousePosition => Input.MouseScreen - Origin;

    internal static GuiInput Input { get; } = new();

    internal static int Frame { get; set; }

    private static Vector2 Origin => s_Origins.Count > 0 ? s_Origins.Peek() : Vector2.Zero;

    private static RectInt? Clip => s_Clips.Count > 0 ? s_Clips.Peek() : null;

    public static int GetControlId() => ++s_NextControlId;

    /// <summary>
    /// Whether a screen point (pixels from the bottom-left) is over a window the GUI drew last frame; the UI's
    /// event system does not take such a pointer, so that a click on a window never reaches what lies under it.
    /// </summary>
    public static bool IsOverWindow(Vector2 screenPoint)
    {
        var point = new Vector2(screenPoint.X, Engine.Screen.Height - screenPoint.Y);
        foreach (var window in s_WindowsLastFrame)
        {
            if (point.X >= window.XMin && point.X < window.XMax && point.Y >= window.YMin && point.Y < window.YMax)
                return true;
        }
        return false;
    }

    public static void Label(Rect position, string text, GUIStyle? style = null)
    {
        style ??= Skin.Label;
        GetControlId();
        if (EventType == GuiEventType.Repaint)
            DrawText(Screen(position), text, style, style.Normal);
    }

    public static void Box(Rect position, string text = "", GUIStyle? style = null)
    {
        style ??= Skin.Box;
        GetControlId();
        if (EventType != GuiEventType.Repaint)
            return;
        var screen = Screen(position);
        DrawBackground(screen, style, style.Normal);
        DrawText(screen, text, style, style.Normal);
    }

    public static void DrawTexture(Rect position, Texture texture)
    {
        if (EventType == GuiEventType.Repaint && texture is { IsDestroyed: false })
            DrawList.AddQuad(Screen(position), Vector2.Zero, Vector2.One, Tint(Color.White, Color.White), texture, Clip);
    }

    /// <summary>Draws a button; true in the frame it is clicked.</summary>
    public static bool Button(Rect position, string text, GUIStyle? style = null)
    {
        style ??= Skin.Button;
        int id = GetControlId();
        if (EventType != GuiEventType.Repaint)
            return false;
        var screen = Screen(position);
        bool clicked = Press(id, screen, out bool hover);
        var state = HotControl == id && hover ? style.Active : hover ? style.Hover : style.Normal;
        DrawBackground(screen, style, state);
        DrawText(screen, text, style, state);
        return clicked;
    }

    /// <summary>Draws a check box with a label; returns the value after this frame's click.</summary>
    public static bool Toggle(Rect position, bool value, string text, GUIStyle? style = null)
    {
        style ??= Skin.Toggle;
        int id = GetControlId();
        if (EventType != GuiEventType.Repaint)
            return value;
        var screen = Screen(position);
        if (Press(id, screen, out bool hover))
            value = !value;
        float box = MathF.Min(MathF.Max(8f, style.Border.Left > 0 ? style.Border.Left - 2 : 12f), screen.Height);
        var boxRect = new Rect(screen.X, screen.Y + (screen.Height - box) / 2f, box, box);
        var state = value ? style.OnNormal : hover ? style.Hover : style.Normal;
        DrawList.AddQuad(boxRect, Vector2.Zero, Vector2.One, Tint(state.BackgroundColor, BackgroundColor), Texture2D.WhiteTexture, Clip);
        DrawText(screen, text, style, value ? style.OnNormal : style.Normal);
        return value;
    }

    /// <summary>A row of buttons of equal width; returns the chosen index (the clicked one, else <paramref name="selected"/>).</summary>
    public static int Toolbar(Rect position, int selected, string[] texts, GUIStyle? style = null)
    {
        style ??= Skin.Button;
        if (texts.Length == 0)
            return selected;
        float gap = MathF.Max(style.Margin.Left, style.Margin.Right);
        float width = (position.Width - gap * (texts.Length - 1)) / texts.Length;
        for (int i = 0; i < texts.Length; i++)
        {
            int id = GetControlId();
            if (EventType != GuiEventType.Repaint)
                continue;
            var screen = Screen(new Rect(position.X + i * (width + gap), position.Y, width, position.Height));
            if (Press(id, screen, out bool hover))
                selected = i;
            var state = i == selected ? style.OnNormal : HotControl == id && hover ? style.Active : hover ? style.Hover : style.Normal;
            DrawBackground(screen, style, state);
            DrawText(screen, texts[i], style, state);
        }
        return selected;
    }

    /// <summary>
    /// Draws a window and runs its contents (coordinates inside are relative to the window's corner),
    /// then returns its rectangle, moved when <see cref="DragWindow"/> is being dragged.
    /// </summary>
    public static Rect Window(int id, Rect position, Action<int> contents, string title, GUIStyle? style = null)
    {
        style ??= Skin.Window;
        var screen = Screen(position);
        if (EventType == GuiEventType.Repaint)
        {
            DrawBackground(screen, style, style.Normal);
            DrawTitle(screen, title, style);
            s_DrawnWindows.Add(screen);
        }
        s_Windows.Push((id, screen));
        PushClip(screen);
        s_Origins.Push(screen.Position);
        Layout.BeginWindow(id, new Rect(style.Padding.Left, style.Padding.Top, screen.Width - style.Padding.Horizontal, screen.Height - style.Padding.Vertical));
        try
        {
            contents(id);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            Layout.EndWindow();
            s_Origins.Pop();
            s_Clips.Pop();
            s_Windows.Pop();
        }
        if (EventType == GuiEventType.Repaint && s_DraggedWindow == id)
        {
            if (Input.Held)
                position = new Rect(Input.MouseScreen - s_DragGrab - (screen.Position - position.Position), position.Size);
            if (Input.Released || !Input.Held)
                s_DraggedWindow = 0;
        }
        return position;
    }

    /// <summary>Inside a window: pressing in this rectangle (window coordinates) starts dragging the window.</summary>
    public static void DragWindow(Rect area)
    {
        if (EventType != GuiEventType.Repaint || s_Windows.Count == 0 || !Enabled)
            return;
        var (id, screen) = s_Windows.Peek();
        var start = Screen(area);
        if (Input.Pressed && !Input.PressUsed && Hit(start))
        {
            Input.PressUsed = true;
            s_DraggedWindow = id;
            s_DragGrab = Input.MouseScreen - screen.Position;
        }
    }

    public static void DragWindow() => DragWindow(new Rect(0, 0, 10000, 10000));

    internal static Rect Screen(Rect local) => new(local.X + Origin.X, local.Y + Origin.Y, local.Width, local.Height);

    internal static void PushClip(Rect screen)
    {
        var rect = ScissorOf(screen);
        s_Clips.Push(Clip is RectInt outer ? rect.Intersect(outer) : rect);
    }

    internal static void PopClip() => s_Clips.Pop();

    internal static void PushOrigin(Vector2 origin) => s_Origins.Push(origin);

    internal static void PopOrigin() => s_Origins.Pop();

    /// <summary>Starts a pass: control ids count from the start so both passes give a control the same id.</summary>
    internal static void BeginPass(GuiEventType type)
    {
        EventType = type;
        s_NextControlId = 0;
        s_Clips.Clear();
        s_Origins.Clear();
        s_Windows.Clear();
        Color = BackgroundColor = ContentColor = Color.White;
        Enabled = true;
    }

    /// <summary>Ends a GUI frame: the windows drawn in it become the ones that hold the pointer until the next.</summary>
    internal static void EndFrame()
    {
        (s_WindowsLastFrame, s_DrawnWindows) = (s_DrawnWindows, s_WindowsLastFrame);
        s_DrawnWindows.Clear();
    }

    internal static void Reset()
    {
        s_DrawnWindows.Clear();
        s_WindowsLastFrame.Clear();
        BeginPass(GuiEventType.Repaint);
        HotControl = 0;
        s_DraggedWindow = 0;
        Skin = GUISkin.Default;
        DrawList.Clear();
        Layout.Reset();
    }

    internal static void DrawBackground(Rect screen, GUIStyle style, GUIStyleState state)
    {
        var tint = Tint(Color.White, BackgroundColor);
        if (state.Background is { IsDestroyed: false } texture)
            DrawSliced(screen, texture, style.Border, tint);
        else if (state.BackgroundColor.A > 0f)
            DrawList.AddQuad(screen, Vector2.Zero, Vector2.One, Tint(state.BackgroundColor, BackgroundColor), Texture2D.WhiteTexture, Clip);
    }

    internal static void DrawText(Rect screen, string text, GUIStyle style, GUIStyleState state)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var inner = new Rect(screen.X + style.Padding.Left, screen.Y + style.Padding.Top,
            screen.Width - style.Padding.Horizontal, screen.Height - style.Padding.Vertical);
        GuiText.Draw(DrawList, inner, text, style, Tint(state.TextColor, ContentColor), Clip, Frame);
    }

    /// <summary>A window's title, one line in the strip above its padding.</summary>
    private static void DrawTitle(Rect window, string title, GUIStyle style)
    {
        if (string.IsNullOrEmpty(title))
            return;
        var strip = new Rect(window.X + style.Padding.Left, window.Y + 2, window.Width - style.Padding.Horizontal, MathF.Max(style.Padding.Top, 1) - 2);
        GuiText.Draw(DrawList, strip, title, style, Tint(style.Normal.TextColor, ContentColor), Clip, Frame, wrap: false);
    }

    /// <summary>Takes the left button for a control; true when it is released over the control that took it.</summary>
    private static bool Press(int id, Rect screen, out bool hover)
    {
        hover = Enabled && Hit(screen);
        if (!Enabled)
            return false;
        if (Input.Pressed && hover && !Input.PressUsed)
        {
            Input.PressUsed = true;
            HotControl = id;
        }
        return Input.Released && HotControl == id && hover;
    }

    private static bool Hit(Rect screen)
    {
        var mouse = Input.MouseScreen;
        if (Clip is RectInt clip && !ScreenContains(clip, mouse))
            return false;
        return mouse.X >= screen.XMin && mouse.X < screen.XMax && mouse.Y >= screen.YMin && mouse.Y < screen.YMax;
    }

    /// <summary>A GUI rectangle (top-left, Y down) as a device scissor (bottom-left).</summary>
    private static RectInt ScissorOf(Rect screen)
    {
        float height = Engine.Screen.Height;
        return RectInt.Covering(Rect.MinMax(screen.XMin, height - screen.YMax, screen.XMax, height - screen.YMin));
    }

    private static bool ScreenContains(RectInt scissor, Vector2 mouse)
    {
        float y = Engine.Screen.Height - mouse.Y;
        return mouse.X >= scissor.X && mouse.X < scissor.XMax && y >= scissor.Y && y < scissor.YMax;
    }

    private static void DrawSliced(Rect screen, Texture2D texture, RectOffset border, Color32 tint)
    {
        float w = texture.Width, h = texture.Height;
        float l = MathF.Min(border.Left, screen.Width / 2), r = MathF.Min(border.Right, screen.Width / 2);
        float t = MathF.Min(border.Top, screen.Height / 2), b = MathF.Min(border.Bottom, screen.Height / 2);
        Span<float> xs = stackalloc float[] { screen.XMin, screen.XMin + l, screen.XMax - r, screen.XMax };
        Span<float> ys = stackalloc float[] { screen.YMin, screen.YMin + t, screen.YMax - b, screen.YMax };
        Span<float> us = stackalloc float[] { 0, border.Left / w, 1 - border.Right / w, 1 };
        // Texture rows run bottom-up, screen rows top-down: the top border is at v = 1.
        Span<float> vs = stackalloc float[] { 1, 1 - border.Top / h, border.Bottom / h, 0 };
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                var cell = Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]);
                DrawList.AddQuad(cell, new Vector2(us[x], vs[y + 1]), new Vector2(us[x + 1], vs[y]), tint, texture, Clip);
            }
        }
    }

    private static Color32 Tint(Color color, Color extra)
    {
        var c = new Color(color.R * Color.R * extra.R, color.G * Color.G * extra.G, color.B * Color.B * extra.B, color.A * Color.A * extra.A);
        if (!Enabled)
            c.A *= 0.5f;
        return c;
    }
}
