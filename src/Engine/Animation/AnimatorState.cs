namespace Engine;

/// <summary>A named state of an <see cref="AnimatorController"/>: the clip it plays, at what speed, and the state that follows a clip that does not loop.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name = string.Empty;
    public AnimationClip? Clip;
    public float Speed = 1f;
    /// <summary>The state entered when a clip that does not loop ends; none holds its last frame.</summary>
    public string Next = string.Empty;
}
