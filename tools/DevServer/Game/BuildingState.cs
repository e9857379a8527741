/*
 * Keeps one building's level, plot and upgrade times; GameWorld sets both times when an upgrade
 * starts, then raises the level and zeroes them once it is due.
 */
using DevServer.Proto;

namespace DevServer;

/// <summary>A building of a player's city, as the world keeps it (under the world's lock).</summary>
internal sealed class BuildingState
{
    public BuildingState(int id, BuildingType type, int level, int plot)
    {
        Id = id;
        Type = type;
        Level = level;
        Plot = plot;
    }

    public int Id { get; }

    public BuildingType Type { get; }

    public int Level { get; set; }

    /// <summary>The plot of the city it stands on (1 to <see cref="GameRules.PLOT_COUNT"/>).</summary>
    public int Plot { get; }

    public long UpgradeStartedAt { get; set; }

    /// <summary>
    /// Milliseconds since 1970 on the server's clock; 0 means no upgrade is running, which is what
    /// IsUpgrading tests.
    /// </summary>
    public long UpgradeEndsAt { get; set; }

    public bool IsUpgrading => UpgradeEndsAt > 0;

    public Building ToMessage()
    {
        var message = new Building
        {
            Id = Id,
            Type = Type,
            Level = Level,
            MaxLevel = GameRules.MAX_LEVEL,
            UpgradeStartedAt = UpgradeStartedAt,
            UpgradeEndsAt = UpgradeEndsAt,
            Production = GameRules.ToMessage(GameRules.ProductionPerHour(Type, Level)),
            Plot = Plot,
        };
        // At the top level the next cost and time stay unset. Below it they follow from the
        // current level: a farm at level 2 needs 600 wood, 200 stone and 40 seconds.
        if (Level < GameRules.MAX_LEVEL)
        {
            message.NextCost = GameRules.ToMessage(GameRules.UpgradeCost(Type, Level));
            message.NextSeconds = GameRules.UpgradeSeconds(Type, Level);
        }
        return message;
    }

    public SavedBuilding Save() => new() { Id = Id, Type = Type, Level = Level, Plot = Plot, UpgradeStartedAt = UpgradeStartedAt, UpgradeEndsAt = UpgradeEndsAt };
}
