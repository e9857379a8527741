using System.Numerics;

namespace Engine;

/// <summary>
/// Clips the graphics below it to its rectangle (shrunk by padding: left, bottom, right, top), with
/// an optional soft edge in canvas units, and culls those that fall wholly outside. Nested rectangle
/// masks clip to their overlap. A canvas that overrides sorting in between stops the clipping; the
/// graphic on the mask's own object is not clipped. Clipping is a scissor plus the UI shader's soft
/// clip, so it costs no stencil and never breaks batching by itself. Clipping and culling are worked out
/// again only when something they depend on may have changed (a transform, the hierarchy, what is drawn,
/// the mask's targets or settings): an idle mask costs nothing.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class RectMask2D : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    [SerializeField] private Vector4 m_Padding;
    [SerializeField] private Vector2 m_Softness;

    private readonly HashSet<IClippable> m_ClipTargets = new();
    private readonly List<IClippable> m_Clipping = new();
    private (int, int, int) m_ClippedAt = (-1, -1, -1);
    private readonly List<RectMask2D> m_Clippers = new();
    private bool m_ShouldRecalculateClipRects = true;
    private bool m_ForceClip;
    private Rect m_LastClipRect;
    private bool m_LastValid;

    public Vector4 Padding
    {
        get => m_Padding;
        set
        {
            m_Padding = value;
            m_ForceClip = true;
        }
    }

    /// <summary>How far, in canvas units, the edge fades in from each side.</summary>
    public Vector2 Softness
    {
        get => m_Softness;
        set
        {
            m_Softness = new Vector2(MathF.Max(0f, value.X), MathF.Max(0f, value.Y));
            m_ForceClip = true;
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The mask's rectangle, less its padding, in its root canvas's space.</summary>
    public Rect CanvasRect
    {
        get
        {
            var rect = Clipping.RectInRootCanvas(RectTransform);
            var scale = RootScale();
            return Rect.MinMax(rect.XMin + m_Padding.X * scale.X, rect.YMin + m_Padding.Y * scale.Y,
                rect.XMax - m_Padding.Z * scale.X, rect.YMax - m_Padding.W * scale.Y);
        }
    }

    public IReadOnlyCollection<IClippable> ClipTargets => m_ClipTargets;

    public void AddClippable(IClippable clippable)
    {
        if (clippable == null || !m_ClipTargets.Add(clippable))
            return;
        m_ForceClip = true;
    }

    public void RemoveClippable(IClippable clippable)
    {
        if (clippable == null || !m_ClipTargets.Remove(clippable))
            return;
        clippable.SetClipRect(default, false);
        m_ForceClip = true;
    }

    public void PerformClipping()
    {
        if (!m_ForceClip && !m_ShouldRecalculateClipRects && m_ClippedAt == SceneVersions())
            return;
        if (m_ShouldRecalculateClipRects)
        {
            MaskUtilities.GetRectMasksForClip(this, m_Clippers);
            m_ShouldRecalculateClipRects = false;
        }
        var clipRect = Clipping.FindCullAndClipWorldRect(m_Clippers, out bool valid);
        bool changed = m_ForceClip || clipRect != m_LastClipRect || valid != m_LastValid;
        m_Clipping.Clear();
        m_Clipping.AddRange(m_ClipTargets);
        foreach (var target in m_Clipping)
        {
            if (target is EngineObject { IsDestroyed: true })
            {
                m_ClipTargets.Remove(target);
                continue;
            }
            if (changed)
            {
                target.SetClipRect(clipRect, valid);
                target.SetClipSoftness(m_Softness * RootScale());
            }
            target.Cull(clipRect, valid);
        }
        m_Clipping.Clear();
        m_LastClipRect = clipRect;
        m_LastValid = valid;
        m_ForceClip = false;
        // Culling may itself change what is drawn; the versions are taken once it is done.
        m_ClippedAt = SceneVersions();
    }

    private static (int, int, int) SceneVersions() => (Transform.RectWorldVersion, Transform.HierarchyVersion, CanvasRenderer.Version);

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera, m_Padding);

    protected override void OnEnable()
    {
        m_ShouldRecalculateClipRects = true;
        ClipperRegistry.Register(this);
        MaskUtilities.Notify2DMaskStateChanged(this);
    }

    protected override void OnDisable()
    {
        foreach (var target in m_ClipTargets.ToArray())
            target.SetClipRect(default, false);
        m_ClipTargets.Clear();
        m_Clippers.Clear();
        ClipperRegistry.Unregister(this);
        MaskUtilities.Notify2DMaskStateChanged(this);
    }

    protected override void OnTransformParentChanged()
    {
        m_ShouldRecalculateClipRects = true;
        if (IsActiveAndEnabled)
            MaskUtilities.Notify2DMaskStateChanged(this);
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        m_ShouldRecalculateClipRects = true;
        MaskUtilities.Notify2DMaskStateChanged(this);
    }

    /// <summary>Canvas units of this mask in root-canvas units (padding and softness are given in the mask's own units).</summary>
    private Vector2 RootScale()
    {
        var root = Clipping.RootCanvasTransform(Transform);
        if (root == null || root == Transform)
            return Vector2.One;
        var scale = Transform.LossyScale / root.LossyScale;
        return new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }
}
