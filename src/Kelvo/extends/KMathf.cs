using System.Numerics;
using Engine;

namespace Kelvo;

/// <summary>Float math helpers.</summary>
public static class KMathf
{
    public static float Max(float a, float b) => a <= b ? b : a;

    public static float Floor(float f) => MathF.Floor(f);

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static double Lerp(double a, double b, double t) => a + (b - a) * Math.Clamp(t, 0d, 1d);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>The point <paramref name="delta"/> of <paramref name="total"/> along; the end when the total is not positive.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float delta, float total) => Lerp(a, b, Progress(delta, total));

    public static Color Lerp(Color a, Color b, float delta, float total) => Color.Lerp(a, b, Clamp01(Progress(delta, total)));

    public static float Repeat(float t, float length) => t - Floor(t / length) * length;

    /// <summary>Interpolates between angles in degrees the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float d = b - a - Floor((b - a) / 360f) * 360f;
        if (d > 180f)
            d -= 360f;
        return a + d * Clamp01(t);
    }

    public static Vector3 LerpAngle(Vector3 a, Vector3 b, float t) =>
        new(LerpAngle(a.X, b.X, t), LerpAngle(a.Y, b.Y, t), LerpAngle(a.Z, b.Z, t));

    public static Vector3 LerpAngle(Vector3 a, Vector3 b, float delta, float total) => LerpAngle(a, b, Progress(delta, total));

    /// <summary>delta ÷ total, or 1 (the end) for a total of 0 or less, which would otherwise divide into NaN.</summary>
    private static float Progress(float delta, float total) => total > 0f ? delta / total : 1f;
}
