/*
 * Reads the slider once at construction for the start value, then on each step writes a value
 * computed from elapsed time, so a value set elsewhere meanwhile is overwritten on the next step.
 */
using Engine;
using Kelvo.UI;

namespace Kelvo.Tween;

/// <summary>A slider's value from its current value to a target, linear in time.</summary>
public sealed class TweenSliderObj : TweenObjectBase
{
    public SliderInterface slider;
    public float _startVal;
    public float _targetVal;
    public float _time;

    public TweenSliderObj(SliderInterface slider, float targetVal, float time)
    {
        this.slider = slider;
        sceneObject = slider.SceneObject;
        _startVal = slider.GetValue();
        _targetVal = targetVal;
        _time = time;
    }

    public override bool Excute(float dt)
    {
        _dt += dt;
        slider.SetValue(Mathf.Lerp(_startVal, _targetVal, TweenHelper.Progress(_dt, _time)));
        return _dt >= _time;
    }
}
