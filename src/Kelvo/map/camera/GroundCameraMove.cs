using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// A map camera whose parent node pans over the ground plane (its local x and z) while the camera's own
/// local z is the zoom: the world map and the overview map. A drag moves the parent by the offset times the
/// move speed, kept inside the map's allowed area; the release fades out over 1.3 s of inertia.
/// </summary>
public abstract class GroundCameraMove : MapCameraMove
{
    public const float INERTIA_TIME = 1.3f;
    public const float INERTIA_MULTIPLIER = 1f;

    private Transform? m_ParentNode;
    private bool m_ParentMissingLogged;
    private GestureOperation? m_GestureOperation;
    private Action? m_OnBeginDrag;

    protected GroundCameraMove(float initialMoveSpeed) : base(initialMoveSpeed)
    {
    }

    /// <summary>The node that pans: the camera's parent.</summary>
    public Transform? ParentNode => FindParentNode();

    protected GestureOperation? BoundGesture => m_GestureOperation;

    /// <summary>Binds the gesture's begin and drag to this camera (no end action), sets its inertia and stores the zoom limits.</summary>
    public void BindOperation(GestureOperation? gesture, float minDistance, float maxDistance, float outDistance)
    {
        if (!gesture.IsAlive())
        {
            KDebug.LogError($"{GetType().Name}.BindOperation: no gesture to bind.");
            return;
        }
        m_GestureOperation = gesture;
        gesture.BindAction(OnBeginDrag, OnDrag, null);
        gesture.SetInertia(INERTIA_TIME, INERTIA_MULTIPLIER);
        StoreDistances(minDistance, maxDistance, outDistance);
    }

    /// <summary>The scripts' callback at the start of a drag.</summary>
    public void SetDragAction(Action? onBeginDrag) => m_OnBeginDrag = onBeginDrag;

    /// <summary>The pinch starts from the camera's local z.</summary>
    protected override float PinchStartValue => Distance;

    /// <summary>Ground units per screen pixel for a drag starting at zoom <paramref name="z"/>; none keeps the last speed.</summary>
    protected abstract float? DragSpeed(float z);

    /// <summary>The parent's local position for a wanted one, inside the allowed area.</summary>
    protected abstract Vector3 ClampPan(float x, float z);

    private void OnBeginDrag()
    {
        if (DragSpeed(Distance) is float speed)
            m_MoveSpeed = speed;
        m_OnBeginDrag?.Invoke();
    }

    private void OnDrag(Vector2 offset)
    {
        var parent = FindParentNode();
        if (parent == null)
            return;
        var move = offset * m_MoveSpeed;
        var position = parent.LocalPosition;
        parent.LocalPosition = ClampPan(position.X - move.X, position.Z - move.Y);
    }

    private Transform? FindParentNode()
    {
        if (m_ParentNode.IsAlive())
            return m_ParentNode;
        m_ParentNode = CameraTransform?.Parent;
        if (m_ParentNode == null && !m_ParentMissingLogged)
        {
            m_ParentMissingLogged = true;
            KDebug.LogError($"{GetType().Name} on '{SceneObject.Name}': the camera has no parent node to pan.");
        }
        return m_ParentNode;
    }
}
