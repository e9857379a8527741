using Engine;

namespace Kelvo.Load;

/// <summary>A marker on atlas scene objects; it has no behaviour.</summary>
public sealed class AtlasHierarchy : Component
{
}
