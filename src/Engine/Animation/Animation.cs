namespace Engine;

/// <summary>
/// The legacy animation component: clips added under names, one of them the default clip, played one at a
/// time on this object and its children. With <see cref="PlayAutomatically"/> the default clip starts each
/// time the component is enabled; disabling it holds the pose and the time until it is enabled again.
/// </summary>
[DisallowMultipleComponent]
public sealed class Animation : Behaviour, IAnimationDriver
{
    [SerializeField] private AnimationClip? m_Clip;
    [SerializeField] private AnimationClip?[] m_Animations = Array.Empty<AnimationClip?>();
    [SerializeField] private bool m_PlayAutomatically = true;
    [SerializeField] private WrapMode m_WrapMode = WrapMode.Default;

    private readonly List<AnimationState> m_States = new();
    private AnimationState? m_Playing;
    private bool m_StatesBuilt;

    /// <summary>The default clip, which <see cref="Play()"/> plays; setting one adds it under its own name when no state has it.</summary>
    public AnimationClip? Clip
    {
        get => m_Clip;
        set
        {
            m_Clip = value;
            if (value != null)
                StateOf(value);
        }
    }

    public bool PlayAutomatically
    {
        get => m_PlayAutomatically;
        set => m_PlayAutomatically = value;
    }

    /// <summary>The wrap mode of states that have none of their own; <see cref="Engine.WrapMode.Default"/> leaves it to each clip.</summary>
    public WrapMode WrapMode
    {
        get => m_WrapMode;
        set => m_WrapMode = value;
    }

    public bool IsPlaying => m_Playing is { Enabled: true };

    /// <summary>The state that plays (or played last).</summary>
    public AnimationState? CurrentState => m_Playing;

    public AnimationState? this[string name] => FindState(name);

    public int GetClipCount()
    {
        BuildStates();
        return m_States.Count;
    }

    /// <summary>Adds the clip under <paramref name="newName"/>, replacing a state of that name.</summary>
    public void AddClip(AnimationClip? clip, string newName)
    {
        if (!clip.IsAlive() || string.IsNullOrEmpty(newName))
        {
            Log.Warning($"The animation on '{Name}' was given no clip or no name to add.", this);
            return;
        }
        BuildStates();
        RemoveState(newName);
        m_States.Add(new AnimationState(newName, clip, SceneObject));
    }

    public void RemoveClip(string name)
    {
        BuildStates();
        RemoveState(name);
    }

    public AnimationClip? GetClip(string name) => FindState(name)?.Clip;

    /// <summary>Plays the default clip from its start; false (logged) without one.</summary>
    public bool Play()
    {
        if (!m_Clip.IsAlive())
        {
            Log.Warning($"The animation on '{Name}' has no default clip to play.", this);
            return false;
        }
        return Play(StateOf(m_Clip));
    }

    /// <summary>Plays the state of that name from its start, stopping any other; false (logged) when there is none.</summary>
    public bool Play(string name)
    {
        var state = FindState(name);
        if (state == null)
        {
            Log.Warning($"The animation on '{Name}' has no clip named '{name}'.", this);
            return false;
        }
        return Play(state);
    }

    public bool IsPlayingState(string name) => m_Playing is { Enabled: true } playing && playing.Name == name;

    /// <summary>Stops playing; the objects keep the pose they were last given.</summary>
    public void Stop()
    {
        if (m_Playing == null)
            return;
        StopState(m_Playing);
    }

    public void Stop(string name)
    {
        if (m_Playing != null && m_Playing.Name == name)
            StopState(m_Playing);
    }

    /// <summary>Sends every state back to its start.</summary>
    public void Rewind()
    {
        BuildStates();
        foreach (var state in m_States)
            state.Playback.Seek(0f);
    }

    /// <summary>Poses the objects at the playing state's current time now.</summary>
    public void Sample()
    {
        if (m_Playing != null)
            m_Playing.Playback.Sample(ModeOf(m_Playing));
    }

    protected override void Awake() => BuildStates();

    protected override void OnEnable()
    {
        AnimationSystem.Register(this);
        if (m_PlayAutomatically && m_Clip.IsAlive())
            Play();
    }

    protected override void OnDisable() => AnimationSystem.Unregister(this);

    void IAnimationDriver.Animate(float deltaTime)
    {
        var state = m_Playing;
        if (state is not { Enabled: true })
            return;
        if (state.Playback.Step(deltaTime * state.Speed, ModeOf(state)) && ReferenceEquals(state, m_Playing))
        {
            state.Enabled = false;
            state.Playback.Seek(0f);
        }
    }

    private bool Play(AnimationState state)
    {
        if (m_Playing != null && !ReferenceEquals(m_Playing, state))
            StopState(m_Playing);
        m_Playing = state;
        state.Enabled = true;
        state.Playback.Restart();
        return true;
    }

    private static void StopState(AnimationState state)
    {
        state.Enabled = false;
        state.Playback.Interrupt();
        state.Playback.Seek(0f);
    }

    private WrapMode ModeOf(AnimationState state)
    {
        if (state.WrapMode != WrapMode.Default)
            return state.WrapMode;
        return m_WrapMode != WrapMode.Default ? m_WrapMode : state.Clip.WrapMode;
    }

    private AnimationState? FindState(string name)
    {
        BuildStates();
        return m_States.Find(s => s.Name == name);
    }

    /// <summary>The state playing this clip: the one named after it, else the first that has it, else a new one under its name.</summary>
    private AnimationState StateOf(AnimationClip clip)
    {
        BuildStates();
        var state = m_States.Find(s => ReferenceEquals(s.Clip, clip) && s.Name == clip.Name) ?? m_States.Find(s => ReferenceEquals(s.Clip, clip));
        if (state != null)
            return state;
        state = new AnimationState(clip.Name, clip, SceneObject);
        RemoveState(clip.Name);
        m_States.Add(state);
        return state;
    }

    private void RemoveState(string name)
    {
        int index = m_States.FindIndex(s => s.Name == name);
        if (index < 0)
            return;
        if (ReferenceEquals(m_States[index], m_Playing))
        {
            StopState(m_Playing);
            m_Playing = null;
        }
        m_States.RemoveAt(index);
    }

    /// <summary>The authored clips become states under their own names, once.</summary>
    private void BuildStates()
    {
        if (m_StatesBuilt)
            return;
        m_StatesBuilt = true;
        foreach (var clip in m_Animations.Append(m_Clip))
        {
            if (clip.IsAlive() && m_States.TrueForAll(s => s.Name != clip.Name))
                m_States.Add(new AnimationState(clip.Name, clip, SceneObject));
        }
    }
}
