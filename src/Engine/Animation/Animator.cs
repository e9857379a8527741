namespace Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on this object and its children, one at a time:
/// the default state when first enabled, then whichever <see cref="Play(string)"/> names. Looping clips
/// repeat; others hold their last frame or go on to their state's next. Disabled, it holds the pose.
/// </summary>
[DisallowMultipleComponent]
public sealed class Animator : Behaviour, IAnimationDriver
{
    [SerializeField] private AnimatorController? m_Controller;
    [SerializeField] private float m_Speed = 1f;

    private AnimatorState? m_State;
    private ClipPlayback? m_Playback;

    public AnimatorController? RuntimeAnimatorController
    {
        get => m_Controller;
        set
        {
            m_Controller = value;
            m_State = null;
            m_Playback = null;
            if (IsActiveAndEnabled)
                EnterDefault();
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed
    {
        get => m_Speed;
        set => m_Speed = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>The state playing, or an empty name before any.</summary>
    public string CurrentStateName => m_State?.Name ?? string.Empty;

    /// <summary>The current state's time over its clip's length (not wrapped).</summary>
    public float NormalizedTime => m_Playback is { } playback && playback.Clip.Length > 0f ? playback.Time / playback.Clip.Length : 0f;

    public bool HasState(string name) => m_Controller.IsAlive() && m_Controller.FindState(name) != null;

    /// <summary>Enters the state of that name from its start, unless it is already the current state; false (logged) when there is none.</summary>
    public bool Play(string stateName) => Play(stateName, -1, float.NegativeInfinity);

    /// <summary>
    /// Enters the state at <paramref name="normalizedTime"/> of its clip (0 is the start); negative infinity
    /// keeps a state that is already current where it is. Animators have one layer: <paramref name="layer"/>
    /// must be -1 or 0.
    /// </summary>
    public bool Play(string stateName, int layer, float normalizedTime)
    {
        var state = m_Controller.IsAlive() ? m_Controller.FindState(stateName) : null;
        if (state == null || layer > 0)
        {
            Log.Warning($"The animator on '{Name}' has no state '{stateName}'{(layer > 0 ? $" on layer {layer}" : string.Empty)}.", this);
            return false;
        }
        if (ReferenceEquals(state, m_State) && float.IsNegativeInfinity(normalizedTime))
            return true;
        Enter(state, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
        return true;
    }

    protected override void OnEnable()
    {
        AnimationSystem.Register(this);
        if (m_State == null)
            EnterDefault();
    }

    protected override void OnDisable() => AnimationSystem.Unregister(this);

    void IAnimationDriver.Animate(float deltaTime)
    {
        if (m_State == null || m_Playback == null)
            return;
        var state = m_State;
        var mode = m_Playback.Clip.IsLooping ? m_Playback.Clip.WrapMode : WrapMode.ClampForever;
        float before = m_Playback.Time;
        m_Playback.Step(deltaTime * m_Speed * state.Speed, mode);
        bool ended = mode == WrapMode.ClampForever && m_Playback.Time >= m_Playback.Clip.Length && before < m_Playback.Clip.Length;
        if (ended && ReferenceEquals(state, m_State) && state.Next.Length > 0)
            Play(state.Next, -1, 0f);
    }

    private void EnterDefault()
    {
        if (m_Controller.IsAlive() && m_Controller.FindState(m_Controller.DefaultState) is { } state)
            Enter(state, 0f);
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        m_Playback?.Interrupt();
        m_State = state;
        if (!state.Clip.IsAlive())
        {
            m_Playback = null;
            return;
        }
        m_Playback = new ClipPlayback(state.Clip, SceneObject);
        m_Playback.Restart(normalizedTime * state.Clip.Length);
    }
}
