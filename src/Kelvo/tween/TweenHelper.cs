using System.Globalization;
using System.Numerics;

namespace Kelvo.Tween;

/// <summary>Easing curves, Bezier evaluation and the number grouping of value jumps.</summary>
public static class TweenHelper
{
    private const float PI = 3.1415927f;

    [ThreadStatic] private static Stack<List<Vector3>>? _CacheVectorListPool;

    private static Stack<List<Vector3>> ScratchPool => _CacheVectorListPool ??= new Stack<List<Vector3>>();

    internal static int ScratchCount => ScratchPool.Count;

    /// <summary>The eased ratio for progress <paramref name="x"/>; an unknown curve is linear.</summary>
    public static float GetTweenTypeRatio(TweenType tweenType, float x) => tweenType switch
    {
        TweenType.EaseOutQuint => x >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * x),
        TweenType.EaseOutCubic => (x - 1f) * (x - 1f) * (x - 1f) + 1f,
        TweenType.EaseInSine => 1f - MathF.Cos(x * PI / 2f),
        TweenType.EaseOutSine => MathF.Sin(x * PI / 2f),
        TweenType.EaseInOutSine => -(MathF.Cos(PI * x) - 1f) / 2f,
        TweenType.EaseInQuad => x * x,
        TweenType.EaseOutQuad => 1f - (1f - x) * (1f - x),
        TweenType.EaseInOutQuad => x < 0.5f ? 2f * x * x : 1f - (2f - 2f * x) * (2f - 2f * x) / 2f,
        _ => x,
    };

    /// <summary>
    /// The point at <paramref name="t"/> on the Bezier curve of the control points (De Casteljau). The levels are
    /// built in pooled scratch lists; the caller's list goes to the pool only when <paramref name="isRelease"/>
    /// is set. One point gives that point and none gives zero.
    /// </summary>
    public static Vector3 Bezier(float t, List<Vector3> pointList, bool isRelease)
    {
        if (pointList.Count < 2)
        {
            var single = pointList.Count == 1 ? pointList[0] : Vector3.Zero;
            if (isRelease)
                ReleaseScratch(pointList);
            return single;
        }
        t = Math.Clamp(t, 0f, 1f);
        var level = pointList;
        bool levelIsScratch = isRelease;
        while (level.Count > 2)
        {
            var next = ScratchPool.Count > 0 ? ScratchPool.Pop() : new List<Vector3>();
            for (int i = 0; i < level.Count - 1; i++)
                next.Add(Vector3.Lerp(level[i], level[i + 1], t));
            if (levelIsScratch)
                ReleaseScratch(level);
            level = next;
            levelIsScratch = true;
        }
        var point = Vector3.Lerp(level[0], level[1], t);
        if (levelIsScratch)
            ReleaseScratch(level);
        return point;
    }

    /// <summary>The quadratic curve start, control, target at <paramref name="t"/> (clamped).</summary>
    internal static Vector3 Quadratic(Vector3 start, Vector3 control, Vector3 target, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Vector3.Lerp(Vector3.Lerp(start, control, t), Vector3.Lerp(control, target, t), t);
    }

    /// <summary>The control point (x of the point <paramref name="percent"/> of the way from start to target, <paramref name="y"/>).</summary>
    internal static Vector2 PercentControl(Vector2 start, Vector2 target, float percent, float y) =>
        new(start.X + (target.X - start.X) * percent, y);

    /// <summary>The vector with one axis (0 x, 1 y, 2 z) replaced.</summary>
    internal static Vector3 WithAxis(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };

    /// <summary>Progress of <paramref name="elapsed"/> over <paramref name="duration"/> in [0, 1]; a duration of 0 or less is already complete.</summary>
    public static float Progress(float elapsed, float duration) =>
        duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;

    /// <summary>The integer part of a value with a "," before every third digit from the right: 1,234,567 and -1,234.</summary>
    public static string FormatJumpValue(double value) =>
        GetJumpVal(((long)Math.Truncate(value)).ToString(CultureInfo.InvariantCulture));

    /// <summary>Groups the digits of an integer string in threes with ","; a leading sign stays in front.</summary>
    public static string GetJumpVal(string str)
    {
        int digitsStart = str.Length > 0 && (str[0] == '-' || str[0] == '+') ? 1 : 0;
        int digits = str.Length - digitsStart;
        if (digits <= 3)
            return str;
        return string.Create(str.Length + (digits - 1) / 3, (str, digitsStart), static (span, state) =>
        {
            var (source, start) = state;
            int write = span.Length - 1;
            int counted = 0;
            for (int read = source.Length - 1; read >= start; read--)
            {
                if (counted == 3)
                {
                    span[write--] = ',';
                    counted = 0;
                }
                span[write--] = source[read];
                counted++;
            }
            if (start == 1)
                span[0] = source[0];
        });
    }

    private static void ReleaseScratch(List<Vector3> list)
    {
        list.Clear();
        ScratchPool.Push(list);
    }
}
