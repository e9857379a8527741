/*
 * Turns a JSON sprite definition into a pixel buffer by painting on one ArtCanvas from back to
 * front. Draw paints the shadow and then the layers in array order, so a later layer covers an
 * earlier one. Distance turns a layer's shape into a signed distance function that the canvas
 * evaluates per pixel, while FillOf and BoundsOf supply the colours and the area to visit. No
 * state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Pack;

/// <summary>
/// Draws a sprite described in JSON: a size, an optional drop shadow, and layers of shapes, each
/// with a flat or top-to-bottom gradient fill, an optional outline, and optional grain.
/// <code>
/// { "name": "btn_blue", "size": [160, 64], "border": [24, 24, 24, 24],
///   "shadow": { "offset": [0, 3], "blur": 3, "color": "#00000066" },
///   "layers": [ { "shape": "roundrect", "rect": [4, 2, 152, 56], "radius": 16,
///                 "fill": ["#6cb4ff", "#2f6fd0"], "stroke": "#1d4280", "strokeWidth": 3 } ] }
/// </code>
/// Shapes: rect, roundrect, ellipse, diamond, polygon (sides), star (points, inner), path (points, in canvas pixels),
/// arc (from, to, thickness).
/// </summary>
public static class SpriteArt
{
    public static PixelBuffer Draw(JsonElement definition)
    {
        // The casts below cut off any fraction, and ArtCanvas rejects a side outside 1..4096.
        var size = definition.Numbers("size", 2) ?? throw new PackException("\"size\" is missing");
        var canvas = new ArtCanvas((int)size[0], (int)size[1]);
        var layers = definition.Array("layers").ToList();
        if (layers.Count == 0)
            throw new PackException("a sprite needs at least one layer");
        // The shadow follows the outline of the first layer only, and has to be painted before the
        // layers to lie beneath them.
        if (definition.Get("shadow") is { } shadow)
            DrawShadow(canvas, layers[0], shadow);
        foreach (var layer in layers)
            DrawLayer(canvas, layer);
        return canvas.ToPixels();
    }

    private static void DrawShadow(ArtCanvas canvas, JsonElement layer, JsonElement shadow)
    {
        var offset = shadow.Vector2("offset") ?? new Vector2(0, 3);
        float blur = (float)shadow.Number("blur", 3);
        var color = shadow.Colour("color") ?? new Color(0, 0, 0, 0.4f);
        var distance = Distance(canvas, layer);
        // Subtracting the offset from the point shifts the shape by it. Adding blur / 2 puts the
        // soft ramp inside the outline: with blur 3, coverage is 0 at the outline, 0.5 at 1.5
        // pixels inside and 1 at 3 pixels inside.
        canvas.Fill(p => distance(p - offset) + blur / 2f, _ => color, softness: blur);
    }

    private static void DrawLayer(ArtCanvas canvas, JsonElement layer)
    {
        var distance = Distance(canvas, layer);
        var (top, bottom, y0, height) = FillOf(canvas, layer);
        float grain = (float)layer.Number("grain", 0);
        int seed = layer.Int("seed", 1);
        float opacity = (float)layer.Number("opacity", 1);
        var bounds = BoundsOf(canvas, layer);
        if (top is { } fillTop)
        {
            canvas.Fill(distance, p =>
            {
                // The rect's top edge gives 0 and its bottom edge 1: with y 2 and height 56, a
                // point at y 16 gives 0.25. The minimum of 1 prevents division by a zero height.
                var c = Color.Lerp(fillTop, bottom!.Value, (p.Y - y0) / Math.Max(1f, height));
                return grain > 0 ? Grain(c, p, grain, seed) : c;
            }, opacity: opacity, bounds: bounds);
        }
        if (layer.Colour("stroke") is { } stroke)
        {
            float width = (float)layer.Number("strokeWidth", 2);
            // Folds the distance into a band lying wholly inside the outline: with width 3,
            // distances 0 and -3 both give 0, and -1.5 gives -1.5, the middle. The stroke is
            // blended over the fill, so below full opacity the fill shows through it.
            canvas.Fill(p => Math.Abs(distance(p) + width / 2f) - width / 2f, _ => stroke, opacity: opacity, bounds: bounds);
        }
    }

    private static (Color? Top, Color? Bottom, float Y0, float Height) FillOf(ArtCanvas canvas, JsonElement layer)
    {
        var rect = RectOf(canvas, layer);
        var fill = layer.Get("fill");
        // A null top colour makes DrawLayer skip the fill, which leaves a layer with just its
        // stroke.
        if (fill == null)
            return (null, null, 0, 0);
        if (fill.Value.ValueKind == JsonValueKind.Array)
        {
            var stops = fill.Value.EnumerateArray().Select(v => v.Colour()).ToArray();
            if (stops.Length != 2)
                throw new PackException("a gradient \"fill\" has two colours, top and bottom");
            return (stops[0], stops[1], rect.Y, rect.Height);
        }
        var flat = fill.Value.Colour();
        return (flat, flat, rect.Y, rect.Height);
    }

    /// <summary>
    /// The JSON is read once here and the returned function captures the results, so nothing is
    /// parsed per pixel. Of the shapes, only polygon and star use the rotation.
    /// </summary>
    private static Func<Vector2, float> Distance(ArtCanvas canvas, JsonElement layer)
    {
        var rect = RectOf(canvas, layer);
        var half = new Vector2(rect.Width, rect.Height) / 2f;
        var center = new Vector2(rect.X, rect.Y) + half;
        string shape = layer.String("shape");
        float rotation = (float)layer.Number("rotation", 0);
        switch (shape)
        {
            case "rect":
                return p => Shapes.RoundRect(p, center, half, 0);
            case "roundrect":
                float radius = (float)layer.Number("radius", 8);
                return p => Shapes.RoundRect(p, center, half, radius);
            case "ellipse":
                return p => Shapes.Ellipse(p, center, half);
            case "diamond":
                // Four corners starting at the top fall on the midpoints of the rect's sides.
                var diamond = Shapes.StarPoints(center, half, 4, 1f, 0f);
                return p => Shapes.Polygon(p, diamond);
            case "polygon":
                var polygon = Shapes.StarPoints(center, half, Math.Max(3, layer.Int("sides", 6)), 1f, rotation);
                return p => Shapes.Polygon(p, polygon);
            case "star":
                var star = Shapes.StarPoints(center, half, Math.Max(3, layer.Int("points", 5)), (float)layer.Number("inner", 0.45), rotation);
                return p => Shapes.Polygon(p, star);
            case "path":
                // ToArray forces the lazy query, so a malformed point throws here and not in the
                // middle of painting.
                var points = layer.Array("points").Select(v => v.EnumerateArray().Select(n => (float)n.GetDouble()).ToArray())
                    .Select(n => n.Length == 2 ? new Vector2(n[0], n[1]) : throw new PackException("a path point is [x, y]")).ToArray();
                if (points.Length < 3)
                    throw new PackException("a path needs at least three points");
                return p => Shapes.Polygon(p, points);
            case "arc":
                // An arc that crosses 0 degrees needs an end above 360: from 300 to 400 includes
                // 30, which Shapes.Arc raises to 390, but from 300 to 60 does not.
                float from = (float)layer.Number("from", 20), to = (float)layer.Number("to", 160), thickness = (float)layer.Number("thickness", 3);
                return p => Shapes.Arc(p, center, half, from, to, thickness);
            default:
                throw new PackException($"unknown shape \"{shape}\"");
        }
    }

    /// <summary>Where a layer can paint: its rect (or its path's extent) and a margin for the edge; arcs and paths may reach outside their rect.</summary>
    private static Rect? BoundsOf(ArtCanvas canvas, JsonElement layer)
    {
        // Null makes Fill visit the whole canvas.
        if (layer.String("shape") is "path" or "arc")
            return null;
        var rect = RectOf(canvas, layer);
        float margin = 2f + (float)layer.Number("thickness", 0);
        return new Rect(rect.X - margin, rect.Y - margin, rect.Width + 2 * margin, rect.Height + 2 * margin);
    }

    private static Rect RectOf(ArtCanvas canvas, JsonElement layer)
    {
        var r = layer.Numbers("rect", 4);
        // Without a rect the layer spans the canvas; a path then also takes its gradient from the
        // full canvas height.
        return r == null ? new Rect(0, 0, canvas.Width, canvas.Height) : new Rect(r[0], r[1], r[2], r[3]);
    }

    /// <summary>Deterministic speckle: the colour lightened or darkened by a hash of the pixel.</summary>
    private static Color Grain(Color c, Vector2 p, float amount, int seed)
    {
        // The casts drop the half-pixel of the centre, so the hash depends on whole pixel
        // coordinates and the seed. The products can exceed the int range and rely on unchecked
        // wrap-around.
        uint h = (uint)((int)p.X * 73856093) ^ (uint)((int)p.Y * 19349663) ^ (uint)(seed * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        // Maps the low 16 bits to -amount..amount: 0 gives -amount and 65535 gives +amount. Adding
        // the same n to red, green and blue shifts brightness, and alpha stays as it was.
        float n = ((h & 0xFFFF) / 65535f - 0.5f) * 2f * amount;
        return new Color(Math.Clamp(c.R + n, 0, 1), Math.Clamp(c.G + n, 0, 1), Math.Clamp(c.B + n, 0, 1), c.A);
    }
}
