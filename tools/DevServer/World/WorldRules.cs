using DevServer.Proto;
using Kelvo.Map;

namespace DevServer;

/// <summary>
/// The world map's numbers: the grid, where cities go and what they claim, the resource points placed
/// around each city, and what marches may do.
/// </summary>
public static class WorldRules
{
    public const int WIDTH = MapResourceGenerate.width;
    public const int HEIGHT = MapResourceGenerate.height;

    /// <summary>Cities stand on a lattice of this step from <see cref="Birth"/>, the nearest free one first.</summary>
    public const int CITY_SPACING = 8;

    /// <summary>A city covers the cells within this distance of its cell on both axes.</summary>
    public const int CITY_RADIUS = 1;

    /// <summary>A city claims the cells within this distance on both axes; neighbours on the lattice overlap.</summary>
    public const int CLAIM_RADIUS = 4;

    /// <summary>Where the first city goes: normal land west of the black land at the centre.</summary>
    public static readonly GridCell Birth = new(200, 480);

    /// <summary>A new city's resource points lie this many cells away from it on both axes (off the lattice's cities).</summary>
    public const int POINT_MIN_OFFSET = 2;
    public const int POINT_MAX_OFFSET = 4;

    public const int MARCH_LIMIT = 3;

    /// <summary>What one troop carries home.</summary>
    public const long CARRY_PER_TROOP = 20;

    /// <summary>The shortest march leg.</summary>
    public const long MIN_TRAVEL_MS = 1000;

    public const int REPORTS_KEPT = 10;

    public const int ALLIANCE_MAX_MEMBERS = 50;

    /// <summary>The resource points of a new city, one of each kind, in this order.</summary>
    public static readonly IReadOnlyList<ResourceKind> PointKinds = [ResourceKind.ResourceFood, ResourceKind.ResourceWood, ResourceKind.ResourceStone, ResourceKind.ResourceGold];

    private static readonly Dictionary<ResourceKind, (long Capacity, long RegrowPerHour)> s_Points = new()
    {
        [ResourceKind.ResourceFood] = (3000, 1800),
        [ResourceKind.ResourceWood] = (2400, 1440),
        [ResourceKind.ResourceStone] = (1600, 960),
        [ResourceKind.ResourceGold] = (600, 360),
    };

    public static bool IsKnown(ResourceKind kind) => s_Points.ContainsKey(kind);

    public static long Capacity(ResourceKind kind) => s_Points[kind].Capacity;

    public static long RegrowPerHour(ResourceKind kind) => s_Points[kind].RegrowPerHour;

    /// <summary>The index of a kind in the four resource counts (food, wood, stone, gold).</summary>
    public static int ResourceIndex(ResourceKind kind) => (int)kind - 1;

    /// <summary>Where a cell lies on the ground: (2 × (y − x), x + y).</summary>
    public static (double X, double Z) Ground(GridCell cell) => (2.0 * (cell.Y - cell.X), cell.X + cell.Y);

    public static bool InGrid(int x, int y) => (uint)x < WIDTH && (uint)y < HEIGHT;

    /// <summary>How long a march leg between two cells takes at <paramref name="speed"/> ground units a second.</summary>
    public static long TravelMs(GridCell from, GridCell to, double speed)
    {
        var (ax, az) = Ground(from);
        var (bx, bz) = Ground(to);
        double distance = Math.Sqrt((ax - bx) * (ax - bx) + (az - bz) * (az - bz));
        return Math.Max(MIN_TRAVEL_MS, (long)Math.Round(distance / speed * 1000));
    }
}
