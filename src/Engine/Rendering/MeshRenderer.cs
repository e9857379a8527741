namespace Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its material (unlit texture by default).</summary>
public sealed class MeshRenderer : Renderer
{
    private static Material? s_Default;

    private protected override Material DefaultMaterial =>
        s_Default is { IsDestroyed: false } material ? material : s_Default = new Material(Shader.Find("Unlit/Texture")) { Name = "Default-Mesh" };

    internal override bool TryGetGeometry(out Vertex[] vertices, out int[] indices, out Texture? texture)
    {
        texture = null;
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0)
        {
            vertices = Array.Empty<Vertex>();
            indices = Array.Empty<int>();
            return false;
        }
        (vertices, indices) = mesh.DrawData();
        return indices.Length >= 3;
    }
}
