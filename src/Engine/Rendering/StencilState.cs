namespace Engine;

/// <summary>The stencil test of a draw: compare (reference &amp; read mask) with (stored &amp; read mask), then apply the pass operation through the write mask.</summary>
public readonly record struct StencilState(
    CompareFunction Compare,
    int Reference,
    int ReadMask,
    int WriteMask,
    StencilOp PassOp)
{
    /// <summary>No stencil test and no stencil writes.</summary>
    public static StencilState Disabled => new(CompareFunction.Disabled, 0, 255, 255, StencilOp.Keep);

    public bool Enabled => Compare != CompareFunction.Disabled &&
        !(Compare == CompareFunction.Always && (PassOp == StencilOp.Keep || WriteMask == 0));
}
