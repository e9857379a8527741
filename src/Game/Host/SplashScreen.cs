/*
 * While enabled, Draw is subscribed to the current loop's Render event and paints a full-screen
 * gradient with two nested squares on it. Update feeds it through m_Glow, and disables the
 * component once GameMain reports that it has launched.
 */
using System.Numerics;
using Engine;

namespace Game.Host;

/// <summary>
/// A start-up backdrop drawn straight to the device until the game draws its own screens: it goes away
/// once the framework has launched, since the start-up views open in that frame.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    /// <summary>
    /// Two triangles, 0-1-2 and 2-3-0, share the diagonal between corners 0 and 2, so Quad must
    /// keep its corner order.
    /// </summary>
    private static readonly int[] s_Quad = { 0, 1, 2, 2, 3, 0 };
    private readonly Vertex[] m_Vertices = new Vertex[4];
    private float m_Glow;

    protected override void OnEnable()
    {
        if (EngineLoop.Current != null)
            EngineLoop.Current.Render += Draw;
    }

    protected override void OnDisable()
    {
        if (EngineLoop.Current != null)
            EngineLoop.Current.Render -= Draw;
    }

    protected override void Update()
    {
        if (Kelvo.GameMain.Instance is { IsLaunched: true })
        {
            Enabled = false;
            return;
        }
        // Maps the sine's -1 to 1 onto 0 to 1, the range for Lerp; one pulse takes about 3.14 s.
        m_Glow = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * 2f);
    }

    private void Draw(IGraphicsDevice device)
    {
        float w = Screen.Width;
        float h = Screen.Height;
        Quad(device, 0, 0, w, h, new Color(0.10f, 0.16f, 0.30f), new Color(0.03f, 0.04f, 0.09f));
        // On a 540x960 screen, size is 162, x is 189 and y is 399.
        float size = MathF.Min(w, h) * 0.3f;
        float x = (w - size) / 2f;
        float y = (h - size) / 2f;
        var top = Color.Lerp(new Color(1f, 0.62f, 0.18f), new Color(1f, 0.8f, 0.35f), m_Glow);
        Quad(device, x, y, size, size, top, new Color(0.85f, 0.32f, 0.10f));
        Quad(device, x + size * 0.2f, y + size * 0.2f, size * 0.6f, size * 0.6f, new Color(0.10f, 0.16f, 0.30f), new Color(0.05f, 0.08f, 0.16f));
    }

    /// <summary>
    /// The bottom colour goes to the corners at y and the top colour to those at y + height.
    /// </summary>
    private void Quad(IGraphicsDevice device, float x, float y, float width, float height, Color top, Color bottom)
    {
        m_Vertices[0] = new Vertex(new Vector3(x, y, 0), bottom, Vector2.Zero);
        m_Vertices[1] = new Vertex(new Vector3(x, y + height, 0), top, Vector2.UnitY);
        m_Vertices[2] = new Vertex(new Vector3(x + width, y + height, 0), top, Vector2.One);
        m_Vertices[3] = new Vertex(new Vector3(x + width, y, 0), bottom, Vector2.UnitX);
        device.DrawTriangles(m_Vertices, s_Quad, null);
    }
}
