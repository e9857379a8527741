/*
 * Turns a tree of GUI entries into rectangles, one axis at a time. The Calc methods run from the
 * children up, adding minimum and preferred sizes; the Set methods run from the top down, giving
 * each child its position and final size. Along the group's direction PlaceAlongAxis and
 * Distribute share out the space, while across it each child is sized on its own. The order of use
 * is Add for each entry, Layout on the outermost group, Rewind, then Next once per element in the
 * order they were added.
 */
using System.Buffers;

namespace Engine;

/// <summary>
/// A row or column of layout entries, laid out in the layout pass and read back in the same order in
/// the repaint pass. Entries get their preferred size when there is room and shrink toward their
/// minimum when there is not; what is left goes to the entries that stretch. Adjacent margins
/// collapse to the larger one. A scroll view is a group whose content is measured without a height limit.
/// </summary>
internal sealed class GuiLayoutGroup : GuiLayoutEntry
{
    private readonly List<GuiLayoutEntry> m_Entries = new();
    /// <summary>
    /// Index of the entry that Next hands out; Clear and Rewind set it back to 0.
    /// </summary>
    private int m_Cursor;

    public GuiLayoutGroup(bool vertical, GUIStyle style, GUILayoutOption[]? options) : base(style, null, options)
    {
        IsVertical = vertical;
    }

    public bool IsVertical { get; }

    /// <summary>For a scroll view: the content's own layout, measured without a height limit.</summary>
    public GuiLayoutGroup? ScrollContent { get; set; }

    public IReadOnlyList<GuiLayoutEntry> Entries => m_Entries;

    public void Add(GuiLayoutEntry entry)
    {
        // A space takes its direction from the group it joins, so it has to be told before it is
        // measured.
        if (entry is GuiSpaceEntry space)
            space.AlongVertical = IsVertical;
        m_Entries.Add(entry);
    }

    /// <summary>The next entry in the repaint pass; none when the passes no longer match (the GUI changed between them).</summary>
    public GuiLayoutEntry? Next()
    {
        if (m_Cursor >= m_Entries.Count)
            return null;
        // Matching is by position alone: the third call gets the third entry, whichever control
        // asks for it.
        return m_Entries[m_Cursor++];
    }

    /// <summary>
    /// The cursor goes back with the entries, since a leftover index would make Next skip the start
    /// of a refilled list.
    /// </summary>
    public void Clear()
    {
        m_Entries.Clear();
        m_Cursor = 0;
    }

    /// <summary>
    /// Walks nested groups and their scroll content too, because each keeps its own cursor. A
    /// group's own ScrollContent is rewound by its parent's loop, not by its own call.
    /// </summary>
    public void Rewind()
    {
        m_Cursor = 0;
        foreach (var entry in m_Entries)
        {
            if (entry is GuiLayoutGroup group)
            {
                group.Rewind();
                group.ScrollContent?.Rewind();
            }
        }
    }

    /// <summary>Lays the group out in a rectangle: widths first, then heights (which can depend on width).</summary>
    public void Layout(Rect area, bool unlimitedHeight = false)
    {
        CalcWidth();
        SetHorizontal(area.X, area.Width);
        CalcHeight();
        // MinHeight is only current after CalcHeight. With an area 100 high and a minimum of 250,
        // an unlimited layout gets 250 and a limited one 100.
        SetVertical(area.Y, unlimitedHeight ? MathF.Max(area.Height, MinHeight) : area.Height);
    }

    public override void CalcWidth()
    {
        // Children are measured first because the totals below read their results.
        foreach (var entry in m_Entries)
            entry.CalcWidth();
        float min = 0f;
        float max = 0f;
        if (IsVertical)
        {
            foreach (var entry in m_Entries)
            {
                min = MathF.Max(min, entry.MinWidth + entry.Margin.Horizontal);
                max = MathF.Max(max, entry.MaxWidth + entry.Margin.Horizontal);
            }
        }
        else
        {
            // A column is as wide as its widest child with margins; a row is the sum of its
            // children plus the collapsed margins.
            float margins = Margins(horizontal: true);
            foreach (var entry in m_Entries)
            {
                min += entry.MinWidth;
                max += entry.MaxWidth;
            }
            min += margins;
            max += margins;
        }
        MinWidth = min + Style.Padding.Horizontal;
        MaxWidth = max + Style.Padding.Horizontal;
        if (ScrollContent != null)
        {
            ScrollContent.CalcWidth();
            // The minimum leaves the content out, so a scroll view can become narrower than what
            // it holds.
            MinWidth = Style.Padding.Horizontal;
            MaxWidth = ScrollContent.MaxWidth + Style.Padding.Horizontal;
        }
        // A fixed width replaces the measured one, and the options are applied last, on top of
        // either.
        if (Style.FixedWidth > 0f)
            MinWidth = MaxWidth = Style.FixedWidth;
        ApplyOptions(width: true);
    }

    public override void SetHorizontal(float x, float width)
    {
        base.SetHorizontal(x, width);
        float innerX = x + Style.Padding.Left;
        float inner = width - Style.Padding.Horizontal;
        if (ScrollContent != null)
        {
            // Content is placed from 0, in its own coordinates, and never below its minimum width,
            // so it can be wider than the view.
            ScrollContent.SetHorizontal(0f, MathF.Max(inner, ScrollContent.MinWidth));
            return;
        }
        if (IsVertical)
        {
            foreach (var entry in m_Entries)
            {
                float available = inner - entry.Margin.Horizontal;
                // With 200 available, an entry of minimum 30 and maximum 80 gets 80, or 200 if it
                // stretches. The inner Max keeps the upper bound from falling below the lower one,
                // which would make Math.Clamp throw.
                float w = entry.StretchWidth ? MathF.Max(available, entry.MinWidth) : Math.Clamp(available, entry.MinWidth, MathF.Max(entry.MinWidth, entry.MaxWidth));
                entry.SetHorizontal(innerX + entry.Margin.Left, w);
            }
            return;
        }
        PlaceAlongAxis(horizontal: true, innerX, inner);
    }

    public override void CalcHeight()
    {
        foreach (var entry in m_Entries)
            entry.CalcHeight();
        float min = 0f;
        float max = 0f;
        if (IsVertical)
        {
            float margins = Margins(horizontal: false);
            foreach (var entry in m_Entries)
            {
                min += entry.MinHeight;
                max += entry.MaxHeight;
            }
            min += margins;
            max += margins;
        }
        else
        {
            foreach (var entry in m_Entries)
            {
                min = MathF.Max(min, entry.MinHeight + entry.Margin.Vertical);
                max = MathF.Max(max, entry.MaxHeight + entry.Margin.Vertical);
            }
        }
        MinHeight = min + Style.Padding.Vertical;
        MaxHeight = max + Style.Padding.Vertical;
        if (ScrollContent != null)
        {
            ScrollContent.CalcHeight();
            MinHeight = Style.Padding.Vertical;
            MaxHeight = ScrollContent.MaxHeight + Style.Padding.Vertical;
            // A scroll view fills spare height unless a Height or MaxHeight option limits it;
            // MinHeight alone does not stop the stretching.
            StretchHeight = !HasHeightOption();
        }
        if (Style.FixedHeight > 0f)
            MinHeight = MaxHeight = Style.FixedHeight;
        ApplyOptions(width: false);
    }

    public override void SetVertical(float y, float height)
    {
        base.SetVertical(y, height);
        float innerY = y + Style.Padding.Top;
        float inner = height - Style.Padding.Vertical;
        if (ScrollContent != null)
        {
            // The view's own height is ignored here: content gets its full preferred height.
            ScrollContent.SetVertical(0f, MathF.Max(ScrollContent.MinHeight, ScrollContent.MaxHeight));
            return;
        }
        if (!IsVertical)
        {
            foreach (var entry in m_Entries)
            {
                float available = inner - entry.Margin.Vertical;
                float h = entry.StretchHeight ? MathF.Max(available, entry.MinHeight) : Math.Clamp(available, entry.MinHeight, MathF.Max(entry.MinHeight, entry.MaxHeight));
                entry.SetVertical(innerY + entry.Margin.Top, h);
            }
            return;
        }
        PlaceAlongAxis(horizontal: false, innerY, inner);
    }

    /// <summary>Places the entries one after another along the group's axis, sized by <see cref="Distribute"/>, adjacent margins collapsed.</summary>
    private void PlaceAlongAxis(bool horizontal, float start, float space)
    {
        var rented = ArrayPool<float>.Shared.Rent(m_Entries.Count);
        try
        {
            // A rented array can be longer than asked and hold old values; the slice fixes the
            // length and Distribute writes each slot before adding to it.
            var sizes = rented.AsSpan(0, m_Entries.Count);
            // Margins come off first, so the sizes share only what the entries themselves can
            // fill.
            Distribute(space - Margins(horizontal), horizontal, sizes);
            float position = start;
            for (int i = 0; i < m_Entries.Count; i++)
            {
                var entry = m_Entries[i];
                float before = horizontal ? entry.Margin.Left : entry.Margin.Top;
                float previous = i == 0 ? 0f : horizontal ? m_Entries[i - 1].Margin.Right : m_Entries[i - 1].Margin.Bottom;
                position += i == 0 ? before : MathF.Max(previous, before);
                if (horizontal)
                    entry.SetHorizontal(position, sizes[i]);
                else
                    entry.SetVertical(position, sizes[i]);
                position += sizes[i];
            }
        }
        finally
        {
            ArrayPool<float>.Shared.Return(rented);
        }
    }

    /// <summary>Sizes along the main axis: minimum first, then toward preferred, then the rest to the stretching entries.</summary>
    private void Distribute(float space, bool horizontal, Span<float> sizes)
    {
        float left = space;
        float wanted = 0f;
        int stretching = 0;
        for (int i = 0; i < m_Entries.Count; i++)
        {
            var (min, max, stretch) = Extent(m_Entries[i], horizontal);
            sizes[i] = min;
            left -= min;
            wanted += MathF.Max(0f, max - min);
            if (stretch)
                stretching++;
        }
        // When the minimums alone exceed the space, left is negative and the share clamps to 0:
        // entries keep their minimum and run past the end.
        float share = wanted > 0f ? Mathf.Clamp01(left / wanted) : 0f;
        for (int i = 0; i < m_Entries.Count; i++)
        {
            var (min, max, _) = Extent(m_Entries[i], horizontal);
            sizes[i] += MathF.Max(0f, max - min) * share;
        }
        left -= wanted * share;
        if (left <= 0f || stretching == 0)
            return;
        for (int i = 0; i < m_Entries.Count; i++)
        {
            if (Extent(m_Entries[i], horizontal).Stretch)
                sizes[i] += left / stretching;
        }
    }

    private static (float Min, float Max, bool Stretch) Extent(GuiLayoutEntry entry, bool horizontal) => horizontal
        ? (entry.MinWidth, entry.MaxWidth, entry.StretchWidth)
        : (entry.MinHeight, entry.MaxHeight, entry.StretchHeight);

    /// <summary>
    /// Must collapse margins just as PlaceAlongAxis does, or the entries would not end where the
    /// measured size says. Two entries with margins of 4 on each side give 4 + 4 + 4 = 12; an empty
    /// group gives 0.
    /// </summary>
    private float Margins(bool horizontal)
    {
        float total = 0f;
        for (int i = 0; i < m_Entries.Count; i++)
        {
            var margin = m_Entries[i].Margin;
            float before = horizontal ? margin.Left : margin.Top;
            if (i == 0)
                total += before;
            else
                total += MathF.Max(before, horizontal ? m_Entries[i - 1].Margin.Right : m_Entries[i - 1].Margin.Bottom);
        }
        if (m_Entries.Count > 0)
            total += horizontal ? m_Entries[^1].Margin.Right : m_Entries[^1].Margin.Bottom;
        return total;
    }

    private bool HasHeightOption()
    {
        foreach (var option in Options)
        {
            if (option.Type is GUILayoutOption.Kind.Height or GUILayoutOption.Kind.MaxHeight)
                return true;
        }
        return false;
    }
}
