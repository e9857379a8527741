namespace Engine;

/// <summary>The fixed-function state of one draw: blending, culling, depth, colour writes and stencil.</summary>
public readonly record struct RenderState(
    BlendMode Blend,
    CullMode Cull,
    CompareFunction DepthTest,
    bool DepthWrite,
    ColorWriteMask ColorMask,
    StencilState Stencil)
{
    /// <summary>Alpha blending, no culling, no depth: how UI and sprites draw.</summary>
    public static RenderState Transparent => new(BlendMode.Alpha, CullMode.Off, CompareFunction.Disabled, false, ColorWriteMask.All, StencilState.Disabled);

    /// <summary>Overwrites the target without depth or blending: blits.</summary>
    public static RenderState Overwrite => new(BlendMode.Off, CullMode.Off, CompareFunction.Disabled, false, ColorWriteMask.All, StencilState.Disabled);

    /// <summary>Depth-tested opaque geometry.</summary>
    public static RenderState Opaque => new(BlendMode.Off, CullMode.Off, CompareFunction.LessEqual, true, ColorWriteMask.All, StencilState.Disabled);
}
