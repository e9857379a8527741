using Engine;

namespace Kelvo;

/// <summary>
/// Component base of the framework: <see cref="IsEnable"/> follows enabling and <see cref="IsDestroy"/>
/// is set once the component is gone, which is how timers owned by a behaviour pause and end.
/// Subclasses that override the three callbacks call the base.
/// </summary>
public abstract class KelvoBehaviour : Behaviour
{
    private bool m_IsDestroy;

    public bool IsEnable { get; private set; }

    /// <summary>True once destroyed, also for a component destroyed before it was ever woken.</summary>
    public bool IsDestroy => m_IsDestroy || IsDestroyed;

    protected override void OnEnable() => IsEnable = true;

    protected override void OnDisable() => IsEnable = false;

    protected override void OnDestroy()
    {
        IsEnable = false;
        m_IsDestroy = true;
    }
}
