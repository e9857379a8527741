using Engine;

namespace Kelvo.UI;

/// <summary>The font settings of a text component, saved with it.</summary>
[Serializable]
public sealed class KFontData
{
    public const int MAX_FONT_SIZE = 300;

    public Font? m_Font;
    public int m_FontSize = 20;
    public FontStyle m_FontStyle = FontStyle.Normal;
    public bool m_BestFit;
    public int m_MinSize = 20;
    public int m_MaxSize = 20;
    public TextAnchor m_Alignment = TextAnchor.UpperLeft;
    public bool m_AlignByGeometry;
    public HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    public float m_LineSpacing = 1f;

    /// <summary>Brings loaded sizes into range: the size within [0, 300], the minimum up to it, the maximum from it to 300.</summary>
    public void ClampSizes()
    {
        m_FontSize = Math.Clamp(m_FontSize, 0, MAX_FONT_SIZE);
        m_MinSize = Math.Clamp(m_MinSize, 0, m_FontSize);
        m_MaxSize = Math.Clamp(m_MaxSize, m_FontSize, MAX_FONT_SIZE);
    }
}
