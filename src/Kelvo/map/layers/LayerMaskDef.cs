using Engine;

namespace Kelvo.Map;

/// <summary>The object layers the map uses, looked up once by name, and the ray-cast mask of "Default".</summary>
public static class LayerMaskDef
{
    public static readonly int Default = LayerMask.NameToLayer("Default");
    public static readonly int WorldFront = LayerMask.NameToLayer("WorldFront");

    /// <summary>Ray casts that see only the "Default" layer.</summary>
    public static readonly int RAY_Default = 1 << Default;
}
