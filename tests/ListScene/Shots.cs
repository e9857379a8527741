using System.Numerics;
using Engine;

namespace ListScene;

/// <summary>Writes the next finished frame into the output folder and checks colours in it.</summary>
public sealed class Shots
{
    private readonly EngineLoop m_Loop;
    private readonly string m_Folder;
    private readonly List<Check> m_Checks;
    private PixelBuffer? m_Frame;
    private bool m_Wanted;

    public Shots(EngineLoop loop, string folder, List<Check> checks)
    {
        m_Loop = loop;
        m_Folder = folder;
        m_Checks = checks;
        loop.EndOfFrame += () =>
        {
            if (m_Wanted)
                m_Frame = loop.Graphics.ReadScreen();
            m_Wanted = false;
        };
    }

    /// <summary>Renders a frame, writes it as <paramref name="name"/>.png and keeps it for <see cref="Pixel"/>.</summary>
    public void Take(string name)
    {
        m_Wanted = true;
        m_Loop.Step(1f / 60f);
        if (m_Frame == null)
        {
            m_Checks.Add(new Check($"{name} read back", false, "no frame"));
            return;
        }
        PngFile.Write(m_Frame, Path.Combine(m_Folder, name + ".png"));
    }

    /// <summary>The pixel at a screen point of the last shot has the colour, each channel within a tolerance.</summary>
    public void Pixel(string what, Vector2 point, Color expected, int tolerance = 6)
    {
        if (m_Frame == null)
            return;
        int x = (int)point.X;
        int y = (int)point.Y;
        var seen = m_Frame.GetPixel(x, y);
        var want = Color32.FromColor(expected);
        bool ok = Math.Abs(seen.R - want.R) <= tolerance && Math.Abs(seen.G - want.G) <= tolerance && Math.Abs(seen.B - want.B) <= tolerance;
        m_Checks.Add(new Check($"pixel {what} at ({x}, {y})", ok, $"{seen}, expected {want}"));
    }
}
