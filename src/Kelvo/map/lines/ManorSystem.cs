using System.Globalization;
using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// A territory (manor) border on the ground: a closed loop of axis-aligned segments, each drawn as a band
/// 0.15 units wide on one side of it (the same side all round a loop walked one way), textured once per
/// map unit of length with the material "art/manorline/" + its name. Rebuilt wholesale: start, points, end.
/// It holds one bundle reference for the material it draws with, given back when the material changes or
/// the border goes.
/// </summary>
public sealed class ManorSystem : KelvoBehaviour
{
    /// <summary>The border band's width is this times 0.5.</summary>
    public const float LINE_WIDTH = 0.3f;

    private const float SIDE = -1f;
    private const int KEY_BASE = 10000;
    private const int KEY_OFFSET = 1000;

    private readonly List<Vector2> m_LineList = new();
    private string m_ManorMaterial = string.Empty;
    private int m_LayerId;
    private MeshRenderer? m_Renderer;
    private MeshFilter? m_Filter;
    private string? m_HeldMaterial;

    public IReadOnlyList<Vector2> Points => m_LineList;

    /// <summary>Adds the mesh renderer and filter, on the "World" sorting layer at order <paramref name="layerId"/>.</summary>
    public void Init(int layerId)
    {
        m_LayerId = layerId;
        (m_Renderer, m_Filter) = WorldLineRenderer.Attach(SceneObject, layerId);
    }

    /// <summary>Names the object after the alliance, remembers the material name and clears the points.</summary>
    public void StartBuild(string? material, long leagueId)
    {
        SceneObject.Name = leagueId.ToString(CultureInfo.InvariantCulture);
        m_ManorMaterial = material ?? string.Empty;
        m_LineList.Clear();
    }

    public void AddLinePoint(float x, float y) => m_LineList.Add(new Vector2(x, y));

    /// <summary>Loads the material and builds the border through every point and back to the first.</summary>
    public void EndBuild()
    {
        if (!m_Renderer.IsAlive() || !m_Filter.IsAlive())
            Init(m_LayerId);
        UseMaterial(m_Renderer!);
        int count = m_LineList.Count;
        var vertices = new Vector3[count * 4];
        var uvs = new Vector2[count * 4];
        var triangles = new int[count * 6];
        for (int i = 0; i < count; i++)
            AddStrip(m_LineList[i], m_LineList[(i + 1) % count], SIDE, 4 * i, vertices, uvs, triangles);
        var mesh = new Mesh("ManorLine");
        mesh.SetVertices(vertices);
        mesh.SetUvs(uvs);
        mesh.SetTriangles(triangles);
        m_Filter!.Mesh = mesh;
    }

    protected override void OnDestroy()
    {
        ReleaseMaterial();
        base.OnDestroy();
    }

    /// <summary>Gives the renderer the named material, loading it (one reference) only when it is not the one held.</summary>
    private void UseMaterial(MeshRenderer renderer)
    {
        string path = LoadHelper.MANOR_LINE_MATERIALS + m_ManorMaterial;
        if (path == m_HeldMaterial && renderer.SharedMaterial.IsAlive())
            return;
        var material = LoadHelper.LoadManorLineMaterial(m_ManorMaterial);
        ReleaseMaterial();
        m_HeldMaterial = material != null ? path : null;
        renderer.SharedMaterial = material;
    }

    private void ReleaseMaterial()
    {
        if (m_HeldMaterial != null)
            LoadHelper.Release(m_HeldMaterial);
        m_HeldMaterial = null;
    }

    /// <summary>The x of a packed tile key (x + 1000) × 10000 + (y + 1000).</summary>
    public static int GetPosX(int key) => key / KEY_BASE - KEY_OFFSET;

    /// <summary>The y of a packed tile key.</summary>
    public static int GetPosY(int key) => key % KEY_BASE - KEY_OFFSET;

    private static void AddStrip(Vector2 s, Vector2 e, float side, int k, Vector3[] vertices, Vector2[] uvs, int[] triangles)
    {
        float length;
        vertices[k] = new Vector3(s.X, 0f, s.Y);
        vertices[k + 1] = new Vector3(e.X, 0f, e.Y);
        if (MathF.Abs(s.X - e.X) <= Mathf.Epsilon)
        {
            float offset = (e.Y - s.Y > 0f ? side : -side) * LINE_WIDTH * 0.5f;
            vertices[k + 2] = new Vector3(e.X + offset, 0f, e.Y);
            vertices[k + 3] = new Vector3(s.X + offset, 0f, s.Y);
            length = MathF.Abs(e.Y - s.Y);
        }
        else
        {
            float offset = (e.X - s.X > 0f ? -side : side) * LINE_WIDTH * 0.5f;
            vertices[k + 2] = new Vector3(e.X, 0f, e.Y + offset);
            vertices[k + 3] = new Vector3(s.X, 0f, s.Y + offset);
            length = MathF.Abs(e.X - s.X);
        }
        uvs[k] = new Vector2(0f, 1f);
        uvs[k + 1] = new Vector2(length, 1f);
        uvs[k + 2] = new Vector2(length, 0f);
        uvs[k + 3] = new Vector2(0f, 0f);
        int t = k / 4 * 6;
        triangles[t] = k;
        triangles[t + 1] = k + 1;
        triangles[t + 2] = k + 2;
        triangles[t + 3] = k + 2;
        triangles[t + 4] = k + 3;
        triangles[t + 5] = k;
    }
}
