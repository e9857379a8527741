using Engine;

namespace Kelvo.Tween;

/// <summary>
/// The per-frame pass that every tween driver runs: from the newest handle to the oldest, a handle that
/// ended is released and removed, any other is stepped. A tween created during the pass (by a completion
/// action) is appended and first advances in the next frame. A step that throws is logged and ends its
/// tween; the rest of the list still runs.
/// </summary>
internal static class TweenPass
{
    public static void Advance<T>(List<T> handles, float dt, EngineObject context) where T : ITweenHandle
    {
        for (int i = handles.Count - 1; i >= 0; i--)
        {
            var handle = handles[i];
            if (handle.IsDestroy)
            {
                handles.RemoveAt(i);
                handle.Destroy();
                continue;
            }
            try
            {
                handle.Excute(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, context);
                handle.Abort();
            }
        }
    }

    /// <summary>Runs a completion action (an <see cref="Action"/> or a <see cref="KTweenImp.OnCompleteDel"/>), logging what it throws so the pass goes on.</summary>
    public static void Complete(Delegate? action)
    {
        if (action == null)
            return;
        try
        {
            if (action is KTweenImp.OnCompleteDel complete)
                complete();
            else
                ((Action)action)();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
