/*
 * Build strips the links, has the generator lay out the plain text, then parses that same text
 * again to learn which units are markup. From these it fills Info with the mesh, the characters
 * and finally the links, which are found by searching the characters. Link ranges, kinds and
 * generator lines all use indices into Plain, so they are valid only together and until the next
 * Build. FindLink works on what the last Build left behind.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The layout behind the rich-text components: link markup taken out, the rest laid out by a text generator
/// (bold, italic, colour and size tags), and the result read into a <see cref="RichTextInfo"/> in the
/// component's local units. Glyphs are rasterised at the pixel size they are drawn at, so the text stays crisp
/// whatever the scale.
/// </summary>
internal sealed class RichTextLayout
{
    private readonly TextGenerator m_Generator = new();
    private readonly TextLayoutBuffer m_Kinds = new();
    private readonly List<RichTextMarkup.Range> m_Ranges = new();
    /// <summary>
    /// Kept from the last Build because the generator's lines stay in pixels and LineExtent
    /// converts them on demand.
    /// </summary>
    private float m_UnitsPerPixel = 1f;

    public RichTextInfo Info { get; } = new();

    public TextGenerator Generator => m_Generator;

    /// <summary>The text as laid out (link tags removed).</summary>
    public string Plain { get; private set; } = string.Empty;

    /// <summary>Lays out <paramref name="source"/>; <paramref name="unitsPerPixel"/> turns the generator's pixels into local units.</summary>
    public bool Build(string source, in TextGenerationSettings settings, float unitsPerPixel)
    {
        // Cleared before anything can fail, so a false result leaves Info empty rather than
        // showing the previous text.
        Info.Clear();
        m_UnitsPerPixel = unitsPerPixel;
        Plain = settings.RichText ? RichTextMarkup.StripLinks(source ?? string.Empty, m_Ranges) : source ?? string.Empty;
        // StripLinks empties the list itself; on the path without it, ranges from an earlier text
        // would turn into links.
        if (!settings.RichText)
            m_Ranges.Clear();
        if (!m_Generator.Populate(Plain, settings))
            return false;
        RichTextParser.Parse(Plain, settings.RichText, settings.FontStyle, Color32.FromColor(settings.Color), m_Kinds);
        ReadMesh(unitsPerPixel);
        ReadCharacters();
        ReadLinks();
        Info.LineCount = m_Generator.LineCount;
        return true;
    }

    /// <summary>The link under a point in local units, or -1.</summary>
    public int FindLink(Vector2 point)
    {
        var characters = Info.m_Characters;
        var vertices = Info.MeshInfo[0].Vertices;
        for (int l = 0; l < Info.m_Links.Count; l++)
        {
            var link = Info.m_Links[l];
            for (int c = link.FirstCharacterIndex; c < link.FirstCharacterIndex + link.CharacterCount && c < characters.Count; c++)
            {
                var character = characters[c];
                // A negative index marks a character without a quad. The bound is VertexCount, not
                // the array length, since the arrays can be longer than the part in use.
                if (character.VertexIndex < 0 || character.VertexIndex + 3 >= Info.MeshInfo[0].VertexCount)
                    continue;
                float left = MathF.Min(vertices[character.VertexIndex].X, vertices[character.VertexIndex + 1].X);
                float right = MathF.Max(vertices[character.VertexIndex].X, vertices[character.VertexIndex + 1].X);
                // The height comes from the whole line and not the glyph, so a point above a short
                // letter still hits the link.
                var (top, bottom) = LineExtent(character.LineNumber);
                if (point.X >= left && point.X <= right && point.Y <= top && point.Y >= bottom)
                    return l;
            }
        }
        return -1;
    }

    private (float Top, float Bottom) LineExtent(int line)
    {
        // The cast turns a negative line into a huge number, so one comparison checks both ends.
        if ((uint)line >= (uint)m_Generator.LineCount)
            return (0f, 0f);
        var info = m_Generator.Lines[line];
        // Y points up, so the bottom is the smaller value: TopY 20 and Height 18 at 0.5 units per
        // pixel give 10 and 1.
        float top = info.TopY * m_UnitsPerPixel;
        return (top, top - info.Height * m_UnitsPerPixel);
    }

    private void ReadMesh(float unitsPerPixel)
    {
        var source = m_Generator.VertexSpan;
        var mesh = Info.MeshInfo[0];
        // Must come before the writes: it may replace the arrays with larger ones, and it sets
        // VertexCount.
        mesh.Resize(source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            mesh.Vertices[i] = source[i].Position * unitsPerPixel;
            mesh.Colors32[i] = source[i].Color;
            mesh.Uvs[i] = source[i].Uv;
        }
    }

    private void ReadCharacters()
    {
        int line = 0;
        var lines = m_Generator.Lines;
        for (int i = 0; i < Plain.Length && i < m_Kinds.Length; i++)
        {
            // The line only moves forward along with i, so the lines are walked once for the whole
            // text.
            while (line + 1 < lines.Count && lines[line + 1].StartCharIdx <= i)
                line++;
            var kind = m_Kinds.Characters[i].Kind;
            // Skips tags and the second half of surrogate pairs, so positions in the list drift
            // from text indices: in "<b>Hi</b>" the H is entry 0 with Index 3.
            if (kind == CharKind.Invisible)
                continue;
            int vertex = m_Generator.GetFirstVertex(i);
            Info.m_Characters.Add(new RichTextCharacterInfo
            {
                Character = Plain[i],
                Index = i,
                IsVisible = kind == CharKind.Glyph && vertex >= 0,
                MaterialReferenceIndex = 0,
                VertexIndex = vertex,
                LineNumber = line,
            });
        }
    }

    private void ReadLinks()
    {
        var characters = Info.m_Characters;
        foreach (var range in m_Ranges)
        {
            // Converts a text index into a list position by taking the first listed character at
            // or after the start, since the start itself may be a skipped tag.
            int first = characters.FindIndex(c => c.Index >= range.Start);
            if (first < 0)
                continue;
            int count = 0;
            while (first + count < characters.Count && characters[first + count].Index < range.End)
                count++;
            // A link that covers no listed character is dropped. The text is cut from Plain, so
            // styling tags inside the link remain in it.
            if (count > 0)
                Info.m_Links.Add(new RichTextLinkInfo(range.Id, Plain[range.Start..range.End], first, count));
        }
    }
}
