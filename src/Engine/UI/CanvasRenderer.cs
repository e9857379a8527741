using System.Numerics;

namespace Engine;

/// <summary>
/// What a canvas draws for one UI object: a mesh in the object's local space, the materials to draw
/// it with (and the "pop" materials drawn after the object's children, which stencil masks use to
/// undo themselves), a texture, a colour that multiplies the vertex colours, a cull flag and an
/// optional clip rectangle with softness in the root canvas's space.
/// </summary>
[DisallowMultipleComponent]
public sealed class CanvasRenderer : Component
{
    /// <summary>Moves whenever anything a canvas batch's structure depends on changes.</summary>
    internal static int Version;

    /// <summary>
    /// Moves whenever some renderer's vertices change in place: same count, same triangles. A batch then rewrites
    /// only those vertices (see <see cref="ContentVersion"/>), while anything else moves <see cref="Version"/>.
    /// </summary>
    internal static int VertexVersion;

    private Vertex[] m_Vertices = Array.Empty<Vertex>();
    private int[] m_Indices = Array.Empty<int>();
    private int m_VertexCount;
    private int m_IndexCount;

    // Set when the indices were taken from a helper that held quads only (see TakeMesh).
    private bool m_QuadIndices;
    private Material?[] m_Materials = new Material?[1];
    private Material?[] m_PopMaterials = Array.Empty<Material?>();
    private int m_MaterialCount;
    private Texture? m_Texture;
    private Color m_Color = Color.White;
    private bool m_Cull;
    private bool m_HasClip;
    private Rect m_ClipRect;
    private Vector2 m_ClipSoftness;

    public int VertexCount => m_VertexCount;

    /// <summary>Moves with each new geometry of this renderer.</summary>
    internal int ContentVersion { get; private set; }

    public bool HasGeometry => m_VertexCount > 0 && m_IndexCount >= 3;

    /// <summary>The place of this renderer in its canvas's drawing order (-1 until the canvas has been drawn).</summary>
    public int AbsoluteDepth { get; internal set; } = -1;

    public bool Cull
    {
        get => m_Cull;
        set => Change(ref m_Cull, value);
    }

    /// <summary>Skip drawing while the colour's alpha is zero.</summary>
    public bool CullTransparentMesh { get; set; }

    public int MaterialCount
    {
        get => m_MaterialCount;
        set
        {
            value = Math.Clamp(value, 0, 8);
            if (value > m_Materials.Length)
                Array.Resize(ref m_Materials, value);
            if (m_MaterialCount == value)
                return;
            m_MaterialCount = value;
            Version++;
        }
    }

    public int PopMaterialCount
    {
        get => m_PopMaterials.Length;
        set
        {
            value = Math.Clamp(value, 0, 8);
            if (value == m_PopMaterials.Length)
                return;
            Array.Resize(ref m_PopMaterials, value);
            Version++;
        }
    }

    public bool HasRectClipping => m_HasClip;

    public Rect ClipRect => m_ClipRect;

    public Vector2 ClippingSoftness
    {
        get => m_ClipSoftness;
        set
        {
            var clean = new Vector2(MathF.Max(0f, Finite(value.X)), MathF.Max(0f, Finite(value.Y)));
            Change(ref m_ClipSoftness, clean);
        }
    }

    internal ReadOnlySpan<Vertex> Vertices => m_Vertices.AsSpan(0, m_VertexCount);

    internal ReadOnlySpan<int> Indices => m_Indices.AsSpan(0, m_IndexCount);

    internal Texture? Texture => m_Texture;

    public void SetColor(Color color) => Change(ref m_Color, color);

    public Color GetColor() => m_Color;

    public void SetAlpha(float alpha) => SetColor(m_Color.WithAlpha(alpha));

    public float GetAlpha() => m_Color.A;

    /// <summary>The alpha this renderer draws with, counting the canvas groups above it.</summary>
    public float GetInheritedAlpha() => m_Color.A * CanvasGroup.InheritedAlpha(Transform);

    /// <summary>Sets one material and the texture (none: the material's own, else white).</summary>
    public void SetMaterial(Material? material, Texture? texture)
    {
        MaterialCount = Math.Max(1, m_MaterialCount);
        SetMaterial(material, 0);
        SetTexture(texture);
    }

    public void SetMaterial(Material? material, int index)
    {
        if ((uint)index >= (uint)m_Materials.Length)
            return;
        if (ReferenceEquals(m_Materials[index], material))
            return;
        m_Materials[index] = material;
        Version++;
    }

    public Material? GetMaterial(int index = 0) => (uint)index < (uint)m_MaterialCount ? m_Materials[index] : null;

    public void SetPopMaterial(Material? material, int index)
    {
        if ((uint)index >= (uint)m_PopMaterials.Length || ReferenceEquals(m_PopMaterials[index], material))
            return;
        m_PopMaterials[index] = material;
        Version++;
    }

    public Material? GetPopMaterial(int index) => (uint)index < (uint)m_PopMaterials.Length ? m_PopMaterials[index] : null;

    public void SetTexture(Texture? texture)
    {
        if (ReferenceEquals(m_Texture, texture))
            return;
        m_Texture = texture;
        Version++;
    }

    /// <summary>Copies a mesh as this renderer's geometry.</summary>
    public void SetMesh(Mesh? mesh)
    {
        if (mesh == null || mesh.IsDestroyed)
        {
            Clear();
            return;
        }
        var (vertices, indices) = mesh.DrawData();
        SetGeometry(vertices, indices);
    }

    /// <summary>Copies the geometry of a vertex helper.</summary>
    public void SetMesh(VertexHelper helper) => SetGeometry(helper.Vertices, helper.Indices);

    /// <summary>
    /// Takes the geometry of a scratch vertex helper, whose contents are not needed afterwards: for vertices that
    /// moved over the same triangles (a label's text changed, not its number of quads) the helper's vertex array is
    /// traded with this renderer's when that costs no memory; otherwise copied.
    /// </summary>
    internal void TakeMesh(VertexHelper scratch)
    {
        // Two quad meshes of as many vertices have the same triangles: a long label's need not be compared.
        bool quads = scratch.HoldsQuadPattern;
        bool sameTriangles = scratch.CurrentVertCount == m_VertexCount
            && (quads && m_QuadIndices ? scratch.CurrentIndexCount == m_IndexCount : scratch.Indices.SequenceEqual(Indices));
        if (sameTriangles && scratch.TryTradeVertices(ref m_Vertices))
        {
            ContentVersion++;
            VertexVersion++;
            return;
        }
        SetGeometry(scratch.Vertices, scratch.Indices);
        m_QuadIndices = quads;
    }

    /// <summary>
    /// The vertices to rewrite in place, for an owner that keeps the same number over the same triangles: empty unless
    /// the renderer holds exactly <paramref name="count"/> vertices. The renderer counts them changed.
    /// </summary>
    internal Span<Vertex> RewriteVertices(int count)
    {
        if (count != m_VertexCount || count == 0)
            return Span<Vertex>.Empty;
        ContentVersion++;
        VertexVersion++;
        return m_Vertices.AsSpan(0, count);
    }

    /// <summary>Clips the renderer to a rectangle in its root canvas's space.</summary>
    public void EnableRectClipping(Rect rect)
    {
        if (m_HasClip && m_ClipRect == rect)
            return;
        m_HasClip = true;
        m_ClipRect = rect;
        Version++;
    }

    public void DisableRectClipping()
    {
        if (!m_HasClip)
            return;
        m_HasClip = false;
        Version++;
    }

    /// <summary>Drops the geometry and materials.</summary>
    public void Clear()
    {
        m_VertexCount = 0;
        m_IndexCount = 0;
        m_QuadIndices = false;
        Array.Clear(m_Materials);
        Array.Clear(m_PopMaterials);
        m_Texture = null;
        Version++;
    }

    internal override void OnActivated()
    {
        base.OnActivated();
        Version++;
    }

    internal override void OnDeactivated() => Version++;

    internal override void OnTeardown() => Version++;

    /// <summary>
    /// Copies the geometry, dropping triangles that refer to vertices it does not have. Vertices that moved over the
    /// same triangles only move <see cref="VertexVersion"/>, so a batch can rewrite them without rebuilding.
    /// </summary>
    internal void SetGeometry(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        ContentVersion++;
        if (vertices.Length == m_VertexCount && indices.SequenceEqual(m_Indices.AsSpan(0, m_IndexCount)))
        {
            vertices.CopyTo(m_Vertices);
            VertexVersion++;
            return;
        }
        if (m_Vertices.Length < vertices.Length)
            m_Vertices = new Vertex[Math.Max(vertices.Length, m_Vertices.Length * 2)];
        if (m_Indices.Length < indices.Length)
            m_Indices = new int[Math.Max(indices.Length, m_Indices.Length * 2)];
        vertices.CopyTo(m_Vertices);
        m_VertexCount = vertices.Length;
        int kept = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)m_VertexCount || (uint)b >= (uint)m_VertexCount || (uint)c >= (uint)m_VertexCount)
                continue;
            m_Indices[kept++] = a;
            m_Indices[kept++] = b;
            m_Indices[kept++] = c;
        }
        m_IndexCount = kept;
        m_QuadIndices = false;
        Version++;
    }

    private static void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Version++;
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
