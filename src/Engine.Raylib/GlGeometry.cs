namespace Engine.Raylib;

/// <summary>
/// The GL copy of a <see cref="Geometry"/>: a vertex array with its own vertex and index buffers, uploaded
/// when the geometry's version moves (only the rewritten vertices when it changed in place), and the index
/// ranges already checked against their vertices since.
/// </summary>
internal sealed unsafe class GlGeometry : GlResource
{
    private const uint StaticDraw = 0x88E4;
    private const uint DynamicDraw = 0x88E8;

    private readonly HashSet<(int BaseVertex, int VertexCount, int IndexStart, int IndexCount)> m_Checked = new();
    private int m_Version = -1;
    private int m_ContentVersion = -1;
    private bool m_Rewritten;

    private GlGeometry()
    {
        uint id;
        Gl.GenVertexArrays(1, &id);
        VertexArray = id;
        Gl.GenBuffers(1, &id);
        VertexBuffer = id;
        Gl.GenBuffers(1, &id);
        IndexBuffer = id;
        Gl.BindVertexArray(VertexArray);
        Gl.BindBuffer(Gl.ArrayBuffer, VertexBuffer);
        Gl.BindBuffer(Gl.ElementArrayBuffer, IndexBuffer);
        RaylibGraphicsDevice.DescribeVertices();
        Gl.BindVertexArray(0);
    }

    public uint VertexArray { get; }

    private uint VertexBuffer { get; }

    private uint IndexBuffer { get; }

    /// <summary>The geometry's GL copy, bound and up to date.</summary>
    public static GlGeometry For(Geometry geometry)
    {
        if (geometry.DeviceResource is not GlGeometry { IsDisposed: false } handle)
        {
            geometry.DeviceResource?.Dispose();
            handle = new GlGeometry();
            geometry.DeviceResource = handle;
        }
        Gl.BindVertexArray(handle.VertexArray);
        if (handle.m_Version != geometry.Version)
            handle.Upload(geometry);
        else if (handle.m_ContentVersion != geometry.ContentVersion)
            handle.UploadChangedVertices(geometry);
        return handle;
    }

    /// <summary>Whether a range's indices all refer to its vertices; worked out once per range and upload.</summary>
    public bool RangeIsValid(Geometry geometry, int baseVertex, int vertexCount, int indexStart, int indexCount)
    {
        var range = (baseVertex, vertexCount, indexStart, indexCount);
        if (m_Checked.Contains(range))
            return true;
        if (baseVertex < 0 || vertexCount < 0 || indexStart < 0 || indexCount < 0
            || baseVertex + vertexCount > geometry.Vertices.Length || indexStart + indexCount > geometry.Indices.Length
            || !RaylibGraphicsDevice.IndicesInRange(geometry.Indices.Slice(indexStart, indexCount), vertexCount))
            return false;
        m_Checked.Add(range);
        return true;
    }

    protected override void Free()
    {
        uint id = VertexArray;
        Gl.DeleteVertexArrays(1, &id);
        id = VertexBuffer;
        Gl.DeleteBuffers(1, &id);
        id = IndexBuffer;
        Gl.DeleteBuffers(1, &id);
    }

    /// <summary>
    /// Uploads everything. A geometry that was once rewritten in place is likely to be again (a skeleton, a label
    /// that counts), so its vertex buffer is made for frequent change from then on.
    /// </summary>
    private void Upload(Geometry geometry)
    {
        var vertices = geometry.Vertices;
        var indices = geometry.Indices;
        Gl.BindBuffer(Gl.ArrayBuffer, VertexBuffer);
        fixed (Vertex* v = vertices)
            Gl.BufferData(Gl.ArrayBuffer, (nint)vertices.Length * sizeof(Vertex), v, m_Rewritten ? DynamicDraw : StaticDraw);
        fixed (int* i = indices)
            Gl.BufferData(Gl.ElementArrayBuffer, (nint)indices.Length * sizeof(int), i, StaticDraw);
        geometry.TakeChangedVertices();
        m_Version = geometry.Version;
        m_ContentVersion = geometry.ContentVersion;
        m_Checked.Clear();
    }

    /// <summary>Uploads the vertices rewritten since the last upload; the indices, and so the checked ranges, still hold.</summary>
    private void UploadChangedVertices(Geometry geometry)
    {
        var (start, count) = geometry.TakeChangedVertices();
        m_ContentVersion = geometry.ContentVersion;
        m_Rewritten = true;
        if (count == 0)
            return;
        Gl.BindBuffer(Gl.ArrayBuffer, VertexBuffer);
        fixed (Vertex* v = geometry.Vertices.Slice(start, count))
            Gl.BufferSubData(Gl.ArrayBuffer, (nint)start * sizeof(Vertex), (nint)count * sizeof(Vertex), v);
    }
}
