namespace Kelvo.Network;

/// <summary>A typed message of the PACKET protocol, written and read with the value codec.</summary>
public abstract class Packet
{
    public abstract void WriteTo(PacketWriter writer);

    public abstract void ReadFrom(PacketReader reader);
}
