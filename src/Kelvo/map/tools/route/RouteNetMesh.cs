using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// The cyan lines the route editors draw over the design scene: thin segments in the editor's x/y plane,
/// one mesh on the editor's own renderer, rebuilt only when the segments change.
/// </summary>
internal sealed class RouteNetMesh
{
    public const float THICKNESS = 0.06f;

    public static readonly Color32 LineColor = new(0, 255, 255, 255);

    private readonly List<(Vector2 From, Vector2 To)> m_Drawn = new();
    private MeshFilter? m_Filter;

    public int SegmentCount => m_Drawn.Count;

    /// <summary>Draws the segments (positions in the owner's local space); false when they were already drawn.</summary>
    public bool Draw(Component owner, IReadOnlyList<(Vector2 From, Vector2 To)> segments)
    {
        if (m_Filter.IsAlive() && segments.SequenceEqual(m_Drawn))
            return false;
        m_Drawn.Clear();
        m_Drawn.AddRange(segments);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var (from, to) in segments)
        {
            if (!CornerQuad.TryBuild(from, to, THICKNESS, out var quad))
                continue;
            int k = vertices.Count;
            vertices.AddRange(new[] { quad.StartLeft, quad.StartRight, quad.EndRight, quad.EndLeft }.Select(p => new Vector3(p, 0f)));
            indices.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3 });
        }
        var mesh = new Mesh("RouteNet");
        mesh.SetVertices(vertices);
        mesh.SetColors(Enumerable.Repeat(LineColor, vertices.Count).ToArray());
        mesh.SetTriangles(indices);
        Filter(owner).Mesh = mesh;
        return true;
    }

    private MeshFilter Filter(Component owner)
    {
        if (m_Filter.IsAlive())
            return m_Filter;
        var obj = owner.SceneObject;
        if (obj.GetComponent<MeshRenderer>() == null)
            obj.AddComponent<MeshRenderer>();
        return m_Filter = obj.GetComponent<MeshFilter>() ?? obj.AddComponent<MeshFilter>();
    }
}
