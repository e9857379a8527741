using DevServer.Proto;

namespace DevServer;

/// <summary>
/// One player's city as the world keeps it (under the world's lock). Production piles up in
/// thousandths of a unit from <see cref="AccruedUntil"/> on, at the rate of the buildings' levels
/// at the time, until a collect moves the whole units into the resources.
/// </summary>
internal sealed class Player
{
    private const long MS_PER_HOUR = 3_600_000;

    public Player(string name)
    {
        Name = name;
        Key = PlayerNames.KeyOf(name);
    }

    public string Name { get; }

    public string Key { get; }

    public long[] Resources { get; init; } = new long[GameRules.RESOURCE_KINDS];

    /// <summary>
    /// Indexed by resource kind like `Resources`. A collect leaves the remainder here: 2750 gives 2
    /// units and keeps 750.
    /// </summary>
    public long[] UncollectedMilli { get; init; } = new long[GameRules.RESOURCE_KINDS];

    public long AccruedUntil { get; set; }

    /// <summary>Ordered by id.</summary>
    public List<BuildingState> Buildings { get; init; } = new();

    public Dictionary<string, int> Army { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The chat ticket of the latest login, or null.</summary>
    public string? Ticket { get; set; }

    /// <summary>The SHA-256 of the player's secret (<see cref="PlayerTokens"/>); null for a player saved before secrets, whom the next login claims.</summary>
    public string? TokenHash { get; set; }

    public static Player CreateNew(string name, long now)
    {
        var player = new Player(name) { AccruedUntil = now };
        GameRules.StartResources.CopyTo(player.Resources, 0);
        foreach (var (id, type, level, plot) in GameRules.StartBuildings)
            player.Buildings.Add(new BuildingState(id, type, level, plot));
        foreach (var (kind, count) in GameRules.StartArmy)
            player.Army[kind] = count;
        return player;
    }

    public BuildingState? Building(int id) => Buildings.Find(b => b.Id == id);

    /// <summary>
    /// At most one building matches: the world refuses a second upgrade, and `Check` rejects saves
    /// with two.
    /// </summary>
    public BuildingState? Upgrading => Buildings.Find(b => b.IsUpgrading);

    /// <summary>
    /// Without a town hall this gives 0 instead of `Max` throwing on an empty sequence.
    /// </summary>
    public int TownHallLevel => Buildings.Where(b => b.Type == BuildingType.BuildingTownHall).Select(b => b.Level).DefaultIfEmpty(0).Max();

    /// <summary>The city's strength: its buildings' worth and its army's.</summary>
    public long Power() => Buildings.Sum(b => GameRules.BuildingPower(b.Type, b.Level)) + GameRules.ArmyPower(Army);

    public long[] ProductionPerHour()
    {
        var total = new long[GameRules.RESOURCE_KINDS];
        foreach (var building in Buildings)
        {
            var production = GameRules.ProductionPerHour(building.Type, building.Level);
            for (int i = 0; i < total.Length; i++)
                total[i] += production[i];
        }
        return total;
    }

    /// <summary>Adds what was produced from <see cref="AccruedUntil"/> to <paramref name="until"/>, up to the cap.</summary>
    public void Settle(long until)
    {
        // An earlier or equal time changes nothing, so no span is credited twice.
        if (until <= AccruedUntil)
            return;
        // Clamping before the multiplication below also bounds its product, however long the
        // player was away.
        long elapsed = Math.Min(until - AccruedUntil, GameRules.COLLECT_CAP_SECONDS * 1000L);
        var rate = ProductionPerHour();
        for (int i = 0; i < rate.Length; i++)
        {
            // Eight hours of production in thousandths: a level 1 farm makes 3600 an hour, so its
            // cap is 28,800,000, or 28,800 units.
            long cap = rate[i] * GameRules.COLLECT_CAP_SECONDS * 1000L / 3600;
            UncollectedMilli[i] = Math.Min(cap, UncollectedMilli[i] + rate[i] * elapsed * 1000 / MS_PER_HOUR);
        }
        // Moves all the way even when the span was clamped, so time beyond the cap is dropped, not
        // credited later.
        AccruedUntil = until;
    }

    public PlayerState ToMessage()
    {
        var message = new PlayerState
        {
            Name = Name,
            Resources = GameRules.ToMessage(Resources),
            Production = GameRules.ToMessage(ProductionPerHour()),
            Uncollected = GameRules.ToMessage(UncollectedMilli.Select(m => m / 1000).ToArray()),
            CollectCapSeconds = GameRules.COLLECT_CAP_SECONDS,
            Power = Power(),
            PlotCount = GameRules.PLOT_COUNT,
        };
        message.Buildings.AddRange(Buildings.Select(b => b.ToMessage()));
        message.Army.Add(Army);
        return message;
    }

    public SavedPlayer Save() => new()
    {
        Name = Name,
        Resources = (long[])Resources.Clone(),
        UncollectedMilli = (long[])UncollectedMilli.Clone(),
        AccruedUntil = AccruedUntil,
        Buildings = Buildings.Select(b => b.Save()).ToList(),
        Army = new Dictionary<string, int>(Army),
        TokenHash = TokenHash,
    };

    /// <summary>A saved player, checked: null (with the reason) when anything in it could not have been made by the world.</summary>
    public static Player? Restore(SavedPlayer saved, out string? problem)
    {
        problem = Check(saved);
        if (problem != null)
            return null;
        var player = new Player(saved.Name)
        {
            Resources = (long[])saved.Resources.Clone(),
            UncollectedMilli = (long[])saved.UncollectedMilli.Clone(),
            AccruedUntil = saved.AccruedUntil,
            TokenHash = string.IsNullOrEmpty(saved.TokenHash) ? null : saved.TokenHash,
        };
        var plots = PlotsOf(saved.Buildings);
        foreach (var b in saved.Buildings.OrderBy(b => b.Id))
            player.Buildings.Add(new BuildingState(b.Id, b.Type, b.Level, plots[b.Id]) { UpgradeStartedAt = b.UpgradeStartedAt, UpgradeEndsAt = b.UpgradeEndsAt });
        foreach (var (kind, count) in saved.Army)
            player.Army[kind] = count;
        return player;
    }

    /// <summary>
    /// The plots of saved buildings by id: their own, or for buildings saved before plots existed the plot a new
    /// city gives their id when that is still free, else the first free one.
    /// </summary>
    private static Dictionary<int, int> PlotsOf(List<SavedBuilding> buildings)
    {
        var plots = buildings.Where(b => b.Plot != 0).ToDictionary(b => b.Id, b => b.Plot);
        var without = buildings.Where(b => b.Plot == 0).OrderBy(b => b.Id).ToList();
        foreach (var building in without)
        {
            int start = GameRules.StartPlot(building.Id);
            if (start != 0 && !plots.ContainsValue(start))
                plots[building.Id] = start;
        }
        foreach (var building in without.Where(b => !plots.ContainsKey(b.Id)))
            plots[building.Id] = Enumerable.Range(1, GameRules.PLOT_COUNT).First(p => !plots.ContainsValue(p));
        return plots;
    }

    private static string? Check(SavedPlayer saved)
    {
        if (saved.Name == null || PlayerNames.Normalize(saved.Name) != saved.Name)
            return "the name is not a valid player name";
        if (!string.IsNullOrEmpty(saved.TokenHash) && !PlayerTokens.IsHash(saved.TokenHash))
            return "the token hash is not a SHA-256";
        if (saved.Resources is not { Length: GameRules.RESOURCE_KINDS } || saved.Resources.Any(r => r < 0))
            return "the resources are not four counts of zero or more";
        if (saved.UncollectedMilli is not { Length: GameRules.RESOURCE_KINDS } || saved.UncollectedMilli.Any(r => r < 0))
            return "the uncollected amounts are not four counts of zero or more";
        if (saved.Buildings == null || saved.Buildings.Count == 0 || saved.Buildings.Select(b => b?.Id).Distinct().Count() != saved.Buildings.Count)
            return "the buildings are missing or share ids";
        foreach (var b in saved.Buildings)
        {
            if (b == null || b.Id <= 0 || !GameRules.IsKnown(b.Type) || b.Level is < 1 or > GameRules.MAX_LEVEL)
                return "a building has a bad id, type or level";
            bool idle = b.UpgradeStartedAt == 0 && b.UpgradeEndsAt == 0;
            if (!idle && (b.UpgradeStartedAt <= 0 || b.UpgradeEndsAt < b.UpgradeStartedAt || b.Level >= GameRules.MAX_LEVEL))
                return "building " + b.Id + " has a bad upgrade";
        }
        if (saved.Buildings.Count > GameRules.PLOT_COUNT || saved.Buildings.Any(b => b.Plot is < 0 or > GameRules.PLOT_COUNT))
            return "a building stands on a plot the city does not have";
        var plots = saved.Buildings.Where(b => b.Plot != 0).Select(b => b.Plot).ToList();
        if (plots.Distinct().Count() != plots.Count)
            return "two buildings stand on one plot";
        if (saved.Buildings.Count(b => b.UpgradeEndsAt > 0) > 1)
            return "more than one building is upgrading";
        if (!saved.Buildings.Any(b => b.Type == BuildingType.BuildingTownHall))
            return "there is no town hall";
        if (saved.Army == null || saved.Army.Any(a => string.IsNullOrEmpty(a.Key) || a.Key.Length > 32 || a.Value < 0))
            return "the army has a bad entry";
        return null;
    }
}
