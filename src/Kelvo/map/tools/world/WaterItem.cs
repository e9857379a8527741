using Engine;

namespace Kelvo.Map;

/// <summary>Marks a placed water item: its type in water.gd and its footprint (x by y cells) in the blocked cells.</summary>
public sealed class WaterItem : Component
{
    public byte type;
    public int x = 1;
    public int y = 1;
}
