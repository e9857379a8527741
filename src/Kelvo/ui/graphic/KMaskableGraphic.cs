using Engine;

namespace Kelvo.UI;

/// <summary>
/// The base of the framework's graphics: the engine's maskable graphic, with the graphic's own stencil
/// mask looked up once, the stencil depth capped at <see cref="MaskUtilities.MaxStencilDepth"/>, and cull
/// changes passed to the renderer without a cull-state event.
/// </summary>
public abstract class KMaskableGraphic : MaskableGraphic
{
    private bool m_ShouldRecalculateStencil = true;
    private Material? m_MaskMaterial;
    private bool m_StencilMaskable;
    private int m_StencilValue;
    private bool m_IsQuestMask;
    private Mask? m_MaskComponent;

    public bool maskable
    {
        get => Maskable;
        set => Maskable = value;
    }

    public bool isMaskingGraphic
    {
        get => IsMaskingGraphic;
        set => IsMaskingGraphic = value;
    }

    /// <summary>The stencil depth found at the last material rebuild (at most 8).</summary>
    public new int StencilValue => m_StencilValue;

    /// <summary>
    /// A stencil copy of the material (reference and read mask (1 &lt;&lt; n) − 1, equal, keep, write mask 0)
    /// when n masks lie above and the graphic carries no mask of its own, active or not.
    /// </summary>
    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        if (m_ShouldRecalculateStencil || m_StencilMaskable != Maskable)
        {
            m_StencilMaskable = Maskable;
            m_StencilValue = Maskable ? StencilDepth() : 0;
            m_ShouldRecalculateStencil = false;
        }
        if (!m_IsQuestMask)
        {
            m_MaskComponent = GetComponent<Mask>();
            m_IsQuestMask = true;
        }
        if (m_StencilValue <= 0 || IsMaskingGraphic || m_MaskComponent.IsAlive())
            return baseMaterial;
        int bits = (1 << m_StencilValue) - 1;
        var stencil = StencilMaterial.Add(baseMaterial, bits, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, bits, 0);
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = stencil;
        return stencil;
    }

    public override void RecalculateMasking()
    {
        ReleaseMaskMaterial();
        base.RecalculateMasking();
    }

    protected override void UpdateCull(bool cull)
    {
        if (CanvasRenderer.Cull == cull)
            return;
        CanvasRenderer.Cull = cull;
        OnCullingChanged();
    }

    protected override void OnEnable()
    {
        m_ShouldRecalculateStencil = true;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ReleaseMaskMaterial();
    }

    protected override void OnTransformParentChanged()
    {
        m_ShouldRecalculateStencil = true;
        base.OnTransformParentChanged();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        m_ShouldRecalculateStencil = true;
        base.OnCanvasHierarchyChanged();
    }

    private int StencilDepth() =>
        Math.Min(MaskUtilities.GetStencilDepth(Transform, MaskUtilities.FindRootSortOverrideCanvas(Transform)), MaskUtilities.MaxStencilDepth);

    private void ReleaseMaskMaterial()
    {
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = null;
        m_ShouldRecalculateStencil = true;
    }
}
