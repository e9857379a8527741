namespace Engine;

/// <summary>
/// One clip playing on one root: its running time (not wrapped, so loops can be counted), the pose it
/// samples through the wrap mode, and the events it passes. Shared by the legacy animation component and
/// the animator.
/// </summary>
internal sealed class ClipPlayback
{
    /// <summary>At most this many loops of events are fired in one step, however long the step.</summary>
    private const int MaxCyclesPerStep = 4;

    private readonly ClipBindings m_Bindings;
    private bool m_Started;
    private int m_Generation;

    public ClipPlayback(AnimationClip clip, SceneObject root)
    {
        m_Bindings = new ClipBindings(clip, root);
    }

    public AnimationClip Clip => m_Bindings.Clip;

    /// <summary>Seconds since the start, not wrapped.</summary>
    public float Time { get; private set; }

    /// <summary>Starts again from <paramref name="time"/>; events at that time fire on the next step.</summary>
    public void Restart(float time = 0f)
    {
        Time = float.IsFinite(time) ? time : 0f;
        m_Started = false;
        m_Generation++;
    }

    /// <summary>Stops the events of the step in progress (the playback was stopped or replaced).</summary>
    public void Interrupt() => m_Generation++;

    /// <summary>Moves the time without firing the events in between.</summary>
    public void Seek(float time)
    {
        Time = float.IsFinite(time) ? time : 0f;
        m_Generation++;
    }

    /// <summary>
    /// Advances by <paramref name="delta"/>, samples the pose and fires the events passed. True when a clip
    /// that does not loop or clamp (<see cref="WrapMode.Once"/>) has reached its end.
    /// </summary>
    public bool Step(float delta, WrapMode mode)
    {
        float from = Time;
        bool includeFrom = !m_Started;
        m_Started = true;
        Time += float.IsFinite(delta) ? delta : 0f;
        float length = Clip.Length;
        bool ends = mode is WrapMode.Once or WrapMode.Default && (Time >= length || Time < 0f);
        if (ends)
            Time = Math.Clamp(Time, 0f, length);
        int generation = m_Generation;
        Sample(mode);
        FireEvents(from, Time, includeFrom, mode, length, generation);
        return ends && generation == m_Generation;
    }

    /// <summary>Puts the root in the pose of the current time.</summary>
    public void Sample(WrapMode mode)
    {
        if (m_Bindings.Root.IsAlive())
            m_Bindings.Sample(Wrapped(Time, mode, Clip.Length));
    }

    public static float Wrapped(float time, WrapMode mode, float length)
    {
        if (!(length > 0f))
            return 0f;
        return mode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, length),
            WrapMode.PingPong => Mathf.PingPong(time, length),
            _ => Math.Clamp(time, 0f, length),
        };
    }

    private void FireEvents(float from, float to, bool includeFrom, WrapMode mode, float length, int generation)
    {
        var events = Clip.Events;
        if (events.Count == 0)
            return;
        float low = MathF.Min(from, to), high = MathF.Max(from, to);
        bool loops = mode is WrapMode.Loop or WrapMode.PingPong && length > 0f;
        if (!loops)
        {
            FireCycle(0f, events, low, high, includeFrom, mirrored: false, length, generation);
            return;
        }
        float period = mode == WrapMode.PingPong ? 2f * length : length;
        long first = (long)MathF.Floor(low / period), last = (long)MathF.Floor(high / period);
        first = Math.Max(first, last - MaxCyclesPerStep + 1);
        for (long cycle = first; cycle <= last; cycle++)
        {
            if (!FireCycle(cycle * period, events, low, high, includeFrom, mode == WrapMode.PingPong, length, generation))
                return;
        }
    }

    /// <summary>Fires the events of one cycle starting at <paramref name="start"/> that lie in the stepped range; false once the playback was stopped or its object destroyed.</summary>
    private bool FireCycle(float start, IReadOnlyList<AnimationEvent> events, float low, float high, bool includeFrom, bool mirrored, float length, int generation)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!Fire(start + e.Time, e, low, high, includeFrom, generation))
                return false;
        }
        if (!mirrored)
            return true;
        for (int i = events.Count - 1; i >= 0; i--)
        {
            var e = events[i];
            // The way back passes every event again, except the ones at the turning points.
            if (e.Time > 0f && e.Time < length && !Fire(start + 2f * length - e.Time, e, low, high, includeFrom, generation))
                return false;
        }
        return true;
    }

    private bool Fire(float at, AnimationEvent e, float low, float high, bool includeFrom, int generation)
    {
        if (!(at > low || (includeFrom && at >= low)) || at > high)
            return true;
        var root = m_Bindings.Root;
        if (!root.IsAlive() || generation != m_Generation)
            return false;
        AnimationEventDispatcher.Fire(root, Clip, e);
        return root.IsAlive() && generation == m_Generation;
    }
}
