namespace Engine;

/// <summary>Fills the frame's input state from the platform (or a script, in tests).</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
