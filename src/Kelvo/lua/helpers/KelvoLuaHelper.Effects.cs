using System.Numerics;
using Engine;
using Kelvo.Map;

namespace Kelvo;

// The sandbox's flying effects, started by the scripts on the object that carries them.
public static partial class KelvoLuaHelper
{
    /// <summary>Flies the projectile of <paramref name="tf"/>'s <see cref="EffectSandboxTrail2"/> to <paramref name="endPosition"/>.</summary>
    public static void SandboxEffectTrail2MoveTarget(Transform? tf, Vector3 endPosition, float angle, float waitTime, float coastTime) =>
        Effect<EffectSandboxTrail2>(tf, nameof(SandboxEffectTrail2MoveTarget))?.MoveTargetPosition(endPosition, angle, waitTime, coastTime);

    /// <summary>Flies the row of items of <paramref name="tf"/>'s <see cref="EffectSandboxTrail3"/> to <paramref name="endPosition"/> one after another.</summary>
    public static void SandboxEffectTrail3MoveTarget(Transform? tf, Vector3 endPosition, float waitTime, float distanceTime, float time) =>
        Effect<EffectSandboxTrail3>(tf, nameof(SandboxEffectTrail3MoveTarget))?.MoveTargetPosition(endPosition, waitTime, distanceTime, time);

    private static T? Effect<T>(Transform? tf, string operation) where T : Component
    {
        var effect = tf.IsAlive() ? tf.SceneObject.GetComponent<T>() : null;
        if (effect == null)
            KDebug.LogWarning("[KelvoLuaHelper] {0}: {1} has no {2}", operation, tf.IsAlive() ? tf.Name : "(no object)", typeof(T).Name);
        return effect;
    }
}
