using DevServer.Proto;
using Kelvo.Map;

namespace DevServer;

/// <summary>
/// A resource point as the world keeps it (under the world's lock). Its amount is kept in thousandths of a
/// unit at <see cref="UpdatedAt"/>; it regrows from then on, and is brought up to date only when it changes.
/// </summary>
internal sealed class ResourcePointState
{
    private const long MS_PER_HOUR = 3_600_000;

    public ResourcePointState(int id, ResourceKind kind, GridCell cell)
    {
        Id = id;
        Kind = kind;
        Cell = cell;
        AmountMilli = Capacity * 1000;
    }

    public int Id { get; }

    public ResourceKind Kind { get; }

    public GridCell Cell { get; }

    public long Capacity => WorldRules.Capacity(Kind);

    public long RegrowPerHour => WorldRules.RegrowPerHour(Kind);

    public long AmountMilli { get; set; }

    public long UpdatedAt { get; set; }

    /// <summary>The march holding the point, or 0.</summary>
    public long MarchId { get; set; }

    /// <summary>What it holds at <paramref name="now"/>, in thousandths, with the regrowth since <see cref="UpdatedAt"/>.</summary>
    public long AmountMilliAt(long now) =>
        now <= UpdatedAt ? AmountMilli : Math.Min(Capacity * 1000, AmountMilli + RegrowPerHour * (now - UpdatedAt) * 1000 / MS_PER_HOUR);

    /// <summary>Takes up to <paramref name="wanted"/> whole units at <paramref name="now"/>; what was taken.</summary>
    public long Take(long wanted, long now)
    {
        Settle(now);
        long taken = Math.Min(wanted, AmountMilli / 1000);
        AmountMilli -= taken * 1000;
        return taken;
    }

    /// <summary>Gives back <paramref name="amount"/> at <paramref name="now"/>, within the capacity.</summary>
    public void Give(long amount, long now)
    {
        Settle(now);
        AmountMilli = Math.Min(Capacity * 1000, AmountMilli + amount * 1000);
    }

    /// <summary>The point as seen at <paramref name="now"/>.</summary>
    public ResourcePoint ToMessage(long now) => new()
    {
        Id = Id,
        Kind = Kind,
        X = Cell.X,
        Y = Cell.Y,
        Amount = AmountMilliAt(now) / 1000,
        Capacity = Capacity,
        RegrowPerHour = RegrowPerHour,
        UpdatedAt = Math.Max(now, UpdatedAt),
        MarchId = MarchId,
    };

    /// <summary>Adds the regrowth up to <paramref name="now"/> before the amount changes (looks leave it, so they lose nothing to rounding).</summary>
    private void Settle(long now)
    {
        AmountMilli = AmountMilliAt(now);
        UpdatedAt = Math.Max(UpdatedAt, now);
    }

    public SavedPoint Save() => new() { Id = Id, Kind = Kind, X = Cell.X, Y = Cell.Y, AmountMilli = AmountMilli, UpdatedAt = UpdatedAt, MarchId = MarchId };
}
