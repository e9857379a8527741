using Kelvo.Module;

namespace Kelvo;

/// <summary>
/// Carries work from other threads to the main thread: any thread queues an action, and the module
/// pass runs every queued action once, in arrival order. The inbox lock is held only to append or to
/// swap the inbox with the batch; no lock is held while the actions run, and an action queued during
/// a batch runs in the next frame's pass. An action that throws is logged and the batch goes on.
/// </summary>
public sealed class KelvoLoom : ModuleSingleton<KelvoLoom>
{
    private static readonly object s_Lock = new();
    private static List<Action> s_ActionList = new();
    private List<Action> m_WorkList = new();

    /// <summary>Queues an action to run on the main thread; safe from any thread. A null action is ignored.</summary>
    public static void QueueOnMainThread(Action action)
    {
        if (action == null)
            return;
        lock (s_Lock)
            s_ActionList.Add(action);
    }

    public override void Update(float dt)
    {
        lock (s_Lock)
            (s_ActionList, m_WorkList) = (m_WorkList, s_ActionList);
        var batch = m_WorkList;
        int next = 0;
        while (next < batch.Count)
        {
            try
            {
                for (; next < batch.Count; next++)
                    batch[next]();
            }
            catch (Exception e)
            {
                next++;
                KDebug.LogException(e);
            }
        }
        batch.Clear();
    }

    /// <summary>The number of actions waiting for the next pass.</summary>
    public static int PendingCount
    {
        get
        {
            lock (s_Lock)
                return s_ActionList.Count;
        }
    }

    internal static void ClearInbox()
    {
        lock (s_Lock)
            s_ActionList.Clear();
    }
}
