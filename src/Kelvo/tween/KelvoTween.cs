using System.Numerics;
using Engine;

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

    /// <summary>The driver, created when absent or destroyed.</summary>
    public static KelvoTween Instance => Driver;

    /// <summary>Creates the driver object and keeps it across scene loads.</summary>
    public static void Init() => StartDriver();

    /// <summary>Ends every tween with that id where it is: no completion follows. Id 0 matches nothing.</summary>
    public static void Cancel(uint id) => CancelId(id);

    /// <summary>Ends every tween that animates that scene object.</summary>
    public static void Cancel(SceneObject? sceneObject) => CancelObject(sceneObject);

    public static void Cancel(Component? component) => CancelObject(component?.SceneObject);

    public static void Pause(uint id) => SetPaused(id, true);

    public static void Resume(uint id) => SetPaused(id, false);

    internal static void RecyclePosition(TweenRtPosObj tween) => Existing?.TweenRtPosPool.Recycle(tween);
}
