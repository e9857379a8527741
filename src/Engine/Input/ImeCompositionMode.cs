namespace Engine;

/// <summary>Whether the input method composes text: as the platform decides, always, or never.</summary>
public enum ImeCompositionMode
{
    Auto = 0,
    On = 1,
    Off = 2,
}
