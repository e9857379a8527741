namespace Engine;

/// <summary>
/// Vertices and indices kept from frame to frame (a canvas's draw list), drawn by ranges. A device may keep
/// them uploaded and upload again only when <see cref="Version"/> has moved; the owner calls <see cref="Set"/>
/// after each change and disposes the geometry (freeing what the device made for it) when it is done with it.
/// </summary>
public sealed class Geometry : IDisposable
{
    private Vertex[] m_Vertices = Array.Empty<Vertex>();
    private int[] m_Indices = Array.Empty<int>();
    private int m_VertexCount;
    private int m_IndexCount;

    public ReadOnlySpan<Vertex> Vertices => m_Vertices.AsSpan(0, m_VertexCount);

    public ReadOnlySpan<int> Indices => m_Indices.AsSpan(0, m_IndexCount);

    /// <summary>Moves with every <see cref="Set"/>.</summary>
    public int Version { get; private set; }

    /// <summary>What the graphics device made for this geometry (its buffers), freed with it.</summary>
    public IDisposable? DeviceResource { get; set; }

    /// <summary>Takes the first counts of the arrays as the new contents; the arrays are the owner's and must not change until the next call.</summary>
    public void Set(Vertex[] vertices, int vertexCount, int[] indices, int indexCount)
    {
        m_Vertices = vertices;
        m_VertexCount = Math.Clamp(vertexCount, 0, vertices.Length);
        m_Indices = indices;
        m_IndexCount = Math.Clamp(indexCount, 0, indices.Length);
        Version++;
    }

    public void Dispose()
    {
        DeviceResource?.Dispose();
        DeviceResource = null;
    }
}
