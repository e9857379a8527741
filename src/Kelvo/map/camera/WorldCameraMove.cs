using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// The world-map camera. Its parent pans inside the parallelogram of the ground plane with corners
/// (0, 0), (1920, 960), (640, 1600) and (−1280, 640); two fingers zoom; a user-interface arrow points
/// toward the player's home while the view is away from it.
/// </summary>
public sealed class WorldCameraMove : GroundCameraMove
{
    public const float MIN_X = -1280f;
    public const float MAX_X = 1920f;

    /// <summary>A view corner is lifted this much above the ground.</summary>
    public const float GROUND_LIFT = 0.003f;

    private const float DEG_TO_RAD = 0.017453292f;

    private float m_HideArrowDistance = 10f;
    private RectTransform? m_LocationCursor;
    private RectTransform? m_LocationCursorArrow;
    private Vector3 m_BornPosition;

    public WorldCameraMove() : base(0.012f)
    {
    }

    public Vector3 BornPosition => m_BornPosition;

    /// <summary>Within this distance of home the arrow is hidden.</summary>
    public void SetHideArrowDistance(float d) => m_HideArrowDistance = d;

    /// <summary>Moves the parent by the offset times the move speed, unclamped.</summary>
    public void ControlDrag(float offsetX, float offsetY)
    {
        if (ParentNode is { } parent)
            parent.LocalPosition += new Vector3(m_MoveSpeed * offsetX, 0f, m_MoveSpeed * offsetY);
    }

    /// <summary>Stops the bound gesture's inertia.</summary>
    public void StopInertia() => BoundGesture?.StopInertia();

    /// <summary>The home cursor and its arrow, and the home position (x, 0, z).</summary>
    public void InitCursor(RectTransform? cursor, RectTransform? cursorArrow, float x, float z)
    {
        m_LocationCursor = cursor;
        m_LocationCursorArrow = cursorArrow;
        m_BornPosition = new Vector3(x, 0f, z);
    }

    public Vector3 GetForward() => CameraTransform?.Forward ?? Vector3.UnitZ;

    /// <summary>
    /// The four ground points at the corners of the view (top left, top right, bottom right, bottom left), as
    /// offsets from the camera's x and z at height <paramref name="maxHeight"/> (the camera's own height when not
    /// positive). A corner whose ray does not meet the ground in front of the camera within the far clip distance
    /// (a camera tilted above the horizon) takes the ray's point at that distance, dropped onto the ground.
    /// </summary>
    public Vector3[] GetBoundPositions(float maxHeight)
    {
        var camera = GetCamera();
        if (camera == null)
            return new Vector3[4];
        var transform = camera.Transform;
        var position = transform.Position;
        float height = maxHeight > 0f ? maxHeight : position.Y;
        var origin = new Vector3(position.X, height, position.Z);
        float tan = MathF.Tan(camera.FieldOfView / 2f * DEG_TO_RAD);
        var forward = transform.Forward;
        var right = transform.Right * tan * camera.Aspect;
        var up = transform.Up * tan;
        var directions = new[] { forward + up - right, forward + up + right, forward - up + right, forward - up - right };
        var corners = new Vector3[4];
        for (int i = 0; i < 4; i++)
            corners[i] = GroundPoint(origin, directions[i], camera.FarClipPlane) - origin;
        return corners;
    }

    protected override float? DragSpeed(float z) => MoveSpeedFor(z, 1.136f, 1.3f, Screen.Height);

    protected override Vector3 ClampPan(float x, float z)
    {
        x = Mathf.Clamp(x, MIN_X, MAX_X);
        z = MathF.Max(z, MathF.Abs(x) * 0.5f);
        z = MathF.Min(z, 1600f - MathF.Abs(x - 640f) * 0.5f);
        return new Vector3(x, 0f, z);
    }

    protected override void AfterPinch() => UpdateHomeArrow();

    private void UpdateHomeArrow()
    {
        if (!m_LocationCursor.IsAlive() || !m_LocationCursor.SceneObject.ActiveInHierarchy || !m_LocationCursorArrow.IsAlive() || ParentNode is not { } parent)
            return;
        var here = parent.LocalPosition;
        if (Vector3.Distance(here, m_BornPosition) < m_HideArrowDistance)
        {
            m_LocationCursorArrow.SceneObject.SetActive(false);
            return;
        }
        float dz = m_BornPosition.Z - here.Z;
        float angle = dz == 0f ? 0f : MathF.Atan((m_BornPosition.X - here.X) / dz) * Mathf.Rad2Deg;
        if (dz > 0f)
            angle += 180f;
        m_LocationCursorArrow.LocalEulerAngles = m_LocationCursorArrow.LocalEulerAngles with { Z = -90f - angle };
        m_LocationCursorArrow.SceneObject.SetActive(true);
    }

    /// <summary>Where the line from the origin along the direction meets the ground, lifted a little; the far point dropped onto the ground when it does not.</summary>
    internal static Vector3 GroundPoint(Vector3 origin, Vector3 direction, float farClip)
    {
        float length = direction.Length();
        float far = MathF.Max(farClip, 0f);
        if (length > 0f && float.IsFinite(length))
        {
            float t = -origin.Y / direction.Y;
            if (float.IsFinite(t) && t >= 0f && t * length <= far)
                return new Vector3(origin.X + direction.X * t, GROUND_LIFT, origin.Z + direction.Z * t);
            var reach = origin + direction / length * far;
            return new Vector3(reach.X, GROUND_LIFT, reach.Z);
        }
        return new Vector3(origin.X, GROUND_LIFT, origin.Z);
    }
}
