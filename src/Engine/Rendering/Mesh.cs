using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles with per-vertex positions, texture coordinates and colours (white when absent), and
/// their bounds. Any number of vertices can be drawn (indices are 32-bit). Setters copy; a mesh
/// marked dynamic is expected to change every frame.
/// </summary>
public sealed class Mesh : EngineObject, IInstantiable
{
    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private Vector2[] m_Uv = Array.Empty<Vector2>();
    private Color32[] m_Colors = Array.Empty<Color32>();
    private int[] m_Triangles = Array.Empty<int>();
    private Bounds m_Bounds;
    private Vertex[]? m_DrawVertices;
    private int[]? m_DrawIndices;

    public Mesh(string name = "")
    {
        Name = name;
    }

    /// <summary>Moves with every change; the batcher and the device compare it.</summary>
    public int Version { get; private set; }

    public bool IsDynamic { get; private set; }

    public int VertexCount => m_Vertices.Length;

    /// <summary>The vertex, texture-coordinate, colour and index arrays, and the draw copies made from them.</summary>
    public override unsafe long RuntimeMemorySize =>
        ObjectBytes + m_Vertices.Length * 12L + m_Uv.Length * 8L + m_Colors.Length * 4L + m_Triangles.Length * 4L
        + (m_DrawVertices?.Length ?? 0) * (long)sizeof(Vertex) + (m_DrawIndices?.Length ?? 0) * 4L;

    /// <summary>
    /// The getter hands out a clone, so editing an element of it changes nothing until the array is
    /// assigned back.
    /// </summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])m_Vertices.Clone();
        set => SetVertices(value);
    }

    public Vector2[] Uv
    {
        get => (Vector2[])m_Uv.Clone();
        set => SetUvs(value);
    }

    public Color32[] Colors32
    {
        get => (Color32[])m_Colors.Clone();
        set => SetColors(value);
    }

    public Color[] Colors
    {
        get => m_Colors.Select(c => c.ToColor()).ToArray();
        set => SetColors((value ?? Array.Empty<Color>()).Select(Color32.FromColor).ToArray());
    }

    /// <summary>Triangle indices, three a triangle.</summary>
    public int[] Triangles
    {
        get => (int[])m_Triangles.Clone();
        set => SetTriangles(value);
    }

    /// <summary>
    /// Assigned bounds last until SetVertices, RecalculateBounds or Clear overwrites them.
    /// Assigning them leaves Version and the draw arrays alone, as neither depends on bounds.
    /// </summary>
    public Bounds Bounds
    {
        get => m_Bounds;
        set => m_Bounds = value;
    }

    public void MarkDynamic() => IsDynamic = true;

    public void SetVertices(IReadOnlyList<Vector3>? vertices)
    {
        m_Vertices = Finite(vertices);
        RecalculateBounds();
        Changed();
    }

    public void SetUvs(IReadOnlyList<Vector2>? uvs)
    {
        m_Uv = uvs?.ToArray() ?? Array.Empty<Vector2>();
        Changed();
    }

    public void SetColors(IReadOnlyList<Color32>? colors)
    {
        m_Colors = colors?.ToArray() ?? Array.Empty<Color32>();
        Changed();
    }

    /// <summary>Sets the triangles; indices outside the vertices drop their triangle, with an error logged.</summary>
    public void SetTriangles(IReadOnlyList<int>? triangles)
    {
        // Null counts as an empty list and removes the triangles.
        var source = triangles ?? Array.Empty<int>();
        var kept = new List<int>(source.Count);
        bool dropped = false;
        // Steps by whole triangles and stops before an incomplete one: with 7 indices it reads
        // those at 0 to 2 and 3 to 5, and the last is left out and reported below.
        for (int i = 0; i + 2 < source.Count; i += 3)
        {
            int a = source[i], b = source[i + 1], c = source[i + 2];
            // As uint a negative index becomes huge (-1 is 4294967295), so one comparison rejects
            // both ends of the range.
            if ((uint)a >= (uint)m_Vertices.Length || (uint)b >= (uint)m_Vertices.Length || (uint)c >= (uint)m_Vertices.Length)
            {
                dropped = true;
                continue;
            }
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        if (dropped || source.Count % 3 != 0)
            Log.Error($"Mesh '{Name}': triangles out of range of its {m_Vertices.Length} vertices were dropped.");
        m_Triangles = kept.ToArray();
        Changed();
    }

    public void Clear()
    {
        m_Vertices = Array.Empty<Vector3>();
        m_Uv = Array.Empty<Vector2>();
        m_Colors = Array.Empty<Color32>();
        m_Triangles = Array.Empty<int>();
        m_Bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0)
        {
            m_Bounds = default;
            return;
        }
        // Starts from a real vertex, not zero, so a mesh away from the origin does not stretch to
        // include it: (2,0,0) and (5,1,0) give exactly those corners.
        var min = m_Vertices[0];
        var max = m_Vertices[0];
        foreach (var v in m_Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        m_Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>The mesh as the device draws it, built once per change.</summary>
    internal (Vertex[] Vertices, int[] Indices) DrawData()
    {
        if (m_DrawVertices == null || m_DrawIndices == null)
        {
            var vertices = new Vertex[m_Vertices.Length];
            for (int i = 0; i < vertices.Length; i++)
            {
                vertices[i] = new Vertex(
                    m_Vertices[i],
                    i < m_Colors.Length ? m_Colors[i] : Color32.White,
                    i < m_Uv.Length ? m_Uv[i] : Vector2.Zero);
            }
            m_DrawVertices = vertices;
            m_DrawIndices = InRange(m_Triangles, vertices.Length);
        }
        return (m_DrawVertices, m_DrawIndices);
    }

    /// <summary>The triangles whose three indices all name a vertex (vertices set after the triangles may have left some out).</summary>
    private static int[] InRange(int[] triangles, int vertexCount)
    {
        bool all = true;
        foreach (int index in triangles)
            all &= (uint)index < (uint)vertexCount;
        if (all)
            return triangles;
        var kept = new List<int>(triangles.Length);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            if ((uint)triangles[i] < (uint)vertexCount && (uint)triangles[i + 1] < (uint)vertexCount && (uint)triangles[i + 2] < (uint)vertexCount)
                kept.AddRange(new[] { triangles[i], triangles[i + 1], triangles[i + 2] });
        }
        return kept.ToArray();
    }

    /// <summary>
    /// Fills the fields directly instead of using the setters, so hand-assigned bounds survive. The
    /// copy's Version starts at 0 and it builds its own draw arrays when first asked.
    /// </summary>
    public EngineObject CreateCopy()
    {
        var copy = new Mesh(Name);
        copy.m_Vertices = (Vector3[])m_Vertices.Clone();
        copy.m_Uv = (Vector2[])m_Uv.Clone();
        copy.m_Colors = (Color32[])m_Colors.Clone();
        copy.m_Triangles = (int[])m_Triangles.Clone();
        copy.m_Bounds = m_Bounds;
        return copy;
    }

    /// <summary>
    /// Whatever replaces a geometry array must call this, or DrawData would keep returning the old
    /// geometry.
    /// </summary>
    private void Changed()
    {
        m_DrawVertices = null;
        m_DrawIndices = null;
        Version++;
    }

    /// <summary>A vertex that is not finite becomes the origin: NaN never reaches the device.</summary>
    private static Vector3[] Finite(IReadOnlyList<Vector3>? vertices)
    {
        if (vertices == null)
            return Array.Empty<Vector3>();
        var copy = new Vector3[vertices.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            var v = vertices[i];
            // One bad component resets the whole vertex, which keeps its slot so that indices
            // still point to the right vertices.
            copy[i] = float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
        }
        return copy;
    }

    private protected override void DestroyNow() => MarkDestroyed();
}
