using System.Numerics;

namespace Engine;

/// <summary>
/// A run of renderers in drawing order that share one material and texture, drawn as one call from their
/// world-space vertices copied together into a <see cref="Geometry"/> the device keeps uploaded; a large mesh
/// is a batch of its own drawn with its matrix. The copy is made again only when a member was rebuilt since.
/// </summary>
internal sealed class WorldBatch : IDisposable
{
    private readonly Geometry m_Geometry = new();
    private Vertex[] m_Vertices = Array.Empty<Vertex>();
    private int[] m_Indices = Array.Empty<int>();
    private int[] m_MemberVersions = Array.Empty<int>();
    private int m_VertexCount;
    private int m_IndexCount;
    private bool m_Built;

    public Material Material { get; private set; } = null!;

    public Texture? Texture { get; private set; }

    /// <summary>The members: a range of the view's sorted renderers.</summary>
    public int Start { get; private set; }

    public int Count { get; private set; }

    public bool DrawsAlone { get; private set; }

    public void Begin(Material material, Texture? texture, int start, bool drawsAlone)
    {
        Material = material;
        Texture = texture;
        Start = start;
        Count = 1;
        DrawsAlone = drawsAlone;
        m_Built = false;
    }

    public void Extend() => Count++;

    public bool Accepts(Material material, Texture? texture, bool drawsAlone) =>
        !DrawsAlone && !drawsAlone && ReferenceEquals(material, Material) && ReferenceEquals(texture, Texture);

    /// <summary>
    /// Draws every pass of the material. When its texture or material has been destroyed it draws nothing and has
    /// its members read again, so that next frame they draw with what they have now (a default material) or not at all.
    /// </summary>
    public void Draw(IGraphicsDevice device, Renderer[] sorted, Matrix4x4 viewProjection)
    {
        if (Material.IsDestroyed || Texture is { IsDestroyed: true })
        {
            for (int i = 0; i < Count; i++)
                WorldScene.MarkDirty(sorted[Start + i]);
            WorldScene.SortingChanged();
            return;
        }
        if (DrawsAlone)
        {
            var data = sorted[Start].World;
            Submit(device, data.Vertices, data.Indices, data.Matrix * viewProjection);
            return;
        }
        Refresh(sorted);
        if (m_IndexCount < 3)
            return;
        var settings = new DrawSettings(Material, viewProjection, Texture);
        for (int pass = 0; pass < Material.PassCount; pass++)
        {
            settings.Pass = pass;
            device.Draw(m_Geometry, 0, m_VertexCount, 0, m_IndexCount, settings);
        }
    }

    public void Dispose() => m_Geometry.Dispose();

    private void Submit(IGraphicsDevice device, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Matrix4x4 matrix)
    {
        if (indices.Length < 3)
            return;
        var settings = new DrawSettings(Material, matrix, Texture);
        for (int pass = 0; pass < Material.PassCount; pass++)
        {
            settings.Pass = pass;
            device.Draw(vertices, indices, settings);
        }
    }

    /// <summary>Copies the members' vertices again when one was rebuilt since the last copy.</summary>
    private void Refresh(Renderer[] sorted)
    {
        if (m_MemberVersions.Length < Count)
            m_MemberVersions = new int[Math.Max(Count, m_MemberVersions.Length * 2)];
        bool stale = !m_Built;
        for (int i = 0; i < Count && !stale; i++)
            stale = sorted[Start + i].World.BuiltVersion != m_MemberVersions[i];
        if (!stale)
            return;
        int vertexCount = 0, indexCount = 0;
        for (int i = 0; i < Count; i++)
        {
            var data = sorted[Start + i].World;
            vertexCount += data.Vertices.Length;
            indexCount += data.Indices.Length;
        }
        if (m_Vertices.Length < vertexCount)
            m_Vertices = new Vertex[Math.Max(vertexCount, m_Vertices.Length * 2)];
        if (m_Indices.Length < indexCount)
            m_Indices = new int[Math.Max(indexCount, m_Indices.Length * 2)];
        m_VertexCount = 0;
        m_IndexCount = 0;
        for (int i = 0; i < Count; i++)
        {
            var data = sorted[Start + i].World;
            m_MemberVersions[i] = data.BuiltVersion;
            data.Vertices.AsSpan().CopyTo(m_Vertices.AsSpan(m_VertexCount));
            var indices = data.Indices;
            for (int k = 0; k < indices.Length; k++)
                m_Indices[m_IndexCount + k] = indices[k] + m_VertexCount;
            m_IndexCount += indices.Length;
            m_VertexCount += data.Vertices.Length;
        }
        m_Geometry.Set(m_Vertices, m_VertexCount, m_Indices, m_IndexCount);
        m_Built = true;
    }
}
