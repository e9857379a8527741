namespace Kelvo.Network;

/// <summary>
/// The event hub through which decoded messages and connection events leave the networking layer:
/// one listener per connection event id and one per protocol. PB and JSON messages reach their
/// listeners on the main thread through <see cref="KelvoLoom"/>, in frame order; PACKET messages reach
/// theirs at once on the receive thread. Listeners are set and events sent on the main thread.
/// </summary>
public static class NetworkMessage
{
    private static readonly Dictionary<int, Action<int>> m_MessageAction = new();
    private static volatile Action<int, byte[]>? m_ReceivePBAction;
    private static volatile Action<int, byte[]>? m_ReceivePacketAction;
    private static volatile Action<int, byte[]>? m_ReceiveJSONAction;

    /// <summary>Sets the listener of a connection event id, replacing any earlier one; null removes it.</summary>
    public static void AddEvent(int eventId, Action<int>? action)
    {
        if (action == null)
            m_MessageAction.Remove(eventId);
        else
            m_MessageAction[eventId] = action;
    }

    /// <summary>Calls the listener of the event id with the connection id, on the calling thread; nothing when there is none.</summary>
    public static void SendEvent(int eventId, int connectId)
    {
        if (m_MessageAction.TryGetValue(eventId, out var action))
            action(connectId);
    }

    public static void AddReceivePBEvent(Action<int, byte[]>? action) => m_ReceivePBAction = action;

    public static void AddReceivePacketEvent(Action<int, byte[]>? action) => m_ReceivePacketAction = action;

    public static void AddReceiveJSONEvent(Action<int, byte[]>? action) => m_ReceiveJSONAction = action;

    /// <summary>Queues the PB listener's call on the main thread, when a listener is set.</summary>
    public static void SendReceivePBEvent(int cmd, byte[] data) => Queue(m_ReceivePBAction, cmd, data, ConnectionGate.AlwaysOpen);

    /// <summary>Queues the JSON listener's call on the main thread, when a listener is set.</summary>
    public static void SendReceiveJSONEvent(int cmd, byte[] data) => Queue(m_ReceiveJSONAction, cmd, data, ConnectionGate.AlwaysOpen);

    /// <summary>Calls the PACKET listener at once, on the calling thread, when one is set.</summary>
    public static void SendReceivePacketEvent(int cmd, byte[] data) => m_ReceivePacketAction?.Invoke(cmd, data);

    internal static void SendReceivePBEvent(int cmd, byte[] data, ConnectionGate gate) => Queue(m_ReceivePBAction, cmd, data, gate);

    internal static void SendReceiveJSONEvent(int cmd, byte[] data, ConnectionGate gate) => Queue(m_ReceiveJSONAction, cmd, data, gate);

    /// <summary>Queues a connection event of the connection behind <paramref name="gate"/>.</summary>
    internal static void QueueEvent(int eventId, int connectId, ConnectionGate gate) =>
        KelvoLoom.QueueOnMainThread(() =>
        {
            if (gate.IsOpen)
                SendEvent(eventId, connectId);
        });

    /// <summary>Forgets every listener (a new game booting in the same process).</summary>
    internal static void Clear()
    {
        m_MessageAction.Clear();
        m_ReceivePBAction = null;
        m_ReceivePacketAction = null;
        m_ReceiveJSONAction = null;
    }

    private static void Queue(Action<int, byte[]>? action, int cmd, byte[] data, ConnectionGate gate)
    {
        if (action == null)
            return;
        KelvoLoom.QueueOnMainThread(() =>
        {
            if (gate.IsOpen)
                action(cmd, data);
        });
    }
}
