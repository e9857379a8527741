namespace Kelvo.Network;

/// <summary>A handler of one command in <see cref="PacketProxy"/>: its owner (for removal by owner) and its action.</summary>
public readonly struct PacketHandler
{
    public readonly object obj;
    public readonly Action<Packet> action;

    public PacketHandler(object obj, Action<Packet> action)
    {
        this.obj = obj;
        this.action = action;
    }
}
