using DevServer.Proto;

namespace DevServer;

/// <summary>A resource point as saved: its amount in thousandths at <see cref="UpdatedAt"/> and the march holding it (0: none).</summary>
public sealed class SavedPoint
{
    public int Id { get; set; }

    public ResourceKind Kind { get; set; }

    public int X { get; set; }

    public int Y { get; set; }

    public long AmountMilli { get; set; }

    public long UpdatedAt { get; set; }

    public long MarchId { get; set; }
}
