/*
 * Tests the queue that carries actions from any thread to the main thread: QueueOnMainThread
 * stores an action and a later Update runs it. The constructor registers the loom and keeps its
 * instance, so most tests drive single passes by calling Update themselves, while the last one
 * goes through KelvoFrame.Update. Every test gets its own FrameworkScope, released in Dispose.
 */
using Kelvo.Module;
using TestSupport;

namespace Kelvo.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class KelvoLoomTests : IDisposable
{
    /// <summary>
    /// Upper limit for joining a thread, so that a deadlock fails the test instead of hanging the
    /// run.
    /// </summary>
    private static readonly TimeSpan s_Bound = TimeSpan.FromSeconds(10);
    private readonly FrameworkScope m_Scope = new();
    private readonly KelvoLoom m_Loom;

    public KelvoLoomTests()
    {
        // Registration has to come first, because Instance is null until the module is registered.
        KelvoFrame.AddModule<KelvoLoom>();
        m_Loom = KelvoLoom.Instance!;
    }

    public void Dispose() => m_Scope.Dispose();

    [Fact]
    public void ActionsRunOnThePassInArrivalOrderAndAThrowingOneDoesNotLoseTheRest()
    {
        var ran = new List<int>();
        KelvoLoom.QueueOnMainThread(() => ran.Add(1));
        KelvoLoom.QueueOnMainThread(() => throw new InvalidOperationException("bad action"));
        KelvoLoom.QueueOnMainThread(() => ran.Add(3));
        // Queueing runs nothing by itself, even when the caller is already on the thread that
        // updates.
        Assert.Empty(ran);
        m_Loom.Update(0f);
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.True(m_Scope.Logs.Contains("bad action"));
        // A second pass adds nothing, so the first one used up the whole batch, the throwing
        // action included.
        m_Loom.Update(0f);
        Assert.Equal(new[] { 1, 3 }, ran);
    }

    [Fact]
    public void AnActionQueuedDuringABatchRunsInTheNextPass()
    {
        var ran = new List<string>();
        KelvoLoom.QueueOnMainThread(() =>
        {
            ran.Add("outer");
            KelvoLoom.QueueOnMainThread(() => ran.Add("inner"));
        });
        m_Loom.Update(0f);
        Assert.Equal(new[] { "outer" }, ran);
        m_Loom.Update(0f);
        Assert.Equal(new[] { "outer", "inner" }, ran);
    }

    [Fact]
    public void NoLockIsHeldWhileActionsRun()
    {
        bool posted = false;
        KelvoLoom.QueueOnMainThread(() =>
        {
            // The action waits for another thread that posts. If Update held the queue's lock
            // here, that thread would block, Join would run out of time and posted would stay
            // false.
            var producer = new Thread(() => KelvoLoom.QueueOnMainThread(() => { }));
            producer.Start();
            posted = producer.Join(s_Bound);
        });
        m_Loom.Update(0f);
        Assert.True(posted, "a producer thread could not post while an action ran");
        // The empty action arrived while the batch was running, so it still waits for the next
        // pass.
        Assert.Equal(1, KelvoLoom.PendingCount);
    }

    [Fact]
    public void PostsFromSeveralThreadsKeepEachThreadsOrderAndAllArrive()
    {
        const int Threads = 4;
        const int PerThread = 5_000;
        var seen = new List<(int Thread, int Index)>();
        using var start = new ManualResetEventSlim();
        var producers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.Wait();
            for (int i = 0; i < PerThread; i++)
            {
                // Closures share the loop variable of a for statement, so each action needs its
                // own copy to report the right index.
                int index = i;
                // The list needs no lock, since the actions that fill it run only on the thread
                // calling Update.
                KelvoLoom.QueueOnMainThread(() => seen.Add((t, index)));
            }
        })).ToArray();
        foreach (var producer in producers)
            producer.Start();
        start.Set();
        // Updating while the producers are alive makes posting and draining overlap, which is the
        // case under test.
        while (producers.Any(p => p.IsAlive))
            m_Loom.Update(0f);
        Assert.All(producers, p => Assert.True(p.Join(s_Bound)));
        // Picks up what was posted after the last pass of the loop.
        m_Loom.Update(0f);
        Assert.Equal(Threads * PerThread, seen.Count);
        for (int t = 0; t < Threads; t++)
            Assert.Equal(Enumerable.Range(0, PerThread), seen.Where(s => s.Thread == t).Select(s => s.Index));
    }

    [Fact]
    public void TheLoomRunsInTheModulePass()
    {
        int ran = 0;
        KelvoLoom.QueueOnMainThread(() => ran++);
        KelvoFrame.Update();
        Assert.Equal(1, ran);
        Assert.Same(m_Loom, ModuleManager.Instance.Get("KelvoLoom"));
    }
}
