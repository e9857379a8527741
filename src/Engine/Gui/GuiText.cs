using System.Numerics;

namespace Engine;

/// <summary>Measures and lays out GUI text with the engine's text generator, keeping one generator per distinct text and layout for a frame.</summary>
internal static class GuiText
{
    private readonly record struct Key(string Text, Font Font, int Size, TextAnchor Anchor, bool Wrap, bool Rich, int Width, int Height);

    private static readonly Dictionary<Key, (TextGenerator Generator, int Frame, int Generation)> s_Cache = new();
    private static readonly List<Key> s_Stale = new();
    // Generators of texts no longer drawn, kept for the next new text (a changing figure reuses its buffers).
    private static readonly Stack<TextGenerator> s_Spare = new();
    private const int MaxSpare = 64;
    private static readonly TextGenerator s_Measure = new();

    // Moves whenever a font's atlas is rebuilt: layouts made before hold stale texture coordinates.
    private static int s_FontGeneration;

    static GuiText() => Font.TextureRebuilt += _ => s_FontGeneration++;

    public static Font? FontFor(GUIStyle style)
    {
        var font = style.Font ?? GUI.Skin.Font;
        if (font is { IsDestroyed: false })
            return font;
        try
        {
            return FontLocator.Shared.DefaultFont;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FontFormatException)
        {
            Log.Error("GUI: no font could be loaded: " + e.Message);
            return null;
        }
    }

    public static int SizeFor(GUIStyle style) => style.FontSize > 0 ? style.FontSize : GUI.Skin.DefaultFontSize;

    /// <summary>The width of the text on one line (rich-text tags not counted).</summary>
    public static float Width(string text, GUIStyle style)
    {
        var font = FontFor(style);
        if (font == null || text.Length == 0)
            return 0f;
        return s_Measure.GetPreferredWidth(text, Settings(font, style, Vector2.Zero, wrap: false));
    }

    /// <summary>The height the text takes wrapped (when the style wraps) in a width.</summary>
    public static float Height(string text, GUIStyle style, float width)
    {
        var font = FontFor(style);
        if (font == null)
            return 0f;
        float line = font.LineHeight * SizeFor(style) / Math.Max(1, font.FontSize);
        if (text.Length == 0)
            return line;
        float height = s_Measure.GetPreferredHeight(text, Settings(font, style, new Vector2(MathF.Max(1f, width), 0), style.WordWrap));
        return MathF.Max(line, height);
    }

    /// <summary>Lays the text out in a rectangle (top-left, Y down) and adds it to the draw list; <paramref name="wrap"/> overrides the style's wrapping.</summary>
    public static void Draw(GuiDrawList list, Rect rect, string text, GUIStyle style, Color color, RectInt? scissor, int frame, bool? wrap = null)
    {
        if (string.IsNullOrEmpty(text) || rect.Width <= 0f || rect.Height <= 0f)
            return;
        var font = FontFor(style);
        if (font == null)
            return;
        bool wraps = wrap ?? style.WordWrap;
        var key = new Key(text, font, SizeFor(style), style.Alignment, wraps, style.RichText, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        // A text drawn again as it was keeps its layout; only a new one (or a rebuilt atlas) is laid out.
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(s_Cache, key, out _);
        if (entry.Generator == null || entry.Generation != s_FontGeneration)
        {
            var generator = entry.Generator ?? (s_Spare.TryPop(out var spare) ? spare : new TextGenerator());
            var settings = Settings(font, style, new Vector2(key.Width, key.Height), wraps);
            settings.Pivot = new Vector2(0f, 1f);
            generator.Populate(text, settings);
            entry = (generator, frame, s_FontGeneration);
        }
        entry.Frame = frame;
        list.AddText(entry.Generator.VertexSpan, rect.Position, color, font.Texture, scissor);
    }

    /// <summary>Forgets layouts that were not drawn in the last frame.</summary>
    public static void EndFrame(int frame)
    {
        foreach (var (key, entry) in s_Cache)
        {
            if (entry.Frame < frame - 1)
                s_Stale.Add(key);
        }
        foreach (var key in s_Stale)
        {
            if (s_Cache.Remove(key, out var entry) && s_Spare.Count < MaxSpare)
                s_Spare.Push(entry.Generator);
        }
        s_Stale.Clear();
    }

    public static void Reset()
    {
        s_Cache.Clear();
        s_Spare.Clear();
    }

    private static TextGenerationSettings Settings(Font font, GUIStyle style, Vector2 extents, bool wrap) => new()
    {
        Font = font,
        FontSize = SizeFor(style),
        RichText = style.RichText,
        TextAnchor = style.Alignment,
        GenerationExtents = extents,
        HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        VerticalOverflow = VerticalWrapMode.Overflow,
        Color = Color.White,
        Pivot = new Vector2(0f, 1f),
    };
}
