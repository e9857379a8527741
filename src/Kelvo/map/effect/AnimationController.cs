using Engine;

namespace Kelvo.Map;

/// <summary>Plays a named state of the animator (the one on the object unless set), or stops it by disabling it.</summary>
public sealed class AnimationController : Behaviour
{
    public Animator? m_Animator;

    /// <summary>Enables the animator and plays the state of that name; a name it does not have is refused with a warning and changes nothing.</summary>
    public void Play(string animationName)
    {
        var animator = FindAnimator();
        if (animator == null || !animator.HasState(animationName))
        {
            Log.Warning($"AnimationController on '{Name}' has no state '{animationName}' to play{(animator == null ? " (no animator)" : string.Empty)}.", this);
            return;
        }
        animator.Enabled = true;
        animator.Play(animationName);
    }

    public void Stop()
    {
        if (FindAnimator() is { } animator)
            animator.Enabled = false;
    }

    private Animator? FindAnimator()
    {
        if (!m_Animator.IsAlive())
            m_Animator = GetComponent<Animator>();
        return m_Animator;
    }
}
