namespace Engine;

/// <summary>
/// One generated line: the index of its first UTF-16 unit, the y of its top and its height (the
/// distance to the next line's top), and the leading (the part of the height that is line gap and
/// line spacing rather than glyph ascent and descent), in pixels times the scale factor.
/// </summary>
public struct UILineInfo
{
    public int StartCharIdx;
    public float TopY;
    public float Height;
    public float Leading;

    public UILineInfo(int startCharIdx, float topY, float height, float leading)
    {
        StartCharIdx = startCharIdx;
        TopY = topY;
        Height = height;
        Leading = leading;
    }

    public override readonly string ToString() => $"line from {StartCharIdx} top {TopY} height {Height} leading {Leading}";
}
