namespace Engine.Tests.Rendering;

/// <summary>
/// A device that keeps its own copy of every kept geometry as the GL device keeps buffers: copied whole when
/// its version moves, only the rewritten vertices when it changed in place. It records the vertices each draw
/// would use from that copy and counts the vertices it copied.
/// </summary>
public sealed class KeptGeometryDevice : IGraphicsDevice
{
    private readonly Dictionary<Geometry, Copy> m_Copies = new();
    private readonly List<Vertex[]> m_Draws = new();

    public string Name => "Kept Geometry Device";
    public FrameStats Stats => default;

    /// <summary>The vertices of this frame's draws, as the device would draw them from its copies.</summary>
    public IReadOnlyList<Vertex[]> Draws => m_Draws;

    /// <summary>The vertices copied into the kept copies in this frame.</summary>
    public int VerticesUploaded { get; private set; }

    public void BeginFrame(int width, int height)
    {
        m_Draws.Clear();
        VerticesUploaded = 0;
    }

    public void SetRenderTarget(RenderTexture? target) { }
    public void SetViewport(RectInt viewport) { }
    public void Clear(ClearMask mask, Color color) { }

    public void Draw(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings) => m_Draws.Add(vertices.ToArray());

    public void Draw(Geometry geometry, int baseVertex, int vertexCount, int indexStart, int indexCount, in DrawSettings settings)
    {
        if (!m_Copies.TryGetValue(geometry, out var copy))
            m_Copies[geometry] = copy = new Copy();
        VerticesUploaded += copy.Update(geometry);
        m_Draws.Add(copy.Vertices.AsSpan(baseVertex, vertexCount).ToArray());
    }

    public PixelBuffer ReadPixels(RenderTexture? source) => new(1, 1);
    public void Present() { }
    public void Dispose() { }

    private sealed class Copy
    {
        private int m_Version = -1;
        private int m_ContentVersion = -1;

        public Vertex[] Vertices { get; private set; } = Array.Empty<Vertex>();

        public int Update(Geometry geometry)
        {
            if (m_Version != geometry.Version)
            {
                Vertices = geometry.Vertices.ToArray();
                geometry.TakeChangedVertices();
                (m_Version, m_ContentVersion) = (geometry.Version, geometry.ContentVersion);
                return Vertices.Length;
            }
            if (m_ContentVersion == geometry.ContentVersion)
                return 0;
            var (start, count) = geometry.TakeChangedVertices();
            geometry.Vertices.Slice(start, count).CopyTo(Vertices.AsSpan(start));
            m_ContentVersion = geometry.ContentVersion;
            return count;
        }
    }
}
