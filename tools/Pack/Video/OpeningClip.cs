/*
 * Render turns the JSON settings into a frame count, draws and encodes the frames in parallel, and
 * hands the PNGs to VideoClipFile in time order. Frame depends only on the size and its time t, so
 * frames can be drawn in any order. Each one is painted from back to front: sky, stars, glow, sun,
 * then the city in a single shade. Shapes are distance functions, negative inside, and y grows
 * downwards.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Pack;

/// <summary>
/// Draws the demo's opening clip: a night sky turning to dawn over a walled city, stars fading and
/// the sun rising. { "size": [270, 480], "fps": 12, "seconds": 3 }.
/// </summary>
public static class OpeningClip
{
    public static byte[] Render(JsonElement definition)
    {
        var size = definition.Numbers("size", 2) ?? new float[] { 270, 480 };
        int width = (int)size[0], height = (int)size[1];
        double fps = definition.Number("fps", 12);
        // At least one frame is made; the defaults give 3 × 12 = 36.
        int frames = Math.Max(1, (int)Math.Round(definition.Number("seconds", 3) * fps));
        var pngs = new byte[frames][];
        // Each iteration writes only its own slot, which keeps the order without a lock. Dividing
        // by frames - 1 makes the last frame exactly 1; a single frame would divide zero by zero,
        // so it shows the morning.
        Parallel.For(0, frames, i => pngs[i] = PngFile.Encode(Frame(width, height, frames == 1 ? 1f : i / (frames - 1f)).ToPixels()));
        return VideoClipFile.Write(width, height, fps, pngs);
    }

    /// <summary>One frame at time <paramref name="t"/> from 0 (night) to 1 (morning).</summary>
    public static ArtCanvas Frame(int width, int height, float t)
    {
        var canvas = new ArtCanvas(width, height);
        var skyTop = Color.Lerp(new Color(0.04f, 0.05f, 0.16f), new Color(0.32f, 0.55f, 0.9f), t);
        var skyLow = Color.Lerp(new Color(0.12f, 0.1f, 0.3f), new Color(1f, 0.72f, 0.45f), t);
        canvas.Fill(_ => -1f, p => Color.Lerp(skyTop, skyLow, p.Y / height));
        for (int i = 0; i < 24; i++)
        {
            // The position comes from the index alone, so stars stay still from frame to frame. At
            // 270 × 480, star 1 is at (100, 57); the modulo keeps them near the upper half.
            var star = new Vector2((i * 97 % width) + 3, (i * 53 % (height / 2)) + 4);
            canvas.Fill(p => Vector2.Distance(p, star) - 1.2f, _ => Color.White, opacity: 1f - t, bounds: new Rect(star.X - 2, star.Y - 2, 4, 4));
        }
        // y falls from 0.72 to 0.42 of the height as t grows, so the sun climbs. The city is drawn
        // later and covers whatever is behind it.
        var sun = new Vector2(width * 0.68f, height * (0.72f - 0.3f * t));
        // The glow's box reaches 0.32 of the width: its radius 0.22 plus half the softness of 0.2.
        float glow = width * 0.32f, disc = width * 0.09f;
        canvas.Fill(p => Vector2.Distance(p, sun) - width * 0.22f, _ => new Color(1f, 0.85f, 0.5f, 0.25f), softness: width * 0.2f,
            bounds: new Rect(sun.X - glow, sun.Y - glow, glow * 2, glow * 2));
        canvas.Fill(p => Vector2.Distance(p, sun) - disc, _ => new Color(1f, 0.93f, 0.65f), bounds: new Rect(sun.X - disc, sun.Y - disc, disc * 2, disc * 2));
        DrawCity(canvas, width, height, Color.Lerp(new Color(0.05f, 0.05f, 0.1f), new Color(0.2f, 0.16f, 0.22f), t));
        return canvas;
    }

    private static void DrawCity(ArtCanvas canvas, int width, int height, Color shade)
    {
        float ground = height * 0.78f;
        canvas.Fill(p => ground - p.Y, _ => shade, bounds: new Rect(0, ground - 1, width, height - ground + 1));
        float[] towers = { 0.12f, 0.3f, 0.5f, 0.7f, 0.88f };
        for (int i = 0; i < towers.Length; i++)
        {
            // Even towers are narrow and 0.15 of the height tall, odd ones wider and 0.17, and the
            // middle one rises to 0.26.
            float x = towers[i] * width, w = width * (i % 2 == 0 ? 0.1f : 0.14f), h = height * (i == 2 ? 0.26f : 0.15f + 0.02f * (i % 2));
            var center = new Vector2(x, ground - h / 2);
            canvas.Fill(p => Shapes.RoundRect(p, center, new Vector2(w / 2, h / 2), 1), _ => shade, bounds: new Rect(x - w / 2, ground - h, w, h));
            var roof = new[] { new Vector2(x - w * 0.65f, ground - h), new Vector2(x + w * 0.65f, ground - h), new Vector2(x, ground - h - w * 1.1f) };
            canvas.Fill(p => Shapes.Polygon(p, roof), _ => shade, bounds: new Rect(x - w * 0.65f, ground - h - w * 1.1f, w * 1.3f, w * 1.1f));
        }
        // The centre lies half the wall's height above the ground line, so the wall's foot meets
        // it. At a height of 480 the wall spans about 336 to 374.
        var wall = new Vector2(width / 2f, ground - height * 0.04f);
        canvas.Fill(p => Shapes.RoundRect(p, wall, new Vector2(width * 0.46f, height * 0.04f), 0), _ => shade,
            bounds: new Rect(wall.X - width * 0.46f, wall.Y - height * 0.04f, width * 0.92f, height * 0.08f));
    }
}
