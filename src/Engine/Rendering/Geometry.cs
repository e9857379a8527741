namespace Engine;

/// <summary>
/// Vertices and indices kept from frame to frame (a canvas's draw list), drawn by ranges. A device may keep
/// them uploaded and upload again only when <see cref="Version"/> has moved; the owner calls <see cref="Set"/>
/// after each change, or <see cref="MarkVerticesChanged"/> after rewriting some vertices in place (a device then
/// uploads only those), and disposes the geometry (freeing what the device made for it) when it is done with it.
/// </summary>
public sealed class Geometry : IDisposable
{
    private Vertex[] m_Vertices = Array.Empty<Vertex>();
    private int[] m_Indices = Array.Empty<int>();
    private int m_VertexCount;
    private int m_IndexCount;

    public ReadOnlySpan<Vertex> Vertices => m_Vertices.AsSpan(0, m_VertexCount);

    public ReadOnlySpan<int> Indices => m_Indices.AsSpan(0, m_IndexCount);

    /// <summary>Moves with every <see cref="Set"/>: the contents are new, indices included.</summary>
    public int Version { get; private set; }

    /// <summary>Moves with every change, whole (<see cref="Set"/>) or in part (<see cref="MarkVerticesChanged"/>).</summary>
    public int ContentVersion { get; private set; }

    /// <summary>The vertices rewritten in place since the last <see cref="Set"/> or <see cref="TakeChangedVertices"/>.</summary>
    public (int Start, int Count) ChangedVertices => m_ChangedEnd > m_ChangedStart ? (m_ChangedStart, m_ChangedEnd - m_ChangedStart) : (0, 0);

    private int m_ChangedStart;
    private int m_ChangedEnd;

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
        ContentVersion++;
        m_ChangedStart = m_ChangedEnd = 0;
    }

    /// <summary>Records that the owner rewrote vertices [start, start + count) in place; the indices are unchanged.</summary>
    public void MarkVerticesChanged(int start, int count)
    {
        int end = Math.Min(m_VertexCount, start + Math.Max(0, count));
        start = Math.Max(0, start);
        if (end <= start)
            return;
        if (m_ChangedEnd > m_ChangedStart)
        {
            start = Math.Min(start, m_ChangedStart);
            end = Math.Max(end, m_ChangedEnd);
        }
        m_ChangedStart = start;
        m_ChangedEnd = end;
        ContentVersion++;
    }

    /// <summary>The device that keeps this geometry uploaded takes the range it must upload again, and the record starts afresh.</summary>
    public (int Start, int Count) TakeChangedVertices()
    {
        var changed = ChangedVertices;
        m_ChangedStart = m_ChangedEnd = 0;
        return changed;
    }

    public void Dispose()
    {
        DeviceResource?.Dispose();
        DeviceResource = null;
    }
}
