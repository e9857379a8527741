using System.Numerics;

namespace Engine;

/// <summary>
/// A run of renderers in drawing order that share one material and texture, drawn as one call from their
/// world-space vertices copied together into a <see cref="Geometry"/> the device keeps uploaded; a large mesh
/// is a batch of its own drawn with its matrix. The copy is made again only when a member was rebuilt since:
/// in place, for the members rebuilt (the device uploads only those vertices), while every member is the one
/// copied before with as many vertices and the same indices; whole otherwise.
/// </summary>
internal sealed class WorldBatch : IDisposable
{
    private readonly Geometry m_Geometry = new();
    private Vertex[] m_Vertices = Array.Empty<Vertex>();
    private int[] m_Indices = Array.Empty<int>();
    private Renderer?[] m_Members = Array.Empty<Renderer?>();
    private int[] m_MemberVersions = Array.Empty<int>();
    private int[] m_MemberVertexCounts = Array.Empty<int>();
    private int[] m_MemberIndexCounts = Array.Empty<int>();
    private int m_BuiltCount;
    private int m_VertexCount;
    private int m_IndexCount;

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
    }

    /// <summary>The batch is not used for now: it lets go of its members.</summary>
    public void Forget()
    {
        Array.Clear(m_Members);
        m_BuiltCount = 0;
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
        if (m_BuiltCount == Count && RewriteRebuiltMembers(sorted))
            return;
        CopyAll(sorted);
    }

    /// <summary>Rewrites in place the vertices of the members rebuilt since; false when the copy's layout no longer fits them.</summary>
    private bool RewriteRebuiltMembers(Renderer[] sorted)
    {
        int vertexStart = 0, indexStart = 0;
        int changedStart = int.MaxValue, changedEnd = 0;
        for (int i = 0; i < Count; i++)
        {
            var member = sorted[Start + i];
            if (!ReferenceEquals(member, m_Members[i]))
                return false;
            var data = member.World;
            int vertexCount = m_MemberVertexCounts[i];
            if (data.BuiltVersion != m_MemberVersions[i])
            {
                if (data.Vertices.Length != vertexCount || !HasIndicesAt(data.Indices, indexStart, m_MemberIndexCounts[i], vertexStart))
                    return false;
                data.Vertices.AsSpan().CopyTo(m_Vertices.AsSpan(vertexStart));
                m_MemberVersions[i] = data.BuiltVersion;
                changedStart = Math.Min(changedStart, vertexStart);
                changedEnd = vertexStart + vertexCount;
            }
            vertexStart += vertexCount;
            indexStart += m_MemberIndexCounts[i];
        }
        if (changedEnd > changedStart)
            m_Geometry.MarkVerticesChanged(changedStart, changedEnd - changedStart);
        return true;
    }

    /// <summary>Whether the copy holds these indices at <paramref name="indexStart"/>, offset to the member's first vertex.</summary>
    private bool HasIndicesAt(int[] indices, int indexStart, int indexCount, int vertexStart)
    {
        if (indices.Length != indexCount)
            return false;
        for (int k = 0; k < indexCount; k++)
        {
            if (m_Indices[indexStart + k] != indices[k] + vertexStart)
                return false;
        }
        return true;
    }

    private void CopyAll(Renderer[] sorted)
    {
        EnsureMembers(Count);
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
            var member = sorted[Start + i];
            var data = member.World;
            m_Members[i] = member;
            m_MemberVersions[i] = data.BuiltVersion;
            m_MemberVertexCounts[i] = data.Vertices.Length;
            m_MemberIndexCounts[i] = data.Indices.Length;
            data.Vertices.AsSpan().CopyTo(m_Vertices.AsSpan(m_VertexCount));
            var indices = data.Indices;
            for (int k = 0; k < indices.Length; k++)
                m_Indices[m_IndexCount + k] = indices[k] + m_VertexCount;
            m_IndexCount += indices.Length;
            m_VertexCount += data.Vertices.Length;
        }
        Array.Clear(m_Members, Count, m_Members.Length - Count);
        m_BuiltCount = Count;
        m_Geometry.Set(m_Vertices, m_VertexCount, m_Indices, m_IndexCount);
    }

    private void EnsureMembers(int count)
    {
        if (m_Members.Length >= count)
            return;
        int size = Math.Max(count, m_Members.Length * 2);
        Array.Resize(ref m_Members, size);
        Array.Resize(ref m_MemberVersions, size);
        Array.Resize(ref m_MemberVertexCounts, size);
        Array.Resize(ref m_MemberIndexCounts, size);
    }
}
