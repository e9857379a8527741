using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the world renderers. Cameras draw the enabled ones whose layer they see, sorted by render
/// queue (opaque first), sorting layer, order in layer, then distance (transparent ones back to
/// front); ties keep the order in which the renderers were enabled.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_Enabled = new();
    private static int s_NextOrder;

    [SerializeField] private Material? m_Material;
    [SerializeField] private int m_SortingLayerId;
    [SerializeField] private int m_SortingOrder;
    private bool m_OwnsMaterial;

    /// <summary>The material shared with other renderers; none draws with the renderer's default.</summary>
    public Material? SharedMaterial
    {
        get => m_Material;
        set
        {
            if (m_OwnsMaterial && m_Material != null && !ReferenceEquals(m_Material, value))
                DestroyImmediate(m_Material);
            m_OwnsMaterial = false;
            m_Material = value;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use.</summary>
    public Material Material
    {
        get
        {
            if (!m_OwnsMaterial)
            {
                m_Material = new Material(m_Material ?? DefaultMaterial) { Name = (m_Material ?? DefaultMaterial).Name + " (Instance)" };
                m_OwnsMaterial = true;
            }
            return m_Material!;
        }
        set => SharedMaterial = value;
    }

    public int SortingLayerID
    {
        get => m_SortingLayerId;
        set => m_SortingLayerId = SortingLayer.IsValid(value) ? value : 0;
    }

    public string SortingLayerName
    {
        get => SortingLayer.IDToName(m_SortingLayerId);
        set => m_SortingLayerId = SortingLayer.NameToID(value);
    }

    public int SortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>The box around what the renderer draws, in world space.</summary>
    public Bounds Bounds => TryGetGeometry(out var vertices, out _, out _) && vertices.Length > 0
        ? LocalBounds(vertices).Transformed(Transform.LocalToWorldMatrix)
        : new Bounds(Transform.Position, Vector3.Zero);

    internal int EnableOrder { get; private set; }

    internal static IReadOnlyList<Renderer> AllEnabled => s_Enabled;

    /// <summary>The material the renderer draws with.</summary>
    internal Material DrawMaterial => m_Material is { IsDestroyed: false } material ? material : DefaultMaterial;

    private protected abstract Material DefaultMaterial { get; }

    /// <summary>The geometry in local space and the texture to draw it with; false when there is nothing to draw.</summary>
    internal abstract bool TryGetGeometry(out Vertex[] vertices, out int[] indices, out Texture? texture);

    protected override void OnEnable()
    {
        EnableOrder = s_NextOrder++;
        if (!s_Enabled.Contains(this))
            s_Enabled.Add(this);
    }

    protected override void OnDisable() => s_Enabled.Remove(this);

    protected override void OnDestroy()
    {
        if (m_OwnsMaterial && m_Material != null)
            DestroyImmediate(m_Material);
    }

    internal static void ResetRegistry()
    {
        s_Enabled.Clear();
        s_NextOrder = 0;
    }

    private static Bounds LocalBounds(Vertex[] vertices)
    {
        var min = vertices[0].Position;
        var max = min;
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v.Position);
            max = Vector3.Max(max, v.Position);
        }
        return Bounds.FromMinMax(min, max);
    }
}
