namespace Kelvo.UI;

/// <summary>
/// The lengths of a list's items along its scroll axis (each with the gap after it), as a Fenwick tree, so
/// that an item's start, the total length and the item at an offset cost O(log n) however long the list is.
/// Items never measured hold an estimate and are marked as such. Sums are doubles: a list of a hundred
/// thousand items runs to millions of units, past what a float adds exactly.
/// </summary>
public sealed class ItemSizeTable
{
    private double[] m_Values = Array.Empty<double>();
    private double[] m_Tree = new double[1];
    private bool[] m_Measured = Array.Empty<bool>();
    private int m_Count;
    private int m_HighBit;

    public int Count => m_Count;

    /// <summary>Moves whenever a value or the count changes, so callers can keep derived positions until then.</summary>
    public int Version { get; private set; }

    /// <summary>The sum of all values.</summary>
    public double Total { get; private set; }

    /// <summary>
    /// Sets the count, keeping the values of the items that remain and giving new ones <paramref name="estimate"/>
    /// (unmeasured). Storage only grows.
    /// </summary>
    public void Resize(int count, double estimate)
    {
        count = Math.Max(0, count);
        if (count > m_Values.Length)
        {
            int capacity = Math.Max(count, Math.Min(m_Values.Length * 2, int.MaxValue / 2));
            Array.Resize(ref m_Values, capacity);
            Array.Resize(ref m_Measured, capacity);
            m_Tree = new double[capacity + 1];
        }
        for (int i = m_Count; i < count; i++)
        {
            m_Values[i] = estimate;
            m_Measured[i] = false;
        }
        m_Count = count;
        Rebuild();
    }

    /// <summary>Gives every unmeasured item a new estimate.</summary>
    public void Reestimate(double estimate)
    {
        for (int i = 0; i < m_Count; i++)
        {
            if (!m_Measured[i])
                m_Values[i] = estimate;
        }
        Rebuild();
    }

    /// <summary>Adds <paramref name="change"/> to every item that takes room (estimated, or measured and not empty).</summary>
    public void OffsetFilled(double change)
    {
        for (int i = 0; i < m_Count; i++)
        {
            if (!m_Measured[i] || m_Values[i] > 0.0)
                m_Values[i] += change;
        }
        Rebuild();
    }

    /// <summary>Forgets every measurement: all items get <paramref name="estimate"/>.</summary>
    public void Clear(double estimate)
    {
        Array.Clear(m_Measured, 0, m_Count);
        Reestimate(estimate);
    }

    public double this[int index] => m_Values[index];

    /// <summary>Stores a measured value; answers by how much the item's value changed.</summary>
    public double Set(int index, double value)
    {
        m_Measured[index] = true;
        double change = value - m_Values[index];
        if (change == 0.0)
            return 0.0;
        m_Values[index] = value;
        for (int i = index + 1; i <= m_Count; i += i & -i)
            m_Tree[i] += change;
        Total += change;
        Version++;
        return change;
    }

    /// <summary>The sum of the values before <paramref name="index"/> (0 for the first, <see cref="Total"/> past the last).</summary>
    public double Before(int index)
    {
        double sum = 0.0;
        for (int i = Math.Clamp(index, 0, m_Count); i > 0; i -= i & -i)
            sum += m_Tree[i];
        return sum;
    }

    /// <summary>The item whose span holds <paramref name="offset"/>: the first when before the start, the last when past the end.</summary>
    public int IndexAt(double offset)
    {
        if (m_Count == 0)
            return -1;
        int position = 0;
        for (int step = m_HighBit; step > 0; step >>= 1)
        {
            int next = position + step;
            if (next <= m_Count && m_Tree[next] <= offset)
            {
                position = next;
                offset -= m_Tree[next];
            }
        }
        return Math.Min(position, m_Count - 1);
    }

    private void Rebuild()
    {
        Array.Clear(m_Tree, 0, m_Tree.Length);
        double total = 0.0;
        for (int i = 1; i <= m_Count; i++)
        {
            m_Tree[i] += m_Values[i - 1];
            total += m_Values[i - 1];
            int parent = i + (i & -i);
            if (parent <= m_Count)
                m_Tree[parent] += m_Tree[i];
        }
        Total = total;
        m_HighBit = m_Count == 0 ? 0 : 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)m_Count));
        Version++;
    }
}
