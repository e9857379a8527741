using System.Collections.Concurrent;

namespace DevServer;

/// <summary>
/// The named misbehaviours the servers can be told to show ("game.abort", "chat.heartbeat-mute"...).
/// Each server registers its switches at construction; tests and people turn them on and off by name.
/// Thread-safe: switches are read on connection threads while a test or the console flips them.
/// </summary>
public sealed class FaultSwitches
{
    private readonly ConcurrentDictionary<string, FaultSwitch> m_Switches = new(StringComparer.Ordinal);

    /// <summary>Raised after a switch changed, with its name and new state, on the thread that changed it.</summary>
    public event Action<string, bool>? Changed;

    /// <summary>Adds a switch, initially off. A name can be registered once.</summary>
    public void Register(string name, string description)
    {
        if (!m_Switches.TryAdd(name, new FaultSwitch(name, description)))
            throw new InvalidOperationException($"fault switch '{name}' is registered twice");
    }

    /// <summary>Turns a switch on or off; false when no switch has that name.</summary>
    public bool Set(string name, bool on)
    {
        if (!m_Switches.TryGetValue(name, out var entry))
            return false;
        bool was = entry.Exchange(on);
        if (was != on)
            Changed?.Invoke(name, on);
        return true;
    }

    public bool IsOn(string name) => m_Switches.TryGetValue(name, out var entry) && entry.On;

    /// <summary>Turns every switch off.</summary>
    public void ResetAll()
    {
        foreach (var name in m_Switches.Keys)
            Set(name, false);
    }

    /// <summary>Every switch, by name.</summary>
    public IReadOnlyList<FaultSwitch> List() => m_Switches.Values.OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
}
