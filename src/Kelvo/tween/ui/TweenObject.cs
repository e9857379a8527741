/*
 * Carries the state of one UI tween, of which only the fields for its tweenType are in use.
 * UITween takes it from the pool, sets kind, object and timing, fills the fields that kind needs
 * and lists a handle for it. Excute then picks the write by kind, and OnDestroy returns the object
 * to the pool.
 */
using System.Numerics;
using Engine;
using Kelvo.Tween;

namespace Kelvo.UI;

/// <summary>The pooled UI tween: moves, scales, button tints, slider values and radar growth, linear in time.</summary>
public sealed class TweenObject : UITweenBase, IRecyclable
{
    public RadarInterface? m_Radar;

    /// <summary>The caller's array, kept by reference.</summary>
    public float[]? m_RadarData;

    public ColorGroupInterface? m_Button;
    public SliderInterface? m_Slider;
    public float m_StartFloat;
    public float m_TargetFloat;
    public Color m_StartColor;
    public Color m_TargetColor;
    public Vector3 m_StartV3;
    public Vector3 m_TargetV3;

    /// <summary>Forgets the button of an earlier use.</summary>
    public override void Init() => m_Button = null;

    /// <summary>Back to the pool (when the driver still exists).</summary>
    public override void OnDestroy() => UITween.ReleaseTweenObject(this);

    /// <summary>
    /// The starter for the kind must have set its target first, as the null-forgiving reads below
    /// rely on it. A kind of None writes nothing and only runs out the time.
    /// </summary>
    public override bool Excute(float dt)
    {
        m_AccumTime += dt;
        float t = TweenHelper.Progress(m_AccumTime, m_TotalTime);
        switch (tweenType)
        {
            case TweenType.Move:
                rectTransform!.AnchoredPosition = Vector2.Lerp(new Vector2(m_StartV3.X, m_StartV3.Y), new Vector2(m_TargetV3.X, m_TargetV3.Y), t);
                break;
            case TweenType.Scale:
                sceneObject!.Transform.LocalScale = Vector3.Lerp(m_StartV3, m_TargetV3, t);
                break;
            case TweenType.ButtonPress:
                m_Button!.SetRenderColorGroup(Color.Lerp(m_StartColor, m_TargetColor, t));
                break;
            case TweenType.SliderMove:
                m_Slider!.SetValue(Mathf.Lerp(m_StartFloat, m_TargetFloat, t));
                break;
            case TweenType.RadarScale:
                GrowRadar(t);
                break;
        }
        return m_AccumTime >= m_TotalTime;
    }

    /// <summary>
    /// Refills the radar's own list in place, one entry per value: at t 0.25, an entry of 80
    /// becomes 20. Null data leaves the list empty.
    /// </summary>
    private void GrowRadar(float t)
    {
        m_Radar!.SetVerticesDirty();
        var current = m_Radar.CurrentData;
        current.Clear();
        foreach (float value in m_RadarData ?? Array.Empty<float>())
            current.Add(Mathf.Lerp(0f, value, t));
    }

    /// <summary>
    /// Releases what the tween pointed at; start and target values remain until a later starter
    /// overwrites those it uses.
    /// </summary>
    void IRecyclable.Clear()
    {
        tweenType = TweenType.None;
        rectTransform = null;
        sceneObject = null;
        m_Radar = null;
        m_RadarData = null;
        m_Button = null;
        m_Slider = null;
        m_AccumTime = 0f;
        m_TotalTime = 0f;
    }
}
