namespace Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its material (unlit texture by default).</summary>
public sealed class MeshRenderer : Renderer
{
    private static Material? s_Default;

    private Mesh? m_ReadMesh;
    private int m_ReadVersion = -1;
    private MeshFilter? m_Filter;

    private protected override Material DefaultMaterial =>
        s_Default is { IsDestroyed: false } material ? material : s_Default = new Material(Shader.Find("Unlit/Texture")) { Name = "Default-Mesh" };

    /// <summary>The mesh comes from the filter, which may swap it or see it change at any time.</summary>
    internal override bool PollsGeometry => true;

    internal override bool GeometryChangedSinceLastRead()
    {
        var mesh = Filter()?.SharedMesh;
        return !ReferenceEquals(mesh, m_ReadMesh) || (mesh != null && (mesh.Version != m_ReadVersion || mesh.IsDestroyed));
    }

    internal override void GeometryRead()
    {
        m_ReadMesh = Filter()?.SharedMesh;
        m_ReadVersion = m_ReadMesh?.Version ?? -1;
    }

    internal override bool TryGetGeometry(out Vertex[] vertices, out int[] indices, out Texture? texture)
    {
        texture = null;
        var mesh = Filter()?.SharedMesh;
        if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0)
        {
            vertices = Array.Empty<Vertex>();
            indices = Array.Empty<int>();
            return false;
        }
        (vertices, indices) = mesh.DrawData();
        return indices.Length >= 3;
    }

    /// <summary>The filter on the object, looked up again only while there is none.</summary>
    private MeshFilter? Filter() => m_Filter.IsAlive() ? m_Filter : m_Filter = GetComponent<MeshFilter>();
}
