namespace Engine;

/// <summary>A line found by the line breaker: its characters [Start, End), width and vertical metrics in pixels.</summary>
internal struct TextLine
{
    public int Start;
    public int End;

    /// <summary>The advance of its characters, without the whitespace a wrapped line ends in.</summary>
    public float Width;

    /// <summary>The cursor position after its last character.</summary>
    public float EndX;

    public float Ascent;
    public float Descent;

    /// <summary>Top to next top: the tallest line height of its styles times the line spacing.</summary>
    public float Pitch;
}
