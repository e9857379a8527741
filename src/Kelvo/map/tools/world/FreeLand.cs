namespace Kelvo.Map;

/// <summary>
/// Which cells of the grid are free normal land, free black land, or taken out, with the black cells in the
/// order they were moved. Building the free lists through it costs one pass instead of a list search per cell.
/// </summary>
internal sealed class FreeLand
{
    private const byte NORMAL = 0;
    private const byte BLACK = 1;
    private const byte REMOVED = 2;

    private readonly int m_Width;
    private readonly int m_Height;
    private readonly byte[] m_State;
    private readonly List<int> m_BlackOrder = new();

    public FreeLand(int width, int height)
    {
        m_Width = width;
        m_Height = height;
        m_State = new byte[width * height];
    }

    /// <summary>Moves the free normal cells of the rectangle (both corners included) to the black land.</summary>
    public void MoveToBlack(GridCell from, GridCell to)
    {
        for (int x = from.X; x <= to.X; x++)
        {
            for (int y = from.Y; y <= to.Y; y++)
            {
                if (Inside(x, y) && m_State[Index(x, y)] == NORMAL)
                {
                    m_State[Index(x, y)] = BLACK;
                    m_BlackOrder.Add(new GridCell(x, y).Key);
                }
            }
        }
    }

    /// <summary>Takes the cells of the rectangle (both corners included) out of both lands.</summary>
    public void Remove(GridCell from, GridCell to)
    {
        for (int x = from.X; x <= to.X; x++)
        {
            for (int y = from.Y; y <= to.Y; y++)
            {
                if (Inside(x, y))
                    m_State[Index(x, y)] = REMOVED;
            }
        }
    }

    public void RemoveBlock(GridCell corner, int size) => Remove(corner, corner.Offset(size - 1, size - 1));

    /// <summary>The free normal cells column by column, and the free black cells in the order they were moved.</summary>
    public void Collect(List<int> normal, List<int> black)
    {
        normal.Clear();
        black.Clear();
        for (int x = 0; x < m_Width; x++)
        {
            for (int y = 0; y < m_Height; y++)
            {
                if (m_State[Index(x, y)] == NORMAL)
                    normal.Add(new GridCell(x, y).Key);
            }
        }
        foreach (int key in m_BlackOrder)
        {
            var cell = GridCell.FromKey(key);
            if (m_State[Index(cell.X, cell.Y)] == BLACK)
                black.Add(key);
        }
    }

    private bool Inside(int x, int y) => (uint)x < (uint)m_Width && (uint)y < (uint)m_Height;

    private int Index(int x, int y) => x * m_Height + y;
}
