using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a user interface. A root canvas in a screen-space mode sizes its rectangle to the
/// screen divided by its scale factor; in overlay mode one canvas unit times the scale factor is one
/// screen pixel, with the canvas's world space equal to screen space. Root canvases, and nested ones
/// that override sorting, are drawn as separate lists ordered by sorting layer and order; overlay
/// ones after every camera, camera ones by their camera, world-space ones by every camera that sees
/// their layer.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_Enabled = new();

    /// <summary>Moves when a canvas is enabled or disabled or changes how it sorts, so graphics find their canvas again.</summary>
    internal static int HierarchyVersion;

    private static int s_NextOrder;

    [SerializeField] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private Camera? m_WorldCamera;
    [SerializeField] private float m_PlaneDistance = 100f;
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private bool m_OverrideSorting;
    [SerializeField] private string m_SortingLayerName = "Default";
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;
    [SerializeField] private bool m_PixelPerfect;

    public RenderMode RenderMode
    {
        get => m_RenderMode;
        set => SetSorting(ref m_RenderMode, value);
    }

    /// <summary>The camera of a screen-space-camera canvas (none renders it as an overlay).</summary>
    public Camera? WorldCamera
    {
        get => m_WorldCamera;
        set
        {
            m_WorldCamera = value;
            CanvasRenderer.Version++;
        }
    }

    public float PlaneDistance
    {
        get => m_PlaneDistance;
        set => m_PlaneDistance = value;
    }

    public int SortingOrder
    {
        get => m_SortingOrder;
        set => SetSorting(ref m_SortingOrder, value);
    }

    /// <summary>A nested canvas that overrides sorting is drawn by its own order rather than its parent's.</summary>
    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set
        {
            if (m_OverrideSorting == value)
                return;
            m_OverrideSorting = value;
            HierarchyChanged();
        }
    }

    public string SortingLayerName
    {
        get => m_SortingLayerName;
        set => SetSorting(ref m_SortingLayerName, value ?? "Default");
    }

    public int SortingLayerID
    {
        get => SortingLayer.NameToID(m_SortingLayerName);
        set => SortingLayerName = SortingLayer.IDToName(value) is { Length: > 0 } name ? name : "Default";
    }

    /// <summary>Whether graphics snap their corners to whole screen pixels (screen-space canvases only).</summary>
    public bool PixelPerfect
    {
        get => m_PixelPerfect;
        set => SetSorting(ref m_PixelPerfect, value);
    }

    /// <summary>Whether this canvas is drawn as its own list: a root, or a nested canvas that overrides sorting.</summary>
    public bool IsSortingRoot => IsRootCanvas || m_OverrideSorting;

    /// <summary>The order in which canvases were enabled; ties in sorting keep it.</summary>
    internal int EnableOrder { get; private set; }

    public static Material GetDefaultCanvasMaterial() => Material.UiDefault;

    /// <summary>Runs the canvas update now: layouts and graphics that are dirty are rebuilt.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    public float ScaleFactor
    {
        get => IsRootCanvas ? m_ScaleFactor : RootCanvas.ScaleFactor;
        set
        {
            if (float.IsFinite(value) && value > 0f)
                m_ScaleFactor = value;
        }
    }

    public float ReferencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    /// <summary>The outermost canvas above this one (itself when it is the root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var canvas = t.SceneObject.GetComponent<Canvas>();
                if (canvas != null && canvas.IsActiveAndEnabled)
                    root = canvas;
            }
            return root;
        }
    }

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllCanvases => s_Enabled;

    /// <summary>The size in canvas units of a screen-space canvas on a screen of that size in pixels.</summary>
    public static Vector2 CanvasSizeFor(Vector2 screenPixels, float scaleFactor) =>
        scaleFactor > 0f && float.IsFinite(scaleFactor) ? screenPixels / scaleFactor : screenPixels;

    /// <summary>Applies scalers and screen layout to every enabled root canvas; step 4 of the frame runs it.</summary>
    public static void UpdateRootCanvases()
    {
        // A copy: fitting may enable or disable canvases.
        var canvases = ListPool<Canvas>.Rent();
        canvases.AddRange(s_Enabled);
        foreach (var canvas in canvases)
        {
            if (canvas.IsDestroyed || !canvas.IsRootCanvas)
                continue;
            canvas.GetComponent<CanvasScaler>()?.Apply();
            canvas.FitScreen(Screen.Width, Screen.Height);
        }
        ListPool<Canvas>.Return(canvases);
    }

    /// <summary>Sizes and places a root screen-space canvas for a screen of that size; world-space canvases are left alone.</summary>
    public void FitScreen(int screenWidth, int screenHeight)
    {
        if (m_RenderMode == RenderMode.WorldSpace || !IsRootCanvas)
            return;
        var screen = new Vector2(Math.Max(1, screenWidth), Math.Max(1, screenHeight));
        var size = CanvasSizeFor(screen, m_ScaleFactor);
        var camera = m_RenderMode == RenderMode.ScreenSpaceCamera && m_WorldCamera.IsAlive() ? m_WorldCamera : null;
        if (camera == null)
        {
            RectTransform.SetScreenLayout(size, new Vector3(screen / 2f, 0f), Quaternion.Identity, m_ScaleFactor);
            return;
        }
        float worldHeight = camera.Orthographic
            ? 2f * camera.OrthographicSize
            : 2f * m_PlaneDistance * MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float unit = worldHeight / size.Y;
        var cameraTransform = camera.Transform;
        var position = cameraTransform.Position + cameraTransform.Forward * m_PlaneDistance;
        RectTransform.SetScreenLayout(size, position, cameraTransform.Rotation, unit);
    }

    protected override void OnEnable()
    {
        EnableOrder = s_NextOrder++;
        if (!s_Enabled.Contains(this))
            s_Enabled.Add(this);
        HierarchyChanged();
    }

    protected override void OnDisable()
    {
        s_Enabled.Remove(this);
        HierarchyChanged();
    }

    protected override void OnTransformParentChanged() => HierarchyChanged();

    internal static void ResetRegistry()
    {
        s_Enabled.Clear();
        s_NextOrder = 0;
    }

    private void SetSorting<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        CanvasRenderer.Version++;
    }

    /// <summary>Tells the UI below that the canvases above it changed (masks and graphics look again).</summary>
    private void HierarchyChanged()
    {
        HierarchyVersion++;
        CanvasRenderer.Version++;
        if (IsDestroyed)
            return;
        foreach (var behaviour in SceneObject.GetComponentsInChildren<UIBehaviour>(includeInactive: true))
        {
            if (!behaviour.IsDestroyed && behaviour.IsActiveAndEnabled)
                behaviour.OnCanvasHierarchyChanged();
        }
    }
}
