namespace Engine;

/// <summary>
/// Keys of one property of one bone or slot (<see cref="Target"/> is its index): times in seconds, in
/// order, with <see cref="Kind"/>'s number of values per key (or attachment names), and for each key
/// whether the value holds until the next (stepped) instead of moving to it in a straight line.
/// </summary>
[Serializable]
public sealed class SkeletonTimeline
{
    public SkeletonTimelineKind Kind;
    public int Target;
    public float[] Times = Array.Empty<float>();
    public float[] Values = Array.Empty<float>();
    public string[] Attachments = Array.Empty<string>();
    public bool[] Stepped = Array.Empty<bool>();

    /// <summary>For an attachment timeline, the attachment each key shows (none for an empty or unknown name), found when the skeleton is validated.</summary>
    [NonSerialized] internal RegionAttachment?[] ResolvedAttachments = Array.Empty<RegionAttachment?>();

    /// <summary>For a rotation timeline, the shortest turn in degrees from each key to the next (0 after the last), found when the skeleton is validated.</summary>
    [NonSerialized] internal float[] KeyTurns = Array.Empty<float>();

    public int Stride => StrideOf(Kind);

    public bool IsBoneTimeline => Kind is SkeletonTimelineKind.Rotate or SkeletonTimelineKind.Translate or SkeletonTimelineKind.Scale;

    public static int StrideOf(SkeletonTimelineKind kind) => kind switch
    {
        SkeletonTimelineKind.Rotate => 1,
        SkeletonTimelineKind.Translate or SkeletonTimelineKind.Scale => 2,
        SkeletonTimelineKind.Color => 4,
        _ => 0,
    };

    /// <summary>Works out <see cref="KeyTurns"/> for a rotation timeline whose keys were checked.</summary>
    internal void PrepareTurns()
    {
        if (Kind != SkeletonTimelineKind.Rotate)
            return;
        KeyTurns = new float[Times.Length];
        for (int k = 0; k + 1 < Times.Length; k++)
            KeyTurns[k] = Mathf.DeltaAngle(Values[k], Values[k + 1]);
    }

    /// <summary>Why the keys cannot be played, or null when they can.</summary>
    internal string? Problem()
    {
        if (Times == null || Times.Length == 0)
            return "it has no keys";
        for (int i = 0; i < Times.Length; i++)
        {
            if (!float.IsFinite(Times[i]) || Times[i] < 0f || (i > 0 && Times[i] < Times[i - 1]))
                return "its times are not finite seconds in order";
        }
        if (Kind == SkeletonTimelineKind.Attachment)
            return Attachments != null && Attachments.Length == Times.Length ? null : "it does not name an attachment for every key";
        if (Values == null || Values.Length != Times.Length * Stride || Array.Exists(Values, v => !float.IsFinite(v)))
            return $"it does not have {Stride} finite values for every key";
        if (Stepped != null && Stepped.Length != 0 && Stepped.Length != Times.Length)
            return "its stepped flags do not match its keys";
        return null;
    }

    /// <summary>The key at or before <paramref name="time"/> (0 before the first) and how far towards the next one the time is.</summary>
    internal int Locate(float time, out float fraction)
    {
        var times = Times;
        fraction = 0f;
        if (time <= times[0])
            return 0;
        int last = times.Length - 1;
        if (time >= times[last])
            return last;
        int low = 0, high = last;
        while (high - low > 1)
        {
            int middle = (low + high) >> 1;
            if (times[middle] <= time)
                low = middle;
            else
                high = middle;
        }
        if (Stepped.Length == 0 || !Stepped[low])
        {
            float span = times[high] - times[low];
            fraction = span > 0f ? (time - times[low]) / span : 1f;
        }
        return low;
    }
}
