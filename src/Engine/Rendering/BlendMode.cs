namespace Engine;

/// <summary>How a pass combines its colour with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>The pass overwrites the target (blits, opaque meshes).</summary>
    Off,

    /// <summary>Source over destination by source alpha; alpha accumulates as coverage.</summary>
    Alpha,

    /// <summary>Source times its alpha added to the destination.</summary>
    Additive,

    /// <summary>Source already multiplied by its alpha, over the destination.</summary>
    Premultiplied,
}
