using System.Numerics;

namespace Engine;

/// <summary>
/// A stencil mask: the graphic on its object writes the stencil where it is visible, and graphics
/// below draw only there. Masks nest: each level uses one more stencil bit, counted from the nearest
/// canvas that overrides sorting, up to eight levels (deeper masks are ignored with a warning). After
/// the children are drawn, the mask's shape is drawn again with a "pop" material that restores the
/// stencil for what follows.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter, IMaterialModifier
{
    [SerializeField] private bool m_ShowMaskGraphic = true;
    private Graphic? m_Graphic;
    private Material? m_MaskMaterial;
    private Material? m_UnmaskMaterial;

    /// <summary>Whether the mask's own graphic is visible (it writes the stencil either way).</summary>
    public bool ShowMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set
        {
            if (m_ShowMaskGraphic == value)
                return;
            m_ShowMaskGraphic = value;
            Graphic?.SetMaterialDirty();
        }
    }

    public Graphic? Graphic => m_Graphic is { IsDestroyed: false } graphic ? graphic : m_Graphic = GetComponent<Graphic>();

    public RectTransform RectTransform => (RectTransform)Transform;

    public bool MaskEnabled() => IsActive() && Graphic != null;

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled())
            return baseMaterial;
        var root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
        int depth = MaskUtilities.GetStencilDepth(Transform, root);
        if (depth >= MaskUtilities.MaxStencilDepth)
        {
            Log.Warning($"Mask '{Name}': a stencil mask nested more than {MaskUtilities.MaxStencilDepth} deep is ignored.", this);
            return baseMaterial;
        }
        int bit = 1 << depth;
        var colorMask = m_ShowMaskGraphic ? ColorWriteMask.All : ColorWriteMask.None;
        Material mask;
        Material unmask;
        if (bit == 1)
        {
            mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colorMask);
            unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, ColorWriteMask.None);
        }
        else
        {
            int both = bit | (bit - 1);
            mask = StencilMaterial.Add(baseMaterial, both, StencilOp.Replace, CompareFunction.Equal, colorMask, bit - 1, both);
            unmask = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, CompareFunction.Equal, ColorWriteMask.None, bit - 1, both);
        }
        StencilMaterial.Remove(m_MaskMaterial);
        StencilMaterial.Remove(m_UnmaskMaterial);
        m_MaskMaterial = mask;
        m_UnmaskMaterial = unmask;
        var renderer = Graphic!.CanvasRenderer;
        renderer.PopMaterialCount = 1;
        renderer.SetPopMaterial(unmask, 0);
        return mask;
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected override void OnEnable()
    {
        Graphic?.SetMaterialDirty();
        MaskUtilities.NotifyStencilStateChanged(this);
    }

    protected override void OnDisable()
    {
        if (Graphic is { } graphic)
        {
            graphic.SetMaterialDirty();
            graphic.CanvasRenderer.PopMaterialCount = 0;
        }
        StencilMaterial.Remove(m_MaskMaterial);
        StencilMaterial.Remove(m_UnmaskMaterial);
        m_MaskMaterial = null;
        m_UnmaskMaterial = null;
        MaskUtilities.NotifyStencilStateChanged(this);
    }
}
