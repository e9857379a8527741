namespace Engine;

/// <summary>What a passing fragment does to the stencil buffer; the numbers are the values of "_StencilOp".</summary>
public enum StencilOp
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}
