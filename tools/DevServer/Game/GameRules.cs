using DevServer.Proto;

namespace DevServer;

/// <summary>
/// The demo game's numbers: what each building produces, what its next level costs and takes, how a
/// new player starts. Resources are kept as four counts in the order food, wood, stone, gold.
/// </summary>
public static class GameRules
{
    public const int RESOURCE_KINDS = 4;
    public const int MAX_LEVEL = 10;

    /// <summary>Production piles up uncollected for at most this long.</summary>
    public const int COLLECT_CAP_SECONDS = 8 * 60 * 60;

    /// <summary>Players the world keeps at most; new names are turned away beyond it.</summary>
    public const int MAX_PLAYERS = 10_000;

    /// <summary>Troops a new player starts with.</summary>
    public static readonly IReadOnlyDictionary<string, int> StartArmy = new Dictionary<string, int>
    {
        ["infantry"] = 20,
        ["archer"] = 10,
        ["cavalry"] = 5,
    };

    public static readonly long[] StartResources = [1000, 1000, 800, 300];

    /// <summary>The plots of a city, numbered from 1; a plot holds at most one building.</summary>
    public const int PLOT_COUNT = 8;

    /// <summary>The buildings of a new city: ids, types, levels and plots (the town hall starts a level ahead, so the others can grow).</summary>
    public static readonly IReadOnlyList<(int Id, BuildingType Type, int Level, int Plot)> StartBuildings =
    [
        (1, BuildingType.BuildingTownHall, 2, 1),
        (2, BuildingType.BuildingFarm, 1, 2),
        (3, BuildingType.BuildingLumberMill, 1, 3),
        (4, BuildingType.BuildingQuarry, 1, 4),
        (5, BuildingType.BuildingGoldMine, 1, 5),
        (6, BuildingType.BuildingBarracks, 1, 6),
    ];

    /// <summary>The plot a new city gives the building of an id, or 0 for an id a new city does not have.</summary>
    public static int StartPlot(int id) => StartBuildings.FirstOrDefault(b => b.Id == id).Plot;

    /// <summary>What one troop of a kind adds to a city's power; kinds not listed add 1.</summary>
    public static readonly IReadOnlyDictionary<string, int> TroopPower = new Dictionary<string, int>
    {
        ["infantry"] = 2,
        ["archer"] = 3,
        ["cavalry"] = 5,
    };

    private sealed record Kind(long[] BaseCost, int BaseSeconds, int ProducedKind, long ProducedPerLevel, int PowerPerLevel);

    private static readonly Dictionary<BuildingType, Kind> s_Kinds = new()
    {
        [BuildingType.BuildingTownHall] = new([0, 400, 400, 100], 20, -1, 0, 120),
        [BuildingType.BuildingFarm] = new([0, 150, 50, 0], 10, 0, 3600, 40),
        [BuildingType.BuildingLumberMill] = new([100, 0, 80, 0], 10, 1, 2700, 40),
        [BuildingType.BuildingQuarry] = new([100, 150, 0, 0], 12, 2, 1800, 40),
        [BuildingType.BuildingGoldMine] = new([150, 150, 100, 0], 15, 3, 900, 50),
        [BuildingType.BuildingBarracks] = new([200, 200, 100, 50], 15, -1, 0, 80),
    };

    public static bool IsKnown(BuildingType type) => s_Kinds.ContainsKey(type);

    /// <summary>What going from <paramref name="level"/> to the next costs: the base cost times the level squared.</summary>
    public static long[] UpgradeCost(BuildingType type, int level) => s_Kinds[type].BaseCost.Select(c => c * level * level).ToArray();

    /// <summary>How long going from <paramref name="level"/> to the next takes, in seconds.</summary>
    public static int UpgradeSeconds(BuildingType type, int level) => s_Kinds[type].BaseSeconds * level * level;

    /// <summary>Produced per hour at a level, by resource kind.</summary>
    public static long[] ProductionPerHour(BuildingType type, int level)
    {
        var kind = s_Kinds[type];
        var production = new long[RESOURCE_KINDS];
        if (kind.ProducedKind >= 0)
            production[kind.ProducedKind] = kind.ProducedPerLevel * level;
        return production;
    }

    /// <summary>What a building adds to its city's power: its kind's worth per level, times the level squared (a high level counts for more than two low ones).</summary>
    public static long BuildingPower(BuildingType type, int level) => (long)s_Kinds[type].PowerPerLevel * level * level;

    /// <summary>What an army adds to its city's power.</summary>
    public static long ArmyPower(IReadOnlyDictionary<string, int> army) =>
        army.Sum(troops => (long)troops.Value * TroopPower.GetValueOrDefault(troops.Key, 1));

    /// <summary>Troops that join the army when the barracks reach <paramref name="level"/>.</summary>
    public static IReadOnlyDictionary<string, int> RecruitsAt(int level) => new Dictionary<string, int>
    {
        ["infantry"] = 10 * level,
        ["archer"] = 5 * level,
        ["cavalry"] = 2 * level,
    };

    public static Resources ToMessage(long[] amounts) => new() { Food = amounts[0], Wood = amounts[1], Stone = amounts[2], Gold = amounts[3] };
}
