namespace Engine;

/// <summary>A size rule for one layout element: a fixed, minimum or maximum width or height, or whether it stretches.</summary>
public readonly record struct GUILayoutOption(GUILayoutOption.Kind Type, float Value)
{
    public enum Kind
    {
        Width,
        Height,
        MinWidth,
        MaxWidth,
        MinHeight,
        MaxHeight,
        ExpandWidth,
        ExpandHeight,
    }
}
