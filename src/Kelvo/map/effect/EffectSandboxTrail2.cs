using System.Numerics;
using Engine;
using Kelvo.Timer;
using Kelvo.Tween;

namespace Kelvo.Map;

/// <summary>
/// One projectile flying to a target: when enabled the bullet waits at <see cref="StartPoint"/>; a move
/// turns <see cref="m_Angle"/> to the given yaw, hides the bullet, shows it after the wait, flies it to the
/// end and hides it again 0.2 s after it lands. A new move replaces one still pending.
/// </summary>
public sealed class EffectSandboxTrail2 : KelvoBehaviour
{
    /// <summary>How long the bullet stays shown after it lands.</summary>
    public const float LINGER_TIME = 0.2f;

    public Transform? m_Angle;
    public SceneObject? bullet;
    public Transform? StartPoint;

    public void MoveTargetPosition(Vector3 endPosition, float angle, float waitTime, float coastTime)
    {
        if (!bullet.IsAlive())
        {
            Log.Warning($"EffectSandboxTrail2 on '{Name}' has no bullet to fly.", this);
            return;
        }
        KelvoTimer.Remove(this);
        KelvoTween.Cancel(bullet);
        if (m_Angle.IsAlive())
        {
            var euler = m_Angle.LocalEulerAngles;
            m_Angle.LocalEulerAngles = new Vector3(euler.X, angle, euler.Z);
        }
        bullet.SetActive(false);
        KelvoTimer.AddClock(this, _ => Launch(endPosition, coastTime), waitTime, true);
        KelvoTimer.AddClock(this, _ => Land(), waitTime + coastTime + LINGER_TIME, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (bullet.IsAlive() && StartPoint.IsAlive())
            bullet.Transform.Position = StartPoint.Position;
    }

    private void Launch(Vector3 endPosition, float coastTime)
    {
        if (!bullet.IsAlive())
            return;
        bullet.SetActive(true);
        KelvoTween.Move(bullet, endPosition, coastTime, TweenType.Normal);
    }

    private void Land()
    {
        if (bullet.IsAlive())
            bullet.SetActive(false);
    }
}
