using Kelvo.Timer;

namespace Version;

/// <summary>
/// A start-up step. It ends by reporting completion (<see cref="FinishStep"/>) or by stopping the flow
/// (<see cref="ExitStep"/>); either way its timers are removed 0.5 s later and then, on completion, the
/// next step starts. Starting a step again cancels an end still pending from its previous run, so a retry
/// tapped within the pause keeps the timers the new run sets up.
/// </summary>
public abstract class VersionStepBase
{
    public const float STEP_PAUSE = 0.5f;

    protected float m_ClockTime = STEP_PAUSE;
    protected Action? m_FinishAction;
    private bool m_Ending;

    /// <summary>Whether the step has reported its end and its pause is running.</summary>
    public bool IsEnding => m_Ending;

    public void Init(Action? finishAction) => m_FinishAction = finishAction;

    /// <summary>Starts a run of the step: whatever the previous run left scheduled is dropped first.</summary>
    public void Run()
    {
        KelvoTimer.Remove(this);
        m_Ending = false;
        Start();
    }

    public virtual void Start()
    {
    }

    public void FinishStep() => Dispose(m_FinishAction);

    public void ExitStep() => Dispose(null);

    /// <summary>After the pause, removes every timer of the step and runs <paramref name="callback"/>. A run ends once.</summary>
    private void Dispose(Action? callback)
    {
        if (m_Ending)
            return;
        m_Ending = true;
        KelvoTimer.AddClock(this, _ =>
        {
            KelvoTimer.Remove(this);
            callback?.Invoke();
        }, STEP_PAUSE, true);
    }
}
