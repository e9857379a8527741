using Engine;

namespace Kelvo.UI;

/// <summary>
/// Plays one of two clips by the interface's direction: the animation component on the same object gets
/// <see cref="m_NormalClip"/> under <see cref="Normal"/> and <see cref="m_ArabClip"/> under <see cref="Arab"/>
/// when first woken, and each time this component is enabled the clip of the current direction becomes the
/// default and plays.
/// </summary>
public sealed class LtrAnimation : Behaviour
{
    public const string Normal = "Normal";
    public const string Arab = "Arab";

    public AnimationClip? m_NormalClip;
    public AnimationClip? m_ArabClip;
    public Engine.Animation? m_Animation;

    protected override void Awake()
    {
        if (!m_Animation.IsAlive())
            m_Animation = GetComponent<Engine.Animation>();
        if (m_Animation == null)
        {
            Log.Warning($"LtrAnimation on '{Name}' has no animation to play.", this);
            return;
        }
        m_Animation.AddClip(m_NormalClip, Normal);
        m_Animation.AddClip(m_ArabClip, Arab);
    }

    protected override void OnEnable()
    {
        if (!m_Animation.IsAlive())
            return;
        string name = AppConfig.IsRtl() ? Arab : Normal;
        var clip = m_Animation.GetClip(name);
        if (clip == null)
            return;
        m_Animation.Clip = clip;
        m_Animation.Play(name);
    }
}
