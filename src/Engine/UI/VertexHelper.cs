using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// Builds a graphic's mesh: vertices (position, colour, UV) and triangles. Graphics fill it in
/// <see cref="Graphic.OnPopulateMesh"/>; mesh modifiers may read and rewrite any vertex afterwards. A
/// quad added with <see cref="AddUIVertexQuad"/> becomes the triangles (0, 1, 2) and (2, 3, 0) of its
/// four vertices. Positions that are not finite are stored as the origin, so NaN never reaches a vertex.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private Vertex[] m_Vertices = new Vertex[64];
    private int[] m_Indices = new int[96];
    private int m_VertexCount;
    private int m_IndexCount;

    // How many indices from the start are known to hold the quads' pattern, (0, 1, 2, 2, 3, 0) for each four vertices:
    // the array is kept across clears, so a helper that fills quads again need not write them again.
    private int m_QuadPatternLength;

    public VertexHelper()
    {
    }

    /// <summary>A helper holding a copy of a mesh's vertices and triangles.</summary>
    public VertexHelper(Mesh mesh)
    {
        var (vertices, indices) = mesh.DrawData();
        foreach (var v in vertices)
            AddVert(v.Position, v.Color, v.Uv);
        for (int i = 0; i + 2 < indices.Length; i += 3)
            AddTriangle(indices[i], indices[i + 1], indices[i + 2]);
    }

    public int CurrentVertCount => m_VertexCount;

    public int CurrentIndexCount => m_IndexCount;

    internal ReadOnlySpan<Vertex> Vertices => m_Vertices.AsSpan(0, m_VertexCount);

    internal ReadOnlySpan<int> Indices => m_Indices.AsSpan(0, m_IndexCount);

    /// <summary>Whether the triangles are exactly two a quad, (0, 1, 2) and (2, 3, 0), over every four vertices.</summary>
    internal bool HoldsQuadPattern => m_VertexCount % 4 == 0 && m_IndexCount == m_VertexCount / 4 * 6 && m_IndexCount <= m_QuadPatternLength;

    public void Clear()
    {
        m_VertexCount = 0;
        m_IndexCount = 0;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        EnsureCapacity(m_VertexCount + 1, m_IndexCount);
        m_Vertices[m_VertexCount++] = new Vertex(Finite(position), color, Finite(uv0));
    }

    public void AddVert(UIVertex vertex) => AddVert(vertex.Position, vertex.Color, vertex.Uv0);

    /// <summary>Adds a triangle of vertex indices; indices outside the vertices added so far are refused (logged).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)m_VertexCount || (uint)b >= (uint)m_VertexCount || (uint)c >= (uint)m_VertexCount)
        {
            Log.Error($"VertexHelper: triangle ({a}, {b}, {c}) refers to a vertex that does not exist ({m_VertexCount} vertices).");
            return;
        }
        EnsureCapacity(m_VertexCount, m_IndexCount + 3);
        m_QuadPatternLength = Math.Min(m_QuadPatternLength, m_IndexCount);
        m_Indices[m_IndexCount++] = a;
        m_Indices[m_IndexCount++] = b;
        m_Indices[m_IndexCount++] = c;
    }

    /// <summary>Adds four vertices and the triangles (0, 1, 2) and (2, 3, 0) over them.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4)
            return;
        int start = m_VertexCount;
        for (int i = 0; i < 4; i++)
            AddVert(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Adds quads, four vertices each in the order <see cref="AddUIVertexQuad"/> takes them (a last, incomplete
    /// quad is left out), every position scaled by <paramref name="scale"/> and then moved by
    /// <paramref name="offset"/>, every vertex coloured <paramref name="colour"/> when one is given.
    /// </summary>
    public void AddQuads(ReadOnlySpan<Vertex> quads, float scale, Vector3 offset, Color32? colour = null)
    {
        int count = quads.Length & ~3;
        if (count == 0)
            return;
        EnsureCapacity(m_VertexCount + count, m_IndexCount + count / 4 * 6);
        var destination = m_Vertices.AsSpan(m_VertexCount, count);
        if (!Place(quads[..count], destination, scale, offset, colour))
        {
            foreach (ref var v in destination)
                v = new Vertex(Finite(v.Position), v.Color, Finite(v.Uv));
        }
        WriteQuadIndices(count / 4);
        m_VertexCount += count;
    }

    /// <summary>The two triangles of each of <paramref name="quads"/> quads from the current vertex, skipped where the array holds them already.</summary>
    private void WriteQuadIndices(int quads)
    {
        int end = m_IndexCount + quads * 6;
        // The pattern's values depend only on the position when everything before is quads too.
        bool inPattern = m_VertexCount / 4 * 6 == m_IndexCount && m_VertexCount % 4 == 0 && m_IndexCount <= m_QuadPatternLength;
        if (inPattern && end <= m_QuadPatternLength)
        {
            m_IndexCount = end;
            return;
        }
        var indices = m_Indices.AsSpan(m_IndexCount, quads * 6);
        for (int q = 0, first = m_VertexCount; q < indices.Length; q += 6, first += 4)
        {
            indices[q] = first;
            indices[q + 1] = first + 1;
            indices[q + 2] = first + 2;
            indices[q + 3] = first + 2;
            indices[q + 4] = first + 3;
            indices[q + 5] = first;
        }
        m_QuadPatternLength = inPattern ? end : Math.Min(m_QuadPatternLength, m_IndexCount);
        m_IndexCount = end;
    }

    /// <summary>Adds vertices and triangles whose indices count from the first vertex added here.</summary>
    public void AddUIVertexStream(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices)
    {
        int start = m_VertexCount;
        foreach (var v in vertices)
            AddVert(v);
        for (int i = 0; i + 2 < indices.Count; i += 3)
            AddTriangle(start + indices[i], start + indices[i + 1], start + indices[i + 2]);
    }

    /// <summary>Adds a triangle list: every three vertices make a triangle.</summary>
    public void AddUIVertexTriangleStream(IReadOnlyList<UIVertex> vertices)
    {
        for (int i = 0; i + 2 < vertices.Count; i += 3)
        {
            int start = m_VertexCount;
            AddVert(vertices[i]);
            AddVert(vertices[i + 1]);
            AddVert(vertices[i + 2]);
            AddTriangle(start, start + 1, start + 2);
        }
    }

    /// <summary>Reads vertex i.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        if ((uint)i >= (uint)m_VertexCount)
            return;
        var v = m_Vertices[i];
        vertex = new UIVertex(v.Position, v.Color, v.Uv);
    }

    public UIVertex GetUIVertex(int i)
    {
        var vertex = UIVertex.Simple;
        PopulateUIVertex(ref vertex, i);
        return vertex;
    }

    /// <summary>Rewrites vertex i.</summary>
    public void SetUIVertex(UIVertex vertex, int i)
    {
        if ((uint)i < (uint)m_VertexCount)
            m_Vertices[i] = new Vertex(Finite(vertex.Position), vertex.Color, Finite(vertex.Uv0));
    }

    /// <summary>The triangles as a flat vertex list, three vertices a triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < m_IndexCount; i++)
        {
            var v = m_Vertices[m_Indices[i]];
            stream.Add(new UIVertex(v.Position, v.Color, v.Uv));
        }
    }

    /// <summary>Writes the vertices and triangles into a mesh, replacing what it held.</summary>
    public void FillMesh(Mesh mesh)
    {
        var positions = new Vector3[m_VertexCount];
        var colors = new Color32[m_VertexCount];
        var uvs = new Vector2[m_VertexCount];
        for (int i = 0; i < m_VertexCount; i++)
        {
            positions[i] = m_Vertices[i].Position;
            colors[i] = m_Vertices[i].Color;
            uvs[i] = m_Vertices[i].Uv;
        }
        mesh.Clear();
        mesh.SetVertices(positions);
        mesh.SetColors(colors);
        mesh.SetUvs(uvs);
        mesh.SetTriangles(m_Indices[..m_IndexCount]);
    }

    public void Dispose() => Clear();

    /// <summary>Writes the moved (and recoloured) vertices; false when some value is not finite.</summary>
    private static bool Place(ReadOnlySpan<Vertex> source, Span<Vertex> destination, float scale, Vector3 offset, Color32? colour)
    {
        int done = 0;
        bool finite = true;
        if (Vector256.IsHardwareAccelerated)
            finite = PlaceFours(MemoryMarshal.Cast<Vertex, float>(source), MemoryMarshal.Cast<Vertex, float>(destination), scale, offset, colour, out done);
        // x - x is 0 for a finite x and NaN otherwise, and NaN stays: one test for every value, after the loop.
        float check = 0f;
        bool recolour = colour.HasValue;
        var fill = colour.GetValueOrDefault();
        for (int i = done; i < source.Length; i++)
        {
            ref readonly var v = ref source[i];
            var position = v.Position * scale + offset;
            destination[i] = new Vertex(position, recolour ? fill : v.Color, v.Uv);
            var zero = (position - position) + new Vector3(v.Uv - v.Uv, 0f);
            check += zero.X + zero.Y + zero.Z;
        }
        return finite && check == 0f;
    }

    /// <summary>
    /// <see cref="Place"/> for whole groups of four vertices, as floats: 24 of them, three 256-bit vectors whose position
    /// lanes are scaled and moved, whose colour lanes are kept bit for bit or filled, and whose position and UV lanes
    /// are checked. Answers whether every value was finite, and how many vertices it wrote.
    /// </summary>
    private static bool PlaceFours(ReadOnlySpan<float> source, Span<float> target, float scale, Vector3 offset, Color32? colour, out int done)
    {
        var (x, y, z) = (offset.X, offset.Y, offset.Z);
        var scaled = Vector256.Create(scale);
        var add0 = Vector256.Create(x, y, z, 0f, 0f, 0f, x, y);
        var add1 = Vector256.Create(z, 0f, 0f, 0f, x, y, z, 0f);
        var add2 = Vector256.Create(0f, 0f, x, y, z, 0f, 0f, 0f);
        var position0 = Vector256.Create(-1, -1, -1, 0, 0, 0, -1, -1).AsSingle();
        var position1 = Vector256.Create(-1, 0, 0, 0, -1, -1, -1, 0).AsSingle();
        var position2 = Vector256.Create(0, 0, -1, -1, -1, 0, 0, 0).AsSingle();
        var colour0 = Vector256.Create(0, 0, 0, -1, 0, 0, 0, 0).AsSingle();
        var colour1 = Vector256.Create(0, -1, 0, 0, 0, 0, 0, -1).AsSingle();
        var colour2 = Vector256.Create(0, 0, 0, 0, 0, -1, 0, 0).AsSingle();
        bool recolour = colour.HasValue;
        var fillColour = colour.GetValueOrDefault();
        var fill = Vector256.Create(Unsafe.As<Color32, float>(ref fillColour));
        var check = Vector256<float>.Zero;
        ref float from = ref MemoryMarshal.GetReference(source);
        ref float to = ref MemoryMarshal.GetReference(target);
        int end = source.Length / 24 * 24;
        for (int f = 0; f < end; f += 24)
        {
            var v0 = Vector256.LoadUnsafe(ref from, (nuint)f);
            var v1 = Vector256.LoadUnsafe(ref from, (nuint)(f + 8));
            var v2 = Vector256.LoadUnsafe(ref from, (nuint)(f + 16));
            v0 = Vector256.ConditionalSelect(position0, v0 * scaled + add0, v0);
            v1 = Vector256.ConditionalSelect(position1, v1 * scaled + add1, v1);
            v2 = Vector256.ConditionalSelect(position2, v2 * scaled + add2, v2);
            check += Vector256.ConditionalSelect(colour0, Vector256<float>.Zero, v0 - v0)
                + Vector256.ConditionalSelect(colour1, Vector256<float>.Zero, v1 - v1)
                + Vector256.ConditionalSelect(colour2, Vector256<float>.Zero, v2 - v2);
            if (recolour)
            {
                v0 = Vector256.ConditionalSelect(colour0, fill, v0);
                v1 = Vector256.ConditionalSelect(colour1, fill, v1);
                v2 = Vector256.ConditionalSelect(colour2, fill, v2);
            }
            v0.StoreUnsafe(ref to, (nuint)f);
            v1.StoreUnsafe(ref to, (nuint)(f + 8));
            v2.StoreUnsafe(ref to, (nuint)(f + 16));
        }
        done = end / 6;
        return Vector256.EqualsAll(check, Vector256<float>.Zero);
    }

    /// <summary>
    /// Trades the vertex array with a renderer's of at least as many vertices, when this one's is not much larger than
    /// what it holds (a helper is shared by every graphic, and a small mesh should not keep a large array).
    /// </summary>
    internal bool TryTradeVertices(ref Vertex[] vertices)
    {
        if (m_VertexCount == 0 || vertices.Length < m_VertexCount || m_Vertices.Length > 2 * m_VertexCount + 64)
            return false;
        (vertices, m_Vertices) = (m_Vertices, vertices);
        return true;
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (vertices > m_Vertices.Length)
            Array.Resize(ref m_Vertices, Math.Max(vertices, m_Vertices.Length * 2));
        if (indices > m_Indices.Length)
            Array.Resize(ref m_Indices, Math.Max(indices, m_Indices.Length * 2));
    }

    private static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    private static Vector2 Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero;
}
