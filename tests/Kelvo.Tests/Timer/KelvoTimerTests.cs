/*
 * Drives KelvoTimer by calling Advance with chosen time steps, so firing frames and elapsed
 * seconds can be computed by hand. Timers are added through static methods under an owner, and the
 * driver instance walks them in each pass, newest first. Removal is spread over passes: a finished
 * or removed record stays in Timers until a later pass takes it out, which is why several tests
 * advance again before they expect an empty list. The last tests cover the engine's own frame loop
 * and FixedTimer.
 */
using Engine;
using Kelvo.Timer;
using TestSupport;

namespace Kelvo.Tests.Timer;

[Collection(EngineCollection.Name)]
public sealed class KelvoTimerTests : IDisposable
{
    private readonly FrameworkScope m_Scope = new();
    /// <summary>
    /// A plain object has no enabled flag and no engine lifetime, so timers under it are not paused
    /// or ended by their owner.
    /// </summary>
    private readonly object m_Owner = new();
    private readonly KelvoTimer m_Driver;

    public KelvoTimerTests()
    {
        // Init has to run first, since it provides the Instance used here.
        KelvoTimer.Init();
        m_Driver = KelvoTimer.Instance!;
    }

    public void Dispose() => m_Scope.Dispose();

    /// <summary>
    /// An empty behaviour that gives the tests an owner with an Enabled flag that can be switched
    /// and a lifetime that can be ended.
    /// </summary>
    private sealed class Owner : KelvoBehaviour
    {
    }

    /// <summary>
    /// A frame timer counts whole frames and starts again from zero after firing. With 2.5 the
    /// count passes the interval at 3, then again at 6 and 9; carrying the extra half over would
    /// have fired at frame 5. Intervals below 1 still fire only once per frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(1f, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(2f, new[] { 2, 4, 6, 8 })]
    [InlineData(2.5f, new[] { 3, 6, 9 })]
    [InlineData(3f, new[] { 3, 6, 9 })]
    public void FrameTimersFireOnceTheirFrameCountReachesTheInterval(float interval, int[] frames)
    {
        var fired = new List<int>();
        int frame = 0;
        // The callback captures the variable itself, so it records the loop's current frame and
        // not the 0 it holds here.
        KelvoTimer.AddFrame(m_Owner, _ => fired.Add(frame), interval, false);
        for (frame = 1; frame <= 9; frame++)
            m_Driver.Advance(0.1f);
        Assert.Equal(frames, fired);
    }

    [Fact]
    public void AClockTimerCarriesTheRemainderOverFrames()
    {
        var fired = new List<(int Frame, float Elapsed)>();
        int frame = 0;
        // Three steps of 0.375 make 1.125, which fires and leaves 0.125. Three more make 1.25 on
        // frame 6, so the callback's argument includes the carried remainder. These values are
        // exact in binary, which permits the equality check.
        KelvoTimer.AddClock(m_Owner, dt => fired.Add((frame, dt)), 1f, false);
        for (frame = 1; frame <= 6; frame++)
            m_Driver.Advance(0.375f);
        Assert.Equal(new[] { (3, 1.125f), (6, 1.25f) }, fired);
    }

    [Fact]
    public void AZeroClockIntervalFiresEveryFrameWithThatFramesTime()
    {
        var fired = new List<float>();
        KelvoTimer.AddClock(m_Owner, fired.Add, 0f, false);
        foreach (float dt in new[] { 0.1f, 0.25f, 0.05f })
            m_Driver.Advance(dt);
        Assert.Equal(new[] { 0.1f, 0.25f, 0.05f }, fired);
    }

    [Fact]
    public void AFrameTimerReceivesTheSecondsSinceItsLastFiring()
    {
        var fired = new List<float>();
        // The interval counts frames, but the argument is in seconds: 0.125 + 0.25 = 0.375, then
        // 0.5 + 0.0625 = 0.5625.
        KelvoTimer.AddFrame(m_Owner, fired.Add, 2, false);
        foreach (float dt in new[] { 0.125f, 0.25f, 0.5f, 0.0625f })
            m_Driver.Advance(dt);
        Assert.Equal(new[] { 0.375f, 0.5625f }, fired);
    }

    [Fact]
    public void TheNewestTimerFiresFirstAndOneAddedDuringThePassWaitsAFrame()
    {
        var order = new List<string>();
        KelvoTimer.AddFrame(m_Owner, _ => order.Add("A"), 1, false);
        KelvoTimer.AddFrame(m_Owner, _ =>
        {
            order.Add("B");
            // The count is 2 only in the first pass, after C and B. In the second pass D has
            // already run before B, the count is 3 there, and no further timer is added.
            if (order.Count == 2)
                KelvoTimer.AddFrame(m_Owner, _ => order.Add("D"), 1, false);
        }, 1, false);
        KelvoTimer.AddFrame(m_Owner, _ => order.Add("C"), 1, false);
        m_Driver.Advance(0.1f);
        Assert.Equal(new[] { "C", "B", "A" }, order);
        order.Clear();
        m_Driver.Advance(0.1f);
        Assert.Equal(new[] { "D", "C", "B", "A" }, order);
    }

    [Fact]
    public void AOnceTimerFiresOnceAndIsPooledOnTheNextPass()
    {
        int fired = 0;
        KelvoTimer.AddClock(m_Owner, _ => fired++, 0.1f, true);
        // Five seconds cover the 0.1 interval many times over, yet a once timer fires a single
        // time. The second pass moves its record to the pool.
        m_Driver.Advance(5f);
        m_Driver.Advance(5f);
        Assert.Equal(1, fired);
        Assert.Empty(m_Driver.Timers);
        var pooled = Assert.Single(m_Driver.Pool.pool);
        // A pooled record must drop its callback and owner, and its destroy mark must be reset, or
        // the next timer to use it would start out already ended.
        Assert.Null(pooled.function);
        Assert.Null(pooled.behaviour);
        Assert.Null(pooled.sceneObject);
        Assert.False(pooled.IsDestroy);
    }

    [Fact]
    public void ADisabledBehaviourPausesItsTimerWithTheCountersKept()
    {
        var owner = new SceneObject("owner").AddComponent<Owner>();
        int fired = 0;
        KelvoTimer.AddFrame(owner, _ => fired++, 3, false);
        m_Driver.Advance(0.1f);
        m_Driver.Advance(0.1f);
        // Two frames are counted before the pause. The ten disabled frames add nothing, so one
        // more frame after enabling reaches 3.
        owner.Enabled = false;
        for (int i = 0; i < 10; i++)
            m_Driver.Advance(0.1f);
        Assert.Equal(0, fired);
        owner.Enabled = true;
        m_Driver.Advance(0.1f);
        Assert.Equal(1, fired);
        EngineObject.DestroyImmediate(owner);
        m_Driver.Advance(0.1f);
        m_Driver.Advance(0.1f);
        Assert.Empty(m_Driver.Timers);
    }

    [Fact]
    public void ASceneObjectTimerPausesWithItsParentAndEndsWithTheObject()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        int fired = 0;
        KelvoTimer.AddFrame(child, _ => fired++, 1, false);
        m_Driver.Advance(0.1f);
        // Only the parent is switched off; the child's timer has to follow the state inherited
        // through the hierarchy.
        parent.SetActive(false);
        m_Driver.Advance(0.1f);
        Assert.Equal(1, fired);
        parent.SetActive(true);
        m_Driver.Advance(0.1f);
        Assert.Equal(2, fired);
        EngineObject.DestroyImmediate(child);
        m_Driver.Advance(0.1f);
        m_Driver.Advance(0.1f);
        Assert.Equal(2, fired);
        Assert.Empty(m_Driver.Timers);
    }

    [Fact]
    public void RemovingFromInsideTheOwnCallbackStopsFurtherFirings()
    {
        int fired = 0;
        KelvoTimer.AddFrame(m_Owner, _ =>
        {
            fired++;
            KelvoTimer.Remove(m_Owner);
        }, 1, false);
        m_Driver.Advance(0.1f);
        // Removing during the callback only marks the record, so it is still listed after this
        // pass and leaves in a later one.
        Assert.Single(m_Driver.Timers);
        m_Driver.Advance(0.1f);
        m_Driver.Advance(0.1f);
        Assert.Equal(1, fired);
        Assert.Empty(m_Driver.Timers);
    }

    [Fact]
    public void RemovalByOwnerNeverTouchesAnotherOwnersReusedRecord()
    {
        var other = new object();
        Action<float> tick = _ => { };
        KelvoTimer.AddFrame(m_Owner, tick, 1, false);
        KelvoTimer.Remove(m_Owner, tick);
        // This pass retires the removed record, so the following AddFrame can take it from the
        // pool for another owner. Remove must match the owner the record holds now.
        m_Driver.Advance(0.1f);
        int fired = 0;
        KelvoTimer.AddFrame(other, _ => fired++, 1, false);
        KelvoTimer.Remove(m_Owner);
        m_Driver.Advance(0.1f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void TheSameBehaviourAndCallbackTwiceGiveTwoTimers()
    {
        var owner = new SceneObject("owner").AddComponent<Owner>();
        int fired = 0;
        Action<float> tick = _ => fired++;
        Assert.False(KelvoTimer.CheckReapeat(owner, tick));
        KelvoTimer.AddFrame(owner, tick, 1, false);
        // CheckReapeat only reports a match; AddFrame still accepts the duplicate. A single Remove
        // ends one of the two, so the match is still found afterwards.
        Assert.True(KelvoTimer.CheckReapeat(owner, tick));
        KelvoTimer.AddFrame(owner, tick, 1, false);
        m_Driver.Advance(0.1f);
        Assert.Equal(2, fired);
        KelvoTimer.Remove(owner, tick);
        Assert.True(KelvoTimer.CheckReapeat(owner, tick));
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndItsBookkeepingStillRuns()
    {
        int once = 0;
        var repeating = new List<float>();
        int other = 0;
        // Added first, this timer runs last in each pass, after both throwing ones, and so shows
        // that an exception does not cut the pass short.
        KelvoTimer.AddFrame(m_Owner, _ => other++, 1, false);
        KelvoTimer.AddFrame(m_Owner, _ =>
        {
            once++;
            throw new InvalidOperationException("once failed");
        }, 1, true);
        KelvoTimer.AddClock(m_Owner, dt =>
        {
            repeating.Add(dt);
            throw new InvalidOperationException("clock failed");
        }, 1f, false);
        for (int i = 0; i < 4; i++)
            m_Driver.Advance(0.5f);
        Assert.Equal(1, once);
        // Half-second steps fire the clock on passes 2 and 4 with one second each, so its elapsed
        // time is reset despite the throw. Together with the single once failure that makes three
        // logged exceptions.
        Assert.Equal(new[] { 1f, 1f }, repeating);
        Assert.Equal(4, other);
        Assert.Equal(3, m_Scope.Logs.Messages(LogType.Exception).Count());
    }

    [Fact]
    public void TimersWithoutOwnerOrCallbackAreRefused()
    {
        // The cast selects the overload for plain objects. A missing owner or callback logs an
        // error instead of throwing.
        KelvoTimer.AddFrame((object)null!, _ => { }, 1, false);
        KelvoTimer.AddClock(m_Owner, null!, 1, false);
        Assert.Empty(m_Driver.Timers);
        Assert.Equal(2, m_Scope.Logs.Messages(LogType.Error).Count());
    }

    [Fact]
    public void TheDriverRunsEveryFrameWithTheScaledTimeAndSurvivesSceneLoads()
    {
        var fired = new List<float>();
        KelvoTimer.AddFrame(m_Owner, fired.Add, 1, false);
        Engine.Time.TimeScale = 0.5f;
        // A step of 0.2 at half time scale delivers 0.1. The second firing, after the scene load,
        // proves that the driver was not unloaded.
        m_Scope.Step(0.2f);
        SceneManager.LoadEmptyScene("next");
        m_Scope.Step(0.2f);
        Assert.Equal(new[] { 0.1f, 0.1f }, fired);
        Assert.Equal(KelvoTimer.OBJECT_NAME, m_Driver.SceneObject.Name);
    }

    [Fact]
    public void FixedTimerKeepsOneRepeatingClock()
    {
        FixedTimer.Instance.StartTimer(1f);
        FixedTimer.Instance.StartTimer(2f);
        m_Driver.Advance(0.1f);
        Assert.Single(m_Driver.Timers);
    }
}
