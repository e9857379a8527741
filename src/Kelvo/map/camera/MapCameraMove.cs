using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// What the map cameras share: the camera on this object, found when first needed; the zoom, which is the
/// camera's local z; the pinch, which sets the zoom from how far two touches moved apart since they came
/// down; and the elastic limits, which let a pinch go <c>m_OutDistance</c> beyond the zoom range and then
/// pull the zoom back at <c>m_OutSpeedValue</c> units a second.
/// </summary>
public abstract class MapCameraMove : KelvoBehaviour
{
    private Camera? m_Camera;
    private bool m_CameraMissingLogged;
    private float m_StartTouchDistance = -1f;
    private float m_StartScaleValue;
    private float m_ScaleSpeed = 0.2f;
    private float m_MinDistance;
    private float m_MaxDistance;
    private float m_OutDistance;
    private float m_OutSpeedValue = 5f;

    /// <summary>Screen-pixel offsets of a drag times this give ground units.</summary>
    protected float m_MoveSpeed;

    protected MapCameraMove(float initialMoveSpeed) => m_MoveSpeed = initialMoveSpeed;

    public float MinDistance => m_MinDistance;
    public float MaxDistance => m_MaxDistance;
    public float OutDistance => m_OutDistance;
    public float MoveSpeed => m_MoveSpeed;

    /// <summary>A pinch is under way (exactly two touches since its first frame).</summary>
    public bool Pinching => m_StartTouchDistance >= 0f;

    /// <summary>The zoom: the camera's local z.</summary>
    public float Distance => CameraTransform?.LocalPosition.Z ?? 0f;

    public Camera? GetCamera() => FindCamera();

    /// <summary>The camera's transform, none without a camera.</summary>
    protected Transform? CameraTransform => FindCamera()?.Transform;

    /// <summary>The zoom a pinch starts from.</summary>
    protected abstract float PinchStartValue { get; }

    /// <summary>Whether the pinch and the elastic limits run this frame.</summary>
    protected virtual bool ScaleControlEnabled => true;

    /// <summary>Sets the zoom, kept within the elastic range.</summary>
    protected virtual void SetCameraDistance(float z)
    {
        var transform = CameraTransform;
        if (transform == null)
            return;
        transform.LocalPosition = transform.LocalPosition with { Z = ClampToElasticRange(z) };
    }

    /// <summary>Work of the frame's late step after the pinch and before the elastic limits.</summary>
    protected virtual void AfterPinch()
    {
    }

    protected void StoreDistances(float minDistance, float maxDistance, float outDistance)
    {
        m_MinDistance = minDistance;
        m_MaxDistance = maxDistance;
        m_OutDistance = outDistance;
    }

    protected float ClampToElasticRange(float z) => MathF.Min(MathF.Max(z, m_MinDistance - m_OutDistance), m_MaxDistance + m_OutDistance);

    protected override void LateUpdate()
    {
        if (!ScaleControlEnabled || CameraTransform == null)
            return;
        Pinch();
        AfterPinch();
        ElasticStep();
    }

    private void Pinch()
    {
        if (Input.TouchCount != 2)
        {
            m_StartTouchDistance = -1f;
            return;
        }
        float distance = Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
        if (m_StartTouchDistance < 0f)
        {
            m_StartScaleValue = PinchStartValue;
            m_StartTouchDistance = distance;
            return;
        }
        if (PinchDistance(m_StartScaleValue, distance, m_StartTouchDistance, m_ScaleSpeed, Screen.Width) is float z)
            SetCameraDistance(z);
    }

    private void ElasticStep()
    {
        float z = Distance;
        float step = Time.DeltaTime * m_OutSpeedValue;
        if (z < m_MinDistance)
            z = MathF.Min(z + step, m_MinDistance);
        else if (z > m_MaxDistance)
            z = MathF.Max(z - step, m_MaxDistance);
        SetCameraDistance(z);
    }

    /// <summary>
    /// The zoom of a pinch: the start value plus the change of the touches' distance, scaled by the screen's
    /// width. None when the screen has no width (a minimised window) or the result is not finite.
    /// </summary>
    internal static float? PinchDistance(float start, float distance, float startDistance, float scaleSpeed, int screenWidth)
    {
        if (screenWidth <= 0)
            return null;
        float z = start + (distance - startDistance) * scaleSpeed / screenWidth * 100f;
        return float.IsFinite(z) ? z : null;
    }

    /// <summary>
    /// Ground units per screen pixel of a drag: |z × before ÷ screen height × after|. None when the screen has
    /// no height (a minimised window) or the result is not finite; the drag then keeps its previous speed.
    /// </summary>
    internal static float? MoveSpeedFor(float z, float before, float after, int screenHeight)
    {
        if (screenHeight <= 0)
            return null;
        float speed = MathF.Abs(z * before / screenHeight * after);
        return float.IsFinite(speed) ? speed : null;
    }

    private Camera? FindCamera()
    {
        if (m_Camera.IsAlive())
            return m_Camera;
        m_Camera = GetComponent<Camera>();
        if (m_Camera == null && !m_CameraMissingLogged)
        {
            m_CameraMissingLogged = true;
            KDebug.LogError($"{GetType().Name} on '{SceneObject.Name}' has no camera on its object; it moves nothing.");
        }
        return m_Camera;
    }
}
