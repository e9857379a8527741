using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything a canvas draws. A graphic keeps a colour, a material and a raycast-target flag;
/// when something it draws from changes it marks its vertices, material or layout dirty, and the
/// canvas update rebuilds it once before the frame is drawn: <see cref="OnPopulateMesh"/> fills a
/// <see cref="VertexHelper"/> in the graphic's local space (pivot-relative, canvas units), the mesh
/// modifiers on the object rewrite it, and the result goes to the object's <see cref="CanvasRenderer"/>
/// with <see cref="MaterialForRendering"/> (the material after the object's material modifiers) and
/// <see cref="MainTexture"/>. A rectangle of zero or negative size draws nothing.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[RequireComponent(typeof(CanvasRenderer))]
[DisallowMultipleComponent]
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static readonly List<VertexHelper> s_VertexHelpers = new() { new VertexHelper() };
    private static int s_GeometryDepth;
    private static readonly List<IMeshModifier> s_MeshModifiers = new();

    [SerializeField] protected Material? m_Material;
    [SerializeField] private Color m_Color = Color.White;
    [SerializeField] private bool m_RaycastTarget = true;
    [SerializeField] private Vector4 m_RaycastPadding;

    private CanvasRenderer? m_CanvasRenderer;
    private Canvas? m_Canvas;
    private Canvas? m_RegisteredCanvas;
    private int m_CanvasLookupVersion = -1;
    private bool m_VertsDirty;
    private bool m_MaterialDirty;
    private Coroutine? m_ColorTween;

    private Action? m_OnDirtyLayout;
    private Action? m_OnDirtyVertices;
    private Action? m_OnDirtyMaterial;

    public static Material DefaultGraphicMaterial => Material.UiDefault;

    public virtual Color Color
    {
        get => m_Color;
        set
        {
            if (m_Color == value)
                return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether ray casts (pointer events) can hit this graphic.</summary>
    public virtual bool RaycastTarget
    {
        get => m_RaycastTarget;
        set
        {
            if (m_RaycastTarget != value)
                GraphicRegistry.Version++;
            m_RaycastTarget = value;
        }
    }

    /// <summary>Shrinks (positive) or grows (negative) the hit area: left, bottom, right, top.</summary>
    public Vector4 RaycastPadding
    {
        get => m_RaycastPadding;
        set
        {
            if (m_RaycastPadding != value)
                GraphicRegistry.Version++;
            m_RaycastPadding = value;
        }
    }

    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>The graphic's own material, or the default one.</summary>
    public virtual Material Material
    {
        get => m_Material is { IsDestroyed: false } material ? material : DefaultMaterial;
        set
        {
            if (ReferenceEquals(m_Material, value))
                return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after every enabled material modifier on the object (masks, effects).</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            var material = Material;
            var modifiers = ListPool<IMaterialModifier>.Rent();
            SceneObject.GetComponents(modifiers);
            foreach (var modifier in modifiers)
            {
                if (modifier is Behaviour { IsActiveAndEnabled: false })
                    continue;
                material = modifier.GetModifiedMaterial(material) ?? material;
            }
            ListPool<IMaterialModifier>.Return(modifiers);
            return material;
        }
    }

    /// <summary>The texture the graphic draws with; the white texture by default.</summary>
    public virtual Texture MainTexture => Texture2D.WhiteTexture;

    /// <summary>The nearest enabled canvas on or above the object.</summary>
    public Canvas? Canvas
    {
        get
        {
            int version = Canvas.HierarchyVersion ^ (Transform.HierarchyVersion << 8);
            if (m_CanvasLookupVersion != version || m_Canvas is { IsDestroyed: true })
            {
                m_Canvas = FindCanvas();
                m_CanvasLookupVersion = version;
            }
            return m_Canvas;
        }
    }

    public CanvasRenderer CanvasRenderer => m_CanvasRenderer is { IsDestroyed: false } renderer
        ? renderer
        : m_CanvasRenderer = GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The graphic's place in its canvas's drawing order; -1 before its canvas first drew it.</summary>
    public int Depth => CanvasRenderer.AbsoluteDepth;

    protected bool IsVerticesDirty => m_VertsDirty;

    protected bool IsMaterialDirty => m_MaterialDirty;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive())
            return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        m_OnDirtyLayout?.Invoke();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive())
            return;
        m_VertsDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        m_OnDirtyVertices?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive())
            return;
        m_MaterialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        m_OnDirtyMaterial?.Invoke();
    }

    public void RegisterDirtyLayoutCallback(Action action) => m_OnDirtyLayout += action;
    public void UnregisterDirtyLayoutCallback(Action action) => m_OnDirtyLayout -= action;
    public void RegisterDirtyVerticesCallback(Action action) => m_OnDirtyVertices += action;
    public void UnregisterDirtyVerticesCallback(Action action) => m_OnDirtyVertices -= action;
    public void RegisterDirtyMaterialCallback(Action action) => m_OnDirtyMaterial += action;
    public void UnregisterDirtyMaterialCallback(Action action) => m_OnDirtyMaterial -= action;

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (IsDestroyed || CanvasRenderer.Cull || update != CanvasUpdate.PreRender)
            return;
        if (m_VertsDirty)
        {
            UpdateGeometry();
            m_VertsDirty = false;
        }
        if (m_MaterialDirty)
        {
            UpdateMaterial();
            m_MaterialDirty = false;
        }
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    /// <summary>Builds the mesh now and hands it to the renderer.</summary>
    protected virtual void UpdateGeometry()
    {
        // A rebuild can start another one while it fills its mesh (a font atlas that grows during a text's
        // generation rebuilds the font's other texts at once), so each level of nesting has a helper of its own.
        if (s_GeometryDepth == s_VertexHelpers.Count)
            s_VertexHelpers.Add(new VertexHelper());
        var helper = s_VertexHelpers[s_GeometryDepth++];
        try
        {
            helper.Clear();
            var rect = RectTransform.Rect;
            if (rect.Width > 0f && rect.Height > 0f && float.IsFinite(rect.Width) && float.IsFinite(rect.Height))
                OnPopulateMesh(helper);
            s_MeshModifiers.Clear();
            SceneObject.GetComponents(s_MeshModifiers);
            foreach (var modifier in s_MeshModifiers.ToArray())
            {
                if (modifier is Behaviour { IsActiveAndEnabled: false })
                    continue;
                modifier.ModifyMesh(helper);
            }
            CanvasRenderer.TakeMesh(helper);
        }
        finally
        {
            s_GeometryDepth--;
        }
    }

    protected virtual void UpdateMaterial()
    {
        if (!IsActive())
            return;
        var renderer = CanvasRenderer;
        renderer.MaterialCount = 1;
        renderer.SetMaterial(MaterialForRendering, 0);
        renderer.SetTexture(MainTexture);
    }

    /// <summary>Fills the mesh; by default one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var color = Color32.FromColor(m_Color);
        vh.Clear();
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), color, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), color, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(1, 1));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), color, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rectangle with its corners on the pixel grid when the canvas is pixel perfect.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var canvas = Canvas;
        if (canvas == null || canvas.RenderMode == RenderMode.WorldSpace || canvas.ScaleFactor == 0f || !canvas.RootCanvas.PixelPerfect)
            return RectTransform.Rect;
        return RectTransformUtility.PixelAdjustRect(RectTransform, canvas);
    }

    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var canvas = Canvas;
        if (canvas == null || canvas.RenderMode == RenderMode.WorldSpace || canvas.ScaleFactor == 0f || !canvas.RootCanvas.PixelPerfect)
            return point;
        return RectTransformUtility.PixelAdjustPoint(point, Transform, canvas);
    }

    /// <summary>Sizes the rectangle to the graphic's content; nothing by default.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>
    /// Whether a screen point hits the graphic as far as the components on it and above it say: ray-cast
    /// filters (masks) must accept the point and canvas groups must block ray casts. The walk stops at a
    /// canvas that overrides sorting.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled)
            return false;
        bool ignoreParentGroups = false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component is Canvas { OverrideSorting: true, IsActiveAndEnabled: true })
                    stop = true;
                if (component is Behaviour { IsActiveAndEnabled: false })
                    continue;
                if (component is CanvasGroup group)
                {
                    if (ignoreParentGroups)
                        continue;
                    if (!group.BlocksRaycasts)
                        return false;
                    ignoreParentGroups = group.IgnoreParentGroups;
                    continue;
                }
                if (component is ICanvasRaycastFilter filter && !filter.IsRaycastLocationValid(screenPoint, eventCamera))
                    return false;
            }
            if (stop)
                break;
        }
        return true;
    }

    /// <summary>Fades the renderer's colour (not the graphic's) to a target over a duration; 0 sets it at once.</summary>
    public virtual void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var renderer = CanvasRenderer;
        var from = renderer.GetColor();
        var to = new Color(useRgb ? target.R : from.R, useRgb ? target.G : from.G, useRgb ? target.B : from.B, useAlpha ? target.A : from.A);
        if (m_ColorTween != null)
            StopCoroutine(m_ColorTween);
        m_ColorTween = null;
        if (from == to)
            return;
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            renderer.SetColor(to);
            return;
        }
        m_ColorTween = StartCoroutine(TweenColor(renderer, from, to, duration, ignoreTimeScale));
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    /// <summary>The renderer's cull state changed: a graphic that was skipped while culled rebuilds now.</summary>
    public virtual void OnCullingChanged()
    {
        if (!CanvasRenderer.Cull && (m_VertsDirty || m_MaterialDirty))
            CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    protected override void OnEnable()
    {
        RefreshCanvasRegistration();
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        if (m_ColorTween != null)
            m_ColorTween = null;
        GraphicRegistry.UnregisterGraphicForCanvas(m_RegisteredCanvas, this);
        m_RegisteredCanvas = null;
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        if (m_CanvasRenderer is { IsDestroyed: false })
            m_CanvasRenderer.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnDestroy()
    {
        GraphicRegistry.UnregisterGraphicForCanvas(m_RegisteredCanvas, this);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (!IsActive())
            return;
        SetVerticesDirty();
        if (!CanvasUpdateRegistry.IsRebuildingLayout)
            SetLayoutDirty();
    }

    protected override void OnTransformParentChanged()
    {
        if (!IsActive())
            return;
        RefreshCanvasRegistration();
        SetAllDirty();
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        if (IsActive())
            RefreshCanvasRegistration();
    }

    private void RefreshCanvasRegistration()
    {
        m_CanvasLookupVersion = -1;
        var canvas = Canvas;
        if (ReferenceEquals(canvas, m_RegisteredCanvas))
            return;
        GraphicRegistry.UnregisterGraphicForCanvas(m_RegisteredCanvas, this);
        m_RegisteredCanvas = canvas;
        if (IsActive())
            GraphicRegistry.RegisterGraphicForCanvas(canvas, this);
    }

    private Canvas? FindCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas != null && canvas.IsActiveAndEnabled)
                return canvas;
        }
        return null;
    }

    private static IEnumerator TweenColor(CanvasRenderer renderer, Color from, Color to, float duration, bool ignoreTimeScale)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            if (renderer.IsDestroyed)
                yield break;
            renderer.SetColor(Color.Lerp(from, to, Mathf.Clamp01(elapsed / duration)));
            if (elapsed < duration)
                yield return null;
        }
    }
}
