using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the world renderers. Cameras draw the enabled ones whose layer they see and whose box meets their
/// view, sorted by render queue (opaque first), sorting layer, order in layer, then distance (transparent
/// ones back to front); ties keep the order in which the renderers were enabled. Consecutive renderers of one
/// material and texture are drawn as one batch.
/// </summary>
public abstract class Renderer : Behaviour
{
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
            WorldScene.SortingChanged();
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
                WorldScene.SortingChanged();
            }
            return m_Material!;
        }
        set => SharedMaterial = value;
    }

    public int SortingLayerID
    {
        get => m_SortingLayerId;
        set
        {
            m_SortingLayerId = SortingLayer.IsValid(value) ? value : 0;
            WorldScene.SortingChanged();
        }
    }

    public string SortingLayerName
    {
        get => SortingLayer.IDToName(m_SortingLayerId);
        set => SortingLayerID = SortingLayer.NameToID(value);
    }

    public int SortingOrder
    {
        get => m_SortingOrder;
        set
        {
            m_SortingOrder = value;
            WorldScene.SortingChanged();
        }
    }

    /// <summary>The box around what the renderer draws, in world space.</summary>
    public Bounds Bounds => TryGetGeometry(out var vertices, out _, out _) && vertices.Length > 0
        ? RendererWorldData.LocalBounds(vertices).Transformed(Transform.LocalToWorldMatrix)
        : new Bounds(Transform.Position, Vector3.Zero);

    internal int EnableOrder { get; set; }

    /// <summary>The renderer's geometry as cameras last read it, in world space.</summary>
    internal RendererWorldData World { get; } = new();

    /// <summary>Whether the scene must ask <see cref="GeometryChangedSinceLastRead"/> every frame (its source changes without telling it).</summary>
    internal virtual bool PollsGeometry => false;

    /// <summary>The material the renderer draws with.</summary>
    internal Material DrawMaterial => m_Material is { IsDestroyed: false } material ? material : DefaultMaterial;

    private protected abstract Material DefaultMaterial { get; }

    /// <summary>The geometry in local space and the texture to draw it with; false when there is nothing to draw.</summary>
    internal abstract bool TryGetGeometry(out Vertex[] vertices, out int[] indices, out Texture? texture);

    /// <summary>For renderers that poll: whether the geometry changed since <see cref="GeometryRead"/>.</summary>
    internal virtual bool GeometryChangedSinceLastRead() => false;

    /// <summary>The cameras' copy of the geometry was just rebuilt.</summary>
    internal virtual void GeometryRead()
    {
    }

    /// <summary>What <see cref="TryGetGeometry"/> gives changed: cameras read it again before they next draw.</summary>
    private protected void GeometryChanged() => WorldScene.MarkDirty(this);

    protected override void OnEnable() => WorldScene.Add(this);

    protected override void OnDisable() => WorldScene.Remove(this);

    protected override void OnDestroy()
    {
        if (m_OwnsMaterial && m_Material != null)
            DestroyImmediate(m_Material);
    }

    internal static void ResetRegistry() => WorldScene.Reset();
}
