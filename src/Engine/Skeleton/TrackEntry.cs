namespace Engine;

/// <summary>
/// An animation on a track of a <see cref="SkeletonAnimationState"/>, playing or waiting its turn. Its
/// <see cref="Alpha"/> weighs how much of its pose it lays over the tracks below; a queued entry starts once
/// the entry before it has played <see cref="Delay"/> seconds (a first entry on an empty track waits that
/// long itself).
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonClip animation, bool loop, float delay)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }

    public SkeletonClip Animation { get; }

    public bool Loop { get; set; }

    private float m_Alpha = 1f;
    private float m_TimeScale = 1f;

    /// <summary>The weight of this entry's pose, 0 to 1 (a value that is not a number counts as 0).</summary>
    public float Alpha
    {
        get => m_Alpha;
        set => m_Alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How fast this entry plays; a value that is not finite counts as 1.</summary>
    public float TimeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Seconds after the previous entry's start (or, first on a track, after it was queued) that this one starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds played since it started; negative while a first entry waits its delay.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>The time within the animation: wrapped for a loop, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float duration = Animation.Duration;
            if (TrackTime <= 0f || !(duration > 0f))
                return 0f;
            return Loop ? Mathf.Repeat(TrackTime, duration) : MathF.Min(TrackTime, duration);
        }
    }

    /// <summary>True once a non-looping entry reached its end (it keeps showing its last pose).</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    public bool HasStarted => TrackTime >= 0f;

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>Called when a non-looping entry reaches its end, or a looping one ends a cycle.</summary>
    public event Action<TrackEntry>? Complete;

    internal void NotifyComplete()
    {
        try
        {
            Complete?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}";
}
