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
            var tags = m_SupportTab ? Translate1() : null;
            m_ResultText = tags != null ? tags.ToString(m_ResultText) : Translate();
            var generator = cachedTextGenerator;
            generator.Populate(m_ResultText, settings);
            EmitQuads(vh, generator, tags);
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

    /// <summary>Tag mode: the drawn text of the markup, shaped, reordered and wrapped from the right when right-to-left.</summary>
    private TabTextBuffer Translate1()
    {
        var tags = TabText;
        m_CurrentIsRTL = ArabicFixer.CheckRTL(m_Text);
        if (!m_CurrentIsRTL)
        {
            tags.Write(m_Text, Color);
            return tags;
        }
        var runs = TabTextParser.FormatTab(m_Text, Color);
        ArabicFixer.QuickFix1(runs);
        if (WrapsFromTheRight(out float width))
        {
            var lines = Wrapper.Wrap(runs, width);
            UIListPool.Release(runs);
            runs = lines;
        }
        tags.Write(runs);
        UIListPool.Release(runs);
        return tags;
    }

    /// <summary>The text a generator measures for the layout sizes: shaped and reordered, not line-broken.</summary>
    private string PreferredText()
    {
        bool rtl = ArabicFixer.CheckRTL(m_Text);
        if (!m_SupportTab)
            return rtl ? ArabicFixer.QuickFix(m_Text) : m_Text;
        var tags = TabText;
        if (rtl)
        {
            var runs = TabTextParser.FormatTab(m_Text, Color);
            ArabicFixer.QuickFix1(runs);
            tags.Write(runs);
            UIListPool.Release(runs);
        }
        else
        {
            tags.Write(m_Text, Color);
        }
        m_PreferredText = tags.ToString(m_PreferredText);
        return m_PreferredText;
    }

    private TabTextBuffer TabText => m_TabText ??= new TabTextBuffer();

    /// <summary>The own right-to-left wrapper runs only when lines wrap and there is a width to wrap in.</summary>
    private bool WrapsFromTheRight(out float width)
    {
        width = RectTransform.Rect.Width;
        return m_FontData.m_HorizontalOverflow == HorizontalWrapMode.Wrap && width > 0f;
    }

    private RtlWordWrapper Wrapper => m_Wrapper ??= new RtlWordWrapper(GetCharLength);

    /// <summary>
    /// Scales the generator's pixels to canvas units, snaps the text to the pixel grid, and emits the quads; in tag
    /// mode each run's glyphs in the run's colour. A run's glyphs are one stretch of the generator's quads (quads come
    /// in character order), from its first drawn character's to its last's; tags and line feeds draw nothing.
    /// </summary>
    private void EmitQuads(VertexHelper vh, TextGenerator generator, TabTextBuffer? tags)
    {
        var vertices = generator.VertexSpan;
        if (vertices.Length == 0)
            return;
        float unitsPerPixel = 1f / pixelsPerUnit;
        var first = new Vector2(vertices[0].Position.X, vertices[0].Position.Y) * unitsPerPixel;
        var shift = new Vector3(PixelAdjustPoint(first) - first, 0f);
        if (tags == null)
        {
            vh.AddQuads(vertices, unitsPerPixel, shift);
            return;
        }
        var map = generator.CharacterVertexSpan;
        int done = 0;
        foreach (var span in tags.Spans)
        {
            var (from, to) = DrawnVertices(map, span.Start, span.Length);
            from = Math.Max(from, done);
            if (to <= from)
                continue;
            vh.AddQuads(vertices[done..from], unitsPerPixel, shift);
            vh.AddQuads(vertices[from..to], unitsPerPixel, shift, span.Colour);
            done = to;
        }
        vh.AddQuads(vertices[done..], unitsPerPixel, shift);
    }

    /// <summary>The generator's vertices drawn for characters [start, start + length); empty when none is drawn.</summary>
    private static (int From, int To) DrawnVertices(ReadOnlySpan<int> map, int start, int length)
    {
        int end = Math.Min(start + length, map.Length);
        int first = start;
        while (first < end && map[first] < 0)
            first++;
        if (first == end)
            return (0, 0);
        int last = end - 1;
        while (map[last] < 0)
            last--;
        return (map[first], map[last] + 4);
    }
}
