using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a user interface. A root canvas in a screen-space mode sizes its rectangle to the
/// screen divided by its scale factor; in overlay mode one canvas unit times the scale factor is one
/// screen pixel, with the canvas's world space equal to screen space.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_Enabled = new();

    [SerializeField] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private Camera? m_WorldCamera;
    [SerializeField] private float m_PlaneDistance = 100f;
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private bool m_OverrideSorting;
    [SerializeField] private string m_SortingLayerName = "Default";
    [SerializeField] private float m_ScaleFactor = 1f;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;

    public RenderMode RenderMode
    {
        get => m_RenderMode;
        set => m_RenderMode = value;
    }

    /// <summary>The camera of a screen-space-camera canvas (none renders it as an overlay).</summary>
    public Camera? WorldCamera
    {
        get => m_WorldCamera;
        set => m_WorldCamera = value;
    }

    public float PlaneDistance
    {
        get => m_PlaneDistance;
        set => m_PlaneDistance = value;
    }

    public int SortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>A nested canvas that overrides sorting is drawn by its own order rather than its parent's.</summary>
    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    public string SortingLayerName
    {
        get => m_SortingLayerName;
        set => m_SortingLayerName = value ?? "Default";
    }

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
        foreach (var canvas in s_Enabled.ToArray())
        {
            if (canvas.IsDestroyed || !canvas.IsRootCanvas)
                continue;
            canvas.GetComponent<CanvasScaler>()?.Apply();
            canvas.FitScreen(Screen.Width, Screen.Height);
        }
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
        if (!s_Enabled.Contains(this))
            s_Enabled.Add(this);
    }

    protected override void OnDisable() => s_Enabled.Remove(this);

    internal static void ResetRegistry() => s_Enabled.Clear();
}
