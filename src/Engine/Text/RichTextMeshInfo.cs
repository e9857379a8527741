using System.Numerics;

namespace Engine;

/// <summary>
/// The geometry of a rich text for one material: four vertices per drawn character in the text's local
/// space. Callers may change the colours (or positions) and push them with the text's update-vertex-data.
/// </summary>
public sealed class RichTextMeshInfo
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Color32[] Colors32 = Array.Empty<Color32>();
    public Vector2[] Uvs = Array.Empty<Vector2>();

    public int VertexCount { get; internal set; }

    internal void Resize(int count)
    {
        if (Vertices.Length < count)
        {
            int capacity = Math.Max(count, Vertices.Length * 2);
            Array.Resize(ref Vertices, capacity);
            Array.Resize(ref Colors32, capacity);
            Array.Resize(ref Uvs, capacity);
        }
        VertexCount = count;
    }
}
