using System.Diagnostics;

namespace Engine;

/// <summary>
/// The process's memory at one moment, in bytes: the managed runtime's live objects and heap, and what the
/// operating system has given the process (resident, private and reserved address space).
/// </summary>
public readonly record struct MemoryFigures(
    long ManagedUsed,
    long ManagedHeap,
    long Resident,
    long Allocated,
    long Reserved)
{
    /// <summary>Address space reserved and not backed by allocated memory.</summary>
    public long UnusedReserved => Math.Max(0, Reserved - Allocated);

    /// <summary>Reads the figures now (a few system calls; sample on demand, not every frame).</summary>
    public static MemoryFigures Sample()
    {
        var heap = GC.GetGCMemoryInfo();
        using var process = Process.GetCurrentProcess();
        return new MemoryFigures(
            GC.GetTotalMemory(false),
            heap.HeapSizeBytes,
            process.WorkingSet64,
            process.PrivateMemorySize64,
            process.VirtualMemorySize64);
    }
}
