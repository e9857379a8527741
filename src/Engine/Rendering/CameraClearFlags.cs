namespace Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour (to the background colour), depth and stencil; there is no sky, so this is a solid colour.</summary>
    Skybox = 1,

    /// <summary>Colour, depth and stencil.</summary>
    SolidColor = 2,

    /// <summary>Depth and stencil only: the camera draws over what earlier cameras drew.</summary>
    Depth = 3,

    /// <summary>Nothing.</summary>
    Nothing = 4,
}
