/*
 * Creates the tweens that move, resize, scale or rotate a scene element and returns a handle for
 * each. The public overloads narrow down to a few helpers that read the element's current value as
 * the start, and Position puts start, end, duration and easing into a pooled tween object. Curved
 * paths then add a Bezier line type and control data to that object. CreateImplement comes last:
 * it wraps the object in a handle with a fresh id and appends it to the list that the driver
 * advances each frame. FuncMove alone constructs its tween object directly instead of taking it
 * from the pool.
 */
using System.Numerics;
using Engine;

namespace Kelvo.Tween;

// Tweens of positions, anchored positions, sizes, scales and rotations.
public sealed partial class KelvoTween
{
    /// <summary>
    /// A value from the anchored y to <paramref name="targetY"/>, turned each frame into the group alpha
    /// (<paramref name="alphaResult"/>) and the anchored position (<paramref name="posResult"/>). Without a
    /// group-alpha component on the object only the position is written (logged once here).
    /// </summary>
    public static KTweenImp FuncMove(RectTransform rt, float targetY, float time, PositionDelegate posResult, AlphaDelegate alphaResult)
    {
        // The constructor reads the anchored y as the start and looks up the canvas group once, so
        // a group added to the object later is not picked up by this tween.
        var tween = new TweenFuncPosObj(rt, targetY, time, posResult, alphaResult);
        // A missing group does not stop the tween: alphaResult is still called each frame and its
        // result is dropped, so both functions must be able to run.
        if (tween.canvasGroup == null)
            Log.Warning($"FuncMove: '{rt.Name}' has no canvas group; only its position moves.", rt);
        return CreateImplement(tween);
    }

    public static KTweenImp Move(SceneObject sceneObject, float x, float y, float z, float time) =>
        Move(sceneObject, new Vector3(x, y, z), time);

    /// <summary>World position along a straight line.</summary>
    public static KTweenImp Move(SceneObject sceneObject, Vector3 target, float time, TweenType tweenType = TweenType.Normal) =>
        CreateImplement(Position(sceneObject, TweenRtPosObj.MoveType.Position, sceneObject.Transform.Position, target, time, tweenType));

    /// <summary>World position along the Bezier curve of the whole list, which holds the start and end points.</summary>
    public static KTweenImp MoveBezierMove(SceneObject sceneObject, Vector3 target, List<Vector3> bezierList, float time, TweenType tweenType = TweenType.Normal)
    {
        var tween = Position(sceneObject, TweenRtPosObj.MoveType.Position, sceneObject.Transform.Position, target, time, tweenType);
        // The list is used only with the Bezier line type, where it takes precedence over a single
        // control point. A Bezier curve starts at the list's first point and ends at its last, so
        // the last one should equal the target.
        tween._lineType = LineType.Bezier;
        tween._bezierList = bezierList;
        return CreateImplement(tween);
    }

    public static KTweenImp MoveLocal(SceneObject sceneObject, float x, float y, float z, float time) =>
        MoveLocal(sceneObject, new Vector3(x, y, z), time);

    public static KTweenImp MoveLocal(SceneObject sceneObject, Vector3 target, float time) =>
        CreateImplement(Position(sceneObject, TweenRtPosObj.MoveType.LocalPosition, sceneObject.Transform.LocalPosition, target, time, TweenType.Normal));

    public static KTweenImp MoveUI(RectTransform rt, float x, float y, float time, TweenType tweenType = TweenType.Normal) =>
        MoveUI(rt, new Vector2(x, y), time, tweenType);

    /// <summary>Anchored position along a straight line.</summary>
    public static KTweenImp MoveUI(RectTransform rt, Vector2 target, float time, TweenType tweenType = TweenType.Normal) =>
        CreateImplement(Anchored(rt, target, time, tweenType));

    /// <summary>Anchored position along the quadratic curve start, <paramref name="bezier"/>, target.</summary>
    public static KTweenImp MoveUIBezier(RectTransform rt, Vector2 target, Vector2 bezier, float time) =>
        CreateImplement(Quadratic(Anchored(rt, target, time, TweenType.Normal), bezier));

    /// <summary>To another rectangle's anchored position; the control point is (the point <paramref name="percent"/>
    /// of the way there).x, <paramref name="y"/>.</summary>
    public static KTweenImp MoveUIBezier(RectTransform rt, RectTransform target, float percent, float y, float time) =>
        MoveUIBezier(rt, target.AnchoredPosition, percent, y, time);

    /// <summary>
    /// Only x depends on percent; y is an anchored coordinate, not an offset from the line. From x
    /// 100 to x 300 with percent 0.25 and y 80, the control point is (150, 80).
    /// </summary>
    public static KTweenImp MoveUIBezier(RectTransform rt, Vector2 target, float percent, float y, float time) =>
        MoveUIBezier(rt, target, TweenHelper.PercentControl(rt.AnchoredPosition, target, percent, y), time);

    /// <summary>
    /// A quadratic curve whose control point lies <paramref name="percent"/> of the way to the target, pushed
    /// <paramref name="height"/> away along the start-to-target direction turned by <paramref name="directAngle"/> degrees.
    /// </summary>
    public static KTweenImp MoveBezierHeight(RectTransform rt, float targetX, float targetY, float percent, float directAngle,
        float height, float time, TweenType tweenType = TweenType.Normal)
    {
        var start = rt.AnchoredPosition;
        var target = new Vector2(targetX, targetY);
        // This points from the target back to the start, so an angle of 0 pushes the control point
        // towards the start and 180 pushes it towards the target.
        var d = start - target;
        // Degrees to radians (pi / 180), as MathF expects.
        float a = directAngle * 0.017453292f;
        // Rotates clockwise when y points up: for a move from (0, 0) to (100, 0), d is (-100, 0)
        // and 90 degrees turns it into (0, 100).
        var turned = new Vector2(d.X * MathF.Cos(a) + d.Y * MathF.Sin(a), d.Y * MathF.Cos(a) - d.X * MathF.Sin(a));
        // Normalizing makes height a distance independent of the length of the move. Continuing
        // that example with percent 0.5 and height 50, the control point is (50, 50); the curve
        // itself passes through (50, 25) at its middle, half the height.
        var control = start + (target - start) * percent + Mathf.SafeNormalize(turned) * height;
        return CreateImplement(Quadratic(Anchored(rt, target, time, tweenType), control));
    }

    /// <summary>
    /// The current y is frozen into the target when this is called. MoveX and MoveY started
    /// together therefore aim at two different points and do not combine into a diagonal; MoveUI
    /// with both coordinates does that.
    /// </summary>
    public static KTweenImp MoveX(RectTransform rt, float x, float time, TweenType tweenType = TweenType.Normal) =>
        MoveUI(rt, new Vector2(x, rt.AnchoredPosition.Y), time, tweenType);

    public static KTweenImp MoveY(RectTransform rt, float y, float time, TweenType tweenType = TweenType.Normal) =>
        MoveUI(rt, new Vector2(rt.AnchoredPosition.X, y), time, tweenType);

    public static KTweenImp SizeDelta(RectTransform rt, Vector2 target, float time) =>
        CreateImplement(Position(rt.SceneObject, TweenRtPosObj.MoveType.SizeDelta, new Vector3(rt.SizeDelta, 0f), new Vector3(target, 0f), time, TweenType.Normal));

    /// <summary>
    /// The height is read once, here, and becomes part of the target; SizeDeltaY does the same with
    /// the width.
    /// </summary>
    public static KTweenImp SizeDeltaX(RectTransform rt, float val, float time) => SizeDelta(rt, new Vector2(val, rt.SizeDelta.Y), time);

    public static KTweenImp SizeDeltaY(RectTransform rt, float val, float time) => SizeDelta(rt, new Vector2(rt.SizeDelta.X, val), time);

    public static KTweenImp Scale(Transform transform, Vector3 target, float time) => Scale(transform, target, time, TweenType.Normal);

    public static KTweenImp Scale(Transform transform, float scale, float time) => Scale(transform, new Vector3(scale), time);

    /// <summary>
    /// The curve behind this easing is 1 - 2^(-10x), which is very fast at first: at half the time
    /// the ratio is already 0.96875.
    /// </summary>
    public static KTweenImp ScaleEaseOutQuint(Transform transform, float scale, float time) =>
        Scale(transform, new Vector3(scale), time, TweenType.EaseOutQuint);

    public static KTweenImp ScaleY(Transform transform, float target, float time)
    {
        // All three axes are tweened, so x and z get their present values as targets to stay
        // unchanged.
        var scale = transform.LocalScale;
        return Scale(transform, new Vector3(scale.X, target, scale.Z), time);
    }

    /// <summary>Local Euler angles, the shorter way round per axis, linear in time.</summary>
    public static KTweenImp Rotate(Transform transform, Vector3 target, float time) =>
        CreateImplement(Position(transform.SceneObject, TweenRtPosObj.MoveType.Rotate, transform.LocalEulerAngles, target, time, TweenType.Normal));

    /// <summary>
    /// The other two angles are taken from the current Euler angles, so only the chosen axis has a
    /// distance to cover.
    /// </summary>
    public static KTweenImp RotateX(Transform transform, float angle, float time) => Rotate(transform, TweenHelper.WithAxis(transform.LocalEulerAngles, 0, angle), time);

    public static KTweenImp RotateY(Transform transform, float angle, float time) => Rotate(transform, TweenHelper.WithAxis(transform.LocalEulerAngles, 1, angle), time);

    public static KTweenImp RotateZ(Transform transform, float angle, float time) => Rotate(transform, TweenHelper.WithAxis(transform.LocalEulerAngles, 2, angle), time);

    /// <summary>Local Euler angles interpolated as plain numbers: 0 to 720 spins twice.</summary>
    public static KTweenImp AutoRotate(Transform transform, Vector3 target, float time) =>
        CreateImplement(Position(transform.SceneObject, TweenRtPosObj.MoveType.AutoRotate, transform.LocalEulerAngles, target, time, TweenType.Normal));

    /// <summary>
    /// The angle is an absolute end value, not an amount to add: from 30, a full turn needs 390.
    /// From 350 to 10 this runs back through 340 degrees, where RotateX would cover 20.
    /// </summary>
    public static KTweenImp AutoRotateX(Transform transform, float angle, float time) => AutoRotate(transform, TweenHelper.WithAxis(transform.LocalEulerAngles, 0, angle), time);

    public static KTweenImp AutoRotateY(Transform transform, float angle, float time) => AutoRotate(transform, TweenHelper.WithAxis(transform.LocalEulerAngles, 1, angle), time);

    public static KTweenImp AutoRotateZ(Transform transform, float angle, float time) => AutoRotate(transform, TweenHelper.WithAxis(transform.LocalEulerAngles, 2, angle), time);

    private static KTweenImp Scale(Transform transform, Vector3 target, float time, TweenType tweenType) =>
        CreateImplement(Position(transform.SceneObject, TweenRtPosObj.MoveType.Scale, transform.LocalScale, target, time, tweenType));

    /// <summary>
    /// Anchored positions are two-dimensional, so z is 0 at both ends and stays 0 along the path.
    /// </summary>
    private static TweenRtPosObj Anchored(RectTransform rt, Vector2 target, float time, TweenType tweenType) =>
        Position(rt.SceneObject, TweenRtPosObj.MoveType.Anchored, new Vector3(rt.AnchoredPosition, 0f), new Vector3(target, 0f), time, tweenType);

    /// <summary>
    /// Changes the given tween in place and returns the same object, so the call can be nested
    /// inside CreateImplement. It sets no control list, because a list would override the control
    /// point.
    /// </summary>
    private static TweenRtPosObj Quadratic(TweenRtPosObj tween, Vector2 control)
    {
        tween._lineType = LineType.Bezier;
        tween._bezierV3 = new Vector3(control, 0f);
        return tween;
    }

    /// <summary>
    /// Reading Instance creates the driver if there is none, so the first tween needs no earlier
    /// Init. The object returned is not yet in the driver's list; callers set any extra fields on
    /// it first and then pass it to CreateImplement.
    /// </summary>
    private static TweenRtPosObj Position(SceneObject target, TweenRtPosObj.MoveType moveType, Vector3 start, Vector3 end, float time, TweenType tweenType) =>
        Instance.TweenRtPosPool.Create().Setup(target, moveType, start, end, time, tweenType);
}
