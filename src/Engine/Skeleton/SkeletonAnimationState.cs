namespace Engine;

/// <summary>
/// Numbered tracks of animations over one skeleton. Each frame <see cref="Update"/> advances every track
/// (starting queued entries when their turn comes) and <see cref="Apply"/> poses the skeleton: the setup
/// pose, then each track in order laid over it with its entry's weight, so track 0 sets the base and the
/// tracks above mix in (a look to the left at half weight, a mouth that speaks).
/// </summary>
public sealed class SkeletonAnimationState
{
    /// <summary>Track numbers run from 0 to this, less one.</summary>
    public const int MaxTracks = 32;

    private readonly List<TrackEntry?> m_Tracks = new();

    public SkeletonAnimationState(SkeletonData data)
    {
        Data = data;
    }

    public SkeletonData Data { get; }

    private float m_TimeScale = 1f;

    /// <summary>Multiplies the time of every track; a value that is not finite counts as 1.</summary>
    public float TimeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = float.IsFinite(value) ? value : 1f;
    }

    public IReadOnlyList<TrackEntry?> Tracks => m_Tracks;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < m_Tracks.Count ? m_Tracks[trackIndex] : null;

    /// <summary>Plays the animation on the track now, dropping what played or waited there; none (logged) for an unknown animation or track.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = Find(trackIndex, animationName);
        if (animation == null)
            return null;
        var entry = new TrackEntry(trackIndex, animation, loop, 0f);
        Track(trackIndex) = entry;
        return entry;
    }

    /// <summary>
    /// Queues the animation after the last entry of the track: it starts <paramref name="delay"/> seconds after
    /// that entry starts, or, with a delay of 0 or less, once that entry has played through (plus the delay).
    /// On an empty track it starts after the delay. None (logged) for an unknown animation or track.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var animation = Find(trackIndex, animationName);
        if (animation == null)
            return null;
        delay = float.IsFinite(delay) ? delay : 0f;
        ref var slot = ref Track(trackIndex);
        if (slot == null)
        {
            slot = new TrackEntry(trackIndex, animation, loop, 0f) { TrackTime = -MathF.Max(delay, 0f) };
            return slot;
        }
        var last = slot;
        while (last.Next != null)
            last = last.Next;
        if (delay <= 0f)
            delay = MathF.Max(0f, last.Animation.Duration + delay);
        var entry = new TrackEntry(trackIndex, animation, loop, delay);
        last.Next = entry;
        return entry;
    }

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex >= 0 && trackIndex < m_Tracks.Count)
            m_Tracks[trackIndex] = null;
    }

    public void ClearTracks() => m_Tracks.Clear();

    /// <summary>Advances every track by <paramref name="deltaTime"/> seconds (times the scales).</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime))
            return;
        for (int i = 0; i < m_Tracks.Count; i++)
        {
            var entry = m_Tracks[i];
            if (entry != null)
                m_Tracks[i] = Advance(entry, deltaTime * TimeScale);
        }
    }

    /// <summary>Poses the skeleton: setup pose, then every started track in order with its weight. World transforms are left to the caller.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        for (int i = 0; i < m_Tracks.Count; i++)
        {
            var entry = m_Tracks[i];
            if (entry != null && entry.HasStarted)
                entry.Animation.Apply(skeleton, entry.TrackTime, entry.Loop, entry.Alpha);
        }
    }

    /// <summary>Moves one entry on; answers the entry that is current afterwards (a queued one whose turn came).</summary>
    private static TrackEntry Advance(TrackEntry entry, float delta)
    {
        float before = entry.TrackTime;
        entry.TrackTime += delta * entry.TimeScale;
        ReportCompletion(entry, before);
        while (entry.Next is { } next && entry.TrackTime >= next.Delay)
        {
            next.TrackTime = entry.TrackTime - next.Delay;
            entry = next;
            ReportCompletion(entry, 0f);
        }
        return entry;
    }

    private static void ReportCompletion(TrackEntry entry, float before)
    {
        float duration = entry.Animation.Duration;
        if (!(duration > 0f) || entry.TrackTime <= before || entry.TrackTime <= 0f)
            return;
        bool completed = entry.Loop
            ? MathF.Floor(MathF.Max(before, 0f) / duration) < MathF.Floor(entry.TrackTime / duration)
            : before < duration && entry.TrackTime >= duration;
        if (completed)
            entry.NotifyComplete();
    }

    private ref TrackEntry? Track(int trackIndex)
    {
        while (m_Tracks.Count <= trackIndex)
            m_Tracks.Add(null);
        return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Tracks)[trackIndex];
    }

    private SkeletonClip? Find(int trackIndex, string animationName)
    {
        if (trackIndex is < 0 or >= MaxTracks)
        {
            Log.Warning($"The skeleton '{Data.Name}' has no track {trackIndex} (tracks are 0 to {MaxTracks - 1}).");
            return null;
        }
        var animation = Data.FindAnimation(animationName);
        if (animation == null)
            Log.Warning($"The skeleton '{Data.Name}' has no animation '{animationName}'.");
        return animation;
    }
}
