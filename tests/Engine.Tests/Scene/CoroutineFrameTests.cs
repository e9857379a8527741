/*
 * Checks where in a frame a coroutine resumes after yielding null, depending on whether it was
 * started from Start or from Update. Stepper logs each call with its frame number, so one list
 * shows both the order and the frame.
 */
using System.Collections;
using Engine;
using TestSupport;

namespace Engine.Tests.Scene;

[Collection(EngineCollection.Name)]
public sealed class CoroutineFrameTests : IDisposable
{
    private readonly EngineScope m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    private sealed class Stepper : Behaviour
    {
        public readonly List<string> Calls = new();
        public bool StartInUpdate;

        protected override void Start()
        {
            if (!StartInUpdate)
                StartCoroutine(Routine());
        }

        protected override void Update()
        {
            Calls.Add("update " + Time.FrameCount);
            // Limited to frame 1, or a new routine would begin on each update.
            if (StartInUpdate && Time.FrameCount == 1)
                StartCoroutine(Routine());
        }

        private IEnumerator Routine()
        {
            Calls.Add("begin " + Time.FrameCount);
            yield return null;
            Calls.Add("resume " + Time.FrameCount);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANullYieldResumesAfterTheNextFramesUpdate(bool startInUpdate)
    {
        var stepper = new SceneObject("s").AddComponent<Stepper>();
        // Set before the first frame runs, because Start reads it then.
        stepper.StartInUpdate = startInUpdate;
        m_Engine.RunFrames(3);
        // The body runs up to its first yield inside StartCoroutine, so "begin" lands before or
        // after "update 1" depending on the caller. In both cases the rest follows the update of
        // frame 2.
        var expected = startInUpdate
            ? new[] { "update 1", "begin 1", "update 2", "resume 2", "update 3" }
            : new[] { "begin 1", "update 1", "update 2", "resume 2", "update 3" };
        Assert.Equal(expected, stepper.Calls);
    }
}
