using System.Diagnostics;
using System.Text;
using Engine;
using Kelvo.Network;

namespace Kelvo.Tests.Network;

/// <summary>
/// A fresh framework with the main-thread queue, and listeners on the network hub that write down, in
/// order, every connection event and every PB and JSON message they are given. The test's thread is
/// the main thread: <see cref="PumpUntil"/> runs the queue there.
/// </summary>
internal sealed class NetworkHarness : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly KelvoLoom m_Loom;
    private readonly List<string> m_Seen = new();

    public NetworkHarness()
    {
        Scope = new FrameworkScope();
        KelvoFrame.AddModule<KelvoLoom>();
        m_Loom = KelvoLoom.Instance!;
        NetworkMessage.Clear();
        foreach (int id in new[] { NetworkDefine.CONNECT, NetworkDefine.DISCONNECT, NetworkDefine.EXCEPTION, NetworkDefine.BREAK, NetworkDefine.UDP_EXCEPTION })
            NetworkMessage.AddEvent(id, connectId => See($"event {id} on {connectId}"));
        NetworkMessage.AddReceivePBEvent((cmd, body) => See($"pb {cmd} {Convert.ToHexString(body)}"));
        NetworkMessage.AddReceiveJSONEvent((cmd, body) => See($"json {cmd} {Encoding.UTF8.GetString(body)}"));
    }

    public FrameworkScope Scope { get; }

    /// <summary>What the listeners were given, in order.</summary>
    public IReadOnlyList<string> Seen => m_Seen;

    /// <summary>Lines of listeners that ran off the main thread (there must be none).</summary>
    public List<string> OffMainThread { get; } = new();

    public int Count(string line) => m_Seen.Count(s => s == line);

    public bool Saw(string line) => m_Seen.Contains(line);

    /// <summary>Runs the main-thread queue until the condition holds; fails with <paramref name="what"/> after the wait.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            m_Loom.Update(0f);
            if (condition())
                return;
            Assert.True(clock.Elapsed < Wait, $"timed out waiting for {what}; seen: {string.Join(" | ", m_Seen)}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs the queue for a short while, to show that nothing more arrives.</summary>
    public void PumpFor(TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            m_Loom.Update(0f);
            Thread.Sleep(1);
        }
        m_Loom.Update(0f);
    }

    public void Dispose()
    {
        NetworkMessage.Clear();
        Scope.Dispose();
    }

    private void See(string line)
    {
        m_Seen.Add(line);
        if (!MainThread.IsCurrent)
            OffMainThread.Add(line);
    }
}
