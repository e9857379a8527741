using System.Numerics;

namespace Engine;

/// <summary>
/// A graphic that stencil masks and rectangle masks above it affect. Its stencil depth n is the
/// number of enabled masks between it and the nearest canvas that overrides sorting; when n &gt; 0 and
/// the graphic is not itself a mask, it draws with a stencil copy of its material (reference and read
/// mask (1 &lt;&lt; n) − 1, comparison equal, operation keep, all colour channels, write mask 0). The
/// nearest rectangle mask above clips it and culls it when it lies wholly outside.
/// </summary>
public abstract class MaskableGraphic : Graphic, IClippable, IMaskable, IMaterialModifier
{
    [SerializeField] private bool m_Maskable = true;
    [SerializeField] private bool m_IsMaskingGraphic;

    private bool m_ShouldRecalculateStencil = true;
    private Material? m_MaskMaterial;
    private RectMask2D? m_ParentMask;
    private int m_StencilValue;

    /// <summary>Raised when rectangle-mask culling turns the graphic on or off.</summary>
    public event Action<bool>? OnCullStateChanged;

    /// <summary>Whether masks above affect the graphic.</summary>
    public bool Maskable
    {
        get => m_Maskable;
        set
        {
            if (m_Maskable == value)
                return;
            m_Maskable = value;
            m_ShouldRecalculateStencil = true;
            SetMaterialDirty();
        }
    }

    /// <summary>Whether this graphic is a mask itself (it then never reads the stencil of the masks above).</summary>
    public bool IsMaskingGraphic
    {
        get => m_IsMaskingGraphic;
        set => m_IsMaskingGraphic = value;
    }

    /// <summary>The stencil depth found at the last material rebuild.</summary>
    public int StencilValue => m_StencilValue;

    /// <summary>The rectangle mask that clips this graphic, if any.</summary>
    public RectMask2D? ParentMask => m_ParentMask;

    /// <summary>The graphic's rectangle in its root canvas's space, against which clip rectangles cull.</summary>
    public Rect RootCanvasRect => Clipping.RectInRootCanvas(RectTransform);

    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        var toUse = baseMaterial;
        if (m_ShouldRecalculateStencil)
        {
            m_StencilValue = m_Maskable ? MaskUtilities.GetStencilDepth(Transform, MaskUtilities.FindRootSortOverrideCanvas(Transform)) : 0;
            m_ShouldRecalculateStencil = false;
        }
        var mask = GetComponent<Mask>();
        if (m_StencilValue > 0 && !m_IsMaskingGraphic && (mask == null || !mask.IsActive()))
        {
            int bits = (1 << m_StencilValue) - 1;
            var stencil = StencilMaterial.Add(toUse, bits, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, bits, 0);
            StencilMaterial.Remove(m_MaskMaterial);
            m_MaskMaterial = stencil;
            toUse = stencil;
        }
        return toUse;
    }

    public virtual void Cull(Rect clipRect, bool validRect)
    {
        bool cull = !validRect || !clipRect.Overlaps(RootCanvasRect);
        UpdateCull(cull);
    }

    /// <summary>Clips to a rectangle in root-canvas space; an invalid one removes the clipping (and the culling it caused).</summary>
    public virtual void SetClipRect(Rect clipRect, bool validRect)
    {
        if (validRect)
        {
            CanvasRenderer.EnableRectClipping(clipRect);
            return;
        }
        CanvasRenderer.DisableRectClipping();
        UpdateCull(false);
    }

    public virtual void SetClipSoftness(Vector2 softness) => CanvasRenderer.ClippingSoftness = softness;

    public virtual void RecalculateClipping() => UpdateClipParent();

    public virtual void RecalculateMasking()
    {
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = null;
        m_ShouldRecalculateStencil = true;
        SetMaterialDirty();
    }

    /// <summary>Applies a cull state to the renderer, raising the event and the rebuild on a change.</summary>
    protected virtual void UpdateCull(bool cull)
    {
        if (CanvasRenderer.Cull == cull)
            return;
        CanvasRenderer.Cull = cull;
        OnCullStateChanged?.Invoke(cull);
        OnCullingChanged();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_ShouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
        if (GetComponent<Mask>() != null)
            MaskUtilities.NotifyStencilStateChanged(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_ShouldRecalculateStencil = true;
        SetMaterialDirty();
        UpdateClipParent();
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = null;
        if (GetComponent<Mask>() != null)
            MaskUtilities.NotifyStencilStateChanged(this);
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        if (!IsActive())
            return;
        m_ShouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (!IsActive())
            return;
        m_ShouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
    }

    private void UpdateClipParent()
    {
        var newParent = m_Maskable && IsActive() ? MaskUtilities.GetRectMaskForClippable(this) : null;
        if (m_ParentMask != null && (newParent != m_ParentMask || !newParent.IsActive()))
            m_ParentMask.RemoveClippable(this);
        if (newParent != null && newParent.IsActive())
            newParent.AddClippable(this);
        m_ParentMask = newParent;
    }
}
