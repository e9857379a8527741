/*
 * CaptureNextFrame only sets a flag; the EndOfFrame handler added in the constructor clears it and
 * saves the screen, so arming once yields one picture.
 */
using Engine;

namespace Game.Host;

/// <summary>Writes one frame, read back at the end of that frame, as a PNG file.</summary>
public sealed class ScreenCapture
{
    private readonly string m_Path;
    private bool m_Armed;

    public ScreenCapture(EngineLoop loop, string path)
    {
        m_Path = Path.GetFullPath(path);
        loop.EndOfFrame += () =>
        {
            if (!m_Armed)
                return;
            m_Armed = false;
            Save(loop.Graphics.ReadScreen());
        };
    }

    public bool Done { get; private set; }

    public bool Failed { get; private set; }

    public void CaptureNextFrame() => m_Armed = true;

    private void Save(PixelBuffer pixels)
    {
        // Set before writing, so a failed write also counts as done and GameHost does not run
        // another frame for it.
        Done = true;
        try
        {
            PngFile.Write(pixels, m_Path);
            Log.Info($"Screenshot written to {m_Path} ({pixels.Width}x{pixels.Height})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed = true;
            Log.Error($"The screenshot could not be written to {m_Path}: {e.Message}");
        }
    }
}
