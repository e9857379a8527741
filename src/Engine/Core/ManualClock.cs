namespace Engine;

/// <summary>A clock that moves only when told, so tests and fixed-step runs see exact times.</summary>
public sealed class ManualClock : IClock
{
    private double m_Now;

    public double Now => Volatile.Read(ref m_Now);

    public void Advance(double seconds) => Volatile.Write(ref m_Now, m_Now + seconds);
}
