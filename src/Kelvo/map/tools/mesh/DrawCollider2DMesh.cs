using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// Fills a path of the 2D polygon collider on its object with a mesh when its scene starts: the path's points
/// at depth <see cref="zPosition"/>, ear-clipped into triangles, with texture coordinates of point ÷ the
/// mesh's size per axis (0 on an axis without size).
/// </summary>
public sealed class DrawCollider2DMesh : KelvoBehaviour
{
    public int pathIndex;
    public float zPosition;

    protected override void Start() => Build();

    /// <summary>Builds the mesh and gives it to the object's mesh filter (added when missing); none without a collider.</summary>
    public Mesh? Build()
    {
        var collider = GetComponent<PolygonCollider2D>();
        if (collider == null)
        {
            KDebug.LogError($"DrawCollider2DMesh on '{SceneObject.Name}' has no polygon collider to fill.");
            return null;
        }
        var path = collider.GetPath(pathIndex);
        var mesh = new Mesh("Collider2DMesh");
        mesh.SetVertices(path.Select(p => new Vector3(p, zPosition)).ToArray());
        mesh.SetTriangles(EarClipping.Triangulate(path));
        mesh.RecalculateBounds();
        var size = mesh.Bounds.Size;
        mesh.SetUvs(path.Select(p => new Vector2(Ratio(p.X, size.X), Ratio(p.Y, size.Y))).ToArray());
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.Mesh = mesh;
        return mesh;
    }

    private static float Ratio(float value, float size) => size > 0f ? value / size : 0f;
}
