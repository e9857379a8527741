namespace Ombrel.Console;

/// <summary>The console's tree of pages and how pages join it.</summary>
public interface IConsoleManager
{
    IConsoleWindowGroup ConsoleWindowRoot { get; }

    /// <summary>
    /// Registers <paramref name="window"/> at <paramref name="path"/> ("group/sub group/name"), then initialises
    /// it with <paramref name="args"/>; raises <see cref="OmbException"/> for a bad path or a name already taken.
    /// </summary>
    void RegisterConsoleWindow(string path, IConsoleWindow window, object[] args);
}
