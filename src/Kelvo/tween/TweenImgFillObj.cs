using Engine;
using Kelvo.UI;

namespace Kelvo.Tween;

/// <summary>An image's fill amount from its current value to a target, linear in time.</summary>
public sealed class TweenImgFillObj : TweenObjectBase
{
    public KImage m_Image;
    public float _startVal;
    public float _targetVal;
    public float _time;

    public TweenImgFillObj(KImage image, float targetVal, float time)
    {
        m_Image = image;
        sceneObject = image.SceneObject;
        _startVal = image.fillAmount;
        _targetVal = targetVal;
        _time = time;
    }

    public override bool Excute(float dt)
    {
        _dt += dt;
        m_Image.fillAmount = Mathf.Lerp(_startVal, _targetVal, TweenHelper.Progress(_dt, _time));
        return _dt >= _time;
    }
}
