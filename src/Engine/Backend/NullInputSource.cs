namespace Engine;

/// <summary>No input at all.</summary>
public sealed class NullInputSource : IInputSource
{
    public void Poll(InputState state) { }
}
