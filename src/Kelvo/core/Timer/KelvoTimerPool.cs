/*
 * Keeps finished timer records for reuse, so Create allocates only when the list is empty.
 */
namespace Kelvo.Timer;

/// <summary>The free-list of timer records, used as a stack.</summary>
public sealed class KelvoTimerPool
{
    public readonly List<KelvoTimerImplement> pool = new();

    public KelvoTimerImplement Create()
    {
        int last = pool.Count - 1;
        if (last < 0)
            return new KelvoTimerImplement();
        var imp = pool[last];
        pool.RemoveAt(last);
        return imp;
    }

    public void Recycle(KelvoTimerImplement imp)
    {
        // Clearing first keeps an idle record from holding its old owner and callback alive.
        imp.Clear();
        pool.Add(imp);
    }
}
