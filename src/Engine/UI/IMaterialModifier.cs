namespace Engine;

/// <summary>A component that changes the material a graphic on its object renders with (masks, effects).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
