namespace Kelvo.Timer;

/// <summary>Keeps one repeating clock timer of its own.</summary>
public sealed class FixedTimer : Singleton<FixedTimer>
{
    /// <summary>Replaces the singleton's timer with one that fires every <paramref name="time"/> seconds.</summary>
    public void StartTimer(float time)
    {
        KelvoTimer.Remove((object)this);
        KelvoTimer.AddClock((object)this, OnClock, time, false);
    }

    private void OnClock(float dt)
    {
    }
}
