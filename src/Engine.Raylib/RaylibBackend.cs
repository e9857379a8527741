using Engine;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Opens the native window and gives the engine its Raylib-backed platform pieces.</summary>
public static class RaylibBackend
{
    /// <summary>Opens a resizable window of that size and title; null (with the reason logged) when no display is available.</summary>
    public static EngineBackend? Open(int width, int height, string title)
    {
        var window = RaylibWindow.Open(width, height, title);
        if (window == null)
            return null;
        var graphics = RaylibGraphicsDevice.Create();
        if (graphics == null)
        {
            window.Dispose();
            return null;
        }
        return new EngineBackend
        {
            Window = window,
            Graphics = graphics,
            Input = new RaylibInputSource(),
            Clipboard = new RaylibClipboard(),
            Audio = RaylibAudioDevice.Open(),
        };
    }
}
