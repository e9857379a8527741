using System.Numerics;

namespace Engine;

/// <summary>
/// A uniform grid over a canvas's draws, so that finding the earlier draws a rectangle may overlap looks at
/// its neighbourhood instead of at every draw. Reused from build to build without allocating once grown.
/// </summary>
internal sealed class OverlapGrid
{
    private const int Cells = 32;

    private readonly int[] m_Heads = new int[Cells * Cells];
    private readonly List<(int Item, int Next)> m_Entries = new();
    private readonly List<int> m_Candidates = new();
    private int[] m_SeenAt = new int[64];
    private int m_Query;
    private Vector2 m_Origin;
    private Vector2 m_CellSize;

    /// <summary>Empties the grid for items lying within <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Begin(Vector2 min, Vector2 max)
    {
        Array.Fill(m_Heads, -1);
        m_Entries.Clear();
        m_Origin = min;
        m_CellSize = Vector2.Max((max - min) / Cells, new Vector2(1e-3f));
    }

    public void Add(int item, Vector2 min, Vector2 max)
    {
        var (x0, y0, x1, y1) = CellRange(min, max);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = y * Cells + x;
                m_Entries.Add((item, m_Heads[cell]));
                m_Heads[cell] = m_Entries.Count - 1;
            }
        }
    }

    /// <summary>Every item added so far that shares a cell with the rectangle, each once (valid until the next call).</summary>
    public List<int> Candidates(Vector2 min, Vector2 max)
    {
        m_Candidates.Clear();
        m_Query++;
        var (x0, y0, x1, y1) = CellRange(min, max);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int entry = m_Heads[y * Cells + x]; entry >= 0; entry = m_Entries[entry].Next)
                {
                    int item = m_Entries[entry].Item;
                    if (item >= m_SeenAt.Length)
                        Array.Resize(ref m_SeenAt, Math.Max(m_SeenAt.Length * 2, item + 1));
                    if (m_SeenAt[item] == m_Query)
                        continue;
                    m_SeenAt[item] = m_Query;
                    m_Candidates.Add(item);
                }
            }
        }
        return m_Candidates;
    }

    private (int X0, int Y0, int X1, int Y1) CellRange(Vector2 min, Vector2 max)
    {
        var from = (min - m_Origin) / m_CellSize;
        var to = (max - m_Origin) / m_CellSize;
        return (Clamp(from.X), Clamp(from.Y), Clamp(to.X), Clamp(to.Y));
    }

    private static int Clamp(float cell) => float.IsFinite(cell) ? Math.Clamp((int)cell, 0, Cells - 1) : 0;
}
