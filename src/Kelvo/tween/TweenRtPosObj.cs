/*
 * Animates one transform, rect, graphic or sprite value per instance. Setup loads the common
 * fields and resets the path to a straight line, so a curve, a point list or colours have to be
 * put on the fields after it and before the first step. Each Excute advances the clock and turns
 * it into a progress; rotation and colours are then written directly, while the other kinds pass
 * through Evaluate for the value and Write for the destination. Destroy hands the instance back
 * for reuse, so no reference to it should be kept afterwards.
 */
using System.Numerics;
using Engine;

namespace Kelvo.Tween;

/// <summary>
/// The pooled tween of positions, scale, rotation and size (and, with the graphics layer, colours): a
/// start and a target vector, an optional path, a curve and a duration.
/// </summary>
public sealed class TweenRtPosObj : TweenObjectBase, IRecyclable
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
        SpriteColor = 7,
        SizeDelta = 8,
    }

    public RectTransform? rectTransform;
    public Transform? transform;
    public Vector3 _startV3;
    public Vector3 _targetV3;
    public Vector3 _bezierV3;
    /// <summary>
    /// Takes precedence over _bezierV3 on a Bezier line: with two or more points the path comes
    /// from this list alone, and with fewer the value rests at _startV3.
    /// </summary>
    public List<Vector3>? _bezierList;
    public Graphic? graphic;
    public SpriteRenderer? spriteRenderer;
    public Color _startColor;
    public Color _targetColor;
    public float _time;
    public MoveType _moveType;
    public LineType _lineType;
    public TweenType _tweenType;

    /// <summary>
    /// Leaves the colours, the graphic, the sprite renderer and the curve fields alone, so a colour
    /// tween must fill its own. An old _bezierV3 has no effect while _lineType is Lerp.
    /// </summary>
    internal TweenRtPosObj Setup(SceneObject target, MoveType moveType, Vector3 start, Vector3 end, float time, TweenType tweenType)
    {
        sceneObject = target;
        transform = target.Transform;
        rectTransform = target.RectTransform;
        _dt = 0f;
        _startV3 = start;
        _targetV3 = end;
        _time = time;
        _moveType = moveType;
        _tweenType = tweenType;
        _lineType = LineType.Lerp;
        return this;
    }

    public override void Destroy() => KelvoTween.RecyclePosition(this);

    public override bool Excute(float dt)
    {
        _dt += dt;
        float progress = TweenHelper.Progress(_dt, _time);
        switch (_moveType)
        {
            // Rotation and colours use the plain progress, so _tweenType does not shape them.
            case MoveType.Rotate:
                transform!.LocalEulerAngles = KMathf.LerpAngle(_startV3, _targetV3, progress);
                break;
            case MoveType.ImageColor:
                graphic!.Color = Color.Lerp(_startColor, _targetColor, progress);
                break;
            case MoveType.SpriteColor:
                spriteRenderer!.Color = Color.Lerp(_startColor, _targetColor, progress);
                break;
            default:
                Write(Evaluate(TweenHelper.GetTweenTypeRatio(_tweenType, progress)));
                break;
        }
        return _dt >= _time;
    }

    /// <summary>Colours swap their colours, everything else its vectors; a quadratic curve then runs backwards.</summary>
    public override void DoPingPong()
    {
        if (_moveType is MoveType.ImageColor or MoveType.SpriteColor)
            (_startColor, _targetColor) = (_targetColor, _startColor);
        else
            (_startV3, _targetV3) = (_targetV3, _startV3);
    }

    private Vector3 Evaluate(float ratio)
    {
        switch (_lineType)
        {
            case LineType.Lerp:
                // The clamp keeps a ratio outside 0 to 1 from passing either end; from 10 to 30, a
                // ratio of 0.25 gives 15.
                return _startV3 + (_targetV3 - _startV3) * Math.Clamp(ratio, 0f, 1f);
            case LineType.Bezier when _bezierList != null:
                return _bezierList.Count < 2 ? _startV3 : TweenHelper.Bezier(ratio, _bezierList, false);
            case LineType.Bezier:
                return TweenHelper.Quadratic(_startV3, _bezierV3, _targetV3, ratio);
            default:
                return Vector3.Zero;
        }
    }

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
                // Angles arrive here interpolated as plain numbers, so 0 to 720 makes two full
                // turns.
                transform!.LocalEulerAngles = value;
                break;
            case MoveType.SizeDelta:
                rectTransform!.SizeDelta = new Vector2(value.X, value.Y);
                break;
        }
    }

    /// <summary>
    /// Dropping the references keeps an idle pooled object from holding on to scene objects; the
    /// vectors and the duration stay until Setup overwrites them.
    /// </summary>
    void IRecyclable.Clear()
    {
        sceneObject = null;
        transform = null;
        rectTransform = null;
        _bezierList = null;
        graphic = null;
        spriteRenderer = null;
        _dt = 0f;
    }
}
