using Engine;

namespace Engine.Tests;

/// <summary>A component holding an asset reference, for the packer's dependency tests.</summary>
public sealed class Holder : Component
{
    public SceneObject? other;
}
