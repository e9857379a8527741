using Engine;

namespace Bench;

/// <summary>Copies every draw's vertices and indices into staging memory, as a GPU upload would, and counts.</summary>
public sealed class UploadingDevice : IGraphicsDevice
{
    private Vertex[] m_Staging = new Vertex[16384];
    private int[] m_StagingIndices = new int[16384];

    public string Name => "Uploading Device";
    public FrameStats Stats { get; private set; }
    public long Draws { get; private set; }
    public long VerticesSubmitted { get; private set; }

    public void ResetCounts()
    {
        Draws = 0;
        VerticesSubmitted = 0;
    }

    public void BeginFrame(int width, int height) => Stats = default;
    public void SetRenderTarget(RenderTexture? target) { }
    public void SetViewport(RectInt viewport) { }
    public void Clear(ClearMask mask, Color color) { }

    public void Draw(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings)
    {
        if (m_Staging.Length < vertices.Length)
            m_Staging = new Vertex[vertices.Length * 2];
        if (m_StagingIndices.Length < indices.Length)
            m_StagingIndices = new int[indices.Length * 2];
        vertices.CopyTo(m_Staging);
        indices.CopyTo(m_StagingIndices);
        Draws++;
        VerticesSubmitted += vertices.Length;
    }

    public PixelBuffer ReadPixels(RenderTexture? source) => new(1, 1);
    public void Present() { }
    public void Dispose() { }
}
