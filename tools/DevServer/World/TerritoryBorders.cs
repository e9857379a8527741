using Kelvo.Map;

namespace DevServer;

/// <summary>
/// The borders of a set of grid cells as closed loops of ground points, the shape a territory line is drawn
/// from. Cell (x, y) spans the grid points x − ½ to x + ½ and y − ½ to y + ½, so its corners lie on the ground
/// at whole numbers: corner (i, j) (the grid point (i − ½, j − ½)) at (2 × (j − i), i + j − 1). Every loop is
/// walked with the cells to its left on the ground (counter-clockwise around a region, clockwise around a
/// hole); cells that touch only at a corner get loops of their own. Straight runs are one segment.
/// </summary>
public static class TerritoryBorders
{
    /// <summary>The cells within <paramref name="radius"/> of any of the centres on both axes, inside the grid.</summary>
    public static HashSet<GridCell> Claims(IEnumerable<GridCell> centres, int radius)
    {
        var cells = new HashSet<GridCell>();
        foreach (var centre in centres)
        {
            for (int x = Math.Max(0, centre.X - radius); x <= Math.Min(WorldRules.WIDTH - 1, centre.X + radius); x++)
            {
                for (int y = Math.Max(0, centre.Y - radius); y <= Math.Min(WorldRules.HEIGHT - 1, centre.Y + radius); y++)
                    cells.Add(new GridCell(x, y));
            }
        }
        return cells;
    }

    /// <summary>Every loop around the cells: ground x, z pairs.</summary>
    public static List<int[]> Trace(IReadOnlySet<GridCell> cells)
    {
        var outgoing = BoundaryEdges(cells);
        var loops = new List<int[]>();
        while (outgoing.Count > 0)
            loops.Add(ToGround(Simplify(WalkLoop(outgoing))));
        return loops;
    }

    /// <summary>
    /// The edges between a cell of the set and one outside it, directed so that the cell lies on the right in the
    /// grid's own axes (which is its left on the ground: the grid-to-ground map mirrors), by their start corner.
    /// </summary>
    private static Dictionary<GridCell, List<GridCell>> BoundaryEdges(IReadOnlySet<GridCell> cells)
    {
        var outgoing = new Dictionary<GridCell, List<GridCell>>();
        void Add(int fromX, int fromY, int toX, int toY)
        {
            var from = new GridCell(fromX, fromY);
            if (!outgoing.TryGetValue(from, out var ends))
                outgoing[from] = ends = new List<GridCell>(1);
            ends.Add(new GridCell(toX, toY));
        }
        foreach (var (x, y) in cells)
        {
            if (!cells.Contains(new GridCell(x - 1, y)))
                Add(x, y, x, y + 1);
            if (!cells.Contains(new GridCell(x, y + 1)))
                Add(x, y + 1, x + 1, y + 1);
            if (!cells.Contains(new GridCell(x + 1, y)))
                Add(x + 1, y + 1, x + 1, y);
            if (!cells.Contains(new GridCell(x, y - 1)))
                Add(x + 1, y, x, y);
        }
        return outgoing;
    }

    /// <summary>Takes one loop's edges out of <paramref name="outgoing"/>: its corners in order, the first not repeated at the end.</summary>
    private static List<GridCell> WalkLoop(Dictionary<GridCell, List<GridCell>> outgoing)
    {
        var start = outgoing.Keys.Min(c => (c.X, c.Y));
        var first = new GridCell(start.X, start.Y);
        var corners = new List<GridCell> { first };
        var at = first;
        var next = TakeEdge(outgoing, at, incoming: null);
        while (next != first)
        {
            corners.Add(next);
            var came = (next.X - at.X, next.Y - at.Y);
            at = next;
            next = TakeEdge(outgoing, at, came);
        }
        return corners;
    }

    /// <summary>
    /// The end of an edge leaving <paramref name="at"/>, removed from the set. Where two leave one corner (cells
    /// touching at it), the one turning right of the incoming direction is taken, keeping the cell just walked
    /// along, so corner-touching cells are not joined into one loop.
    /// </summary>
    private static GridCell TakeEdge(Dictionary<GridCell, List<GridCell>> outgoing, GridCell at, (int X, int Y)? incoming)
    {
        var ends = outgoing[at];
        int index = 0;
        if (ends.Count > 1 && incoming is var (dx, dy))
        {
            var right = new GridCell(at.X + dy, at.Y - dx);
            index = Math.Max(0, ends.IndexOf(right));
        }
        var end = ends[index];
        ends.RemoveAt(index);
        if (ends.Count == 0)
            outgoing.Remove(at);
        return end;
    }

    /// <summary>The corners where the direction changes.</summary>
    private static List<GridCell> Simplify(List<GridCell> corners)
    {
        var kept = new List<GridCell>(corners.Count);
        for (int i = 0; i < corners.Count; i++)
        {
            var previous = corners[(i + corners.Count - 1) % corners.Count];
            var here = corners[i];
            var next = corners[(i + 1) % corners.Count];
            bool straight = (here.X - previous.X) * (next.Y - here.Y) == (here.Y - previous.Y) * (next.X - here.X);
            if (!straight)
                kept.Add(here);
        }
        return kept;
    }

    private static int[] ToGround(List<GridCell> corners)
    {
        var points = new int[corners.Count * 2];
        for (int i = 0; i < corners.Count; i++)
        {
            points[i * 2] = 2 * (corners[i].Y - corners[i].X);
            points[i * 2 + 1] = corners[i].X + corners[i].Y - 1;
        }
        return points;
    }
}
