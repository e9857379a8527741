namespace Engine;

/// <summary>A platform's on-screen keyboard service: opens a keyboard over the given text.</summary>
public interface IOnScreenKeyboard
{
    TouchScreenKeyboard Open(string text, TouchScreenKeyboardType type, bool autocorrection, bool multiline, bool secure);
}
