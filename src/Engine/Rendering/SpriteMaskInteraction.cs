namespace Engine;

/// <summary>How a sprite renderer reacts to sprite masks.</summary>
public enum SpriteMaskInteraction
{
    None,
    VisibleInsideMask,
    VisibleOutsideMask,
}
