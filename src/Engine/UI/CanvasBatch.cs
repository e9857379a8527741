using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// The draw list of one sorting root (a root canvas, or a nested canvas that overrides sorting): the
/// renderers below it in hierarchy order, each after its parent and before its children, with a stencil
/// mask's pop draw after its children. Vertices are moved into the outermost canvas's space and coloured by
/// their renderer (and canvas groups).
/// <para>
/// Draws of the same material, texture and clipping share a batch, also when other draws come between them in
/// hierarchy order, as long as the order of overlapping draws is kept: each draw gets a depth one above the
/// deepest earlier draw it overlaps with another batch key (equal to it with the same key), and the draws are
/// grouped by depth, then key. A row of icon and label over a background thus costs a draw per texture, not per
/// row. The list is rebuilt only when a renderer, a rectangle transform or the hierarchy changed since it was
/// built, and kept in a <see cref="Geometry"/> the device can keep uploaded between rebuilds. When renderers only
/// moved their vertices over the same triangles (a skeleton posed anew, a counter's digits), those vertices are
/// rewritten where they lie in the geometry, and the list stays as it is while no draw's depth changes.
/// </para>
/// </summary>
internal sealed class CanvasBatch : IDisposable
{
    internal readonly record struct Batch(Material Material, Texture Texture, bool Clip, Rect ClipRect, Vector2 Softness,
        int VertexStart, int VertexCount, int IndexStart, int IndexCount);

    private readonly record struct Key(Material Material, Texture Texture, bool Clip, Rect ClipRect, Vector2 Softness);

    /// <summary>One renderer's draw with one material, its vertices in the staging arrays.</summary>
    private struct Element
    {
        public CanvasRenderer Renderer;
        public int ContentVersion;
        public Matrix4x4 Matrix;
        public Color32 Tint;
        public int Key;
        public int VertexStart;
        public int VertexCount;
        public int IndexStart;
        public int IndexCount;

        /// <summary>
        /// The box its depth was worked out with: its vertices' bounds when the list was built, grown to take in
        /// where they were rewritten since (a depth worked out over a larger box still keeps overlapping draws in order).
        /// </summary>
        public Vector2 Min;
        public Vector2 Max;
        public int Depth;

        /// <summary>Where its key comes among the keys of its depth.</summary>
        public int Rank;
        public int Order;

        /// <summary>Where its vertices lie in the drawn arrays.</summary>
        public int Target;
    }

    private readonly List<Batch> m_Batches = new();
    private readonly List<Key> m_Keys = new();
    private readonly Dictionary<Key, int> m_KeyIds = new();
    private readonly OverlapGrid m_Grid = new();
    private readonly Geometry m_Geometry = new();
    private Element[] m_Elements = new Element[64];
    private int[] m_ByOrder = new int[64];
    private int m_ElementCount;
    private Vertex[] m_Staged = new Vertex[256];
    private int[] m_StagedIndices = new int[384];
    private int m_StagedCount;
    private int m_StagedIndexCount;
    private Vertex[] m_Vertices = new Vertex[256];
    private int[] m_Indices = new int[384];
    private int m_VertexCount;
    private int m_IndexCount;
    private (int Renderers, int Rects, int Hierarchy) m_BuiltAt = (-1, -1, -1);
    private int m_VerticesAt = -1;
    private int m_Depth;

    public CanvasBatch(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    public IReadOnlyList<Batch> Batches => m_Batches;

    public int VertexCount => m_VertexCount;

    /// <summary>How many times the list was rebuilt (tests and benchmarks watch it).</summary>
    public int BuildCount { get; private set; }

    /// <summary>How many times vertices were rewritten in place without a rebuild.</summary>
    public int RewriteCount { get; private set; }

    /// <summary>The vertices and indices of every batch, each batch's indices counted from its first vertex.</summary>
    public Geometry Geometry => m_Geometry;

    public ReadOnlySpan<Vertex> Vertices => m_Vertices.AsSpan(0, m_VertexCount);

    public ReadOnlySpan<int> Indices => m_Indices.AsSpan(0, m_IndexCount);

    /// <summary>Rebuilds the list when anything it was built from has changed.</summary>
    public void Update()
    {
        var key = (CanvasRenderer.Version, Transform.RectWorldVersion, Transform.HierarchyVersion);
        if (key == m_BuiltAt)
        {
            if (m_VerticesAt != CanvasRenderer.VertexVersion && !TryRewriteVertices())
                Build();
            m_VerticesAt = CanvasRenderer.VertexVersion;
            return;
        }
        Build();
        // Reading world matrices during the build may itself count as a change; take the key afterwards.
        m_BuiltAt = (CanvasRenderer.Version, Transform.RectWorldVersion, Transform.HierarchyVersion);
        m_VerticesAt = CanvasRenderer.VertexVersion;
    }

    public void Dispose() => m_Geometry.Dispose();

    private void Build()
    {
        BuildCount++;
        m_ElementCount = 0;
        m_StagedCount = 0;
        m_StagedIndexCount = 0;
        m_Keys.Clear();
        m_KeyIds.Clear();
        m_Depth = 0;
        var root = Clipping.RootCanvasTransform(Canvas.Transform) ?? Canvas.Transform;
        var toRoot = root.WorldToLocalMatrix;
        float inherited = Canvas.Transform.Parent is { } parent ? CanvasGroup.InheritedAlpha(parent) : 1f;
        Visit(Canvas.Transform, toRoot, Canvas.Transform, inherited);
        var order = m_ByOrder.AsSpan(0, m_ElementCount);
        for (int i = 0; i < order.Length; i++)
            order[i] = i;
        AssignDepths(order);
        SortByDepthAndKey();
        Emit();
        m_Geometry.Set(m_Vertices, m_VertexCount, m_Indices, m_IndexCount);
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
                    Stage(renderer, renderer.GetMaterial(i), matrix, tint);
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
                    Stage(renderer, pop, matrix, tint);
            }
        }
    }

    /// <summary>Moves a renderer's vertices into root space as one element, with its bounds and batch key.</summary>
    private void Stage(CanvasRenderer renderer, Material? material, Matrix4x4 matrix, Color32 tint)
    {
        material = material is { IsDestroyed: false } ? material : Material.UiDefault;
        var texture = renderer.Texture is { IsDestroyed: false } own ? own : material.MainTexture ?? Texture2D.WhiteTexture;
        bool clip = renderer.HasRectClipping;
        var key = new Key(material, texture, clip, clip ? renderer.ClipRect : default, clip ? renderer.ClippingSoftness : default);
        var vertices = renderer.Vertices;
        var indices = renderer.Indices;
        if (vertices.Length == 0 || indices.Length == 0)
            return;
        EnsureStaging(vertices.Length, indices.Length);
        var element = new Element
        {
            Renderer = renderer,
            ContentVersion = renderer.ContentVersion,
            Matrix = matrix,
            Tint = tint,
            Key = KeyId(key),
            VertexStart = m_StagedCount,
            VertexCount = vertices.Length,
            IndexStart = m_StagedIndexCount,
            IndexCount = indices.Length,
            Order = m_ElementCount,
        };
        (element.Min, element.Max) = Place(vertices, m_Staged.AsSpan(m_StagedCount, vertices.Length), matrix, tint);
        m_StagedCount += vertices.Length;
        indices.CopyTo(m_StagedIndices.AsSpan(m_StagedIndexCount));
        m_StagedIndexCount += indices.Length;
        if (m_ElementCount == m_Elements.Length)
        {
            Array.Resize(ref m_Elements, m_Elements.Length * 2);
            Array.Resize(ref m_ByOrder, m_Elements.Length);
        }
        m_Elements[m_ElementCount++] = element;
    }

    /// <summary>Writes a renderer's vertices moved into root space and tinted; answers their bounds.</summary>
    private static (Vector2 Min, Vector2 Max) Place(ReadOnlySpan<Vertex> vertices, Span<Vertex> destination, in Matrix4x4 matrix, Color32 tint)
    {
        destination = destination[..vertices.Length];
        Move(vertices, destination, matrix, tint);
        return Bounds(destination);
    }

    /// <summary>Writes a renderer's vertices moved into root space and tinted.</summary>
    private static void Move(ReadOnlySpan<Vertex> vertices, Span<Vertex> destination, in Matrix4x4 matrix, Color32 tint)
    {
        if (matrix.M11 == 1f && matrix.M12 == 0f && matrix.M13 == 0f && matrix.M21 == 0f && matrix.M22 == 1f && matrix.M23 == 0f
            && matrix.M31 == 0f && matrix.M32 == 0f && matrix.M33 == 1f)
            Translate(vertices, destination, new Vector3(matrix.M41, matrix.M42, matrix.M43));
        else
            TransformAll(vertices, destination, matrix);
        if (tint != Color32.White)
        {
            foreach (ref var v in destination)
                v.Color = Multiply(v.Color, tint);
        }
    }

    /// <summary>
    /// Copies the vertices with their positions moved, in one pass: four vertices are 24 floats, three 256-bit
    /// vectors, whose position lanes get the offset while the colour and UV lanes are copied bit for bit.
    /// </summary>
    private static void Translate(ReadOnlySpan<Vertex> vertices, Span<Vertex> destination, Vector3 offset)
    {
        destination = destination[..vertices.Length];
        if (offset == Vector3.Zero)
        {
            vertices.CopyTo(destination);
            return;
        }
        int done = 0;
        if (Vector256.IsHardwareAccelerated)
            done = TranslateFours(MemoryMarshal.Cast<Vertex, float>(vertices), MemoryMarshal.Cast<Vertex, float>(destination), offset);
        for (int i = done; i < vertices.Length; i++)
        {
            var v = vertices[i];
            v.Position += offset;
            destination[i] = v;
        }
    }

    /// <summary>Moves whole groups of four vertices (as floats); answers how many vertices it wrote.</summary>
    private static int TranslateFours(ReadOnlySpan<float> source, Span<float> target, Vector3 offset)
    {
        var (x, y, z) = (offset.X, offset.Y, offset.Z);
        var add0 = Vector256.Create(x, y, z, 0f, 0f, 0f, x, y);
        var add1 = Vector256.Create(z, 0f, 0f, 0f, x, y, z, 0f);
        var add2 = Vector256.Create(0f, 0f, x, y, z, 0f, 0f, 0f);
        var mask0 = Vector256.Create(-1, -1, -1, 0, 0, 0, -1, -1).AsSingle();
        var mask1 = Vector256.Create(-1, 0, 0, 0, -1, -1, -1, 0).AsSingle();
        var mask2 = Vector256.Create(0, 0, -1, -1, -1, 0, 0, 0).AsSingle();
        ref float from = ref MemoryMarshal.GetReference(source);
        ref float to = ref MemoryMarshal.GetReference(target);
        int end = source.Length / 24 * 24;
        for (int f = 0; f < end; f += 24)
        {
            var v0 = Vector256.LoadUnsafe(ref from, (nuint)f);
            var v1 = Vector256.LoadUnsafe(ref from, (nuint)(f + 8));
            var v2 = Vector256.LoadUnsafe(ref from, (nuint)(f + 16));
            Vector256.ConditionalSelect(mask0, v0 + add0, v0).StoreUnsafe(ref to, (nuint)f);
            Vector256.ConditionalSelect(mask1, v1 + add1, v1).StoreUnsafe(ref to, (nuint)(f + 8));
            Vector256.ConditionalSelect(mask2, v2 + add2, v2).StoreUnsafe(ref to, (nuint)(f + 16));
        }
        return end / 6;
    }

    private static void TransformAll(ReadOnlySpan<Vertex> vertices, Span<Vertex> destination, Matrix4x4 matrix)
    {
        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            destination[i] = new Vertex(Vector3.Transform(v.Position, matrix), v.Color, v.Uv);
        }
    }

    private static (Vector2 Min, Vector2 Max) Bounds(ReadOnlySpan<Vertex> vertices)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // The native forms: MathF.Min's care for NaN and signed zeros chains several instructions per vertex.
        foreach (ref readonly var v in vertices)
        {
            var p = new Vector2(v.Position.X, v.Position.Y);
            min = Vector2.MinNative(min, p);
            max = Vector2.MaxNative(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// Rewrites, where they lie in the drawn arrays, the vertices of renderers whose geometry changed in place,
    /// and marks that range of the geometry. False when the list must be rebuilt instead: some draw's vertices moved
    /// out of its box so that its depth, and so its batch, changed.
    /// </summary>
    private bool TryRewriteVertices()
    {
        var elements = m_Elements.AsSpan(0, m_ElementCount);
        int start = int.MaxValue, end = 0;
        // With one batch key every depth is 0 wherever the draws moved: bounds are not needed until the next build.
        bool depthsMatter = m_Keys.Count > 1;
        bool moved = false;
        foreach (ref var element in elements)
        {
            var renderer = element.Renderer;
            if (renderer.ContentVersion == element.ContentVersion)
                continue;
            var vertices = renderer.Vertices;
            if (vertices.Length != element.VertexCount)
                return false;
            var placed = m_Vertices.AsSpan(element.Target, vertices.Length);
            Move(vertices, placed, element.Matrix, element.Tint);
            element.ContentVersion = renderer.ContentVersion;
            if (depthsMatter)
            {
                // Depths are worked out again only when the vertices leave the box they were worked out with, which
                // then takes them in: a figure animated in place soon stays inside its box.
                var (min, max) = Bounds(placed);
                if (min.X < element.Min.X || min.Y < element.Min.Y || max.X > element.Max.X || max.Y > element.Max.Y)
                {
                    moved = true;
                    (element.Min, element.Max) = (Vector2.Min(min, element.Min), Vector2.Max(max, element.Max));
                }
            }
            start = Math.Min(start, element.Target);
            end = Math.Max(end, element.Target + element.VertexCount);
        }
        if (moved && AssignDepths(m_ByOrder.AsSpan(0, m_ElementCount)))
            return false;
        if (end > start)
            m_Geometry.MarkVerticesChanged(start, end - start);
        RewriteCount++;
        return true;
    }

    private int KeyId(Key key)
    {
        if (!m_KeyIds.TryGetValue(key, out int id))
        {
            id = m_Keys.Count;
            m_Keys.Add(key);
            m_KeyIds[key] = id;
        }
        return id;
    }

    /// <summary>
    /// Each element's depth: one above the deepest earlier element it overlaps with another key, equal with the
    /// same key. <paramref name="order"/> lists the elements in hierarchy order; answers whether any depth changed.
    /// </summary>
    private bool AssignDepths(ReadOnlySpan<int> order)
    {
        var elements = m_Elements.AsSpan(0, m_ElementCount);
        if (elements.IsEmpty)
            return false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (ref readonly var element in elements)
        {
            min = Vector2.Min(min, element.Min);
            max = Vector2.Max(max, element.Max);
        }
        m_Grid.Begin(min, max);
        bool changed = false;
        foreach (int i in order)
        {
            ref var element = ref elements[i];
            int depth = 0;
            foreach (int j in m_Grid.Candidates(element.Min, element.Max))
            {
                ref readonly var earlier = ref elements[j];
                if (earlier.Min.X >= element.Max.X || earlier.Max.X <= element.Min.X || earlier.Min.Y >= element.Max.Y || earlier.Max.Y <= element.Min.Y)
                    continue;
                depth = Math.Max(depth, earlier.Depth + (earlier.Key == element.Key ? 0 : 1));
            }
            changed |= element.Depth != depth;
            element.Depth = depth;
            m_Grid.Add(i, element.Min, element.Max);
        }
        return changed;
    }

    /// <summary>
    /// Orders the elements by depth, then key, then hierarchy, and notes where each one went. Within a depth no two
    /// draws of different keys overlap, so its keys may come in any order: a depth starts with the key the one before
    /// ended with and ends with one the next starts with, where it has them, and such neighbours are one batch.
    /// </summary>
    private void SortByDepthAndKey()
    {
        var elements = m_Elements.AsSpan(0, m_ElementCount);
        foreach (ref var element in elements)
            element.Rank = element.Key;
        Sort(elements);
        RankKeysAcrossDepths(elements);
        Sort(elements);
        for (int i = 0; i < elements.Length; i++)
            m_ByOrder[elements[i].Order] = i;
    }

    private static void Sort(Span<Element> elements) => elements.Sort(static (a, b) =>
    {
        int c = a.Depth.CompareTo(b.Depth);
        if (c == 0)
            c = a.Rank.CompareTo(b.Rank);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    });

    /// <summary>Ranks each depth's keys so that it starts with the previous depth's last key and ends with one of the next depth's.</summary>
    private void RankKeysAcrossDepths(Span<Element> elements)
    {
        int previousLast = -1;
        for (int start = 0; start < elements.Length;)
        {
            int end = DepthEnd(elements, start);
            int next = end < elements.Length ? DepthEnd(elements, end) : end;
            int first = HasKey(elements[start..end], previousLast) ? previousLast : -1;
            int last = -1;
            for (int i = start; i < end && last < 0; i++)
            {
                int key = elements[i].Key;
                if (key != first && HasKey(elements[end..next], key))
                    last = key;
            }
            int highest = int.MinValue;
            previousLast = -1;
            for (int i = start; i < end; i++)
            {
                ref var element = ref elements[i];
                element.Rank = element.Key == first ? int.MinValue : element.Key == last ? int.MaxValue : element.Key;
                if (element.Rank >= highest)
                    (highest, previousLast) = (element.Rank, element.Key);
            }
            start = end;
        }
    }

    private static int DepthEnd(ReadOnlySpan<Element> elements, int start)
    {
        int end = start;
        while (end < elements.Length && elements[end].Depth == elements[start].Depth)
            end++;
        return end;
    }

    private static bool HasKey(ReadOnlySpan<Element> elements, int key)
    {
        foreach (ref readonly var element in elements)
        {
            if (element.Key == key)
                return true;
        }
        return false;
    }

    /// <summary>Copies the sorted elements into the drawn arrays, one batch per run of equal keys.</summary>
    private void Emit()
    {
        m_Batches.Clear();
        m_VertexCount = 0;
        m_IndexCount = 0;
        EnsureCapacity(m_StagedCount, m_StagedIndexCount);
        int batchKey = -1;
        int batchVertexStart = 0;
        int batchIndexStart = 0;
        for (int e = 0; e < m_ElementCount; e++)
        {
            ref var element = ref m_Elements[e];
            if (element.Key != batchKey)
            {
                Flush(batchKey, batchVertexStart, batchIndexStart);
                batchKey = element.Key;
                batchVertexStart = m_VertexCount;
                batchIndexStart = m_IndexCount;
            }
            int baseIndex = m_VertexCount - batchVertexStart;
            element.Target = m_VertexCount;
            m_Staged.AsSpan(element.VertexStart, element.VertexCount).CopyTo(m_Vertices.AsSpan(m_VertexCount));
            m_VertexCount += element.VertexCount;
            var source = m_StagedIndices.AsSpan(element.IndexStart, element.IndexCount);
            for (int i = 0; i < source.Length; i++)
                m_Indices[m_IndexCount++] = source[i] + baseIndex;
        }
        Flush(batchKey, batchVertexStart, batchIndexStart);
    }

    private void Flush(int keyId, int vertexStart, int indexStart)
    {
        if (keyId < 0 || m_IndexCount == indexStart)
            return;
        var key = m_Keys[keyId];
        m_Batches.Add(new Batch(key.Material, key.Texture, key.Clip, key.ClipRect, key.Softness,
            vertexStart, m_VertexCount - vertexStart, indexStart, m_IndexCount - indexStart));
    }

    private void EnsureStaging(int vertices, int indices)
    {
        if (m_StagedCount + vertices > m_Staged.Length)
            Array.Resize(ref m_Staged, Math.Max(m_Staged.Length * 2, m_StagedCount + vertices));
        if (m_StagedIndexCount + indices > m_StagedIndices.Length)
            Array.Resize(ref m_StagedIndices, Math.Max(m_StagedIndices.Length * 2, m_StagedIndexCount + indices));
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (vertices > m_Vertices.Length)
            m_Vertices = new Vertex[Math.Max(m_Vertices.Length * 2, vertices)];
        if (indices > m_Indices.Length)
            m_Indices = new int[Math.Max(m_Indices.Length * 2, indices)];
    }

    private static Color32 Multiply(Color32 a, Color32 b) => new(
        (byte)((a.R * b.R + 127) / 255),
        (byte)((a.G * b.G + 127) / 255),
        (byte)((a.B * b.B + 127) / 255),
        (byte)((a.A * b.A + 127) / 255));
}
