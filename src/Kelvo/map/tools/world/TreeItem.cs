using Engine;

namespace Kelvo.Map;

/// <summary>Marks a placed tree and gives its type in tree.gd.</summary>
public sealed class TreeItem : Component
{
    public byte type;
}
