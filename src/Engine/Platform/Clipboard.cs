/*
 * Hands clipboard text to the current backend, an in-memory one until Use installs another.
 * Exceptions thrown by the backend become logged warnings, so a failed read gives an empty string
 * and a failed write is dropped.
 */
namespace Engine;

/// <summary>The system clipboard's text, through the backend.</summary>
public static class Clipboard
{
    private static IClipboard s_Backend = new MemoryClipboard();

    public static string Text
    {
        get
        {
            try
            {
                return s_Backend.GetText();
            }
            catch (Exception e)
            {
                Log.Warning("The clipboard could not be read: " + e.Message);
                return string.Empty;
            }
        }
        set
        {
            try
            {
                // Null is turned into an empty string here, so a backend is not handed null.
                s_Backend.SetText(value ?? string.Empty);
            }
            catch (Exception e)
            {
                Log.Warning("The clipboard could not be written: " + e.Message);
            }
        }
    }

    internal static void Use(IClipboard backend) => s_Backend = backend;
}
