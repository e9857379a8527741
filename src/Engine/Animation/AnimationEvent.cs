namespace Engine;

/// <summary>
/// A call made when a clip's playback passes <see cref="Time"/>: the method <see cref="FunctionName"/> of
/// every component on the animated object that has one, taking nothing, a string, a float, an int or
/// the event itself.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = string.Empty;
    public string StringParameter = string.Empty;
    public float FloatParameter;
    public int IntParameter;

    public override string ToString() => $"{FunctionName} at {Time}s";
}
