namespace Engine;

/// <summary>A run of integers: a start and a length.</summary>
public readonly record struct RangeInt(int Start, int Length)
{
    public int End => Start + Length;
}
