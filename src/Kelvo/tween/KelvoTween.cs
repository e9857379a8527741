using System.Numerics;

namespace Kelvo.Tween;

/// <summary>
/// The tween engine: animates a property of a scene element from its current value to a target over a
/// time. Every creating operation captures the current value as the start and returns the handle; the
/// driver, on the persistent object "~KelvoTween", advances all tweens once per frame on scaled time,
/// newest first, and releases ended ones in the following pass, when their completion runs.
/// </summary>
public sealed partial class KelvoTween : TweenDriver<KelvoTween, KTweenImp>
{
    public delegate Vector2 PositionDelegate(float y);

    public delegate float AlphaDelegate(float y);

    /// <summary>Recycled position, scale, rotation and colour tween objects.</summary>
    internal readonly TweenObjectPool<TweenRtPosObj> TweenRtPosPool = new();

    internal static void RecyclePosition(TweenRtPosObj tween) => Existing?.TweenRtPosPool.Recycle(tween);
}
