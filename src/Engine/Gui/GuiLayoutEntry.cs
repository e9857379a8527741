/*
 * Measures one element and stores the rectangle it is given, in a fixed order: CalcWidth,
 * SetHorizontal, CalcHeight, SetVertical. Heights come after widths because wrapped text needs its
 * final width before it can be measured. Sizes start from the content, are replaced by the style's
 * fixed size, and are adjusted last by the options. GuiSpaceEntry replaces the measuring with a
 * gap that has size only along its group's axis.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// One element of an automatic GUI layout: its minimum and preferred sizes, whether it stretches, its
/// margin, and the rectangle the layout gave it (top-left, Y down, in the coordinates of its window).
/// </summary>
internal class GuiLayoutEntry
{
    public GuiLayoutEntry(GUIStyle style, string? text, GUILayoutOption[]? options)
    {
        Style = style;
        Text = text;
        StretchWidth = style.StretchWidth;
        StretchHeight = style.StretchHeight;
        Options = options ?? Array.Empty<GUILayoutOption>();
        // Expand options override the style here, but a Width, MaxWidth, Height or MaxHeight
        // option turns stretching off later in ApplyOptions, so it wins over an expand option on
        // the same axis.
        foreach (var option in Options)
        {
            if (option.Type == GUILayoutOption.Kind.ExpandWidth)
                StretchWidth = option.Value != 0;
            else if (option.Type == GUILayoutOption.Kind.ExpandHeight)
                StretchHeight = option.Value != 0;
        }
    }

    public GUIStyle Style { get; }

    public string? Text { get; }

    public GUILayoutOption[] Options { get; }

    public bool StretchWidth { get; set; }

    public bool StretchHeight { get; set; }

    public float MinWidth { get; protected set; }

    /// <summary>
    /// The preferred width rather than a hard limit: an entry that stretches can be given more.
    /// </summary>
    public float MaxWidth { get; protected set; }

    public float MinHeight { get; protected set; }

    public float MaxHeight { get; protected set; }

    public Rect Rect { get; set; }

    public RectOffset Margin => Style.Margin;

    /// <summary>Extra width a toggle's box takes before its text.</summary>
    public float LeadingWidth { get; set; }

    public virtual void CalcWidth()
    {
        float content = (Text == null ? 0f : GuiText.Width(Text, Style)) + Style.Padding.Horizontal + LeadingWidth;
        // Wrapping text may shrink to 32 pixels, padding included: content of 200 gets a minimum
        // of 32, content of 20 keeps 20.
        MinWidth = Style.WordWrap && Text != null ? MathF.Min(content, 32f) : content;
        MaxWidth = content;
        if (Style.FixedWidth > 0f)
            MinWidth = MaxWidth = Style.FixedWidth;
        ApplyOptions(width: true);
    }

    /// <summary>
    /// Needs the width SetHorizontal stored in Rect, since the text height is measured for the
    /// width left after padding and LeadingWidth.
    /// </summary>
    public virtual void CalcHeight()
    {
        float width = Rect.Width - Style.Padding.Horizontal - LeadingWidth;
        float content = (Text == null ? 0f : GuiText.Height(Text, Style, width)) + Style.Padding.Vertical;
        MinHeight = MaxHeight = content;
        if (Style.FixedHeight > 0f)
            MinHeight = MaxHeight = Style.FixedHeight;
        ApplyOptions(width: false);
    }

    /// <summary>
    /// Changes only X and width, as SetVertical changes only Y and height, so neither undoes the
    /// other.
    /// </summary>
    public virtual void SetHorizontal(float x, float width) => Rect = new Rect(x, Rect.Y, width, Rect.Height);

    public virtual void SetVertical(float y, float height) => Rect = new Rect(Rect.X, y, Rect.Width, height);

    /// <summary>
    /// Handles one axis per call and applies options in array order, so a later one wins. MinWidth
    /// 200 then MaxWidth 150 ends with both at 150; the reverse order ends with both at 200.
    /// </summary>
    protected void ApplyOptions(bool width)
    {
        foreach (var option in Options)
        {
            switch (option.Type)
            {
                case GUILayoutOption.Kind.Width when width:
                    MinWidth = MaxWidth = option.Value;
                    StretchWidth = false;
                    break;
                case GUILayoutOption.Kind.MinWidth when width:
                    MinWidth = option.Value;
                    MaxWidth = MathF.Max(MaxWidth, MinWidth);
                    break;
                case GUILayoutOption.Kind.MaxWidth when width:
                    MaxWidth = option.Value;
                    MinWidth = MathF.Min(MinWidth, MaxWidth);
                    // Stretching ignores the preferred size, so it must be off for the maximum to
                    // hold.
                    StretchWidth = false;
                    break;
                case GUILayoutOption.Kind.Height when !width:
                    MinHeight = MaxHeight = option.Value;
                    StretchHeight = false;
                    break;
                case GUILayoutOption.Kind.MinHeight when !width:
                    MinHeight = option.Value;
                    MaxHeight = MathF.Max(MaxHeight, MinHeight);
                    break;
                case GUILayoutOption.Kind.MaxHeight when !width:
                    MaxHeight = option.Value;
                    MinHeight = MathF.Min(MinHeight, MaxHeight);
                    StretchHeight = false;
                    break;
            }
        }
    }
}

/// <summary>A fixed gap (<see cref="GUILayout.Space"/>) or a stretching one (<see cref="GUILayout.FlexibleSpace"/>) along its group's axis.</summary>
internal sealed class GuiSpaceEntry : GuiLayoutEntry
{
    private readonly float m_Pixels;
    private readonly bool m_Flexible;

    public GuiSpaceEntry(float pixels, bool flexible) : base(GUIStyle.None, null, null)
    {
        m_Pixels = pixels;
        m_Flexible = flexible;
    }

    /// <summary>
    /// Set by GuiLayoutGroup.Add to the group's direction. While it is null, neither axis matches
    /// and the gap measures zero both ways.
    /// </summary>
    public bool? AlongVertical { get; set; }

    public override void CalcWidth()
    {
        // A 10-pixel gap in a row is 10 wide and 0 high; in a column it is 0 wide and 10 high.
        bool along = AlongVertical == false;
        MinWidth = MaxWidth = along ? m_Pixels : 0f;
        // Replaces the stretch flag taken from the style, so a fixed gap takes no share of the
        // spare width.
        StretchWidth = along && m_Flexible;
    }

    public override void CalcHeight()
    {
        bool along = AlongVertical == true;
        MinHeight = MaxHeight = along ? m_Pixels : 0f;
        StretchHeight = along && m_Flexible;
    }
}
