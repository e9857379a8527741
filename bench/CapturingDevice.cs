using Engine;

namespace Bench;

/// <summary>
/// Passes everything to another device, counting draws and vertices; while <see cref="Capture"/> is set it also
/// keeps a copy of every draw, so a frame can be submitted again later as prebuilt vertices.
/// </summary>
internal sealed class CapturingDevice : IGraphicsDevice
{
    private readonly IGraphicsDevice m_Inner;

    public CapturingDevice(IGraphicsDevice inner) => m_Inner = inner;

    public List<(Vertex[] Vertices, int[] Indices, DrawSettings Settings)>? Capture { get; set; }

    public long Draws { get; private set; }

    public long VerticesSubmitted { get; private set; }

    public string Name => m_Inner.Name;

    public FrameStats Stats => m_Inner.Stats;

    public void ResetCounts()
    {
        Draws = 0;
        VerticesSubmitted = 0;
    }

    public void BeginFrame(int width, int height) => m_Inner.BeginFrame(width, height);

    public void SetRenderTarget(RenderTexture? target) => m_Inner.SetRenderTarget(target);

    public void SetViewport(RectInt viewport) => m_Inner.SetViewport(viewport);

    public void Clear(ClearMask mask, Color color) => m_Inner.Clear(mask, color);

    public void Draw(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings)
    {
        Draws++;
        VerticesSubmitted += vertices.Length;
        Capture?.Add((vertices.ToArray(), indices.ToArray(), settings));
        m_Inner.Draw(vertices, indices, settings);
    }

    public PixelBuffer ReadPixels(RenderTexture? source) => m_Inner.ReadPixels(source);

    public void Present() => m_Inner.Present();

    public void Dispose() => m_Inner.Dispose();
}
