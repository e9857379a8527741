using Engine;

namespace Kelvo.Map;

/// <summary>A point of the city's route net, placed in the design scene, with the flags it is joined to.</summary>
public sealed class AreaRouteFlag : Component
{
    public List<AreaRouteFlag?> m_relation = new();
}
