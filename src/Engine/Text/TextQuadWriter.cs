using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Writes the quads of one emission pass (top-left, top-right, bottom-right, bottom-left) and the map
/// from characters to their first vertex. Glyphs already placed with current texture coordinates are
/// written by a loop that makes no calls, so that its values stay in registers; a glyph that still
/// has to go into the atlas leaves that loop and is written on its own.
/// </summary>
internal ref struct TextQuadWriter
{
    private readonly ReadOnlySpan<LayoutCharacter> m_Characters;
    private readonly GlyphTable[] m_Tables;
    private readonly ReadOnlySpan<Color32> m_Colors;
    private readonly Span<Vertex> m_Vertices;
    private readonly Span<int> m_Map;
    private readonly GlyphAtlas m_Atlas;

    // The atlas as the pass began: placing a glyph may grow it, and the caller then emits again.
    private readonly int m_AtlasVersion;
    private readonly int m_AtlasGeneration;
    private Vector2 m_BlankUv;

    public TextQuadWriter(TextLayoutBuffer buffer, ReadOnlySpan<Color32> styleColors, Span<Vertex> vertices, Span<int> map, GlyphAtlas atlas)
    {
        m_Characters = buffer.Characters;
        m_Tables = buffer.Tables;
        m_Colors = styleColors;
        m_Vertices = vertices;
        m_Map = map;
        m_Atlas = atlas;
        m_AtlasVersion = atlas.Version;
        m_AtlasGeneration = atlas.Generation;
        m_BlankUv = atlas.BlankUv;
        Count = 0;
    }

    /// <summary>How many vertices have been written.</summary>
    public int Count { get; private set; }

    /// <summary>Writes the drawn characters of [start, end) on a line starting at <paramref name="lineLeft"/>.</summary>
    public void WriteLine(int start, int end, float lineLeft, float baseline)
    {
        for (int i = start; i < end; i++)
        {
            i = WriteReady(i, end, lineLeft, baseline);
            if (i < end)
                WriteUnready(i, lineLeft, baseline);
        }
    }

    /// <summary>Writes characters from <paramref name="start"/> up to the first glyph that is not ready to draw, and returns its index (or the end).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int WriteReady(int start, int end, float lineLeft, float baseline)
    {
        var characters = m_Characters;
        var tables = m_Tables;
        var colors = m_Colors;
        var vertices = m_Vertices;
        var map = m_Map;
        int version = m_AtlasVersion, generation = m_AtlasGeneration, count = Count;
        var blankUv = m_BlankUv;
        int i = start;
        for (; i < end; i++)
        {
            ref readonly var c = ref characters[i];
            if (c.Kind is not (CharKind.Glyph or CharKind.Space or CharKind.NoBreakSpace))
                continue;
            ref var entry = ref Unsafe.NullRef<GlyphEntry>();
            if (c.Kind == CharKind.Glyph)
            {
                entry = ref tables[c.Style].FindReady(c.CodePoint, version, generation);
                if (Unsafe.IsNullRef(ref entry))
                    break;
            }
            map[i] = count;
            var quad = vertices.Slice(count, 4);
            count += 4;
            float x = lineLeft + c.X;
            if (c.Kind == CharKind.Glyph)
                WriteGlyph(quad, entry, x, baseline, colors[c.Style]);
            else
                WriteBlank(quad, x, x + c.Advance, baseline, colors[c.Style], blankUv);
        }
        Count = count;
        return i;
    }

    /// <summary>Writes a glyph the fast loop left: placed in the atlas first, or a blank quad when it draws nothing.</summary>
    private void WriteUnready(int index, float lineLeft, float baseline)
    {
        ref readonly var c = ref m_Characters[index];
        var table = m_Tables[c.Style];
        ref var entry = ref table.Get(c.CodePoint);
        bool drawn = (entry.UvVersion == m_AtlasVersion && entry.AtlasGeneration == m_AtlasGeneration) || Prepare(table, ref entry, m_Atlas);
        m_BlankUv = m_Atlas.BlankUv;
        m_Map[index] = Count;
        var quad = m_Vertices.Slice(Count, 4);
        Count += 4;
        float x = lineLeft + c.X;
        if (drawn)
            WriteGlyph(quad, entry, x, baseline, m_Colors[c.Style]);
        else
            WriteBlank(quad, x, x + c.Advance, baseline, m_Colors[c.Style], m_BlankUv);
    }

    /// <summary>Places the glyph in the atlas if needed and works out its texture coordinates; false when it has nothing to draw.</summary>
    private static bool Prepare(GlyphTable table, ref GlyphEntry entry, GlyphAtlas atlas)
    {
        if (!table.EnsurePlaced(ref entry))
            return false;
        float inverseWidth = 1f / atlas.Width, inverseHeight = 1f / atlas.Height;
        entry.U0 = entry.AtlasX * inverseWidth;
        entry.U1 = (entry.AtlasX + entry.Width) * inverseWidth;
        entry.V0 = entry.AtlasY * inverseHeight;
        entry.V1 = (entry.AtlasY + entry.Height) * inverseHeight;
        entry.UvVersion = atlas.Version;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteGlyph(Span<Vertex> quad, in GlyphEntry entry, float x, float baseline, Color32 color)
    {
        float left = MathF.Round(x) + entry.Left, top = baseline + entry.Top;
        float right = left + entry.Width, bottom = top - entry.Height;
        quad[3] = new Vertex(new Vector3(left, bottom, 0f), color, new Vector2(entry.U0, entry.V0));
        quad[0] = new Vertex(new Vector3(left, top, 0f), color, new Vector2(entry.U0, entry.V1));
        quad[1] = new Vertex(new Vector3(right, top, 0f), color, new Vector2(entry.U1, entry.V1));
        quad[2] = new Vertex(new Vector3(right, bottom, 0f), color, new Vector2(entry.U1, entry.V0));
    }

    /// <summary>A zero-height quad on the baseline across the character's advance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteBlank(Span<Vertex> quad, float x, float end, float baseline, Color32 color, Vector2 uv)
    {
        float left = MathF.Round(x), right = MathF.Round(end);
        quad[0] = new Vertex(new Vector3(left, baseline, 0f), color, uv);
        quad[1] = new Vertex(new Vector3(right, baseline, 0f), color, uv);
        quad[2] = new Vertex(new Vector3(right, baseline, 0f), color, uv);
        quad[3] = new Vertex(new Vector3(left, baseline, 0f), color, uv);
    }
}
