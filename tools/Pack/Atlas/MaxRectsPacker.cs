namespace Pack;

/// <summary>
/// Places rectangles in a bin with the maximal-rectangles method (best short side fit): the free
/// space is kept as the list of largest empty rectangles, each placement goes where it leaves the
/// smallest leftover on its shorter side, and free rectangles are split and pruned after it.
/// Deterministic: equal scores are broken by position.
/// </summary>
public sealed class MaxRectsPacker
{
    private readonly List<Area> m_Free = new();

    public MaxRectsPacker(int width, int height)
    {
        Width = width;
        Height = height;
        m_Free.Add(new Area(0, 0, width, height));
    }

    public int Width { get; }

    public int Height { get; }

    public readonly record struct Area(int X, int Y, int Width, int Height)
    {
        public int Right => X + Width;
        public int Bottom => Y + Height;

        public bool Contains(Area other) => other.X >= X && other.Y >= Y && other.Right <= Right && other.Bottom <= Bottom;

        public bool Overlaps(Area other) => other.X < Right && other.Right > X && other.Y < Bottom && other.Bottom > Y;
    }

    /// <summary>Places a rectangle; null when it fits nowhere.</summary>
    public Area? Insert(int width, int height)
    {
        Area? best = null;
        (int Short, int Long, int Y, int X) bestScore = (int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue);
        foreach (var free in m_Free)
        {
            if (width > free.Width || height > free.Height)
                continue;
            int dx = free.Width - width, dy = free.Height - height;
            var score = (Math.Min(dx, dy), Math.Max(dx, dy), free.Y, free.X);
            if (score.CompareTo(bestScore) < 0)
            {
                bestScore = score;
                best = new Area(free.X, free.Y, width, height);
            }
        }
        if (best != null)
            Place(best.Value);
        return best;
    }

    private void Place(Area used)
    {
        var split = new List<Area>();
        for (int i = m_Free.Count - 1; i >= 0; i--)
        {
            var free = m_Free[i];
            if (!free.Overlaps(used))
                continue;
            m_Free.RemoveAt(i);
            if (used.X > free.X)
                split.Add(free with { Width = used.X - free.X });
            if (used.Right < free.Right)
                split.Add(free with { X = used.Right, Width = free.Right - used.Right });
            if (used.Y > free.Y)
                split.Add(free with { Height = used.Y - free.Y });
            if (used.Bottom < free.Bottom)
                split.Add(free with { Y = used.Bottom, Height = free.Bottom - used.Bottom });
        }
        m_Free.AddRange(split);
        Prune();
    }

    /// <summary>Drops free rectangles that lie inside another one.</summary>
    private void Prune()
    {
        for (int i = m_Free.Count - 1; i >= 0; i--)
        {
            for (int j = 0; j < m_Free.Count; j++)
            {
                if (i != j && m_Free[j].Contains(m_Free[i]) && (m_Free[j] != m_Free[i] || j < i))
                {
                    m_Free.RemoveAt(i);
                    break;
                }
            }
        }
    }
}
