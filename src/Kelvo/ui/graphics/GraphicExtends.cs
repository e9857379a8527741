using Engine;

namespace Kelvo.UI;

/// <summary>Colour setters for any UI graphic, for the scripts and the controls.</summary>
public static class GraphicExtends
{
    public static void SetColor(Graphic? graphic, Color c)
    {
        if (graphic.IsAlive())
            graphic.Color = c;
    }

    public static void SetColor(Graphic? graphic, float r, float g, float b, float a) => SetColor(graphic, new Color(r, g, b, a));

    /// <summary>The colour from bytes (0 to 255).</summary>
    public static void SetColor32(Graphic? graphic, byte r, byte g, byte b, byte a) => SetColor(graphic, Color.FromBytes(r, g, b, a));

    /// <summary>The alpha only; red, green and blue stay.</summary>
    public static void SetColorAlpha(Graphic? graphic, float val)
    {
        if (graphic.IsAlive())
            graphic.Color = graphic.Color.WithAlpha(val);
    }
}
