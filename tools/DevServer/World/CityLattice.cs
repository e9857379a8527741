using Kelvo.Map;

namespace DevServer;

/// <summary>
/// Where cities may stand: every cell of the lattice of step <see cref="WorldRules.CITY_SPACING"/> through
/// <see cref="WorldRules.Birth"/> whose whole footprint is inside the grid, nearest to the birth cell first
/// (ties by x, then y), so new players settle next to the last ones and their claims touch.
/// </summary>
internal static class CityLattice
{
    public static IReadOnlyList<GridCell> Cells { get; } = Build();

    /// <summary>The cells a city at <paramref name="centre"/> covers.</summary>
    public static IEnumerable<GridCell> Footprint(GridCell centre)
    {
        for (int dx = -WorldRules.CITY_RADIUS; dx <= WorldRules.CITY_RADIUS; dx++)
        {
            for (int dy = -WorldRules.CITY_RADIUS; dy <= WorldRules.CITY_RADIUS; dy++)
                yield return centre.Offset(dx, dy);
        }
    }

    private static GridCell[] Build()
    {
        var birth = WorldRules.Birth;
        int step = WorldRules.CITY_SPACING;
        int radius = WorldRules.CITY_RADIUS;
        var cells = new List<GridCell>();
        for (int x = birth.X % step; x < WorldRules.WIDTH; x += step)
        {
            for (int y = birth.Y % step; y < WorldRules.HEIGHT; y += step)
            {
                if (WorldRules.InGrid(x - radius, y - radius) && WorldRules.InGrid(x + radius, y + radius))
                    cells.Add(new GridCell(x, y));
            }
        }
        return cells.OrderBy(c => Distance2(c, birth)).ThenBy(c => c.X).ThenBy(c => c.Y).ToArray();
    }

    private static long Distance2(GridCell a, GridCell b) => (long)(a.X - b.X) * (a.X - b.X) + (long)(a.Y - b.Y) * (a.Y - b.Y);
}
