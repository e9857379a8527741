using Engine;

namespace Kelvo.Tween;

/// <summary>
/// A value from the rectangle's anchored y to a target, handed each frame to the caller's two functions:
/// one gives the group alpha of the same object, the other the anchored position.
/// </summary>
public sealed class TweenFuncPosObj : TweenObjectBase
{
    public RectTransform rectTransform;
    public CanvasGroup? canvasGroup;
    public float _startY;
    public float _targetY;
    public float _time;
    public KelvoTween.PositionDelegate _posResult;
    public KelvoTween.AlphaDelegate _alphaResult;

    public TweenFuncPosObj(RectTransform rt, float targetY, float time, KelvoTween.PositionDelegate posResult, KelvoTween.AlphaDelegate alphaResult)
    {
        rectTransform = rt;
        sceneObject = rt.SceneObject;
        canvasGroup = rt.SceneObject.GetComponent<CanvasGroup>();
        _startY = rt.AnchoredPosition.Y;
        _targetY = targetY;
        _time = time;
        _posResult = posResult;
        _alphaResult = alphaResult;
    }

    public override bool Excute(float dt)
    {
        _dt += dt;
        float v = Mathf.Lerp(_startY, _targetY, TweenHelper.Progress(_dt, _time));
        float alpha = _alphaResult(v);
        if (canvasGroup != null)
            canvasGroup.Alpha = alpha;
        rectTransform.AnchoredPosition = _posResult(v);
        return _dt >= _time;
    }
}
