/*
 * Checks that packets survive the trip to bytes and back, and that command handlers run and are
 * removed as expected. The static constructor registers the nested packet type once for the class,
 * while xUnit builds a new instance, and so a new scope, for each test. Sharing one xUnit
 * collection keeps these tests from running beside the others in it, which matters because the
 * factory and the proxy are static state.
 */
using Kelvo.Network;
using TestSupport;

namespace Kelvo.Tests.Network;

[Collection(EngineCollection.Name)]
public sealed class PacketTests : IDisposable
{
    private const int POINT = 31001;

    private readonly FrameworkScope m_Scope = new();

    /// <summary>
    /// Runs once, before the first scope exists, so the registration has to outlive the scope that
    /// each test disposes.
    /// </summary>
    static PacketTests() => PacketFactory.RegisterResponse<PointPacket>(POINT);

    public void Dispose() => m_Scope.Dispose();

    [Fact]
    public void Packets_round_trip_and_bad_registrations_are_refused()
    {
        var bytes = PacketFactory.Serialize(new PointPacket { X = -7, Name = "gate" })!.ToArray();
        var packet = Assert.IsType<PointPacket>(PacketFactory.Deserialize(POINT, bytes));
        Assert.Equal((-7, "gate"), (packet.X, packet.Name));

        Assert.Null(PacketFactory.Serialize(null));
        Assert.Null(PacketFactory.Deserialize(POINT, Array.Empty<byte>()));
        // The static constructor already took this id, and string is no Packet, so both
        // registrations return false.
        Assert.False(PacketFactory.RegisterResponse<PointPacket>(POINT));
        Assert.False(PacketFactory.RegisterResponse(31002, typeof(string)));
        // Three bytes end before both fields are read, which must throw and not yield a
        // half-filled packet.
        Assert.Throws<EndOfStreamException>(() => PacketFactory.Deserialize(POINT, bytes[..3]));
    }

    [Fact]
    public void Two_receive_threads_deserialise_at_once_without_corrupting_each_other()
    {
        var failures = 0;
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            // Each thread has its own number range and letter: thread 1 sends 1,000,000 to
            // 1,019,999 with names of 1 to 50 times 'b', so data from the other thread shows up as
            // a mismatch.
            for (int i = 0; i < 20_000; i++)
            {
                var bytes = PacketFactory.Serialize(new PointPacket { X = t * 1_000_000 + i, Name = new string((char)('a' + t), 1 + i % 50) })!.ToArray();
                var back = (PointPacket)PacketFactory.Deserialize(POINT, bytes)!;
                if (back.X != t * 1_000_000 + i || back.Name.Length != 1 + i % 50 || back.Name[0] != (char)('a' + t))
                    Interlocked.Increment(ref failures);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(0, failures);
    }

    [Fact]
    public void Handlers_run_in_registration_order_and_are_removed_by_owner_identity()
    {
        var proxy = PacketProxy.Instance;
        var calls = new List<string>();
        object alice = new(), bob = new();
        Action<Packet> A(string name) => _ => calls.Add(name);
        proxy.RegisterCommandAction(1, alice, A("alice 1"));
        proxy.RegisterCommandAction(1, bob, A("bob 1"));
        proxy.RegisterCommandAction(1, alice, A("alice 1 again"));
        proxy.RegisterCommandAction(2, alice, A("alice 2"));
        proxy.RegisterCommandAction(2, bob, A("bob 2"));

        proxy.CallCommand(1, new PointPacket());
        proxy.RemoveCommandAction(alice);
        proxy.CallCommand(1, new PointPacket());
        proxy.CallCommand(2, new PointPacket());
        // Command 3 has no handler, and calling it must do nothing.
        proxy.CallCommand(3, new PointPacket());

        Assert.Equal(["alice 1", "bob 1", "alice 1 again", "bob 1", "bob 2"], calls);
    }

    private sealed class PointPacket : Packet
    {
        public int X { get; set; }

        public string Name { get; set; } = string.Empty;

        /// <summary>
        /// The order of the fields is the format: ReadFrom has to read X and then Name, just as
        /// they are written here.
        /// </summary>
        public override void WriteTo(PacketWriter writer)
        {
            writer.Write(X);
            writer.Write(Name);
        }

        public override void ReadFrom(PacketReader reader)
        {
            X = reader.ReadInt();
            Name = reader.ReadString();
        }
    }
}
