using Kelvo.UI;

namespace Kelvo.Tween;

/// <summary>A number counting from a start to a target in a text, shown as an integer with thousands separators.</summary>
public sealed class TweenJumpObj : TweenObjectBase
{
    public KText m_Text;
    public double _startVal;
    public double _targetVal;
    public float _time;

    public TweenJumpObj(KText text, double startVal, double targetVal, float time)
    {
        m_Text = text;
        sceneObject = text.SceneObject;
        _startVal = startVal;
        _targetVal = targetVal;
        _time = time;
    }

    public override bool Excute(float dt)
    {
        _dt += dt;
        double t = TweenHelper.Progress(_dt, _time);
        m_Text.SetText(TweenHelper.FormatJumpValue(_startVal + (_targetVal - _startVal) * t));
        return _dt >= _time;
    }
}
