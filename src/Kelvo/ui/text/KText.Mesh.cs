using System.Numerics;
using Engine;

namespace Kelvo.UI;

// Translation of the stored text into what the generator draws, and the mesh built from its output.
public partial class KText
{
    /// <summary>Rebuilds only with a font and a usable scale; otherwise the previous mesh stays.</summary>
    protected override void UpdateGeometry()
    {
        float ppu = pixelsPerUnit;
        if (font == null || !(ppu > 0f) || !float.IsFinite(ppu))
            return;
        base.UpdateGeometry();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (font == null)
            return;
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            var settings = GetGenerationSettings(RectTransform.Rect.Size);
            var runs = m_SupportTab ? Translate1() : null;
            m_ResultText = runs != null ? UIListPool.GetString(runs) : Translate();
            var generator = cachedTextGenerator;
            generator.Populate(m_ResultText, settings);
            List<Color32>? colours = null;
            if (runs != null)
            {
                colours = RunColours(generator, runs);
                UIListPool.Release(runs);
            }
            EmitQuads(vh, generator, colours);
            if (m_EmojiTuples.Count > 0)
                EmojiRebuilder.Instance.RegistBuild(this);
        }
        finally
        {
            m_DisableFontTextureRebuiltCallback = false;
        }
        if (m_GradientEnable)
            GradientMesh.Apply(vh, m_GradientStartColor, m_GradientEndColor);
    }

    /// <summary>Plain mode: right-to-left text shaped, reordered and wrapped from the right; other text as it is.</summary>
    private string Translate()
    {
        m_CurrentIsRTL = ArabicFixer.CheckRTL(m_Text);
        if (!m_CurrentIsRTL)
            return m_Text;
        string visual = ArabicFixer.QuickFix(m_Text);
        return WrapsFromTheRight(out float width) ? Wrapper.Wrap(visual, width) : visual;
    }

    /// <summary>Tag mode: the runs of the markup, shaped, reordered and wrapped from the right when right-to-left.</summary>
    private List<StringInfo> Translate1()
    {
        var runs = TabTextParser.FormatTab(m_Text, Color);
        m_CurrentIsRTL = ArabicFixer.CheckRTL(m_Text);
        if (!m_CurrentIsRTL)
            return runs;
        ArabicFixer.QuickFix1(runs);
        if (!WrapsFromTheRight(out float width))
            return runs;
        var lines = Wrapper.Wrap(runs, width);
        UIListPool.Release(runs);
        return lines;
    }

    /// <summary>The text a generator measures for the layout sizes: shaped and reordered, not line-broken.</summary>
    private string PreferredText()
    {
        bool rtl = ArabicFixer.CheckRTL(m_Text);
        if (!m_SupportTab)
            return rtl ? ArabicFixer.QuickFix(m_Text) : m_Text;
        var runs = TabTextParser.FormatTab(m_Text, Color);
        if (rtl)
            ArabicFixer.QuickFix1(runs);
        string joined = UIListPool.GetString(runs);
        UIListPool.Release(runs);
        return joined;
    }

    /// <summary>The own right-to-left wrapper runs only when lines wrap and there is a width to wrap in.</summary>
    private bool WrapsFromTheRight(out float width)
    {
        width = RectTransform.Rect.Width;
        return m_FontData.m_HorizontalOverflow == HorizontalWrapMode.Wrap && width > 0f;
    }

    private RtlWordWrapper Wrapper => m_Wrapper ??= new RtlWordWrapper(GetCharLength);

    /// <summary>
    /// The vertex colours with each run's glyphs in the run's colour. A run covers the characters of its
    /// tagged string (a line-break run its line feed); a character's glyph is found through the generator's
    /// character-to-vertex map, so tags and line feeds, which draw nothing, are skipped.
    /// </summary>
    private List<Color32> RunColours(TextGenerator generator, List<StringInfo> runs)
    {
        var colours = m_VertexColours;
        colours.Clear();
        foreach (var vertex in generator.VertexSpan)
            colours.Add(vertex.Color);
        var map = generator.CharacterVertexIndices;
        int c = 0;
        foreach (var run in runs)
        {
            int length = run.isNewLine ? 1 : run.TabStringLength;
            var color = Color32.FromColor(run.color);
            for (int i = c; i < c + length && i < map.Count; i++)
            {
                int first = map[i];
                for (int v = first; first >= 0 && v < first + 4 && v < colours.Count; v++)
                    colours[v] = color;
            }
            c += length;
        }
        return colours;
    }

    /// <summary>Scales the generator's pixels to canvas units, snaps the text to the pixel grid, and emits the quads.</summary>
    private void EmitQuads(VertexHelper vh, TextGenerator generator, List<Color32>? colours)
    {
        var vertices = generator.VertexSpan;
        if (vertices.Length == 0)
            return;
        float unitsPerPixel = 1f / pixelsPerUnit;
        var first = new Vector2(vertices[0].Position.X, vertices[0].Position.Y) * unitsPerPixel;
        var offset = PixelAdjustPoint(first) - first;
        var shift = new Vector3(offset, 0f);
        for (int i = 0; i + 3 < vertices.Length; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                var v = vertices[i + k];
                var position = v.Position * unitsPerPixel;
                if (offset != Vector2.Zero)
                    position += shift;
                m_TempVerts[k] = new UIVertex(position, colours?[i + k] ?? v.Color, v.Uv);
            }
            vh.AddUIVertexQuad(m_TempVerts);
        }
    }
}
