using System.Numerics;
using Engine;
using Kelvo.Timer;

namespace Kelvo.Map;

/// <summary>
/// One straight march route on the ground: a quad from the start to the end point, as wide as asked, whose
/// texture repeats once per width of length and scrolls from the start toward the end at <c>m_speed</c>
/// texture units a second. The scrolling is a frame timer owned by the scene object, so it pauses while
/// the object is inactive and ends with it.
/// </summary>
[RequireComponent(typeof(MeshFilter))]
public sealed class MarchLine : KelvoBehaviour
{
    private static readonly int[] triangles = { 0, 2, 1, 1, 2, 3 };

    /// <summary>The scrolled u coordinates are brought back by whole repeats once they pass this, so they keep their precision.</summary>
    private const float U_WRAP = 1024f;

    private MeshFilter? m_MeshFilter;
    private float m_speed = 1f;
    private readonly Vector2[] m_uvs = new Vector2[4];
    private readonly Color32[] m_Colors = { Color32.White, Color32.White, Color32.White, Color32.White };
    private Mesh? m_Mesh;

    /// <summary>The route's mesh; none before the first route or after one without length or width.</summary>
    public Mesh? Mesh => m_Mesh;

    /// <summary>Texture scroll speed in texture units a second.</summary>
    public void SetSpeed(float speed) => m_speed = float.IsFinite(speed) ? speed : m_speed;

    /// <summary>The colour of all four corners, from bytes, for the next route.</summary>
    public void SetColor32(byte r, byte g, byte b, byte a)
    {
        var color = new Color32(r, g, b, a);
        for (int i = 0; i < m_Colors.Length; i++)
            m_Colors[i] = color;
    }

    /// <summary>Sets the colour and applies it to the current route at once.</summary>
    public void ResetColor32(byte r, byte g, byte b, byte a)
    {
        SetColor32(r, g, b, a);
        if (m_Mesh.IsAlive())
            m_Mesh.SetColors(m_Colors);
    }

    public void InitData(float sX, float sY, float sZ, float eX, float eY, float eZ, float width) =>
        Init(new Vector3(sX, sY, sZ), new Vector3(eX, eY, eZ), width);

    /// <summary>Builds the route from <paramref name="start"/> to <paramref name="end"/> and starts it scrolling, replacing an earlier route and its timer.</summary>
    public void Init(Vector3 start, Vector3 end, float width)
    {
        KelvoTimer.Remove(SceneObject);
        var filter = Filter();
        var v = end - start;
        float length = v.Length();
        if (!(length > 0f) || !(width > 0f) || !float.IsFinite(length) || !float.IsFinite(width))
        {
            KDebug.LogWarning($"MarchLine '{SceneObject.Name}': a route {length} long and {width} wide draws nothing.");
            m_Mesh = null;
            filter.Mesh = null;
            return;
        }
        float angle = MathF.Atan2(v.Z, v.X);
        Transform.LocalPosition = start;
        Transform.LocalEulerAngles = new Vector3(0f, -angle * Mathf.Rad2Deg, 0f);

        float half = width / 2f;
        float repeats = length / width;
        m_uvs[0] = new Vector2(0f, 0f);
        m_uvs[1] = new Vector2(repeats, 0f);
        m_uvs[2] = new Vector2(0f, 1f);
        m_uvs[3] = new Vector2(repeats, 1f);
        m_Mesh = new Mesh("MarchLine");
        m_Mesh.MarkDynamic();
        m_Mesh.SetVertices(new[] { new Vector3(0f, 0f, -half), new Vector3(length, 0f, -half), new Vector3(0f, 0f, half), new Vector3(length, 0f, half) });
        m_Mesh.SetUvs(m_uvs);
        m_Mesh.SetColors(m_Colors);
        m_Mesh.SetTriangles(triangles);
        filter.Mesh = m_Mesh;
        KelvoTimer.AddFrame(SceneObject, Scroll, 1, false);
    }

    private void Scroll(float dt)
    {
        if (!m_Mesh.IsAlive())
            return;
        float step = dt * m_speed;
        if (MathF.Abs(m_uvs[0].X - step) > U_WRAP)
            step += MathF.Round(m_uvs[0].X - step);
        for (int i = 0; i < m_uvs.Length; i++)
            m_uvs[i].X -= step;
        m_Mesh.SetUvs(m_uvs);
    }

    private MeshFilter Filter() => m_MeshFilter.IsAlive() ? m_MeshFilter : m_MeshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
}
