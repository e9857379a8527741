using Engine;

namespace Kelvo.Map;

/// <summary>Marks a placed hill: its type in hill.gd and its footprint (x by y cells) in the blocked cells.</summary>
public sealed class HillItem : Component
{
    public byte type;
    public int x = 1;
    public int y = 1;
}
