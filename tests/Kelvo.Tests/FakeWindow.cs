/*
 * Stands in for a real window in headless tests: sizes and flags are plain settable properties,
 * and a static helper wraps the window in an engine backend.
 */
using Engine;

namespace Kelvo.Tests;

/// <summary>A window whose size, focus and minimised state a test sets between frames.</summary>
public sealed class FakeWindow : IWindow
{
    public FakeWindow(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public bool CloseRequested { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }
    public string Title { get; set; } = string.Empty;
    public float Dpi => 96f;

    /// <summary>
    /// Without an input source the backend gets a NullInputSource, so a test that only cares about
    /// the window can omit it.
    /// </summary>
    public static EngineBackend Backend(FakeWindow window, IInputSource? input = null) =>
        new() { Window = window, Input = input ?? new NullInputSource() };

    public void Dispose()
    {
    }
}
