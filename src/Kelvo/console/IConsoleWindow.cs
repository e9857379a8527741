namespace Ombrel.Console;

/// <summary>A page of the debug console: set up once when registered, told when it is shown and hidden, and drawn while shown.</summary>
public interface IConsoleWindow
{
    void Initialize(object[] args);

    void OnEnter();

    void OnLeave();

    /// <summary>Draws the page with the automatic GUI layout, inside the console window.</summary>
    void OnDraw();
}
