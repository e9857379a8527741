using DevServer.Proto;
using Kelvo.Map;

namespace DevServer;

/// <summary>
/// The world map's state and rules (kept under the game world's lock): the players' cities on the grid,
/// the resource points, the marches, the alliances and the reports. Every change that clients must see is
/// added to the caller's list of pushes; the player data (names, armies, resources) comes from the world's
/// players.
/// </summary>
internal sealed partial class WorldMap
{
    private readonly IReadOnlyDictionary<string, Player> m_Players;
    private readonly Dictionary<string, GridCell> m_Cities = new(StringComparer.Ordinal);
    private readonly HashSet<GridCell> m_Taken = new();
    private readonly Dictionary<int, ResourcePointState> m_Points = new();
    private int m_NextPointId = 1;

    public WorldMap(WorldGrid grid, WorldOptions options, IReadOnlyDictionary<string, Player> players)
    {
        Grid = grid;
        Options = options;
        m_Players = players;
    }

    public WorldGrid Grid { get; }

    public WorldOptions Options { get; }

    public int CityCount => m_Cities.Count;

    public GridCell? CityOf(string key) => m_Cities.TryGetValue(key, out var cell) ? cell : null;

    public ResourcePointState? Point(int id) => m_Points.GetValueOrDefault(id);

    /// <summary>The player's city, placed (with its resource points) on the first visit; none when no cell is left.</summary>
    public GridCell? EnterCity(string key, long now, List<WorldPush> pushes, out bool placed)
    {
        placed = false;
        if (m_Cities.TryGetValue(key, out var city))
            return city;
        if (FreeLatticeCell() is not { } cell)
            return null;
        m_Cities[key] = cell;
        foreach (var covered in CityLattice.Footprint(cell))
            m_Taken.Add(covered);
        placed = true;
        pushes.Add(new WorldPush(null, Command.WorldCity, CityMessage(key)));
        foreach (var point in PlacePointsAround(cell, now))
            pushes.Add(new WorldPush(null, Command.WorldPoint, point.ToMessage(now)));
        if (AllianceOf(key) is { } alliance)
            PushAlliance(alliance, dissolved: false, now, pushes);
        return cell;
    }

    public WorldCity CityMessage(string key) => new()
    {
        Player = NameOf(key),
        X = m_Cities[key].X,
        Y = m_Cities[key].Y,
        AllianceId = m_AllianceOf.GetValueOrDefault(key),
        Power = m_Players.TryGetValue(key, out var player) ? player.Power() : 0,
    };

    /// <summary>Everything a client draws, as seen by the player <paramref name="key"/>.</summary>
    public WorldEnterReply Snapshot(string key, bool placed, long now)
    {
        var reply = new WorldEnterReply
        {
            Result = Result.Ok,
            Width = WorldRules.WIDTH,
            Height = WorldRules.HEIGHT,
            City = CityMessage(key),
            Placed = placed,
            MarchLimit = WorldRules.MARCH_LIMIT,
            ClaimRadius = WorldRules.CLAIM_RADIUS,
            CarryPerTroop = (int)WorldRules.CARRY_PER_TROOP,
            ServerTime = now,
        };
        reply.Cities.AddRange(m_Cities.Keys.Order(StringComparer.Ordinal).Select(CityMessage));
        reply.Points.AddRange(m_Points.Values.OrderBy(p => p.Id).Select(p => p.ToMessage(now)));
        reply.Marches.AddRange(m_Marches.Values.OrderBy(m => m.Id).Select(MarchMessage));
        reply.Alliances.AddRange(m_Alliances.Values.OrderBy(a => a.Id).Select(AllianceMessage));
        reply.Territories.AddRange(m_Alliances.Values.OrderBy(a => a.Id).Select(TerritoryOf));
        reply.Reports.AddRange(ReportsOf(key).Select(r => r.ToMessage()));
        return reply;
    }

    private string NameOf(string key) => m_Players.TryGetValue(key, out var player) ? player.Name : key;

    private GridCell? FreeLatticeCell()
    {
        foreach (var cell in CityLattice.Cells)
        {
            if (CityLattice.Footprint(cell).All(IsFree))
                return cell;
        }
        return null;
    }

    private bool IsFree(GridCell cell) => Grid.IsOpen(cell.X, cell.Y) && !m_Taken.Contains(cell);

    /// <summary>
    /// One resource point of each kind on free cells around a new city, picked at random (seeded by the city's
    /// cell, so a world is the same every time it is built) among those 2 to 4 cells off on both axes.
    /// </summary>
    private List<ResourcePointState> PlacePointsAround(GridCell city, long now)
    {
        var candidates = new List<GridCell>();
        for (int dx = -WorldRules.POINT_MAX_OFFSET; dx <= WorldRules.POINT_MAX_OFFSET; dx++)
        {
            for (int dy = -WorldRules.POINT_MAX_OFFSET; dy <= WorldRules.POINT_MAX_OFFSET; dy++)
            {
                if (Math.Abs(dx) >= WorldRules.POINT_MIN_OFFSET && Math.Abs(dy) >= WorldRules.POINT_MIN_OFFSET)
                    candidates.Add(city.Offset(dx, dy));
            }
        }
        new Random(city.Key).Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(candidates));
        var placed = new List<ResourcePointState>();
        using var cells = candidates.Where(IsFree).GetEnumerator();
        foreach (var kind in WorldRules.PointKinds)
        {
            if (!cells.MoveNext())
                break;
            var point = new ResourcePointState(m_NextPointId++, kind, cells.Current) { UpdatedAt = now };
            m_Points[point.Id] = point;
            m_Taken.Add(point.Cell);
            placed.Add(point);
        }
        return placed;
    }
}
