namespace DevServer;

/// <summary>One named fault switch of <see cref="FaultSwitches"/>.</summary>
public sealed class FaultSwitch
{
    private int m_On;

    internal FaultSwitch(string name, string description)
    {
        Name = name;
        Description = description;
    }

    public string Name { get; }

    public string Description { get; }

    public bool On => Volatile.Read(ref m_On) != 0;

    /// <summary>Sets the state and returns the previous one.</summary>
    internal bool Exchange(bool on) => Interlocked.Exchange(ref m_On, on ? 1 : 0) != 0;
}
