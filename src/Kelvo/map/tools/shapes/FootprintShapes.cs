namespace Kelvo.Map;

/// <summary>
/// The shapes that three connected cells can take in a 3 × 3 block (cells numbered 0 to 8 row by row), each
/// moved up and left as far as it goes and keyed by Σ 10^cell: the footprints of three-cell buildings.
/// </summary>
public static class FootprintShapes
{
    public const int MaxGrid = 9;
    public const int ChooseGrid = 3;

    private const int SIDE = 3;
    private const int GROWTH_PASSES = 20;

    /// <summary>Every shape by its key, in the order first found.</summary>
    public static IReadOnlyDictionary<int, int[]> Find()
    {
        var shapes = new Dictionary<int, int[]>();
        int combinations = (int)Math.Pow(MaxGrid, ChooseGrid);
        for (int i = 0; i < combinations; i++)
        {
            var cells = Digits(i);
            if (cells.Distinct().Count() != ChooseGrid)
                continue;
            MoveToCorner(cells);
            if (!Connected(cells))
                continue;
            shapes.TryAdd(Key(cells), cells);
        }
        return shapes;
    }

    /// <summary>Σ 10^cell.</summary>
    public static int Key(IEnumerable<int> cells) => cells.Sum(c => (int)Math.Pow(10, c));

    /// <summary>The base-9 digits of i, least significant first.</summary>
    private static int[] Digits(int i)
    {
        var cells = new int[ChooseGrid];
        for (int d = 0; d < ChooseGrid; d++, i /= MaxGrid)
            cells[d] = i % MaxGrid;
        return cells;
    }

    /// <summary>Three times: up a row when none is in the top row, left a column when none is in the left column.</summary>
    private static void MoveToCorner(int[] cells)
    {
        for (int pass = 0; pass < SIDE; pass++)
        {
            if (cells.All(c => c >= SIDE))
                Shift(cells, -SIDE);
            if (cells.All(c => c % SIDE != 0))
                Shift(cells, -1);
        }
    }

    private static void Shift(int[] cells, int by)
    {
        for (int i = 0; i < cells.Length; i++)
            cells[i] += by;
    }

    /// <summary>Whether the cells form one piece through shared edges, grown from the first cell.</summary>
    private static bool Connected(int[] cells)
    {
        var reached = new HashSet<int> { cells[0] };
        for (int pass = 0; pass < GROWTH_PASSES && reached.Count < cells.Length; pass++)
        {
            foreach (int cell in cells)
            {
                if (!reached.Contains(cell) && reached.Any(r => Neighbours(r, cell)))
                    reached.Add(cell);
            }
        }
        return reached.Count == cells.Length;
    }

    /// <summary>Cells share an edge: one row apart in a column, or side by side within a row.</summary>
    private static bool Neighbours(int a, int b) =>
        Math.Abs(a - b) == SIDE || (Math.Abs(a - b) == 1 && a / SIDE == b / SIDE);
}
