/*
 * Feeds encoded frames straight into a SocketHandler, without a socket, and checks where
 * NetworkMessage delivers them. Packet frames reach their listener inside ReceiveData, on the
 * calling thread, while PB and JSON frames wait in the main-thread queue until the harness pumps
 * it. Listeners are static state that the harness clears when it is created and disposed.
 */
using Engine;
using Kelvo.Network;
using TestSupport;

namespace Kelvo.Tests.Network;

[Collection(EngineCollection.Name)]
public sealed class NetworkMessageTests : IDisposable
{
    private readonly NetworkHarness m_Net = new();

    public void Dispose() => m_Net.Dispose();

    private static byte[] Frame(int cmd, byte protocol, params byte[] body) => SocketHandler.Encode(cmd, body, protocol);

    [Fact]
    public void Packet_frames_arrive_at_once_pb_and_json_on_the_queue_unknown_protocols_nowhere()
    {
        var packets = new List<string>();
        NetworkMessage.AddReceivePacketEvent((cmd, body) => packets.Add($"{cmd}:{body.Length}:{MainThread.IsCurrent}"));
        var handler = new SocketHandler();

        // The second argument of Frame is the protocol: 2 arrives as PB, 7 is unknown, 3 is a
        // packet and 1 is JSON. A worker thread makes the difference visible, as the packet
        // listener records False for the main thread.
        var worker = new Thread(() => handler.ReceiveData([.. Frame(1, 2, 1), .. Frame(2, 7, 2), .. Frame(3, 3, 3, 3), .. Frame(4, 1, 0x7B, 0x7D)]));
        worker.Start();
        worker.Join();

        Assert.Equal(["3:2:False"], packets);
        Assert.Empty(m_Net.Seen);
        m_Net.PumpUntil(() => m_Net.Seen.Count == 2, "the queued frames");
        Assert.Equal(["pb 1 01", "json 4 {}"], m_Net.Seen);
        Assert.Empty(m_Net.OffMainThread);
    }

    [Fact]
    public void A_failing_delivery_is_logged_and_the_next_frame_is_still_delivered()
    {
        // No type is registered for command 4242, so this listener throws during delivery; the
        // frame behind it must still arrive.
        NetworkMessage.AddReceivePacketEvent((cmd, body) => PacketFactory.Deserialize(cmd, body));
        var handler = new SocketHandler();
        handler.ReceiveData([.. Frame(4242, 3, 1), .. Frame(5, 2, 5)]);
        m_Net.PumpUntil(() => m_Net.Saw("pb 5 05"), "the frame after the failure");
        Assert.True(m_Net.Scope.Logs.Contains("DecodeBody=System.Collections.Generic.KeyNotFoundException", LogType.Error));
        Assert.True(m_Net.Scope.Logs.Contains(",errMsg=no packet type is registered for command 4242,errStack=", LogType.Error));
    }

    [Fact]
    public void Event_listeners_are_single_slots_and_frames_without_a_listener_are_not_queued()
    {
        var calls = new List<string>();
        NetworkMessage.AddEvent(101, id => calls.Add("first " + id));
        NetworkMessage.AddEvent(101, id => calls.Add("second " + id));
        NetworkMessage.SendEvent(101, 4);
        // Nothing listens to event 555, so the call passes without effect.
        NetworkMessage.SendEvent(555, 4);
        NetworkMessage.AddEvent(101, null);
        NetworkMessage.SendEvent(101, 4);
        Assert.Equal(["second 4"], calls);

        // Null empties the slot the harness had filled, so the frame below has no receiver and
        // must not be queued.
        NetworkMessage.AddReceivePBEvent(null);
        new SocketHandler().ReceiveData(Frame(1, 2, 1));
        Assert.Equal(0, KelvoLoom.PendingCount);
    }
}
