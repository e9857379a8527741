using System.Numerics;

namespace Engine;

/// <summary>
/// The input method (composition of text before it is committed). A desktop window here has none:
/// <see cref="IsSupported"/> is false and the composition string stays empty, unless a test plays one.
/// </summary>
public static class InputMethod
{
    private static string s_CompositionString = string.Empty;

    public static bool IsSupported { get; set; }

    /// <summary>The text being composed, not yet committed.</summary>
    public static string CompositionString
    {
        get => s_CompositionString;
        set => s_CompositionString = value ?? string.Empty;
    }

    public static ImeCompositionMode CompositionMode { get; set; }

    /// <summary>Where the input method places its candidate window, in screen pixels from the top-left.</summary>
    public static Vector2 CompositionCursorPos { get; set; }

    internal static void Reset()
    {
        IsSupported = false;
        s_CompositionString = string.Empty;
        CompositionMode = ImeCompositionMode.Auto;
        CompositionCursorPos = Vector2.Zero;
    }
}
