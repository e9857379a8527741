/*
 * Keeps the lists behind the per-frame callbacks: behaviours whose type overrides Update or
 * LateUpdate, and those waiting for their first Start. Both update passes skip a behaviour until
 * HasStarted is set, so RunStarts has to come before them for a new behaviour to update in the
 * same frame. Destruction only raises a flag through NoteDestroyed; the entries stay listed, and
 * are skipped, until Compact removes them. The lists have no locking, so calls belong on one
 * thread.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Calls start, update and late update on live behaviours in creation order.</summary>
internal static class BehaviourRunner
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> s_Overrides = new();
    private static readonly List<Behaviour> s_Updaters = new();
    private static readonly List<Behaviour> s_LateUpdaters = new();
    /// <summary>
    /// The two lists swap roles in RunStarts, so starts queued during a batch go to the other list
    /// and the loop never sees its own list change.
    /// </summary>
    private static List<Behaviour> s_StartQueue = new();
    private static List<Behaviour> s_StartSpare = new();
    private static bool s_HasDead;

    public static void Register(Behaviour behaviour)
    {
        var (update, late) = s_Overrides.GetOrAdd(behaviour.GetType(), type => (Overrides(type, "Update"), Overrides(type, "LateUpdate")));
        if (update)
            s_Updaters.Add(behaviour);
        if (late)
            s_LateUpdaters.Add(behaviour);
    }

    public static void NoteDestroyed() => s_HasDead = true;

    public static void QueueStart(Behaviour behaviour)
    {
        if (behaviour.IsStartQueued)
            return;
        behaviour.IsStartQueued = true;
        s_StartQueue.Add(behaviour);
    }

    /// <summary>Runs pending starts, including those queued by the starts themselves.</summary>
    public static void RunStarts()
    {
        while (s_StartQueue.Count > 0)
        {
            var batch = s_StartQueue;
            s_StartQueue = s_StartSpare;
            s_StartSpare = batch;
            foreach (var behaviour in batch)
            {
                // Cleared before the checks, so a behaviour skipped for being disabled can be
                // queued again when it is enabled.
                behaviour.IsStartQueued = false;
                if (!behaviour.IsDestroyed && !behaviour.HasStarted && behaviour.IsActiveAndEnabled)
                    behaviour.RunStart();
            }
            batch.Clear();
        }
    }

    public static void RunUpdates()
    {
        // Fixed before the loop: if the second of three updaters registers a fourth, the fourth
        // waits for the next pass.
        int count = s_Updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var behaviour = s_Updaters[i];
            if (behaviour.HasStarted && behaviour.IsActiveAndEnabled && !behaviour.IsDestroyed)
                behaviour.RunUpdate();
        }
    }

    public static void RunLateUpdates()
    {
        int count = s_LateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var behaviour = s_LateUpdaters[i];
            if (behaviour.HasStarted && behaviour.IsActiveAndEnabled && !behaviour.IsDestroyed)
                behaviour.RunLateUpdate();
        }
    }

    /// <summary>Drops destroyed behaviours from the lists; run once a frame, outside the passes.</summary>
    public static void Compact()
    {
        if (!s_HasDead)
            return;
        s_HasDead = false;
        s_Updaters.RemoveAll(b => b.IsDestroyed);
        s_LateUpdaters.RemoveAll(b => b.IsDestroyed);
    }

    public static void Reset()
    {
        s_Updaters.Clear();
        s_LateUpdaters.Clear();
        s_StartQueue.Clear();
        s_StartSpare.Clear();
        s_HasDead = false;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // True only for a real override of Behaviour's own virtual: a method that hides it with
        // "new" has another base definition. An override inherited from a class in between counts
        // too.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
