/*
 * Checks the order and timing of behaviour callbacks: waking, enabling, starting, updating,
 * disabling and destroying. Probe writes a labelled entry to a static list for each callback, and
 * TakeCalls returns the list and empties it, so an assertion sees what happened since the previous
 * take. Tests change the scene either between steps or from inside an update through
 * OnUpdateAction, since several rules differ between the two. The engine scope provides the
 * running loop; one test disposes it early to get behaviour outside the loop.
 */
using Engine;
using TestSupport;

namespace Engine.Tests.Scene;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Static, so entries outlive a single test; tests clear it or take the calls before the part
    /// they compare exactly.
    /// </summary>
    private static readonly List<string> s_Calls = new();

    private sealed class Probe : Behaviour
    {
        public string Label = "p";
        public Action<Probe>? OnUpdateAction;

        protected override void Awake() => s_Calls.Add(Label + ".Awake");
        protected override void OnEnable() => s_Calls.Add(Label + ".OnEnable");
        protected override void Start() => s_Calls.Add(Label + ".Start");
        protected override void Update()
        {
            s_Calls.Add(Label + ".Update");
            // Runs inside the update loop, letting a test destroy, add or throw while the engine
            // is walking its behaviours.
            OnUpdateAction?.Invoke(this);
        }
        protected override void LateUpdate() => s_Calls.Add(Label + ".LateUpdate");
        protected override void OnDisable() => s_Calls.Add(Label + ".OnDisable");
        protected override void OnDestroy() => s_Calls.Add(Label + ".OnDestroy");
    }

    private static Probe AddProbe(SceneObject obj, string label)
    {
        s_Calls.Add("add " + label);
        var probe = obj.AddComponent<Probe>();
        // Set after AddComponent, which has already woken the probe on an active object. Its Awake
        // and OnEnable are therefore logged under the default "p", and later calls under the given
        // label.
        probe.Label = label;
        return probe;
    }

    private static string[] TakeCalls()
    {
        var calls = s_Calls.ToArray();
        s_Calls.Clear();
        return calls;
    }

    [Fact]
    public void AddingToAnActiveObjectWakesAndEnablesAtOnceAndStartsBeforeTheFirstUpdate()
    {
        s_Calls.Clear();
        var obj = new SceneObject("a");
        obj.AddComponent<Probe>();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, TakeCalls());
        m_Engine.Step();
        Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate" }, TakeCalls());
        m_Engine.Step();
        Assert.Equal(new[] { "p.Update", "p.LateUpdate" }, TakeCalls());
    }

    [Fact]
    public void AddingToAnInactiveObjectDefersAwakeToItsFirstActivation()
    {
        s_Calls.Clear();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        child.AddComponent<Probe>();
        m_Engine.Step();
        // The child is active itself but its parent is not, so neither Awake nor Start may run
        // yet.
        Assert.Empty(TakeCalls());

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, TakeCalls());
        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable" }, TakeCalls());
        parent.SetActive(true);
        // Awake is not repeated on the second activation. Start is still due, because no frame has
        // run while the probe was active.
        Assert.Equal(new[] { "p.OnEnable" }, TakeCalls());
        m_Engine.Step();
        Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate" }, TakeCalls());
    }

    [Fact]
    public void DisablingABehaviourBeforeItStartsDelaysStartUntilItIsEnabledAgain()
    {
        s_Calls.Clear();
        var probe = new SceneObject("a").AddComponent<Probe>();
        probe.Enabled = false;
        m_Engine.Step();
        // Drops the wake, enable and disable entries; a Start that came too early would be dropped
        // here too and then be missing from the final list.
        TakeCalls();
        probe.Enabled = true;
        m_Engine.Step();
        Assert.Equal(new[] { "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, TakeCalls());
    }

    [Fact]
    public void DestroyWhilePlayingIsDeferredToTheEndOfTheFrameAndTakesTheChildren()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var parentProbe = AddProbe(parent, "parent");
        AddProbe(child, "child");
        m_Engine.Step();
        TakeCalls();

        parentProbe.OnUpdateAction = p =>
        {
            EngineObject.Destroy(p.SceneObject);
            // Destroy during a frame only marks the object, so the probe is still usable for the
            // rest of its update.
            Assert.False(p.IsDestroyed);
        };
        m_Engine.Step();
        // Both objects finish the frame, including LateUpdate. Then the whole tree is disabled
        // before any of it is destroyed, parent ahead of child in each round.
        Assert.Equal(
            new[] { "parent.Update", "child.Update", "parent.LateUpdate", "child.LateUpdate", "parent.OnDisable", "child.OnDisable", "parent.OnDestroy", "child.OnDestroy" },
            TakeCalls());
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, SceneManager.ActiveScene.RootObjects);
        m_Engine.Step();
        Assert.Empty(TakeCalls());
    }

    [Fact]
    public void AComponentAddedDuringUpdateStartsNextFrameAndOneDestroyedIsSkipped()
    {
        var a = AddProbe(new SceneObject("a"), "a");
        var b = AddProbe(new SceneObject("b"), "b");
        m_Engine.Step();
        TakeCalls();
        a.OnUpdateAction = p =>
        {
            // Clears itself first, so the second step does not destroy and add again.
            p.OnUpdateAction = null;
            // Immediate, unlike Destroy: b has its turn after a, and must be skipped although the
            // loop is already under way.
            EngineObject.DestroyImmediate(b);
            AddProbe(p.SceneObject, "late");
        };
        m_Engine.Step();
        // The new probe wakes at once but gets no Start, Update or LateUpdate in this frame; b has
        // no update entry.
        Assert.Equal(new[] { "a.Update", "b.OnDisable", "b.OnDestroy", "add late", "p.Awake", "p.OnEnable", "a.LateUpdate" }, TakeCalls());
        m_Engine.Step();
        // Start of the new probe comes before the updates of all behaviours, not just before its
        // own.
        Assert.Equal(new[] { "late.Start", "a.Update", "late.Update", "a.LateUpdate", "late.LateUpdate" }, TakeCalls());
    }

    [Fact]
    public void AnExceptionInOneUpdateIsLoggedAndTheOthersStillRun()
    {
        var a = AddProbe(new SceneObject("a"), "a");
        AddProbe(new SceneObject("b"), "b");
        // The probe on a throws, and it updates ahead of b, so b's update shows that the loop went
        // on after the exception.
        a.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        m_Engine.Step();
        Assert.Contains("b.Update", TakeCalls());
        Assert.True(m_Engine.Logs.Contains("boom", LogType.Exception));
    }

    [Fact]
    public void DestroyOutsideTheLoopIsImmediate()
    {
        // Ends the running loop so that Destroy has no end of frame to wait for. The class
        // disposes the scope again afterwards, so the scope has to accept a second call.
        m_Engine.Dispose();
        var obj = new SceneObject("standalone");
        AddProbe(obj, "s");
        TakeCalls();
        EngineObject.Destroy(obj);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(new[] { "s.OnDisable", "s.OnDestroy" }, TakeCalls());
    }
}
