using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// Keeps a user-interface element over a world object or a world position, <see cref="m_Offset"/> above it,
/// every frame. Binding places it at once; a target that is destroyed ends the following, as <see cref="Clear"/>.
/// </summary>
public sealed class PosFollow : Behaviour
{
    public enum FollowType
    {
        None = 0,
        Position = 1,
        Target = 2,
    }

    public FollowType m_FollowType;
    public Camera? m_WorldCamera;
    public Camera? m_CanvasCamera;
    public Transform? m_Target;
    public Vector3 m_TargetPosition;
    public float m_Offset;

    public void BindTarget(Camera? worldCamera, Transform? target, float offset) => BindTarget(worldCamera, null, target, offset);

    /// <summary>Follows <paramref name="target"/>, placed through <paramref name="canvasCamera"/> (the UI camera when none).</summary>
    public void BindTarget(Camera? worldCamera, Camera? canvasCamera, Transform? target, float offset)
    {
        m_FollowType = FollowType.Target;
        m_WorldCamera = worldCamera;
        m_CanvasCamera = canvasCamera;
        m_Target = target;
        m_Offset = offset;
        Follow();
    }

    public void BindPosition(Camera? worldCamera, float x, float y, float z, float offset)
    {
        m_FollowType = FollowType.Position;
        m_WorldCamera = worldCamera;
        m_CanvasCamera = null;
        m_Target = null;
        m_TargetPosition = new Vector3(x, y, z);
        m_Offset = offset;
        Follow();
    }

    public void Clear()
    {
        m_FollowType = FollowType.None;
        m_Target = null;
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        Vector3 point;
        switch (m_FollowType)
        {
            case FollowType.Target when m_Target.IsAlive():
                point = m_Target.Position;
                break;
            case FollowType.Target:
                Clear();
                return;
            case FollowType.Position:
                point = m_TargetPosition;
                break;
            default:
                return;
        }
        ScreenFollow.Place(Transform as RectTransform, m_WorldCamera, m_CanvasCamera.IsAlive() ? m_CanvasCamera : ScreenFollow.UICamera, point + Vector3.UnitY * m_Offset);
    }
}
