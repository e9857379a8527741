using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Every engine object that is alive: created and neither destroyed nor collected. Each object holds a
/// slot with a weak handle to it, so the registry never keeps an object alive; a destroyed object gives
/// its slot back at once, a collected one when the slots are next swept (before the table grows).
/// Safe to use from any thread.
/// </summary>
public static class LiveObjects
{
    private static readonly object s_Lock = new();
    private static readonly List<GCHandle> s_Slots = new();
    private static readonly Stack<int> s_Free = new();
    private static int s_SweepAt = 1024;

    /// <summary>How many slots are in use (live objects plus collected ones not yet swept).</summary>
    public static int SlotCount
    {
        get
        {
            lock (s_Lock)
                return s_Slots.Count - s_Free.Count;
        }
    }

    /// <summary>The live objects of type T (destroyed ones left out), in no particular order.</summary>
    public static List<T> OfType<T>() where T : EngineObject
    {
        var found = new List<T>();
        lock (s_Lock)
        {
            foreach (var handle in s_Slots)
            {
                if (handle.IsAllocated && handle.Target is T { IsDestroyed: false } match)
                    found.Add(match);
            }
        }
        return found;
    }

    internal static int Track(EngineObject obj)
    {
        lock (s_Lock)
        {
            if (s_Free.Count == 0 && s_Slots.Count >= s_SweepAt)
                Sweep();
            var handle = GCHandle.Alloc(obj, GCHandleType.Weak);
            if (s_Free.TryPop(out int slot))
            {
                s_Slots[slot] = handle;
                return slot;
            }
            s_Slots.Add(handle);
            return s_Slots.Count - 1;
        }
    }

    internal static void Untrack(int slot)
    {
        if (slot < 0)
            return;
        lock (s_Lock)
        {
            if (slot >= s_Slots.Count || !s_Slots[slot].IsAllocated)
                return;
            s_Slots[slot].Free();
            s_Slots[slot] = default;
            s_Free.Push(slot);
        }
    }

    /// <summary>Gives back the slots of collected objects; the next sweep waits until the table has doubled past what is alive.</summary>
    private static void Sweep()
    {
        for (int i = 0; i < s_Slots.Count; i++)
        {
            var handle = s_Slots[i];
            if (handle.IsAllocated && handle.Target == null)
            {
                handle.Free();
                s_Slots[i] = default;
                s_Free.Push(i);
            }
        }
        s_SweepAt = Math.Max(1024, 2 * (s_Slots.Count - s_Free.Count));
    }
}
