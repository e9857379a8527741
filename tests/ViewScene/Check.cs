using Engine;

namespace ViewScene;

/// <summary>A named test of a finished frame, with a line saying what it saw. Points are window pixels from the top-left.</summary>
public sealed record Check(string Name, Func<PixelBuffer, (bool Ok, string Detail)> Test)
{
    public bool Run(PixelBuffer frame, out string detail)
    {
        (bool ok, detail) = Test(frame);
        return ok;
    }

    public static Color32 At(PixelBuffer frame, int x, int y) => frame.GetPixel(Math.Clamp(x, 0, frame.Width - 1), Math.Clamp(frame.Height - 1 - y, 0, frame.Height - 1));

    /// <summary>The pixel at (x, y) satisfies the predicate.</summary>
    public static Check Pixel(string name, int x, int y, string expected, Func<Color32, bool> predicate) =>
        new(name, frame =>
        {
            var c = At(frame, x, y);
            return (predicate(c), $"({x}, {y}) is {c}, expected {expected}");
        });

    /// <summary>Enough pixels of the area stand out from the area's own most common colour (drawn glyphs or icons).</summary>
    public static Check Ink(string name, RectInt area, int minimum) =>
        new(name, frame =>
        {
            var counts = new Dictionary<Color32, int>();
            foreach (var c in Pixels(frame, area))
                counts[c] = counts.GetValueOrDefault(c) + 1;
            var background = counts.MaxBy(kv => kv.Value).Key;
            int ink = Pixels(frame, area).Count(c => Distance(c, background) > 120);
            return (ink >= minimum, $"{ink} pixels stand out from {background} in {area}, expected at least {minimum}");
        });

    /// <summary>The largest step between horizontal neighbours in the area stays below (smooth) or reaches (sharp) a limit.</summary>
    public static Check Smooth(string name, RectInt area, int maxStep) =>
        new(name, frame =>
        {
            int step = MaxStep(frame, area);
            return (step <= maxStep, $"largest neighbour step {step} in {area}, expected at most {maxStep}");
        });

    public static Check Sharp(string name, RectInt area, int minStep) =>
        new(name, frame =>
        {
            int step = MaxStep(frame, area);
            return (step >= minStep, $"largest neighbour step {step} in {area}, expected at least {minStep}");
        });

    public static Check Fact(string name, bool ok, string detail) => new(name, _ => (ok, detail));

    public static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static int MaxStep(PixelBuffer frame, RectInt area)
    {
        int step = 0;
        for (int y = area.Y; y < area.Y + area.Height; y++)
        {
            for (int x = area.X; x < area.X + area.Width - 1; x++)
                step = Math.Max(step, Distance(At(frame, x, y), At(frame, x + 1, y)));
        }
        return step;
    }

    private static IEnumerable<Color32> Pixels(PixelBuffer frame, RectInt area)
    {
        for (int y = area.Y; y < area.Y + area.Height; y++)
        {
            for (int x = area.X; x < area.X + area.Width; x++)
                yield return At(frame, x, y);
        }
    }
}
