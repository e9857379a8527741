using Engine;
using Kelvo.UI;

namespace Kelvo.Tween;

/// <summary>
/// A slider's value moving one way only (upward when <see cref="_direct"/>, else downward), wrapping at the
/// ends: a move from 0.8 up to 0.2 runs to 1, then from 0 to 0.2, each leg for its share of the time.
/// </summary>
public sealed class TweenSliderDirectObj : TweenObjectBase
{
    public SliderInterface slider;
    public float _startVal;
    public float _targetVal;
    public float _time;
    public float _remainTime;
    public float _curTargetVal;
    public bool _direct;
    public bool _twice;

    public TweenSliderDirectObj(SliderInterface slider, float targetVal, float time, bool direct)
    {
        this.slider = slider;
        sceneObject = slider.SceneObject;
        float start = slider.GetValue();
        _startVal = start;
        _targetVal = targetVal;
        _direct = direct;
        _twice = direct ? start > targetVal : start < targetVal;
        if (_twice)
        {
            float firstLeg = direct
                ? time * (1f - start) / (targetVal + 1f - start)
                : time * start / (start + 1f - targetVal);
            _time = firstLeg;
            _curTargetVal = direct ? 1f : 0f;
            _remainTime = time - firstLeg;
        }
        else
        {
            _time = time;
            _remainTime = 0f;
            _curTargetVal = targetVal;
        }
    }

    public override bool Excute(float dt)
    {
        _dt += dt;
        slider.SetValue(Mathf.Lerp(_startVal, _curTargetVal, TweenHelper.Progress(_dt, _time)));
        if (_dt < _time)
            return false;
        if (!_twice)
            return true;
        _startVal = _direct ? 0f : 1f;
        _time = _remainTime;
        _remainTime = 0f;
        _dt = 0f;
        _curTargetVal = _targetVal;
        _twice = false;
        if (_time > 0f)
            return false;
        // A second leg of no time: the target is reached at once.
        slider.SetValue(_targetVal);
        return true;
    }
}
