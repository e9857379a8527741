using Engine;

namespace EffectScene;

/// <summary>One check of a scene: what was probed, whether it held, and what was seen.</summary>
public sealed record Check(string Name, bool Ok, string Detail)
{
    /// <summary>The pixel at (x, y), window pixels from the top-left.</summary>
    public static Color32 At(PixelBuffer frame, int x, int y) =>
        frame.GetPixel(Math.Clamp(x, 0, frame.Width - 1), Math.Clamp(frame.Height - 1 - y, 0, frame.Height - 1));

    public static Check Pixel(string name, PixelBuffer frame, (int X, int Y) point, string expected, Func<Color32, bool> predicate)
    {
        var c = At(frame, point.X, point.Y);
        return new Check(name, predicate(c), $"({point.X}, {point.Y}) is {c}, expected {expected}");
    }

    /// <summary>At least <paramref name="minimum"/> pixels of the square of half-size <paramref name="radius"/> around the point satisfy the predicate.</summary>
    public static Check Count(string name, PixelBuffer frame, (int X, int Y) center, int radius, int minimum, string what, Func<Color32, bool> predicate)
    {
        int count = CountIn(frame, center, radius, predicate);
        return new Check(name, count >= minimum, $"{count} {what} pixels within {radius} of ({center.X}, {center.Y}), expected at least {minimum}");
    }

    public static int CountIn(PixelBuffer frame, (int X, int Y) center, int radius, Func<Color32, bool> predicate)
    {
        int count = 0;
        for (int y = center.Y - radius; y <= center.Y + radius; y++)
        {
            for (int x = center.X - radius; x <= center.X + radius; x++)
            {
                if (predicate(At(frame, x, y)))
                    count++;
            }
        }
        return count;
    }

    /// <summary>How many pixels of the square around the point differ clearly between two frames.</summary>
    public static int Changed(PixelBuffer before, PixelBuffer after, (int X, int Y) center, int radius)
    {
        int count = 0;
        for (int y = center.Y - radius; y <= center.Y + radius; y++)
        {
            for (int x = center.X - radius; x <= center.X + radius; x++)
            {
                var a = At(before, x, y);
                var b = At(after, x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60)
                    count++;
            }
        }
        return count;
    }

    public static Check Fact(string name, bool ok, string detail) => new(name, ok, detail);
}
