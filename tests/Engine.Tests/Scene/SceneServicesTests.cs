/*
 * Exercises the scene-wide services: messages sent by object name, scene replacement, object and
 * component lookup, component creation and log forwarding. These are reached through static
 * classes, so each test runs inside its own EngineScope, and the shared collection keeps tests in
 * it from running side by side. Work handed over from another thread waits until m_Engine.Step()
 * runs a frame. The thread running the test calls Step, and so plays the part of the main thread.
 */
using TestSupport;

namespace Engine.Tests.Scene;

[Collection(EngineCollection.Name)]
public sealed class SceneServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this initialiser starts a fresh
    /// engine and Dispose ends it.
    /// </summary>
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Join holds the caller until the action has finished, so the assertions that follow can't
    /// race with it. Keep assertions out of the action: an exception there is unhandled on the
    /// worker thread.
    /// </summary>
    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Received = new();
        public int ThreadId;

        /// <summary>
        /// Found by its name as a string, so renaming it also means changing the SendMessage calls.
        /// </summary>
        public void OnNativeCallBack(string json)
        {
            ThreadId = Environment.CurrentManagedThreadId;
            Received.Add(json);
        }
    }

    [Fact]
    public void MessagesFromAnyThreadAreDeliveredByNameOnTheMainThread()
    {
        var receiver = new SceneObject("GameMain").AddComponent<Receiver>();
        OnOtherThread(() => ObjectMessenger.SendMessage("GameMain", "OnNativeCallBack", "{\"a\":1}"));
        // Still empty although the sending thread has ended: the message is queued, not delivered
        // by SendMessage itself.
        Assert.Empty(receiver.Received);
        m_Engine.Step();
        Assert.Equal(new[] { "{\"a\":1}" }, receiver.Received);
        Assert.Equal(Environment.CurrentManagedThreadId, receiver.ThreadId);
    }

    [Fact]
    public void UnknownTargetsAndMethodsAreWarnings()
    {
        // GameMain must exist with a component, so that the second message fails on its method and
        // not on its target.
        new SceneObject("GameMain").AddComponent<Receiver>();
        ObjectMessenger.SendMessage("Nobody", "OnNativeCallBack", "x");
        ObjectMessenger.SendMessage("GameMain", "NoSuchMethod", "x");
        m_Engine.Step();
        var warnings = m_Engine.Logs.Messages(LogType.Warning).ToArray();
        Assert.Contains(warnings, w => w.Contains("Nobody"));
        Assert.Contains(warnings, w => w.Contains("NoSuchMethod"));
    }

    [Fact]
    public void ReplacingTheSceneDestroysAllButTheObjectsKeptAcrossLoads()
    {
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("kept child");
        // Only the parent is passed to DontDestroyOnLoad; the child has to survive through its
        // place in the hierarchy.
        keptChild.Transform.SetParent(kept.Transform);
        var dropped = new SceneObject("dropped");
        SceneManager.DontDestroyOnLoad(kept);

        var scene = SceneManager.LoadEmptyScene("next");

        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Same(keptChild, SceneObject.Find("kept child"));
        Assert.Null(SceneObject.Find("dropped"));
    }

    [Fact]
    public void FindSkipsInactiveObjectsAndComponentsInChildrenCanIncludeThem()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        var receiver = hidden.AddComponent<Receiver>();
        hidden.SetActive(false);

        Assert.Null(SceneObject.Find("hidden"));
        Assert.Null(root.GetComponentInChildren<Receiver>());
        Assert.Same(receiver, root.GetComponentInChildren<Receiver>(includeInactive: true));
        // The search starts at the object itself, which is where the receiver sits.
        Assert.Same(receiver, hidden.GetComponentInParent<Receiver>(includeInactive: true));
    }

    [Fact]
    public void ARequiredComponentIsAddedFirstAndAOnceOnlyComponentIsNotDuplicated()
    {
        var obj = new SceneObject("canvas");
        var canvas = obj.AddComponent<Canvas>();
        Assert.IsType<RectTransform>(obj.Transform);
        // A second add hands back the existing instance instead of throwing or returning null.
        Assert.Same(canvas, obj.AddComponent<Canvas>());
        Assert.Single(obj.GetComponents<Canvas>());
    }

    [Fact]
    public void LogLinesFromOtherThreadsReachHandlersOnTheMainThreadNextFrame()
    {
        var seen = new List<(string, LogType, int)>();
        Log.MessageReceived += (text, _, type) => seen.Add((text, type, Environment.CurrentManagedThreadId));
        OnOtherThread(() => Log.Warning("from a worker"));
        Assert.Empty(seen);
        // The capturing sink has the line before the frame runs; only the MessageReceived handlers
        // wait for Step.
        Assert.True(m_Engine.Logs.Contains("from a worker"));
        m_Engine.Step();
        var (text, type, thread) = Assert.Single(seen);
        Assert.Equal(("from a worker", LogType.Warning, Environment.CurrentManagedThreadId), (text, type, thread));
    }
}
