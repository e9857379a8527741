namespace Engine;

/// <summary>
/// A value over time, given by keys sorted by time and joined by cubic Hermite segments with the keys'
/// slopes (a segment whose slopes equal its secant is a straight line; an infinite slope is a step).
/// Before the first key the curve is the first value, after the last the last value.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [SerializeField] private Keyframe[] m_Keys = Array.Empty<Keyframe>();

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        Keys = keys;
    }

    /// <summary>The keys in time order; setting sorts a copy and drops keys whose time or value is not finite.</summary>
    public Keyframe[] Keys
    {
        get => m_Keys;
        set => m_Keys = Sanitised(value);
    }

    public int Length => m_Keys.Length;

    /// <summary>The time of the last key (0 without keys).</summary>
    public float EndTime => m_Keys.Length == 0 ? 0f : m_Keys[^1].Time;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        FromPoints(new[] { (timeStart, valueStart), (timeEnd, valueEnd) }, CurveInterpolation.Linear);

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        FromPoints(new[] { (timeStart, value), (timeEnd, value) }, CurveInterpolation.Linear);

    /// <summary>A curve through (time, value) points joined as <paramref name="interpolation"/> says.</summary>
    public static AnimationCurve FromPoints(IReadOnlyList<(float Time, float Value)> points, CurveInterpolation interpolation)
    {
        var sorted = points.Where(p => float.IsFinite(p.Time) && float.IsFinite(p.Value)).OrderBy(p => p.Time).ToArray();
        var keys = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            keys[i] = new Keyframe(sorted[i].Time, sorted[i].Value);
            if (interpolation == CurveInterpolation.Step)
            {
                keys[i].InTangent = keys[i].OutTangent = float.PositiveInfinity;
                continue;
            }
            float before = i > 0 ? Slope(sorted[i - 1], sorted[i]) : 0f;
            float after = i < sorted.Length - 1 ? Slope(sorted[i], sorted[i + 1]) : 0f;
            if (interpolation == CurveInterpolation.Linear)
            {
                keys[i].InTangent = before;
                keys[i].OutTangent = after;
            }
            else
            {
                float smooth = i == 0 || i == sorted.Length - 1 ? 0f : (before + after) * 0.5f;
                keys[i].InTangent = keys[i].OutTangent = smooth;
            }
        }
        return new AnimationCurve { m_Keys = keys };
    }

    /// <summary>Sorts loaded keys and drops the ones that are not finite; answers how many were dropped.</summary>
    internal int Sanitise()
    {
        int before = m_Keys?.Length ?? 0;
        m_Keys = Sanitised(m_Keys);
        return before - m_Keys.Length;
    }

    public void AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void AddKey(Keyframe key) => Keys = m_Keys.Append(key).ToArray();

    public float Evaluate(float time)
    {
        var keys = m_Keys;
        int count = keys.Length;
        if (count == 0)
            return 0f;
        if (count == 1 || !(time > keys[0].Time))
            return keys[0].Value;
        if (time >= keys[count - 1].Time)
            return keys[count - 1].Value;
        int right = SegmentEnd(keys, time);
        return Segment(keys[right - 1], keys[right], time);
    }

    /// <summary>The first key after <paramref name="time"/>, which lies strictly inside the keys' span.</summary>
    private static int SegmentEnd(Keyframe[] keys, float time)
    {
        int low = 1, high = keys.Length - 1;
        while (low < high)
        {
            int middle = (low + high) >> 1;
            if (keys[middle].Time > time)
                high = middle;
            else
                low = middle + 1;
        }
        return low;
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float span = b.Time - a.Time;
        if (!(span > 0f))
            return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;
        float s = (time - a.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * span * a.OutTangent
             + (3f * s2 - 2f * s3) * b.Value + (s3 - s2) * span * b.InTangent;
    }

    private static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
        b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;

    private static Keyframe[] Sanitised(Keyframe[]? keys)
    {
        if (keys == null || keys.Length == 0)
            return Array.Empty<Keyframe>();
        return keys.Where(k => float.IsFinite(k.Time) && float.IsFinite(k.Value) && !float.IsNaN(k.InTangent) && !float.IsNaN(k.OutTangent))
                   .OrderBy(k => k.Time).ToArray();
    }
}
