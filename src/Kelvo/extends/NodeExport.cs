using Engine;

namespace Kelvo.Hierarchy;

/// <summary>A marker for authoring tools that fill the node hierarchy's lists; it has no behaviour.</summary>
public sealed class NodeExport : Component
{
}
