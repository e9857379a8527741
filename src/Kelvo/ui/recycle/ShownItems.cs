namespace Kelvo.UI;

/// <summary>
/// The items a recycling view shows, in index order: each with its item view (none where the provider left
/// the position empty) and where it was last placed along the scroll axis. Small (the visible items and a
/// margin), so inserting in order is cheap.
/// </summary>
internal sealed class ShownItems
{
    private readonly List<Entry> m_Entries = new();

    public int Count => m_Entries.Count;

    public int First => m_Entries[0].Index;

    public int Last => m_Entries[^1].Index;

    public int IndexAt(int position) => m_Entries[position].Index;

    public RecycleItemView? ViewAt(int position) => m_Entries[position].View;

    /// <summary>Where the item at <paramref name="position"/> starts along the axis, as last placed.</summary>
    public double StartAt(int position) => m_Entries[position].Start;

    /// <summary>Where it ends, as last placed.</summary>
    public double EndAt(int position) => m_Entries[position].Start + m_Entries[position].Length;

    public double LengthAt(int position) => m_Entries[position].Length;

    /// <summary>Where the item is, or the complement of where it would go.</summary>
    public int Find(int index)
    {
        int low = 0;
        int high = m_Entries.Count - 1;
        while (low <= high)
        {
            int middle = (low + high) >> 1;
            int value = m_Entries[middle].Index;
            if (value == index)
                return middle;
            if (value < index)
                low = middle + 1;
            else
                high = middle - 1;
        }
        return ~low;
    }

    public bool Contains(int index) => Find(index) >= 0;

    public RecycleItemView? ViewOf(int index)
    {
        int position = Find(index);
        return position >= 0 ? m_Entries[position].View : null;
    }

    /// <summary>Adds the item in index order; answers its place.</summary>
    public int Add(int index, RecycleItemView? view, double start, double length)
    {
        var entry = new Entry(index, view, start, length);
        int position = Find(index);
        if (position >= 0)
        {
            m_Entries[position] = entry;
            return position;
        }
        m_Entries.Insert(~position, entry);
        return ~position;
    }

    public void SetPlacement(int position, double start, double length) =>
        m_Entries[position] = m_Entries[position] with { Start = start, Length = length };

    public void RemoveAt(int position) => m_Entries.RemoveAt(position);

    private readonly record struct Entry(int Index, RecycleItemView? View, double Start, double Length);
}
