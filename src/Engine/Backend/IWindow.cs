namespace Engine;

/// <summary>The native window: its size in pixels, focus, minimised state and close request.</summary>
public interface IWindow : IDisposable
{
    int Width { get; }
    int Height { get; }
    bool CloseRequested { get; }
    bool IsFocused { get; }
    bool IsMinimized { get; }
    string Title { get; set; }
    float Dpi { get; }

    bool IsFullScreen => false;

    /// <summary>The display the window is on: its size and refresh rate.</summary>
    Resolution Display => new(Width, Height, 0);
}
