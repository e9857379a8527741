/*
 * Checks when coroutines resume, how they nest and what ends them. Routines write labels into the
 * shared trace list while the engine is stepped by hand at 0.1 seconds a frame, so waits turn into
 * a predictable number of frames. NewRunner supplies a behaviour whose first frame is already over
 * and empties the trace. A test that cares just about the routines sets the runner's Trace to null
 * to silence its update entries.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests.Scene;

[Collection(EngineCollection.Name)]
public sealed class CoroutineTests : IDisposable
{
    private readonly EngineScope m_Engine = new(delta: 0.1f);
    private readonly List<string> m_Trace = new();

    public void Dispose() => m_Engine.Dispose();

    private sealed class Runner : Behaviour
    {
        public List<string>? Trace;
        protected override void Update() => Trace?.Add($"update {Time.FrameCount}");
        protected override void LateUpdate() => Trace?.Add($"late {Time.FrameCount}");

        /// <summary>
        /// Reads Trace without a null check, so the runner needs its trace set before this routine
        /// is started.
        /// </summary>
        public IEnumerator Named(string label)
        {
            Trace!.Add(label + " begin");
            yield return null;
            Trace.Add(label + " end");
        }
    }

    private Runner NewRunner()
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        runner.Trace = m_Trace;
        // Uses up frame 1, so tests begin between frames and the next step is frame 2.
        m_Engine.Step();
        m_Trace.Clear();
        return runner;
    }

    private IEnumerator Frames()
    {
        m_Trace.Add($"start {Time.FrameCount}");
        yield return null;
        m_Trace.Add($"after null {Time.FrameCount}");
        yield return new WaitForEndOfFrame();
        m_Trace.Add($"end of frame {Time.FrameCount}");
        yield return new WaitForSeconds(0.25f);
        m_Trace.Add($"after 0.25s {Time.FrameCount}");
    }

    [Fact]
    public void YieldsResumeAtTheirFrameSteps()
    {
        var runner = NewRunner();
        runner.StartCoroutine(Frames());
        for (int i = 0; i < 5; i++)
            m_Engine.Step();
        // The 0.25 second wait begins at the end of frame 2. Frames 3, 4 and 5 add 0.1 each, and
        // 0.3 is the first total to pass 0.25, so it resumes in frame 5, after Update and before
        // LateUpdate.
        Assert.Equal(new[]
        {
            "start 1",
            "update 2", "after null 2", "late 2", "end of frame 2",
            "update 3", "late 3", "update 4", "late 4", "update 5",
            "after 0.25s 5", "late 5", "update 6", "late 6",
        }, m_Trace);
    }

    [Fact]
    public void ScaledWaitsStopAtTimeScaleZeroAndRealtimeWaitsDoNot()
    {
        var runner = NewRunner();
        runner.Trace = null;
        runner.StartCoroutine(Wait(new WaitForSeconds(0.15f), "scaled"));
        runner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.15f), "realtime"));
        // Scaled time now stands still, so three frames finish the realtime wait and leave the
        // scaled one where it was.
        Time.TimeScale = 0;
        m_Engine.RunFrames(3);
        Assert.Equal(new[] { "realtime" }, m_Trace);
        Time.TimeScale = 1;
        // Two frames at normal speed add 0.2 seconds, enough for the 0.15 the scaled wait still
        // needs.
        m_Engine.RunFrames(2);
        Assert.Equal(new[] { "realtime", "scaled" }, m_Trace);
    }

    private IEnumerator Wait(object wait, string label)
    {
        yield return wait;
        m_Trace.Add(label);
    }

    [Fact]
    public void NestedCoroutinesResumeTheirParentWhenTheyFinish()
    {
        var runner = NewRunner();
        runner.Trace = null;
        runner.StartCoroutine(Outer(runner));
        m_Engine.RunFrames(3);
        Assert.Equal(new[] { "outer", "inner 1", "inner 2", "outer again", "iterator child", "outer done" }, m_Trace);
    }

    private IEnumerator Outer(Runner runner)
    {
        m_Trace.Add("outer");
        // Yields the handle of a coroutine that is already running; "inner 1" was logged before
        // this yield took place.
        yield return runner.StartCoroutine(Inner());
        m_Trace.Add("outer again");
        // Yields a bare iterator, which the engine has to run itself before going on with the
        // parent.
        yield return Child();
        m_Trace.Add("outer done");
    }

    private IEnumerator Inner()
    {
        m_Trace.Add("inner 1");
        yield return null;
        m_Trace.Add("inner 2");
    }

    private IEnumerator Child()
    {
        m_Trace.Add("iterator child");
        // Ends without waiting, which checks that an already finished child does not leave its
        // parent stuck.
        yield break;
    }

    [Fact]
    public void StoppingByNameOrHandleOrDeactivatingEndsCoroutines()
    {
        var runner = NewRunner();
        runner.Trace = m_Trace;
        // Started by method name with one argument, which is what allows it to be stopped by name
        // below; the second is stopped through its handle.
        runner.StartCoroutine("Named", "a");
        var b = runner.StartCoroutine(runner.Named("b"));
        runner.StopCoroutine("Named");
        runner.StopCoroutine(b);
        m_Engine.Step();
        Assert.DoesNotContain("a end", m_Trace);
        Assert.DoesNotContain("b end", m_Trace);

        runner.StartCoroutine(runner.Named("c"));
        runner.SceneObject.SetActive(false);
        // Reactivated before stepping, so a routine that was merely paused would get its chance to
        // finish; deactivation must have ended it.
        runner.SceneObject.SetActive(true);
        m_Engine.Step();
        Assert.DoesNotContain("c end", m_Trace);

        runner.SceneObject.SetActive(false);
        // Starting on an inactive object yields no handle and leaves a warning, not an exception.
        Assert.Null(runner.StartCoroutine(runner.Named("d")));
        Assert.True(m_Engine.Logs.Contains("inactive", LogType.Warning));
    }
}
