/*
 * Starts tweens of position, size, scale, rotation and graphic colour, and returns a handle for
 * each. The starters take the current value as the start, build a full target vector and end in
 * Begin, which draws a tween object from the pool, sets it up and has the inherited driver wrap it
 * in a handle. Curve and colour starters call Begin first and then complete the tween object
 * behind the handle, before its first step. When a handle is released, its tween object returns
 * through RecyclePosition.
 */
using System.Numerics;
using Engine;
using Color = Engine.Color;

namespace Kelvo.Tween;

/// <summary>
/// The effect tween driver for particles and effect images: like <see cref="KelvoTween"/> (its own ids,
/// handles and pools, scaled time, newest first, completion one pass after the end) but every
/// interpolation is linear. It lives on the persistent object "~EffectTween".
/// </summary>
public sealed class EffectTween : TweenDriver<EffectTween, EffectTweenImp>
{
    /// <summary>
    /// Belongs to the driver instance, so a newly created driver starts with an empty pool.
    /// </summary>
    internal readonly TweenObjectPool<EffectTweenRtPosObj> effectTweenRtPosPool = new();

    /// <summary>The driver, created when absent or destroyed.</summary>
    public static EffectTween Instance => Driver;

    /// <summary>Creates the driver object and keeps it across scene loads.</summary>
    public static void Init() => StartDriver();

    /// <summary>Ends every tween with that id where it is: no completion follows. Id 0 matches nothing.</summary>
    public static void Cancel(uint id) => CancelId(id);

    /// <summary>Ends every tween that animates that scene object.</summary>
    public static void Cancel(SceneObject? sceneObject) => CancelObject(sceneObject);

    public static void Cancel(Component? component) => CancelObject(component?.SceneObject);

    public static void Pause(uint id) => SetPaused(id, true);

    public static void Resume(uint id) => SetPaused(id, false);

    /// <summary>World position from the current world position.</summary>
    public static EffectTweenImp Move(SceneObject sceneObject, Vector3 target, float time) =>
        Begin(sceneObject, EffectTweenRtPosObj.MoveType.Position, sceneObject.Transform.Position, target, time);

    public static EffectTweenImp MoveLocal(SceneObject sceneObject, Vector3 target, float time) =>
        Begin(sceneObject, EffectTweenRtPosObj.MoveType.LocalPosition, sceneObject.Transform.LocalPosition, target, time);

    public static EffectTweenImp Move(RectTransform rt, float x, float y, float time) => Move(rt, new Vector2(x, y), time);

    /// <summary>Anchored position.</summary>
    public static EffectTweenImp Move(RectTransform rt, Vector2 target, float time) =>
        Begin(rt.SceneObject, EffectTweenRtPosObj.MoveType.Anchored, new Vector3(rt.AnchoredPosition, 0f), new Vector3(target, 0f), time);

    /// <summary>
    /// Move sets the start, the target and a straight path; the path kind and control point are
    /// then changed on the same object the handle steps. The cast holds because Begin only hands
    /// out EffectTweenRtPosObj.
    /// </summary>
    public static EffectTweenImp MoveUIBezier(RectTransform rt, Vector2 target, Vector2 bezier, float time)
    {
        var imp = Move(rt, target, time);
        var tween = (EffectTweenRtPosObj)imp.Tween!;
        tween._tweenType = EffectTweenRtPosObj.TweenType.Bezier;
        tween._bezierV3 = new Vector3(bezier, 0f);
        return imp;
    }

    /// <summary>
    /// The target's position is read once, so the tween does not follow a target that moves later.
    /// Anchored positions are compared as raw numbers, so both rects need the same parent and
    /// anchors for the end point to coincide with the target.
    /// </summary>
    public static EffectTweenImp MoveUIBezier(RectTransform rt, RectTransform target, float percent, float y, float time) =>
        MoveUIBezier(rt, target.AnchoredPosition, percent, y, time);

    /// <summary>
    /// The control point is worked out once, from the anchored position at the time of the call.
    /// </summary>
    public static EffectTweenImp MoveUIBezier(RectTransform rt, Vector2 target, float percent, float y, float time) =>
        MoveUIBezier(rt, target, TweenHelper.PercentControl(rt.AnchoredPosition, target, percent, y), time);

    /// <summary>
    /// Y is fixed at its present value and written on each step along with X. A MoveX and a MoveY
    /// running together on one rect therefore overwrite each other's axis; use Move to animate
    /// both.
    /// </summary>
    public static EffectTweenImp MoveX(RectTransform rt, float x, float time) => Move(rt, new Vector2(x, rt.AnchoredPosition.Y), time);

    public static EffectTweenImp MoveY(RectTransform rt, float y, float time) => Move(rt, new Vector2(rt.AnchoredPosition.X, y), time);

    public static EffectTweenImp SizeDelta(RectTransform rt, Vector2 target, float time) =>
        Begin(rt.SceneObject, EffectTweenRtPosObj.MoveType.SizeDelta, new Vector3(rt.SizeDelta, 0f), new Vector3(target, 0f), time);

    /// <summary>
    /// The height is captured now and rewritten on each step, so a height change made elsewhere
    /// during the tween is lost.
    /// </summary>
    public static EffectTweenImp SizeDeltaX(RectTransform rt, float val, float time) => SizeDelta(rt, new Vector2(val, rt.SizeDelta.Y), time);

    public static EffectTweenImp SizeDeltaY(RectTransform rt, float val, float time) => SizeDelta(rt, new Vector2(rt.SizeDelta.X, val), time);

    public static EffectTweenImp Scale(Transform transform, Vector3 target, float time) =>
        Begin(transform.SceneObject, EffectTweenRtPosObj.MoveType.Scale, transform.LocalScale, target, time);

    public static EffectTweenImp Scale(Transform transform, float scale, float time) => Scale(transform, new Vector3(scale), time);

    /// <summary>
    /// Axis indexes are 0 for X, 1 for Y and 2 for Z; the other two scales keep their values from
    /// the time of the call.
    /// </summary>
    public static EffectTweenImp ScaleY(Transform transform, float target, float time) =>
        Scale(transform, TweenHelper.WithAxis(transform.LocalScale, 1, target), time);

    /// <summary>
    /// Steps go through KMathf.LerpAngle, unlike AutoRotate, which interpolates the Euler numbers
    /// themselves.
    /// </summary>
    public static EffectTweenImp Rotate(Transform transform, Vector3 target, float time) =>
        Begin(transform.SceneObject, EffectTweenRtPosObj.MoveType.Rotate, transform.LocalEulerAngles, target, time);

    public static EffectTweenImp RotateX(Transform transform, float angle, float time) => Rotate(transform, TweenHelper.WithAxis(transform.LocalEulerAngles, 0, angle), time);

    public static EffectTweenImp RotateY(Transform transform, float angle, float time) => Rotate(transform, TweenHelper.WithAxis(transform.LocalEulerAngles, 1, angle), time);

    public static EffectTweenImp RotateZ(Transform transform, float angle, float time) => Rotate(transform, TweenHelper.WithAxis(transform.LocalEulerAngles, 2, angle), time);

    /// <summary>
    /// Follows the numbers as given: from 350 to 10 it turns back through 180, and from 0 to 720 it
    /// makes two turns. Choose it when the amount and direction of the turn matter.
    /// </summary>
    public static EffectTweenImp AutoRotate(Transform transform, Vector3 target, float time) =>
        Begin(transform.SceneObject, EffectTweenRtPosObj.MoveType.AutoRotate, transform.LocalEulerAngles, target, time);

    public static EffectTweenImp AutoRotateX(Transform transform, float angle, float time) => AutoRotate(transform, TweenHelper.WithAxis(transform.LocalEulerAngles, 0, angle), time);

    public static EffectTweenImp AutoRotateY(Transform transform, float angle, float time) => AutoRotate(transform, TweenHelper.WithAxis(transform.LocalEulerAngles, 1, angle), time);

    public static EffectTweenImp AutoRotateZ(Transform transform, float angle, float time) => AutoRotate(transform, TweenHelper.WithAxis(transform.LocalEulerAngles, 2, angle), time);

    /// <summary>
    /// The vectors are left at default because the colour kind never reads them. The graphic and
    /// both colours must be set here, since the first step uses them and Setup does not fill them.
    /// </summary>
    public static EffectTweenImp Color(Graphic graphic, Color target, float time)
    {
        var imp = Begin(graphic.SceneObject, EffectTweenRtPosObj.MoveType.ImageColor, default, default, time);
        var tween = (EffectTweenRtPosObj)imp.Tween!;
        tween.graphic = graphic;
        tween._startColor = graphic.Color;
        tween._targetColor = target;
        return imp;
    }

    /// <summary>
    /// Red, green and blue are captured now and written back on each step, so another colour change
    /// during the fade is overwritten.
    /// </summary>
    public static EffectTweenImp ColorAlpha(Graphic graphic, float target, float time) => Color(graphic, graphic.Color.WithAlpha(target), time);

    /// <summary>
    /// Goes through Existing rather than Instance so that a release never creates a driver; without
    /// one, the object is simply left to the garbage collector.
    /// </summary>
    internal static void RecyclePosition(EffectTweenRtPosObj tween) => Existing?.effectTweenRtPosPool.Recycle(tween);

    /// <summary>
    /// Using Instance means a tween can be started without calling Init first.
    /// </summary>
    private static EffectTweenImp Begin(SceneObject target, EffectTweenRtPosObj.MoveType moveType, Vector3 start, Vector3 end, float time) =>
        CreateImplement(Instance.effectTweenRtPosPool.Create().Setup(target, moveType, start, end, time));
}
