namespace Engine;

/// <summary>
/// Keyframed curves over the properties of an object and its children (transform, rectangle, colour,
/// canvas-group alpha, activity), keyed sprites, and events, with a length, a frame rate and a wrap mode.
/// Clips are assets (the packer writes them from ".anim.json" sources) or made in code; the legacy
/// <see cref="Animation"/> component and the <see cref="Animator"/> play them.
/// </summary>
public sealed class AnimationClip : DataAsset
{
    [SerializeField] private float m_FrameRate = 30f;
    [SerializeField] private WrapMode m_WrapMode = WrapMode.Default;
    [SerializeField] private float m_Length;
    [SerializeField] private List<AnimationCurveBinding> m_Curves = new();
    [SerializeField] private List<AnimationSpriteBinding> m_SpriteCurves = new();
    [SerializeField] private List<AnimationEvent> m_Events = new();

    public AnimationClip()
    {
    }

    public AnimationClip(string name)
    {
        Name = name;
    }

    /// <summary>The curves with their keys, the sprite keys and the events (the sprites count on their own).</summary>
    public override long RuntimeMemorySize
    {
        get
        {
            long bytes = base.RuntimeMemorySize + 48L * m_Events.Count;
            foreach (var binding in m_Curves)
                bytes += 64L + 2L * (binding.Path.Length + binding.Property.Length) + binding.Curve.Length * (long)System.Runtime.CompilerServices.Unsafe.SizeOf<Keyframe>();
            foreach (var binding in m_SpriteCurves)
                bytes += 48L + 2L * binding.Path.Length + binding.Keys.Length * (long)System.Runtime.CompilerServices.Unsafe.SizeOf<SpriteKeyframe>();
            return bytes;
        }
    }

    public float FrameRate
    {
        get => m_FrameRate;
        set => m_FrameRate = float.IsFinite(value) && value > 0f ? value : 30f;
    }

    public WrapMode WrapMode
    {
        get => m_WrapMode;
        set => m_WrapMode = value;
    }

    /// <summary>The clip's length in seconds: as set, or else the time of its last key or event.</summary>
    public float Length
    {
        get
        {
            if (m_Length > 0f)
                return m_Length;
            float end = 0f;
            foreach (var binding in m_Curves)
                end = MathF.Max(end, binding.Curve.EndTime);
            foreach (var binding in m_SpriteCurves)
                end = binding.Keys.Length > 0 ? MathF.Max(end, binding.Keys[^1].Time) : end;
            foreach (var e in m_Events)
                end = MathF.Max(end, e.Time);
            return end;
        }
        set => m_Length = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Whether the clip loops by itself (loop or ping-pong).</summary>
    public bool IsLooping => m_WrapMode is WrapMode.Loop or WrapMode.PingPong;

    public IReadOnlyList<AnimationCurveBinding> Curves => m_Curves;

    public IReadOnlyList<AnimationSpriteBinding> SpriteCurves => m_SpriteCurves;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => m_Events;

    /// <summary>Changes whenever a curve or an event is set, so players resolve their bindings again.</summary>
    internal int Version { get; private set; }

    /// <summary>Whether a clip can drive that property (see <see cref="AnimationCurveBinding"/> for the names).</summary>
    public static bool CanAnimate(string property) => AnimatedProperty.TryParse(property, out _);

    /// <summary>Sets (or, with no curve, removes) the curve of a property of the object at <paramref name="path"/>; false with an error logged when the property is not one a clip can drive.</summary>
    public bool SetCurve(string path, string property, AnimationCurve? curve)
    {
        if (!AnimatedProperty.TryParse(property, out _))
        {
            Log.Error($"The clip '{Name}' cannot animate '{property}'.");
            return false;
        }
        m_Curves.RemoveAll(b => b.Path == (path ?? string.Empty) && b.Property == property);
        if (curve != null)
            m_Curves.Add(new AnimationCurveBinding { Path = path ?? string.Empty, Property = property, Curve = curve });
        Version++;
        return true;
    }

    /// <summary>Sets the sprite keys of the image (or sprite renderer) at <paramref name="path"/>; none removes them.</summary>
    public void SetSpriteCurve(string path, IEnumerable<SpriteKeyframe>? keys)
    {
        m_SpriteCurves.RemoveAll(b => b.Path == (path ?? string.Empty));
        var sorted = keys?.Where(k => float.IsFinite(k.Time)).OrderBy(k => k.Time).ToArray();
        if (sorted is { Length: > 0 })
            m_SpriteCurves.Add(new AnimationSpriteBinding { Path = path ?? string.Empty, Keys = sorted });
        Version++;
    }

    /// <summary>Adds an event; one at a time that is not finite is refused with an error logged.</summary>
    public bool AddEvent(AnimationEvent animationEvent)
    {
        if (!float.IsFinite(animationEvent.Time) || string.IsNullOrEmpty(animationEvent.FunctionName))
        {
            Log.Error($"The clip '{Name}' refuses the event {animationEvent}: it needs a function name and a finite time.");
            return false;
        }
        int index = m_Events.FindLastIndex(e => e.Time <= animationEvent.Time) + 1;
        m_Events.Insert(index, animationEvent);
        Version++;
        return true;
    }

    /// <summary>Puts <paramref name="root"/> and its children in the pose of <paramref name="time"/> (no events).</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        if (root.IsAlive())
            new ClipBindings(this, root).Sample(time);
    }

    protected internal override void OnAfterLoad()
    {
        int dropped = 0;
        m_FrameRate = float.IsFinite(m_FrameRate) && m_FrameRate > 0f ? m_FrameRate : 30f;
        m_Length = float.IsFinite(m_Length) && m_Length > 0f ? m_Length : 0f;
        m_Curves ??= new List<AnimationCurveBinding>();
        m_SpriteCurves ??= new List<AnimationSpriteBinding>();
        m_Events ??= new List<AnimationEvent>();
        dropped += m_Curves.RemoveAll(b => b == null || b.Curve == null || !AnimatedProperty.TryParse(b.Property, out _));
        foreach (var binding in m_Curves)
            dropped += binding.Curve.Sanitise();
        foreach (var binding in m_SpriteCurves.Where(b => b != null))
            binding.Keys = (binding.Keys ?? Array.Empty<SpriteKeyframe>()).Where(k => float.IsFinite(k.Time)).OrderBy(k => k.Time).ToArray();
        dropped += m_SpriteCurves.RemoveAll(b => b == null || b.Keys.Length == 0);
        dropped += m_Events.RemoveAll(e => e == null || !float.IsFinite(e.Time) || string.IsNullOrEmpty(e.FunctionName));
        m_Events = m_Events.OrderBy(e => e.Time).ToList();
        if (dropped > 0)
            Log.Warning($"The animation clip '{Name}' had {dropped} curves, keys or events that cannot be played; they were left out.");
    }
}
