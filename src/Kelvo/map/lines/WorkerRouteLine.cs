using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// The routes of the city's workers: polylines in the object's x/y plane, stored by route index and drawn
/// together as one mesh of thick segments, each shortened by <c>m_offsetDis</c> at both ends, with the city
/// route line material (whose bundle reference it gives back when it goes). Storing a route changes nothing
/// visible until the next <see cref="StartDraw"/>.
/// </summary>
public sealed class WorkerRouteLine : KelvoBehaviour
{
    private readonly Dictionary<int, List<Vector2>> m_DictLines = new();
    private int m_LayerId;
    private MeshRenderer? m_Renderer;
    private MeshFilter? m_Filter;
    private Color m_Color = new(0f, 1f, 0f, 1f);
    private float m_thickness = 0.3f;
    private float m_offsetDis = 0.1f;
    private Material? m_Material;

    /// <summary>The sorting order of the routes (before the component starts).</summary>
    public int LayerId
    {
        get => m_LayerId;
        set => m_LayerId = value;
    }

    public IReadOnlyDictionary<int, List<Vector2>> Routes => m_DictLines;

    /// <summary>Stores the route x0, y0, x1, y1, … under <paramref name="index"/>, replacing an earlier one; an odd last value is ignored.</summary>
    public void StartBuild(int index, float[]? points)
    {
        points ??= Array.Empty<float>();
        if (points.Length % 2 != 0)
            KDebug.LogError($"WorkerRouteLine.StartBuild: route {index} has an odd number of values ({points.Length}); the last one is ignored.");
        var route = new List<Vector2>(points.Length / 2);
        for (int i = 0; i + 1 < points.Length; i += 2)
            route.Add(new Vector2(points[i], points[i + 1]));
        m_DictLines[index] = route;
    }

    /// <summary>Removes a route and redraws.</summary>
    public void Clean(int index)
    {
        m_DictLines.Remove(index);
        StartDraw();
    }

    /// <summary>Rebuilds the mesh from every stored route.</summary>
    public void StartDraw()
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var route in m_DictLines.Values)
        {
            for (int i = 0; i + 1 < route.Count; i++)
                AddSegment(route[i], route[i + 1], vertices, uvs, indices);
        }
        var mesh = new Mesh("WorkerRouteLine");
        mesh.SetVertices(vertices);
        mesh.SetUvs(uvs);
        mesh.SetColors(Enumerable.Repeat(Color32.FromColor(m_Color), vertices.Count).ToArray());
        mesh.SetTriangles(indices);
        Attach().Filter.Mesh = mesh;
    }

    protected override void Start() => Attach();

    protected override void OnDestroy()
    {
        if (m_Material != null)
            LoadHelper.Release(LoadHelper.CITY_ROUTE_LINE_MATERIAL);
        m_Material = null;
        base.OnDestroy();
    }

    private void AddSegment(Vector2 from, Vector2 to, List<Vector3> vertices, List<Vector2> uvs, List<int> indices)
    {
        var n = Vector2.Normalize(to - from);
        if (!float.IsFinite(n.X) || !CornerQuad.TryBuild(from + n * m_offsetDis, to - n * m_offsetDis, m_thickness, out var quad))
            return;
        int k = vertices.Count;
        vertices.Add(new Vector3(quad.StartLeft, 0f));
        vertices.Add(new Vector3(quad.EndLeft, 0f));
        vertices.Add(new Vector3(quad.EndRight, 0f));
        vertices.Add(new Vector3(quad.StartRight, 0f));
        float l = Vector2.Distance(quad.StartLeft, quad.EndLeft);
        uvs.Add(new Vector2(l, 0f));
        uvs.Add(new Vector2(0f, 0f));
        uvs.Add(new Vector2(0f, 1f));
        uvs.Add(new Vector2(l, 1f));
        indices.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3 });
    }

    /// <summary>The renderer and filter, added on first use with the city route line material.</summary>
    private (MeshRenderer Renderer, MeshFilter Filter) Attach()
    {
        if (m_Renderer.IsAlive() && m_Filter.IsAlive())
            return (m_Renderer, m_Filter);
        (m_Renderer, m_Filter) = WorldLineRenderer.Attach(SceneObject, m_LayerId);
        m_Material ??= LoadHelper.LoadCityRouteLineMaterial();
        m_Renderer.SharedMaterial = m_Material;
        return (m_Renderer, m_Filter);
    }
}
