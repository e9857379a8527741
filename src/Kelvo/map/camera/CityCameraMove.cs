using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// The city camera: a one-finger drag pans it in its local x and y, kept so that the visible ground stays
/// inside the map rectangle; two fingers zoom it (its local z) within elastic limits.
/// </summary>
public sealed class CityCameraMove : MapCameraMove
{
    private const float DEG_TO_RAD = 0.017453292f;

    private float m_HalfViewWidth;
    private float m_HalfViewHeight;
    private float m_MapMinX;
    private float m_MapMaxX;
    private float m_MapMinY;
    private float m_MapMaxY;
    private bool m_EnableScaleControl = true;
    private Action? m_OnBeginDrag;
    private Action<float, float>? m_OnDragging;
    private Action? m_OnEndDrag;

    public CityCameraMove() : base(0.1f)
    {
    }

    public float HalfViewWidth => m_HalfViewWidth;
    public float HalfViewHeight => m_HalfViewHeight;

    /// <summary>Binds the gesture's begin, drag and end to this camera and stores the zoom limits.</summary>
    public void BindOperation(GestureOperation? gesture, float minDistance, float maxDistance, float outDistance)
    {
        if (!gesture.IsAlive())
        {
            KDebug.LogError("CityCameraMove.BindOperation: no gesture to bind.");
            return;
        }
        gesture.BindAction(OnBeginDrag, OnDrag, OnEndDrag);
        StoreDistances(minDistance, maxDistance, outDistance);
    }

    public void InitBound(float minX, float maxX, float minY, float maxY)
    {
        m_MapMinX = minX;
        m_MapMaxX = maxX;
        m_MapMinY = minY;
        m_MapMaxY = maxY;
    }

    public void SetDragAction(Action? onBeginDrag, Action? onEndDrag, Action<float, float>? onDragging)
    {
        m_OnBeginDrag = onBeginDrag;
        m_OnEndDrag = onEndDrag;
        m_OnDragging = onDragging;
    }

    /// <summary>Puts the camera at local (x, y), unclamped.</summary>
    public void MoveTo(float x, float y)
    {
        if (CameraTransform is { } transform)
            transform.LocalPosition = transform.LocalPosition with { X = x, Y = y };
    }

    /// <summary>Sets the zoom (local z), unclamped.</summary>
    public void ScaleTo(float z)
    {
        if (CameraTransform is { } transform)
            transform.LocalPosition = transform.LocalPosition with { Z = z };
    }

    /// <summary>Turns pinch zoom and the elastic zoom limits on or off.</summary>
    public void SetEnableScaleControl(bool enable) => m_EnableScaleControl = enable;

    protected override bool ScaleControlEnabled => m_EnableScaleControl;

    /// <summary>
    /// The city pinch starts from the zoom it sets, the camera's local z. (Its world z is the same for a camera at
    /// the root; under a turned node, such as a city plane lying on the ground, it is a pan position instead.)
    /// </summary>
    protected override float PinchStartValue => Distance;

    protected override void Start() => UpdateHalfView();

    protected override void SetCameraDistance(float z)
    {
        base.SetCameraDistance(z);
        UpdateHalfView();
        if (CameraTransform is { } transform)
            transform.LocalPosition = SetRightPosition(transform.LocalPosition);
    }

    private void OnBeginDrag()
    {
        UpdateHalfView();
        if (MoveSpeedFor(Distance, 1.136f, 1.1f, Screen.Height) is float speed)
            m_MoveSpeed = speed;
        m_OnBeginDrag?.Invoke();
    }

    private void OnDrag(Vector2 offset)
    {
        var transform = CameraTransform;
        if (transform == null)
            return;
        var before = transform.LocalPosition;
        var move = offset * m_MoveSpeed;
        transform.LocalPosition = SetRightPosition(before with { X = before.X - move.X, Y = before.Y - move.Y });
        m_OnDragging?.Invoke(before.X, before.Y);
    }

    private void OnEndDrag() => m_OnEndDrag?.Invoke();

    /// <summary>Keeps the visible ground inside the map: each lower limit first, then the upper one, which wins on a map smaller than the view.</summary>
    private Vector3 SetRightPosition(Vector3 position)
    {
        float x = MathF.Min(MathF.Max(position.X, m_MapMinX + m_HalfViewWidth), m_MapMaxX - m_HalfViewWidth);
        float y = MathF.Min(MathF.Max(position.Y, m_MapMinY + m_HalfViewHeight), m_MapMaxY - m_HalfViewHeight);
        return position with { X = x, Y = y };
    }

    private void UpdateHalfView()
    {
        var camera = GetCamera();
        if (camera == null)
            return;
        m_HalfViewHeight = MathF.Abs(Distance) * MathF.Tan(camera.FieldOfView / 2f * DEG_TO_RAD);
        m_HalfViewWidth = m_HalfViewHeight * camera.Aspect;
    }
}
