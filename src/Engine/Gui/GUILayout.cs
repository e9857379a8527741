/*
 * Turns each call into a layout entry, asks GUI.Layout for its rectangle and hands that rectangle
 * to the matching GUI method, which draws and takes input. The same calling code serves a layout
 * pass, which measures, and a repaint pass, which draws, with GUI.EventType telling them apart.
 * Groups and scroll views nest, so every Begin call needs its End call in reverse order. The
 * latest element or group rectangle is kept in GUILayoutUtility.LastRect.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Immediate-mode GUI placed automatically: elements stack in vertical groups (the screen and every
/// window are one) or in horizontal rows, sized from their content and style, with options to fix or
/// limit a size. Groups may draw a style of their own ("box"); scroll views clip their content and
/// scroll it by the position given.
/// </summary>
public static class GUILayout
{
    public static void Label(string text, params GUILayoutOption[] options) => Label(text, GUI.Skin.Label, options);

    /// <summary>
    /// The style both sizes the entry and draws the text, so the same one must go to both calls.
    /// </summary>
    public static void Label(string text, GUIStyle style, params GUILayoutOption[] options)
    {
        var rect = Next(new GuiLayoutEntry(style, text, options));
        GUI.Label(rect, text, style);
    }

    public static void Box(string text, params GUILayoutOption[] options) => Box(text, GUI.Skin.Box, options);

    public static void Box(string text, GUIStyle style, params GUILayoutOption[] options)
    {
        var rect = Next(new GuiLayoutEntry(style, text, options));
        GUI.Box(rect, text, style);
    }

    public static bool Button(string text, params GUILayoutOption[] options) => Button(text, GUI.Skin.Button, options);

    /// <summary>
    /// True only in the repaint pass, since GUI.Button returns false in any other.
    /// </summary>
    public static bool Button(string text, GUIStyle style, params GUILayoutOption[] options)
    {
        var rect = Next(new GuiLayoutEntry(style, text, options));
        return GUI.Button(rect, text, style);
    }

    public static bool Toggle(bool value, string text, params GUILayoutOption[] options) => Toggle(value, text, GUI.Skin.Toggle, options);

    /// <summary>
    /// Holds no state: the caller must store the result and pass it back next time, or the click is
    /// lost.
    /// </summary>
    public static bool Toggle(bool value, string text, GUIStyle style, params GUILayoutOption[] options)
    {
        var rect = Next(new GuiLayoutEntry(style, text, options));
        return GUI.Toggle(rect, value, text, style);
    }

    public static int Toolbar(int selected, string[] texts, params GUILayoutOption[] options) => Toolbar(selected, texts, GUI.Skin.Button, options);

    /// <summary>
    /// The whole row is one entry, which GUI.Toolbar splits evenly: 320 pixels, three texts and a
    /// gap of 4 give buttons (320 - 8) / 3 = 104 wide.
    /// </summary>
    public static int Toolbar(int selected, string[] texts, GUIStyle style, params GUILayoutOption[] options)
    {
        var rect = Next(new GuiToolbarEntry(texts, style, options));
        return GUI.Toolbar(rect, selected, texts, style);
    }

    /// <summary>A gap of that many pixels along the current group.</summary>
    public static void Space(float pixels) => Next(new GuiSpaceEntry(pixels, flexible: false));

    /// <summary>A gap that takes whatever room is left along the current group.</summary>
    public static void FlexibleSpace() => Next(new GuiSpaceEntry(0f, flexible: true));

    public static void BeginHorizontal(params GUILayoutOption[] options) => BeginGroup(false, GUIStyle.None, options);

    public static void BeginHorizontal(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(false, style, options);

    public static void BeginHorizontal(string styleName, params GUILayoutOption[] options) => BeginGroup(false, StyleByName(styleName), options);

    /// <summary>
    /// Makes the same call as EndVertical, so nothing here checks that the direction matches the
    /// Begin call.
    /// </summary>
    public static void EndHorizontal() => GUI.Layout.EndGroup();

    public static void BeginVertical(params GUILayoutOption[] options) => BeginGroup(true, GUIStyle.None, options);

    public static void BeginVertical(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(true, style, options);

    public static void BeginVertical(string styleName, params GUILayoutOption[] options) => BeginGroup(true, StyleByName(styleName), options);

    public static void EndVertical() => GUI.Layout.EndGroup();

    /// <summary>Starts a scroll view; returns the scroll position kept within the content (the wheel scrolls it too).</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options)
    {
        var content = new GuiLayoutGroup(vertical: true, GUIStyle.None, null);
        var view = new GuiLayoutGroup(vertical: true, GUI.Skin.ScrollView, options) { ScrollContent = content };
        // Entry may give back a group other than the one just built; its rectangle and content are
        // then used, with the new objects only as a fallback when it gives none.
        var found = GUI.Layout.Entry(view) as GuiLayoutGroup;
        var group = found ?? view;
        var inner = group.ScrollContent ?? content;
        GUI.Layout.PushContent(inner);
        var rect = group.Rect;
        var screen = GUI.Screen(rect);
        var contentSize = new Vector2(inner.Rect.Width, inner.Rect.Height);
        // Scroll input and clamping wait for a repaint with a group from the layout; otherwise the
        // position is returned unchanged, not clamped against sizes that are not known.
        if (GUI.EventType == GuiEventType.Repaint && found != null)
        {
            // One wheel unit moves 20 pixels, and a positive wheel scrolls towards the top. This
            // comes before the clamp so that the wheel cannot push past either end.
            if (GUI.Input.Wheel != 0f && Inside(screen, GUI.Input.MouseScreen))
                scrollPosition.Y -= GUI.Input.Wheel * 20f;
            scrollPosition = ClampScroll(scrollPosition, contentSize, rect.Size);
            if (contentSize.Y > rect.Height && rect.Height > 0f)
                DrawScrollbar(screen, scrollPosition.Y, contentSize.Y);
        }
        // The clip takes the view's own screen rectangle, while only the origin is shifted by the
        // scroll. With the view at Y 100 and a scroll of 30 the origin is 70, so content at Y 30
        // appears at the view's top edge.
        GUI.PushClip(screen);
        GUI.PushOrigin(screen.Position - scrollPosition);
        return scrollPosition;
    }

    /// <summary>
    /// Undoes BeginScrollView: origin and clip come off their stacks, then the content group
    /// closes. Without a matching begin, popping an empty stack throws.
    /// </summary>
    public static void EndScrollView()
    {
        GUI.PopOrigin();
        GUI.PopClip();
        GUI.Layout.EndGroup();
    }

    /// <summary>A window whose contents are laid out automatically; see <see cref="GUI.Window"/>.</summary>
    public static Rect Window(int id, Rect position, Action<int> contents, string title, GUIStyle? style = null, params GUILayoutOption[] options) =>
        GUI.Window(id, position, contents, title, style);

    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);
    public static GUILayoutOption MinWidth(float width) => new(GUILayoutOption.Kind.MinWidth, width);
    public static GUILayoutOption MaxWidth(float width) => new(GUILayoutOption.Kind.MaxWidth, width);
    public static GUILayoutOption MinHeight(float height) => new(GUILayoutOption.Kind.MinHeight, height);
    public static GUILayoutOption MaxHeight(float height) => new(GUILayoutOption.Kind.MaxHeight, height);
    /// <summary>
    /// The flag travels as a number, 1 for true and 0 for false.
    /// </summary>
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    /// <summary>
    /// Limits each axis to 0 up to content minus view: content 500 in a view of 200 allows 0 to
    /// 300, and content smaller than the view allows only 0. Non-finite values become 0 first,
    /// because Math.Clamp would pass NaN through.
    /// </summary>
    internal static Vector2 ClampScroll(Vector2 position, Vector2 content, Vector2 view)
    {
        float x = float.IsFinite(position.X) ? position.X : 0f;
        float y = float.IsFinite(position.Y) ? position.Y : 0f;
        return new Vector2(Math.Clamp(x, 0f, MathF.Max(0f, content.X - view.X)), Math.Clamp(y, 0f, MathF.Max(0f, content.Y - view.Y)));
    }

    private static void BeginGroup(bool vertical, GUIStyle style, GUILayoutOption[] options)
    {
        var group = GUI.Layout.BeginGroup(new GuiLayoutGroup(vertical, style, options));
        GUILayoutUtility.LastRect = group?.Rect ?? default;
        // Painted before the children are called, so the background lies beneath them.
        if (group != null && GUI.EventType == GuiEventType.Repaint && style != GUIStyle.None)
            GUI.DrawBackground(GUI.Screen(group.Rect), style, style.Normal);
    }

    /// <summary>
    /// Gives an empty rectangle at zero when the layout returns no entry. Gaps pass through here
    /// too, so they also replace LastRect.
    /// </summary>
    private static Rect Next(GuiLayoutEntry entry)
    {
        var rect = GUI.Layout.Entry(entry)?.Rect ?? default;
        GUILayoutUtility.LastRect = rect;
        return rect;
    }

    /// <summary>
    /// Ignores case, and an unknown name gives GUIStyle.None, for which BeginGroup draws no
    /// background.
    /// </summary>
    private static GUIStyle StyleByName(string name) => name.ToLowerInvariant() switch
    {
        "box" => GUI.Skin.Box,
        "button" => GUI.Skin.Button,
        "label" => GUI.Skin.Label,
        "window" => GUI.Skin.Window,
        "toggle" => GUI.Skin.Toggle,
        _ => GUIStyle.None,
    };

    /// <summary>
    /// Right and bottom edges are excluded, so views that touch do not both take the wheel.
    /// </summary>
    private static bool Inside(Rect screen, Vector2 mouse) =>
        mouse.X >= screen.XMin && mouse.X < screen.XMax && mouse.Y >= screen.YMin && mouse.Y < screen.YMax;

    /// <summary>
    /// The thumb's share of the view equals the view's share of the content, but at least 12
    /// pixels. For a view of 200 and content of 500 it is 80 high, and a scroll of 150 out of 300
    /// puts it 60 down the remaining 120.
    /// </summary>
    private static void DrawScrollbar(Rect view, float scroll, float content)
    {
        float height = MathF.Max(12f, view.Height * view.Height / content);
        // The divisor is kept at 1 or more for content that overflows by less than a pixel.
        float y = view.Y + (view.Height - height) * (scroll / MathF.Max(1f, content - view.Height));
        GUI.DrawList.AddQuad(new Rect(view.XMax - 4f, y, 3f, height), Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 90), Texture2D.WhiteTexture, null);
    }
}
