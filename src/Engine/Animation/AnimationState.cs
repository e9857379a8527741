namespace Engine;

/// <summary>A clip added to a legacy <see cref="Animation"/> under a name, with its own time, speed and wrap mode.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip, SceneObject root)
    {
        Name = name;
        Playback = new ClipPlayback(clip, root);
    }

    public string Name { get; }

    public AnimationClip Clip => Playback.Clip;

    /// <summary>Seconds played, not wrapped (a looping state's time keeps growing).</summary>
    public float Time
    {
        get => Playback.Time;
        set => Playback.Seek(value);
    }

    /// <summary>Playback speed; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state's wrap mode; <see cref="Engine.WrapMode.Default"/> takes the component's, then the clip's.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>True while the state plays.</summary>
    public bool Enabled { get; internal set; }

    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    internal ClipPlayback Playback { get; }
}
