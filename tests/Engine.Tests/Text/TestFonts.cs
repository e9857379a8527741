using System.Numerics;

namespace Engine.Tests.Text;

/// <summary>
/// The fixed-advance face at size 10: every glyph 5 px wide, ascent 8, descent 2, lines 10 px
/// apart, so that layouts can be checked to the pixel.
/// </summary>
internal static class TestFonts
{
    public const int Size = 10;
    public const float Advance = 5f;
    public const float LineHeight = 10f;

    public static Font Fixed(Func<int, bool>? covers = null, int maxAtlasSize = Font.DefaultMaxAtlasSize) =>
        new("fixed", new[] { new Typeface(new FixedAdvanceGlyphSource(covers: covers)) }, maxAtlasSize: maxAtlasSize);

    /// <summary>Upper-left, pivot at the bottom-left corner: the extents span (0, 0) to (width, height).</summary>
    public static TextGenerationSettings Settings(Font font, float width = 1000f, float height = 1000f) => new()
    {
        Font = font,
        FontSize = Size,
        GenerationExtents = new Vector2(width, height),
        Pivot = Vector2.Zero,
        TextAnchor = TextAnchor.UpperLeft,
    };

    /// <summary>The text of each generated line, from one line's start to the next.</summary>
    public static string[] LineTexts(TextGenerator generator, string text)
    {
        var lines = generator.Lines;
        var result = new string[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            int start = lines[i].StartCharIdx;
            int end = i + 1 < lines.Count ? lines[i + 1].StartCharIdx : text.Length;
            result[i] = text[start..end];
        }
        return result;
    }

    /// <summary>The four corners of the quad of a character: top-left, top-right, bottom-right, bottom-left.</summary>
    public static Vector3[] Quad(TextGenerator generator, int characterIndex)
    {
        int first = generator.GetFirstVertex(characterIndex);
        Assert.True(first >= 0, $"character {characterIndex} has no quad");
        return Enumerable.Range(first, 4).Select(i => generator.Verts[i].Position).ToArray();
    }
}
