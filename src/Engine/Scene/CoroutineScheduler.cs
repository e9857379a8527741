/*
 * Holds coroutines that wait on something other than another coroutine and steps them again at two
 * points of a frame. Coroutine.Step parks a coroutine here through Park, and the Resume methods
 * step it again, which may park it anew. Each queue is a pair of lists swapped before iteration,
 * so parking during a step never changes the list being walked.
 */
namespace Engine;

/// <summary>Resumes suspended coroutines at their frame steps: after update, and at the end of the frame.</summary>
internal static class CoroutineScheduler
{
    private static List<Coroutine> s_AfterUpdate = new();
    private static List<Coroutine> s_AfterUpdateSpare = new();
    private static List<Coroutine> s_EndOfFrame = new();
    private static List<Coroutine> s_EndOfFrameSpare = new();

    public static void Begin(Coroutine coroutine) => coroutine.Step();

    public static void Park(Coroutine coroutine)
    {
        if (coroutine.Waiting is WaitForEndOfFrame)
            s_EndOfFrame.Add(coroutine);
        else if (coroutine.Waiting is not Coroutine)
            s_AfterUpdate.Add(coroutine);
    }

    public static void ResumeAfterUpdate()
    {
        var batch = s_AfterUpdate;
        s_AfterUpdate = s_AfterUpdateSpare;
        s_AfterUpdateSpare = batch;
        foreach (var coroutine in batch)
        {
            // A stopped coroutine stays in its list until this pass drops it.
            if (coroutine.IsDone)
                continue;
            // A coroutine parked in frame 10 resumes in frame 11 at the earliest; one not ready is
            // queued again with its WakeTime unchanged.
            if (coroutine.ParkedFrame < Time.FrameCount && IsReady(coroutine))
                coroutine.Step();
            else
                s_AfterUpdate.Add(coroutine);
        }
        batch.Clear();
    }

    public static void ResumeEndOfFrame()
    {
        var batch = s_EndOfFrame;
        s_EndOfFrame = s_EndOfFrameSpare;
        s_EndOfFrameSpare = batch;
        foreach (var coroutine in batch)
        {
            if (!coroutine.IsDone)
                coroutine.Step();
        }
        batch.Clear();
    }

    public static void Reset()
    {
        s_AfterUpdate.Clear();
        s_AfterUpdateSpare.Clear();
        s_EndOfFrame.Clear();
        s_EndOfFrameSpare.Clear();
    }

    private static bool IsReady(Coroutine coroutine) => coroutine.Waiting switch
    {
        WaitForSeconds => Time.TimeAsDouble >= coroutine.WakeTime,
        WaitForSecondsRealtime => Time.RealtimeSinceStartupAsDouble >= coroutine.WakeTime,
        CustomYieldInstruction custom => !custom.KeepWaiting,
        _ => true,
    };
}
