using Engine;
using Kelvo.UI;

namespace Kelvo.Tests.UI;

/// <summary>A <see cref="KText"/> whose mesh a test can build on demand, with a fixed-advance test font.</summary>
public sealed class ProbeText : KText
{
    /// <summary>Glyphs half an em wide: 10 units per character at the default size of 20.</summary>
    public static readonly Font TestFont = Font.Create("fixed", new FixedAdvanceGlyphSource(advance: 0.5f));

    public List<UIVertex> Build()
    {
        var vh = new VertexHelper();
        OnPopulateMesh(vh);
        return Enumerable.Range(0, vh.CurrentVertCount).Select(vh.GetUIVertex).ToList();
    }

    public KFontData FontData => m_FontData;
}
