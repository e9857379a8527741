/*
 * Stands in for a real device by counting submitted work instead of rendering it: BeginFrame sets
 * the frame size and zeroes the counters, and Draw adds to them.
 */
namespace Engine;

/// <summary>Draws nothing; the headless device. Read-back gives a transparent buffer of the target's size.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Frame size that ReadPixels uses when its source is null; 1 by 1 until the first BeginFrame.
    /// </summary>
    private int m_Width = 1;
    private int m_Height = 1;
    private RenderTexture? m_Target;
    private FrameStats m_Stats;

    public string Name => "Null Device";

    public FrameStats Stats => m_Stats;

    public void BeginFrame(int width, int height)
    {
        // Zero or negative sizes become 1, so 0 by 600 is kept as 1 by 600.
        m_Width = Math.Max(1, width);
        m_Height = Math.Max(1, height);
        m_Target = null;
        m_Stats = default;
    }

    public void SetRenderTarget(RenderTexture? target) => m_Target = target;

    public void SetViewport(RectInt viewport) { }

    public void Clear(ClearMask mask, Color color) { }

    /// <summary>
    /// Counts lengths only; the vertex and index contents are not read.
    /// </summary>
    public void Draw(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings) =>
        m_Stats = m_Stats with { DrawCalls = m_Stats.DrawCalls + 1, Vertices = m_Stats.Vertices + vertices.Length, Indices = m_Stats.Indices + indices.Length };

    public PixelBuffer ReadPixels(RenderTexture? source) =>
        source != null ? new PixelBuffer(source.Width, source.Height) : new PixelBuffer(m_Width, m_Height);

    public void Present() { }

    public void Dispose() { }
}
