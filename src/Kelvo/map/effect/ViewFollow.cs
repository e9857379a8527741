using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// Keeps a user-interface element over a world object, <see cref="m_Offset"/> above it, late in every frame
/// (after the cameras moved). Frames without a target are skipped; a target that is destroyed is dropped.
/// </summary>
public sealed class ViewFollow : Behaviour
{
    public Camera? m_WorldCamera;
    public Transform? m_Target;
    public float m_Offset;

    public void BindTarget(Camera? worldCamera, Transform? target, float offset)
    {
        m_WorldCamera = worldCamera;
        m_Target = target;
        m_Offset = offset;
        Follow();
    }

    /// <summary>Places the element over the target once and disables itself.</summary>
    public void BindTargetOnce(Camera? worldCamera, Transform? target, float offset)
    {
        BindTarget(worldCamera, target, offset);
        Enabled = false;
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (m_Target is null)
            return;
        if (!m_Target.IsAlive())
        {
            m_Target = null;
            return;
        }
        ScreenFollow.Place(Transform as RectTransform, m_WorldCamera, ScreenFollow.UICamera, m_Target.Position + Vector3.UnitY * m_Offset);
    }
}
