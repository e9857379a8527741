namespace Engine;

/// <summary>Which colour channels a pass writes; the numbers are the values of "_ColorMask".</summary>
[Flags]
public enum ColorWriteMask
{
    None = 0,
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = 15,
}
