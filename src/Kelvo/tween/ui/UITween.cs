using System.Numerics;
using Engine;
using Kelvo.Tween;

namespace Kelvo.UI;

/// <summary>
/// The short feedback animations of the framework's controls. They run on unscaled time, so controls keep
/// animating while the game's time scale is 0, and a scene object runs at most one UI tween of each kind:
/// starting one cancels the previous one. There are no ids, loops or pause.
/// </summary>
public sealed class UITween : Behaviour
{
    private static UITween? m_Instance;

    private readonly List<UITweenImp> m_TweenImps = new();
    private readonly UITweenPool<UITweenImp> m_TweenImpPool = new();
    private readonly UITweenPool<TweenObject> m_TweenObjectPool = new();

    /// <summary>The driver, created (on a persistent object of the default name) when absent.</summary>
    public static UITween Instance
    {
        get
        {
            if (!m_Instance.IsAlive())
            {
                var host = new SceneObject();
                SceneManager.DontDestroyOnLoad(host);
                m_Instance = host.AddComponent<UITween>();
            }
            return m_Instance;
        }
    }

    internal IReadOnlyList<UITweenImp> TweenImps => m_TweenImps;

    internal UITweenPool<TweenObject> TweenObjectPool => m_TweenObjectPool;

    internal UITweenPool<UITweenImp> TweenImpPool => m_TweenImpPool;

    public static UITweenImp Move(RectTransform rt, Vector2 target, float time) => Move(rt, rt.AnchoredPosition, target, time);

    public static UITweenImp Move(RectTransform rt, Vector2 start, Vector2 target, float time)
    {
        var tween = Begin(rt.SceneObject, TweenType.Move, time);
        tween.rectTransform = rt;
        tween.m_StartV3 = new Vector3(start, 0f);
        tween.m_TargetV3 = new Vector3(target, 0f);
        return Run(tween);
    }

    public static UITweenImp MoveX(RectTransform rt, float targetX, float time) => Move(rt, new Vector2(targetX, rt.AnchoredPosition.Y), time);

    public static UITweenImp MoveY(RectTransform rt, float targetY, float time) => Move(rt, new Vector2(rt.AnchoredPosition.X, targetY), time);

    public static UITweenImp Scale(SceneObject sceneObject, Vector3 target, float time) =>
        Scale(sceneObject, sceneObject.Transform.LocalScale, target, time);

    public static UITweenImp Scale(SceneObject sceneObject, Vector3 start, Vector3 target, float time)
    {
        var tween = Begin(sceneObject, TweenType.Scale, time);
        tween.m_StartV3 = start;
        tween.m_TargetV3 = target;
        return Run(tween);
    }

    public static UITweenImp ButtonPress(ColorGroupInterface button, Color start, Color target, float time)
    {
        var tween = Begin(button.SceneObject, TweenType.ButtonPress, time);
        tween.m_Button = button;
        tween.m_StartColor = start;
        tween.m_TargetColor = target;
        return Run(tween);
    }

    public static UITweenImp SliderMove(SliderInterface slider, float target, float time)
    {
        var tween = Begin(slider.SceneObject, TweenType.SliderMove, time);
        tween.m_Slider = slider;
        tween.m_StartFloat = slider.GetValue();
        tween.m_TargetFloat = target;
        return Run(tween);
    }

    /// <summary>Grows every value of the radar from 0 to its entry in <paramref name="radarData"/>.</summary>
    public static UITweenImp RadarScale(RadarInterface radar, float[] radarData, float time)
    {
        var tween = Begin(radar.SceneObject, TweenType.RadarScale, time);
        tween.m_Radar = radar;
        tween.m_RadarData = radarData;
        return Run(tween);
    }

    /// <summary>Ends the UI tweens of the handle's object and kind.</summary>
    public static void Cancel(UITweenImp? tween)
    {
        if (tween?.Tween != null)
            Cancel(tween.sceneObject, tween.Tween.tweenType);
    }

    /// <summary>Ends the UI tweens of that object and kind (<see cref="TweenType.None"/>: every kind), without completion.</summary>
    public static void Cancel(SceneObject? sceneObject, TweenType tweenType)
    {
        if (sceneObject == null || !m_Instance.IsAlive())
            return;
        foreach (var imp in m_Instance.m_TweenImps)
            imp.CancelUnique(sceneObject, tweenType);
    }

    public static TweenObject CreateTweenObject()
    {
        var tween = Instance.m_TweenObjectPool.Create();
        tween.Init();
        return tween;
    }

    public static void ReleaseTweenObject(TweenObject obj)
    {
        if (m_Instance.IsAlive())
            m_Instance.m_TweenObjectPool.Release(obj);
    }

    public static void ReleaseTweenImp(UITweenImp imp)
    {
        if (m_Instance.IsAlive())
            m_Instance.m_TweenImpPool.Release(imp);
    }

    protected override void Update() => TweenPass.Advance(m_TweenImps, Time.UnscaledDeltaTime, this);

    protected override void OnDestroy()
    {
        if (m_Instance == this)
            m_Instance = null;
    }

    private static TweenObject Begin(SceneObject sceneObject, TweenType kind, float time)
    {
        var tween = CreateTweenObject();
        tween.tweenType = kind;
        tween.sceneObject = sceneObject;
        tween.m_AccumTime = 0f;
        tween.m_TotalTime = time;
        return tween;
    }

    private static UITweenImp Run(TweenObject tween)
    {
        Cancel(tween.sceneObject, tween.tweenType);
        var driver = Instance;
        var imp = driver.m_TweenImpPool.Create().Init(tween);
        driver.m_TweenImps.Add(imp);
        return imp;
    }
}
