namespace Engine;

/// <summary>Which triangle faces are skipped. UI and lines draw with culling off.</summary>
public enum CullMode
{
    Off,
    Front,
    Back,
}
