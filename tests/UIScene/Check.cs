using Engine;

namespace UIScene;

/// <summary>A named test of the finished frame, with a line saying what it saw.</summary>
public sealed record Check(string Name, Func<PixelBuffer, (bool Ok, string Detail)> Test)
{
    public bool Run(PixelBuffer frame, out string detail)
    {
        (bool ok, detail) = Test(frame);
        return ok;
    }

    /// <summary>The pixel at (x, y), bottom-left origin, satisfies the predicate.</summary>
    public static Check Pixel(string name, int x, int y, string expected, Func<Color32, bool> predicate) =>
        new(name, frame =>
        {
            var c = frame.GetPixel(x, y);
            return (predicate(c), $"({x}, {y}) is {c}, expected {expected}");
        });

    /// <summary>At least <paramref name="minimum"/> pixels of the area differ from the background by a clear margin (drawn glyphs).</summary>
    public static Check Ink(string name, RectInt area, Color32 background, int minimum) =>
        new(name, frame =>
        {
            int ink = 0;
            for (int y = area.Y; y < area.Y + area.Height; y++)
            {
                for (int x = area.X; x < area.X + area.Width; x++)
                {
                    var c = frame.GetPixel(x, y);
                    if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 120)
                        ink++;
                }
            }
            return (ink >= minimum, $"{ink} text pixels in {area}, expected at least {minimum}");
        });
}
