using System.Numerics;

namespace Engine;

/// <summary>
/// A loose grid over the world renderers: each lies in the cell of its box's centre, and a cell's box grows to
/// hold the boxes of what lies in it. A camera tests the cells first and only the renderers of cells that cross
/// its view, so renderers far outside the view cost a test per cell, not one each.
/// </summary>
internal sealed class CullingGrid
{
    /// <summary>The side of a cell in world units.</summary>
    public const float CELL_SIZE = 64f;

    /// <summary>Empty cells are dropped once there are more than this many and they are over half of all cells.</summary>
    private const int EMPTY_CELLS_KEPT = 64;

    private readonly Dictionary<(int, int, int), Cell> m_Cells = new();
    private readonly List<Cell> m_Order = new();
    private int m_EmptyCells;

    public IReadOnlyList<Cell> Cells => m_Order;

    /// <summary>The cells, for walks that must not go through an interface's enumerator.</summary>
    public ReadOnlySpan<Cell> CellSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Order);

    /// <summary>Puts the renderer in the cell of its current box, leaving its old one.</summary>
    public void Place(Renderer renderer)
    {
        var data = renderer.World;
        var key = KeyOf(data.Bounds.Center);
        if (data.Cell != null && data.Cell.Key == key)
        {
            data.Cell.Grow(data.Bounds);
            return;
        }
        Remove(renderer);
        if (!m_Cells.TryGetValue(key, out var cell))
        {
            cell = new Cell(key) { Index = m_Order.Count };
            m_Cells[key] = cell;
            m_Order.Add(cell);
        }
        else if (cell.Items.Count == 0)
        {
            m_EmptyCells--;
        }
        cell.Add(renderer);
    }

    public void Remove(Renderer renderer)
    {
        var cell = renderer.World.Cell;
        if (cell == null)
            return;
        cell.Remove(renderer);
        if (cell.Items.Count == 0 && ++m_EmptyCells > EMPTY_CELLS_KEPT && m_EmptyCells * 2 > m_Order.Count)
            DropEmptyCells();
    }

    public void Clear()
    {
        m_Cells.Clear();
        m_Order.Clear();
        m_EmptyCells = 0;
    }

    private void DropEmptyCells()
    {
        m_Order.RemoveAll(cell => cell.Items.Count == 0);
        m_Cells.Clear();
        for (int i = 0; i < m_Order.Count; i++)
        {
            m_Order[i].Index = i;
            m_Cells[m_Order[i].Key] = m_Order[i];
        }
        m_EmptyCells = 0;
    }

    /// <summary>Where a renderer comes in the grid's order (cells, then their items); stable while nothing is placed or removed.</summary>
    public static long OrderOf(Renderer renderer) => ((long)(renderer.World.Cell?.Index ?? -1) << 32) | (uint)renderer.World.IndexInCell;

    private static (int, int, int) KeyOf(Vector3 centre)
    {
        static int Axis(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Floor(v / CELL_SIZE), -1_000_000f, 1_000_000f) : 0;
        return (Axis(centre.X), Axis(centre.Y), Axis(centre.Z));
    }

    public sealed class Cell
    {
        private readonly List<Renderer> m_Items = new();
        private Bounds m_Bounds;
        private bool m_BoundsStale;

        public Cell((int, int, int) key) => Key = key;

        public (int, int, int) Key { get; }

        /// <summary>The cell's place in the grid's order.</summary>
        public int Index { get; set; }

        public IReadOnlyList<Renderer> Items => m_Items;

        public ReadOnlySpan<Renderer> ItemSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Items);

        /// <summary>A box holding the box of every renderer in the cell.</summary>
        public Bounds Bounds
        {
            get
            {
                if (m_BoundsStale)
                    RecomputeBounds();
                return m_Bounds;
            }
        }

        public void Add(Renderer renderer)
        {
            renderer.World.Cell = this;
            renderer.World.IndexInCell = m_Items.Count;
            m_Items.Add(renderer);
            Grow(renderer.World.Bounds);
        }

        public void Remove(Renderer renderer)
        {
            int index = renderer.World.IndexInCell;
            var last = m_Items[^1];
            m_Items[index] = last;
            last.World.IndexInCell = index;
            m_Items.RemoveAt(m_Items.Count - 1);
            renderer.World.Cell = null;
            renderer.World.IndexInCell = -1;
            m_BoundsStale = true;
        }

        public void Grow(Bounds box)
        {
            if (m_Items.Count == 1 && !m_BoundsStale)
            {
                m_Bounds = box;
                return;
            }
            var bounds = Bounds;
            m_Bounds = Bounds.FromMinMax(Vector3.Min(bounds.Min, box.Min), Vector3.Max(bounds.Max, box.Max));
        }

        private void RecomputeBounds()
        {
            m_BoundsStale = false;
            if (m_Items.Count == 0)
            {
                m_Bounds = default;
                return;
            }
            m_Bounds = m_Items[0].World.Bounds;
            for (int i = 1; i < m_Items.Count; i++)
            {
                var box = m_Items[i].World.Bounds;
                m_Bounds = Bounds.FromMinMax(Vector3.Min(m_Bounds.Min, box.Min), Vector3.Max(m_Bounds.Max, box.Max));
            }
        }
    }
}
