/*
 * Holds and advances the state of one effect tween. EffectTween calls Setup on a pooled instance
 * and may then add a control point or colours. Excute turns elapsed time into a progress, writes
 * rotation and colour directly, and sends the other kinds through Evaluate and Write. Destroy
 * returns the instance to the driver's pool, which calls Clear before keeping it.
 */
using System.Numerics;
using Engine;

namespace Kelvo.Tween;

/// <summary>The pooled effect tween: linear in time, along a straight line or the quadratic curve through a control point.</summary>
public sealed class EffectTweenRtPosObj : EffectTweenObjectBase, IRecyclable
{
    public enum MoveType
    {
        Anchored = 0,
        Position = 1,
        LocalPosition = 2,
        Scale = 3,
        Rotate = 4,
        AutoRotate = 5,
        ImageColor = 6,
        /// <summary>
        /// The value is 7 here but 8 in TweenRtPosObj.MoveType, where 7 is SpriteColor, so the two
        /// enums cannot be cast into each other.
        /// </summary>
        SizeDelta = 7,
    }

    /// <summary>The path.</summary>
    public enum TweenType
    {
        Lerp = 0,
        Bezier = 1,
    }

    public RectTransform? rectTransform;
    public Transform? transform;
    public Vector3 _startV3;
    public Vector3 _targetV3;
    public Vector3 _bezierV3;
    public Graphic? graphic;
    public Color _startColor;
    public Color _targetColor;
    public float _time;
    public MoveType _moveType;
    public TweenType _tweenType;

    /// <summary>
    /// Resets the clock and the path, which an earlier use may have left changed. The colours and
    /// the control point are not reset.
    /// </summary>
    internal EffectTweenRtPosObj Setup(SceneObject target, MoveType moveType, Vector3 start, Vector3 end, float time)
    {
        sceneObject = target;
        transform = target.Transform;
        rectTransform = target.RectTransform;
        _dt = 0f;
        _startV3 = start;
        _targetV3 = end;
        _time = time;
        _moveType = moveType;
        _tweenType = TweenType.Lerp;
        return this;
    }

    public override void Destroy() => EffectTween.RecyclePosition(this);

    public override bool Excute(float dt)
    {
        _dt += dt;
        float t = TweenHelper.Progress(_dt, _time);
        if (_moveType == MoveType.Rotate)
            transform!.LocalEulerAngles = KMathf.LerpAngle(_startV3, _targetV3, t);
        else if (_moveType == MoveType.ImageColor)
            graphic!.Color = Color.Lerp(_startColor, _targetColor, t);
        else
            Write(Evaluate(t));
        // The test follows the write, so the step that ends the cycle still shows its value; a
        // duration of zero ends on the first step.
        return _dt >= _time;
    }

    /// <summary>
    /// The control point stays where it is: swapping only the ends makes a quadratic curve retrace
    /// the same path backwards.
    /// </summary>
    public override void DoPingPong()
    {
        if (_moveType == MoveType.ImageColor)
            (_startColor, _targetColor) = (_targetColor, _startColor);
        else
            (_startV3, _targetV3) = (_targetV3, _startV3);
    }

    private Vector3 Evaluate(float t) => _tweenType switch
    {
        TweenType.Lerp => _startV3 + (_targetV3 - _startV3) * t,
        TweenType.Bezier => TweenHelper.Quadratic(_startV3, _bezierV3, _targetV3, t),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// Rotate and ImageColor have no case because Excute handles them itself. Anchored and
    /// SizeDelta drop Z.
    /// </summary>
    private void Write(Vector3 value)
    {
        switch (_moveType)
        {
            case MoveType.Anchored:
                rectTransform!.AnchoredPosition = new Vector2(value.X, value.Y);
                break;
            case MoveType.Position:
                transform!.Position = value;
                break;
            case MoveType.LocalPosition:
                transform!.LocalPosition = value;
                break;
            case MoveType.Scale:
                transform!.LocalScale = value;
                break;
            case MoveType.AutoRotate:
                transform!.LocalEulerAngles = value;
                break;
            case MoveType.SizeDelta:
                rectTransform!.SizeDelta = new Vector2(value.X, value.Y);
                break;
        }
    }

    void IRecyclable.Clear()
    {
        sceneObject = null;
        transform = null;
        rectTransform = null;
        graphic = null;
        _dt = 0f;
    }
}
