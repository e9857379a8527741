namespace Ombrel.Console;

/// <summary>A console page that holds named pages (or groups) and shows one of them, chosen by index.</summary>
public interface IConsoleWindowGroup : IConsoleWindow
{
    int WindowCount { get; }

    int SelectedIndex { get; set; }

    /// <summary>The chosen page, or none while the group is empty.</summary>
    IConsoleWindow? SelectedWindow { get; }

    /// <summary>The pages' names in registration order; the same array until a page is added.</summary>
    string[] GetWindowNames();
}
