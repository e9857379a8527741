using System.Numerics;

namespace Engine;

/// <summary>
/// The draw list of one sorting root (a root canvas, or a nested canvas that overrides sorting): the
/// renderers below it in hierarchy order, each after its parent and before its children, with a
/// stencil mask's pop draw after its children. Vertices are moved into the outermost canvas's space
/// and coloured by their renderer (and canvas groups); consecutive draws with the same material,
/// texture and clipping share one batch. The list is rebuilt only when a renderer, a rectangle
/// transform or the hierarchy changed since it was built; otherwise the cached batches are drawn.
/// </summary>
internal sealed class CanvasBatch
{
    internal readonly record struct Batch(Material Material, Texture Texture, bool Clip, Rect ClipRect, Vector2 Softness,
        int VertexStart, int VertexCount, int IndexStart, int IndexCount);

    private readonly List<Batch> m_Batches = new();
    private Vertex[] m_Vertices = new Vertex[256];
    private int[] m_Indices = new int[384];
    private int m_VertexCount;
    private int m_IndexCount;
    private (int Renderers, int Rects, int Hierarchy) m_BuiltAt = (-1, -1, -1);
    private int m_Depth;

    // The batch being filled.
    private Material? m_Material;
    private Texture? m_Texture;
    private bool m_Clip;
    private Rect m_ClipRect;
    private Vector2 m_Softness;
    private int m_BatchVertexStart;
    private int m_BatchIndexStart;

    public CanvasBatch(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    public IReadOnlyList<Batch> Batches => m_Batches;

    public int VertexCount => m_VertexCount;

    /// <summary>How many times the list was rebuilt (tests and benchmarks watch it).</summary>
    public int BuildCount { get; private set; }

    public ReadOnlySpan<Vertex> Vertices => m_Vertices.AsSpan(0, m_VertexCount);

    public ReadOnlySpan<int> Indices => m_Indices.AsSpan(0, m_IndexCount);

    /// <summary>Rebuilds the list when anything it was built from has changed.</summary>
    public void Update()
    {
        var key = (CanvasRenderer.Version, Transform.RectWorldVersion, Transform.HierarchyVersion);
        if (key == m_BuiltAt)
            return;
        Build();
        // Reading world matrices during the build may itself count as a change; take the key afterwards.
        m_BuiltAt = (CanvasRenderer.Version, Transform.RectWorldVersion, Transform.HierarchyVersion);
    }

    private void Build()
    {
        BuildCount++;
        m_Batches.Clear();
        m_VertexCount = 0;
        m_IndexCount = 0;
        m_Material = null;
        m_Depth = 0;
        var root = Clipping.RootCanvasTransform(Canvas.Transform) ?? Canvas.Transform;
        var toRoot = root.WorldToLocalMatrix;
        float inherited = Canvas.Transform.Parent is { } parent ? CanvasGroup.InheritedAlpha(parent) : 1f;
        Visit(Canvas.Transform, toRoot, Canvas.Transform, inherited);
        Flush();
    }

    private void Visit(Transform node, Matrix4x4 toRoot, Transform start, float groupAlpha)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        if (node != start && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true })
            return;
        if (obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
            groupAlpha = group.IgnoreParentGroups ? group.Alpha : groupAlpha * group.Alpha;
        var renderer = obj.GetComponent<CanvasRenderer>();
        bool drawn = false;
        Matrix4x4 matrix = default;
        Color32 tint = default;
        if (renderer != null && renderer.HasGeometry && !renderer.Cull && renderer.MaterialCount > 0)
        {
            var color = renderer.GetColor();
            color.A *= groupAlpha;
            if (!(renderer.CullTransparentMesh && color.A <= 0f))
            {
                renderer.AbsoluteDepth = m_Depth++;
                matrix = renderer.Transform.LocalToWorldMatrix * toRoot;
                tint = Color32.FromColor(color);
                for (int i = 0; i < renderer.MaterialCount; i++)
                    Add(renderer, renderer.GetMaterial(i), matrix, tint);
                drawn = true;
            }
        }
        else if (renderer != null)
        {
            renderer.AbsoluteDepth = -1;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], toRoot, start, groupAlpha);
        if (drawn)
        {
            for (int i = 0; i < renderer!.PopMaterialCount; i++)
            {
                if (renderer.GetPopMaterial(i) is { } pop)
                    Add(renderer, pop, matrix, tint);
            }
        }
    }

    private void Add(CanvasRenderer renderer, Material? material, Matrix4x4 matrix, Color32 tint)
    {
        material = material is { IsDestroyed: false } ? material : Material.UiDefault;
        var texture = renderer.Texture is { IsDestroyed: false } own ? own : material.MainTexture ?? Texture2D.WhiteTexture;
        bool clip = renderer.HasRectClipping;
        var clipRect = clip ? renderer.ClipRect : default;
        var softness = clip ? renderer.ClippingSoftness : default;
        if (!ReferenceEquals(material, m_Material) || !ReferenceEquals(texture, m_Texture) || clip != m_Clip ||
            (clip && (clipRect != m_ClipRect || softness != m_Softness)))
        {
            Flush();
            m_Material = material;
            m_Texture = texture;
            m_Clip = clip;
            m_ClipRect = clipRect;
            m_Softness = softness;
            m_BatchVertexStart = m_VertexCount;
            m_BatchIndexStart = m_IndexCount;
        }
        var vertices = renderer.Vertices;
        var indices = renderer.Indices;
        EnsureCapacity(vertices.Length, indices.Length);
        int baseIndex = m_VertexCount - m_BatchVertexStart;
        bool white = tint == Color32.White;
        bool identity = matrix.IsIdentity;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            if (!identity)
                v.Position = Vector3.Transform(v.Position, matrix);
            if (!white)
                v.Color = Multiply(v.Color, tint);
            m_Vertices[m_VertexCount++] = v;
        }
        for (int i = 0; i < indices.Length; i++)
            m_Indices[m_IndexCount++] = indices[i] + baseIndex;
    }

    private void Flush()
    {
        if (m_Material == null || m_IndexCount == m_BatchIndexStart)
            return;
        m_Batches.Add(new Batch(m_Material, m_Texture!, m_Clip, m_ClipRect, m_Softness,
            m_BatchVertexStart, m_VertexCount - m_BatchVertexStart, m_BatchIndexStart, m_IndexCount - m_BatchIndexStart));
        m_Material = null;
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (m_VertexCount + vertices > m_Vertices.Length)
            Array.Resize(ref m_Vertices, Math.Max(m_Vertices.Length * 2, m_VertexCount + vertices));
        if (m_IndexCount + indices > m_Indices.Length)
            Array.Resize(ref m_Indices, Math.Max(m_Indices.Length * 2, m_IndexCount + indices));
    }

    private static Color32 Multiply(Color32 a, Color32 b) => new(
        (byte)((a.R * b.R + 127) / 255),
        (byte)((a.G * b.G + 127) / 255),
        (byte)((a.B * b.B + 127) / 255),
        (byte)((a.A * b.A + 127) / 255));
}
