using System.Numerics;

namespace Engine;

/// <summary>
/// A view of the world: perspective (vertical field of view) or orthographic, looking along its
/// local +Z. Screen points are pixels from the bottom-left of the camera's pixel rectangle, with z
/// the depth along the view direction (negative behind the camera). Enabled cameras draw every frame
/// in depth order into their target texture or the screen; <see cref="Render"/> draws one on demand.
/// Components on the camera's object that implement <see cref="ICameraPreRender"/>,
/// <see cref="ICameraPostRender"/> or <see cref="IImageEffect"/> hook into its drawing.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_Enabled = new();
    private static int s_NextOrder;

    [SerializeField] private bool m_Orthographic;
    [SerializeField] private float m_FieldOfView = 60f;
    [SerializeField] private float m_OrthographicSize = 5f;
    [SerializeField] private float m_NearClipPlane = 0.3f;
    [SerializeField] private float m_FarClipPlane = 5000f;
    [SerializeField] private float m_Depth;
    [SerializeField] private Rect m_Rect = new(0f, 0f, 1f, 1f);
    [SerializeField] private int m_CullingMask = -1;
    [SerializeField] private Color m_BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    [SerializeField] private CameraClearFlags m_ClearFlags = CameraClearFlags.Skybox;
    [SerializeField] private RenderTexture? m_TargetTexture;
    private Vector2 m_TargetSize;
    private float? m_Aspect;
    private int m_EnableOrder;

    public bool Orthographic
    {
        get => m_Orthographic;
        set
        {
            m_Orthographic = value;
            Version++;
        }
    }

    /// <summary>The vertical field of view in degrees, kept within (0, 179].</summary>
    public float FieldOfView
    {
        get => m_FieldOfView;
        set
        {
            m_FieldOfView = Mathf.Clamp(float.IsFinite(value) ? value : m_FieldOfView, 0.01f, 179f);
            Version++;
        }
    }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize
    {
        get => m_OrthographicSize;
        set
        {
            m_OrthographicSize = float.IsFinite(value) && value > 0f ? value : m_OrthographicSize;
            Version++;
        }
    }

    public float NearClipPlane
    {
        get => m_NearClipPlane;
        set
        {
            m_NearClipPlane = float.IsFinite(value) ? value : m_NearClipPlane;
            Version++;
        }
    }

    public float FarClipPlane
    {
        get => m_FarClipPlane;
        set
        {
            m_FarClipPlane = float.IsFinite(value) ? value : m_FarClipPlane;
            Version++;
        }
    }

    /// <summary>Cameras render in increasing depth; equal depths keep the order they were enabled in.</summary>
    public float Depth
    {
        get => m_Depth;
        set
        {
            m_Depth = value;
            Version++;
        }
    }

    /// <summary>The viewport as fractions of the screen (or target).</summary>
    public Rect ViewportRect
    {
        get => m_Rect;
        set
        {
            m_Rect = value;
            Version++;
        }
    }

    public int CullingMask
    {
        get => m_CullingMask;
        set
        {
            m_CullingMask = value;
            Version++;
        }
    }

    public Color BackgroundColor
    {
        get => m_BackgroundColor;
        set
        {
            m_BackgroundColor = value;
            Version++;
        }
    }

    public CameraClearFlags ClearFlags
    {
        get => m_ClearFlags;
        set
        {
            m_ClearFlags = value;
            Version++;
        }
    }

    /// <summary>The texture the camera draws into; none draws to the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => m_TargetTexture is { IsDestroyed: true } ? null : m_TargetTexture;
        set
        {
            m_TargetTexture = value;
            Version++;
        }
    }

    /// <summary>Width over height of the view; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (m_Aspect is float fixedAspect)
                return fixedAspect;
            var pixels = PixelRect;
            return pixels.Height > 0f ? pixels.Width / pixels.Height : 1f;
        }
        set
        {
            m_Aspect = float.IsFinite(value) && value > 0f ? value : null;
            Version++;
        }
    }

    public void ResetAspect() => m_Aspect = null;

    /// <summary>The size in pixels of what the camera draws into: its target texture, else this size when set, else the screen.</summary>
    public Vector2 TargetSize
    {
        get
        {
            if (TargetTexture is { } texture)
                return new Vector2(texture.Width, texture.Height);
            return m_TargetSize.X > 0 && m_TargetSize.Y > 0 ? m_TargetSize : new Vector2(Screen.Width, Screen.Height);
        }
        set
        {
            m_TargetSize = value;
            Version++;
        }
    }

    /// <summary>The viewport in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var target = TargetSize;
            return new Rect(m_Rect.X * target.X, m_Rect.Y * target.Y, m_Rect.Width * target.X, m_Rect.Height * target.Y);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main => s_Enabled.FirstOrDefault(c => c.SceneObject.Tag == "MainCamera");

    /// <summary>The enabled cameras sorted by depth (stable).</summary>
    /// <summary>Moves when a camera's view settings change (pointer hits are cast again then).</summary>
    internal static int Version;

    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var cameras = new List<Camera>(s_Enabled.Count);
            GetAllCameras(cameras);
            return cameras;
        }
    }

    /// <summary>The enabled cameras by depth, then enable order, into <paramref name="cameras"/> (cleared first).</summary>
    public static void GetAllCameras(List<Camera> cameras)
    {
        cameras.Clear();
        cameras.AddRange(s_Enabled);
        // Insertion sort: stable, allocation-free, and there are only a few cameras.
        for (int i = 1; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            int j = i - 1;
            for (; j >= 0 && Compare(cameras[j], camera) > 0; j--)
                cameras[j + 1] = cameras[j];
            cameras[j + 1] = camera;
        }
    }

    private static int Compare(Camera a, Camera b)
    {
        int c = a.m_Depth.CompareTo(b.m_Depth);
        return c != 0 ? c : a.m_EnableOrder.CompareTo(b.m_EnableOrder);
    }

    public static int AllCamerasCount => s_Enabled.Count;

    /// <summary>Row-vector matrix from world space to view space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(cameraToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>Row-vector matrix from view space to GL clip space (depth -1 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = MathF.Max(1e-4f, m_NearClipPlane);
            float far = MathF.Max(near + 1e-3f, m_FarClipPlane);
            float aspect = Aspect;
            if (m_Orthographic)
            {
                float size = MathF.Max(1e-6f, m_OrthographicSize);
                return new Matrix4x4(
                    1f / (size * aspect), 0, 0, 0,
                    0, 1f / size, 0, 0,
                    0, 0, 2f / (far - near), 0,
                    0, 0, -(far + near) / (far - near), 1);
            }
            float f = 1f / MathF.Tan(m_FieldOfView * 0.5f * Mathf.Deg2Rad);
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + near) / (far - near), 1,
                0, 0, -2f * far * near / (far - near), 0);
        }
    }

    /// <summary>World space to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var pixels = PixelRect;
        return new Vector3(
            pixels.Width > 0f ? (screen.X - pixels.X) / pixels.Width : 0f,
            pixels.Height > 0f ? (screen.Y - pixels.Y) / pixels.Height : 0f,
            screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var pixels = PixelRect;
        return new Vector3(pixels.X + viewport.X * pixels.Width, pixels.Y + viewport.Y * pixels.Height, viewport.Z);
    }

    /// <summary>Draws the camera now into its target (or the screen), whether or not it is enabled.</summary>
    public void Render()
    {
        if (IsDestroyed)
            return;
        RenderPipeline.RenderCamera(this);
    }

    /// <summary>The components on the camera's object that hook into its drawing, in component order.</summary>
    internal void GetHooks<T>(List<T> results) where T : class
    {
        // Indexed: a foreach over the read-only list would box its enumerator for every camera every frame.
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is T hook && !component.IsDestroyed && (component is not Behaviour b || b.IsActiveAndEnabled))
                results.Add(hook);
        }
    }

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var half = HalfExtentsAt(view.Z);
        return new Vector3((view.X / half.X + 1f) * 0.5f, (view.Y / half.Y + 1f) * 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        var pixels = PixelRect;
        return new Vector3(pixels.X + viewport.X * pixels.Width, pixels.Y + viewport.Y * pixels.Height, viewport.Z);
    }

    /// <summary>The world point at screen position (x, y) and depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pixels = PixelRect;
        float vx = pixels.Width > 0f ? (screen.X - pixels.X) / pixels.Width : 0.5f;
        float vy = pixels.Height > 0f ? (screen.Y - pixels.Y) / pixels.Height : 0.5f;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtentsAt(viewport.Z);
        var view = new Vector3((viewport.X * 2f - 1f) * half.X, (viewport.Y * 2f - 1f) * half.Y, viewport.Z);
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, m_NearClipPlane));
        if (m_Orthographic)
            return new Ray(near, Transform.Forward);
        var far = ScreenToWorldPoint(new Vector3(screen, m_NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>Copies the projection and view settings of another camera.</summary>
    public void CopyFrom(Camera other)
    {
        m_Orthographic = other.m_Orthographic;
        m_FieldOfView = other.m_FieldOfView;
        m_OrthographicSize = other.m_OrthographicSize;
        m_NearClipPlane = other.m_NearClipPlane;
        m_FarClipPlane = other.m_FarClipPlane;
        m_Depth = other.m_Depth;
        m_Rect = other.m_Rect;
        m_CullingMask = other.m_CullingMask;
        m_BackgroundColor = other.m_BackgroundColor;
        m_ClearFlags = other.m_ClearFlags;
        m_TargetTexture = other.m_TargetTexture;
        m_Aspect = other.m_Aspect;
        m_TargetSize = other.m_TargetSize;
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
    }

    protected override void OnEnable()
    {
        m_EnableOrder = s_NextOrder++;
        if (!s_Enabled.Contains(this))
            s_Enabled.Add(this);
        Version++;
    }

    protected override void OnDisable()
    {
        s_Enabled.Remove(this);
        Version++;
    }

    internal static void ResetRegistry()
    {
        s_Enabled.Clear();
        s_NextOrder = 0;
    }

    /// <summary>Half the view's width and height at a view depth (a depth near zero counts as a tiny positive one).</summary>
    private Vector2 HalfExtentsAt(float depth)
    {
        float aspect = Aspect;
        if (m_Orthographic)
            return new Vector2(m_OrthographicSize * aspect, m_OrthographicSize);
        if (MathF.Abs(depth) < 1E-6f)
            depth = depth < 0f ? -1E-6f : 1E-6f;
        float halfHeight = depth * MathF.Tan(m_FieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Vector2(halfHeight * aspect, halfHeight);
    }
}
