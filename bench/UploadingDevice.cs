using Engine;

namespace Bench;

/// <summary>
/// Copies vertices and indices into staging memory as the GL device uploads them, and counts: a draw of spans
/// copies its spans; a kept geometry is copied whole when its version moves and only its rewritten vertices when
/// it changed in place, as the GL device keeps its buffers.
/// </summary>
public sealed class UploadingDevice : IGraphicsDevice
{
    private Vertex[] m_Staging = new Vertex[16384];
    private int[] m_StagingIndices = new int[16384];

    public string Name => "Uploading Device";
    public FrameStats Stats { get; private set; }
    public long Draws { get; private set; }
    public long VerticesSubmitted { get; private set; }

    /// <summary>The vertices copied as uploads.</summary>
    public long VerticesUploaded { get; private set; }

    public void ResetCounts()
    {
        Draws = 0;
        VerticesSubmitted = 0;
        VerticesUploaded = 0;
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
        VerticesUploaded += vertices.Length;
    }

    public void Draw(Geometry geometry, int baseVertex, int vertexCount, int indexStart, int indexCount, in DrawSettings settings)
    {
        if (geometry.DeviceResource is not Buffers buffers)
            geometry.DeviceResource = buffers = new Buffers();
        VerticesUploaded += buffers.Update(geometry);
        Draws++;
        VerticesSubmitted += vertexCount;
    }

    public PixelBuffer ReadPixels(RenderTexture? source) => new(1, 1);
    public void Present() { }
    public void Dispose() { }

    /// <summary>The device's copy of one geometry.</summary>
    private sealed class Buffers : IDisposable
    {
        private Vertex[] m_Vertices = Array.Empty<Vertex>();
        private int[] m_Indices = Array.Empty<int>();
        private int m_Version = -1;
        private int m_ContentVersion = -1;

        /// <summary>Copies what changed since the last draw; answers how many vertices.</summary>
        public int Update(Geometry geometry)
        {
            if (m_Version != geometry.Version)
            {
                var vertices = geometry.Vertices;
                var indices = geometry.Indices;
                if (m_Vertices.Length < vertices.Length)
                    m_Vertices = new Vertex[vertices.Length];
                if (m_Indices.Length < indices.Length)
                    m_Indices = new int[indices.Length];
                vertices.CopyTo(m_Vertices);
                indices.CopyTo(m_Indices);
                geometry.TakeChangedVertices();
                (m_Version, m_ContentVersion) = (geometry.Version, geometry.ContentVersion);
                return vertices.Length;
            }
            if (m_ContentVersion == geometry.ContentVersion)
                return 0;
            var (start, count) = geometry.TakeChangedVertices();
            geometry.Vertices.Slice(start, count).CopyTo(m_Vertices.AsSpan(start));
            m_ContentVersion = geometry.ContentVersion;
            return count;
        }

        public void Dispose()
        {
        }
    }
}
