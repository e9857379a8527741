namespace Kelvo.Network;

/// <summary>Handlers of typed packets by command, called in registration order on the main thread.</summary>
public sealed class PacketProxy : Singleton<PacketProxy>
{
    private readonly Dictionary<int, List<PacketHandler>> m_CommandMap = new();

    /// <summary>The hook where packet types and handlers are registered at start; this system registers none.</summary>
    public void RegisterPacket()
    {
    }

    /// <summary>Appends a handler of the command; the same pair may be registered more than once.</summary>
    public void RegisterCommandAction(int command, object obj, Action<Packet> action)
    {
        if (!m_CommandMap.TryGetValue(command, out var handlers))
            m_CommandMap[command] = handlers = new List<PacketHandler>();
        handlers.Add(new PacketHandler(obj, action));
    }

    /// <summary>Removes every handler registered with this owner (the same object, not an equal one), under every command.</summary>
    public void RemoveCommandAction(object obj)
    {
        foreach (var handlers in m_CommandMap.Values)
        {
            for (int i = handlers.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(handlers[i].obj, obj))
                    handlers.RemoveAt(i);
            }
        }
    }

    /// <summary>Calls each handler of the command with the packet, first registered first.</summary>
    public void CallCommand(int command, Packet? packet)
    {
        if (!m_CommandMap.TryGetValue(command, out var handlers))
            return;
        for (int i = 0; i < handlers.Count; i++)
            handlers[i].action(packet!);
    }
}
