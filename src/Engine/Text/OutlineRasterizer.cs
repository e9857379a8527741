/*
 * Builds a glyph bitmap in three steps. Flatten turns each contour into a polygon in one shared
 * point list and records its length in the windings list; Bounds then measures the pixel box; the
 * library fills the polygons into a byte array of that size. Points stay in font units with y up
 * until the library scales and flips them, so Bounds has to apply the same scale and flip. The
 * slant goes in before measuring, so that the box fits the sheared shape.
 */
using StbTrueTypeSharp;

namespace Engine;

/// <summary>
/// Turns a glyph outline into coverage: quadratic contours are flattened here (sheared for italic)
/// and the polygons are filled by the TrueType library's rasteriser, which never sees font data.
/// </summary>
internal static class OutlineRasterizer
{
    /// <summary>The largest bitmap side a glyph may have; bigger ones are not drawn.</summary>
    public const int MaxGlyphPixels = 2048;

    /// <summary>
    /// Divided by the scale to give a tolerance in font units: at scale 0.02 it is 17.5 units.
    /// </summary>
    private const float FlatnessInPixels = 0.35f;
    private const int MaxSegmentsPerCurve = 32;

    /// <summary>
    /// True with a blank bitmap means there is nothing to draw; false means the box has an area but
    /// a side is over MaxGlyphPixels.
    /// </summary>
    public static unsafe bool TryRasterize(GlyphOutline outline, float scale, float slant, out GlyphBitmap bitmap)
    {
        bitmap = GlyphBitmap.Blank;
        if (outline.IsEmpty)
            return true;
        var points = new List<StbTrueType.stbtt__point>(outline.Points.Count * 2);
        var windings = new List<int>(outline.ContourEnds.Count);
        Flatten(outline, FlatnessInPixels / scale, slant, points, windings);
        if (!Bounds(points, scale, out int x0, out int y0, out int width, out int height))
            return width == 0 || height == 0;
        // One byte per pixel, rows packed without padding. Bounds has already capped both sides,
        // so the product is at most 4,194,304 and cannot overflow.
        var coverage = new byte[width * height];
        var pointArray = points.ToArray();
        var windingArray = windings.ToArray();
        // The library takes raw pointers, so the arrays are pinned and the pointers hold only
        // inside this block.
        fixed (byte* pixels = coverage)
        fixed (StbTrueType.stbtt__point* p = pointArray)
        fixed (int* w = windingArray)
        {
            var target = new StbTrueType.stbtt__bitmap { w = width, h = height, stride = width, pixels = pixels };
            // x0 and y0 move the box corner to pixel (0, 0), and the 1 after them inverts y, so
            // that row 0 is the top of the glyph.
            StbTrueType.stbtt__rasterize(&target, p, w, windingArray.Length, scale, scale, 0f, 0f, x0, y0, 1, null, false);
        }
        // y0 counts down from the baseline and the bitmap takes the top counted up: a top 12.3
        // pixels above gives y0 = -13 and is stored as 13.
        bitmap = new GlyphBitmap(width, height, x0, -y0, coverage);
        return true;
    }

    /// <summary>
    /// The pixel box of the points: x0 and y0 are its left and top (y down from the baseline).
    /// False when it is empty (width or height 0) or too big.
    /// </summary>
    private static bool Bounds(List<StbTrueType.stbtt__point> points, float scale, out int x0, out int y0, out int width, out int height)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var point in points)
        {
            minX = MathF.Min(minX, point.x);
            maxX = MathF.Max(maxX, point.x);
            minY = MathF.Min(minY, point.y);
            maxY = MathF.Max(maxY, point.y);
        }
        // Edges round outwards so that partly covered pixels stay inside. With scale 0.5, x from 3
        // to 20 becomes 1.5 to 10, so x0 is 1 and width 9; y from -5 to 21 gives y0 = -11 and
        // height 3 + 11 = 14.
        x0 = (int)MathF.Floor(minX * scale);
        y0 = (int)MathF.Floor(-maxY * scale);
        // Without points the minima and maxima still hold their seeds, so the size is forced to 0
        // and x0 and y0 mean nothing.
        width = points.Count == 0 ? 0 : (int)MathF.Ceiling(maxX * scale) - x0;
        height = points.Count == 0 ? 0 : (int)MathF.Ceiling(-minY * scale) - y0;
        return width > 0 && height > 0 && width <= MaxGlyphPixels && height <= MaxGlyphPixels;
    }

    private static void Flatten(GlyphOutline outline, float tolerance, float slant, List<StbTrueType.stbtt__point> points, List<int> windings)
    {
        int start = 0;
        // Each end is exclusive and is also the start of the next contour.
        foreach (int end in outline.ContourEnds)
        {
            int before = points.Count;
            FlattenContour(outline.Points, start, end, tolerance, points);
            for (int i = before; i < points.Count; i++)
            {
                var p = points[i];
                // The shear leaves the baseline in place: with slant 0.2 a point at y = 500 moves
                // 100 units right. The list hands out a copy of the struct, so it must be stored
                // back.
                points[i] = new StbTrueType.stbtt__point { x = p.x + p.y * slant, y = p.y };
            }
            // Fewer than three points enclose no area. They are removed along with their count,
            // because the library finds each contour by adding up the windings.
            if (points.Count - before >= 3)
                windings.Add(points.Count - before);
            else
                points.RemoveRange(before, points.Count - before);
            start = end;
        }
    }

    /// <summary>
    /// Walks one closed contour: two control points in a row imply an on-curve point midway; a
    /// contour of control points only starts midway between its last and first point.
    /// </summary>
    private static void FlattenContour(List<OutlinePoint> outline, int start, int end, float tolerance, List<StbTrueType.stbtt__point> points)
    {
        int count = end - start;
        if (count < 2)
            return;
        var first = outline[start];
        var last = outline[end - 1];
        (float X, float Y) origin;
        // The range leaves out an end point used as the origin, so that it is not visited twice.
        int from = start, to = end;
        if (first.OnCurve)
        {
            origin = (first.X, first.Y);
            from++;
        }
        else if (last.OnCurve)
        {
            origin = (last.X, last.Y);
            to--;
        }
        else
        {
            origin = ((first.X + last.X) / 2f, (first.Y + last.Y) / 2f);
        }
        var current = origin;
        (float X, float Y)? control = null;
        Add(points, current);
        // A control point is held until the end of its curve is known. For on (0,0), off (10,20),
        // off (30,20), on (40,0), the second control ends the first curve at (20,20) and the last
        // point ends the second.
        for (int i = from; i < to; i++)
        {
            var p = outline[i];
            if (p.OnCurve)
            {
                if (control is { } c)
                    AddCurve(points, current, c, (p.X, p.Y), tolerance);
                else
                    Add(points, (p.X, p.Y));
                current = (p.X, p.Y);
                control = null;
            }
            else if (control is { } c)
            {
                var middle = ((c.X + p.X) / 2f, (c.Y + p.Y) / 2f);
                AddCurve(points, current, c, middle, tolerance);
                current = middle;
                control = (p.X, p.Y);
            }
            else
            {
                control = (p.X, p.Y);
            }
        }
        // A control still held curves back to the origin. Otherwise nothing is added, as the
        // rasteriser joins the last point to the first.
        if (control is { } closing)
            AddCurve(points, current, closing, origin, tolerance);
    }

    /// <summary>
    /// Adds the points after p0, which the caller has already put in the list.
    /// </summary>
    private static void AddCurve(List<StbTrueType.stbtt__point> points, (float X, float Y) p0, (float X, float Y) c, (float X, float Y) p1, float tolerance)
    {
        float dx = p0.X - 2f * c.X + p1.X, dy = p0.Y - 2f * c.Y + p1.Y;
        // This is the distance between curve and chord at t = 0.5, the widest gap of a quadratic.
        float deviation = MathF.Sqrt(dx * dx + dy * dy) / 4f;
        // Cutting a curve into n pieces divides the gap by n squared, hence the root. A gap of 50
        // with tolerance 17.5 gives 1.69, so 2 segments; a straight curve gives 0 and is raised to
        // 1.
        int segments = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(deviation / tolerance)), 1, MaxSegmentsPerCurve);
        for (int i = 1; i <= segments; i++)
        {
            float t = (float)i / segments, u = 1f - t;
            Add(points, (u * u * p0.X + 2f * u * t * c.X + t * t * p1.X, u * u * p0.Y + 2f * u * t * c.Y + t * t * p1.Y));
        }
    }

    private static void Add(List<StbTrueType.stbtt__point> points, (float X, float Y) p) =>
        points.Add(new StbTrueType.stbtt__point { x = p.X, y = p.Y });
}
