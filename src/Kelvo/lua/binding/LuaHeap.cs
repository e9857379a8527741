using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kelvo.Scripting;

/// <summary>
/// The allocator of a Lua state, counting what the state holds and refusing growth past a cap. A
/// refused allocation makes Lua raise its memory error itself, on Lua's side, where the calling
/// script sees it (<c>pcall</c> answers false, "not enough memory") after an emergency collection.
/// <para>
/// The cap is enforced only while scripts run: while the host sets a call up and while a managed
/// function runs, an allocation never fails, because a memory error raised there would unwind
/// through managed frames. Such allocations are counted and may pass the cap; the next script
/// allocation then fails.
/// </para>
/// </summary>
internal sealed unsafe class LuaHeap : IDisposable
{
    private readonly Counters* m_Counters;

    public LuaHeap(long cap)
    {
        m_Counters = (Counters*)NativeMemory.AllocZeroed((nuint)sizeof(Counters));
        m_Counters->Cap = cap > 0 ? cap : long.MaxValue;
    }

    /// <summary>Bytes the state holds now.</summary>
    public long Used => m_Counters->Used;

    /// <summary>The cap in bytes (<see cref="long.MaxValue"/> without one).</summary>
    public long Cap => m_Counters->Cap;

    /// <summary>Creates a state that allocates through this heap; zero when there is no memory at all.</summary>
    public IntPtr NewState()
    {
        IntPtr L = lua_newstate(&Allocate, (IntPtr)m_Counters);
        // The state's extra space is left uninitialised by Lua; clear it so that nothing reads garbage there.
        if (L != IntPtr.Zero)
            *(IntPtr*)(L - IntPtr.Size) = IntPtr.Zero;
        return L;
    }

    /// <summary>Turns enforcement on or off and answers the previous setting, for <see cref="Restore"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Enforce(bool on)
    {
        int previous = m_Counters->Enforced;
        m_Counters->Enforced = on ? 1 : 0;
        return previous;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Restore(int previous) => m_Counters->Enforced = previous;

    /// <summary>Whether an allocation was refused since <see cref="TakeRefusals"/> last ran.</summary>
    public bool HasRefused
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => m_Counters->Refused != 0;
    }

    /// <summary>How many allocations were refused since the last call, and starts counting again.</summary>
    public int TakeRefusals()
    {
        int refused = m_Counters->Refused;
        if (refused != 0)
            m_Counters->Refused = 0;
        return refused;
    }

    /// <summary>Frees the counters; only after the state is closed.</summary>
    public void Dispose() => NativeMemory.Free(m_Counters);

    [UnmanagedCallersOnly]
    private static IntPtr Allocate(IntPtr ud, IntPtr block, nuint oldSize, nuint newSize)
    {
        var counters = (Counters*)ud;
        // Without a block, Lua passes the kind of object in oldSize, not a size.
        long old = block == IntPtr.Zero ? 0 : (long)oldSize;
        if (newSize == 0)
        {
            Free((void*)block);
            counters->Used -= old;
            return IntPtr.Zero;
        }
        long used = counters->Used - old + (long)newSize;
        if ((long)newSize > old && used > counters->Cap && counters->Enforced != 0)
        {
            counters->Refused++;
            return IntPtr.Zero;
        }
        void* grown = Realloc((void*)block, newSize);
        if (grown != null)
            counters->Used = used;
        return (IntPtr)grown;
    }

    // Lua allocates for every table, string and closure: where the C library is at hand it is called
    // without a second transition (realloc and free never call back into managed code).
    private static readonly bool s_CLibrary = !OperatingSystem.IsWindows();

    private static void* Realloc(void* block, nuint size) => s_CLibrary ? realloc(block, size) : NativeMemory.Realloc(block, size);

    private static void Free(void* block)
    {
        if (s_CLibrary)
            free(block);
        else
            NativeMemory.Free(block);
    }

    [DllImport("libc"), SuppressGCTransition]
    private static extern void* realloc(void* block, nuint size);

    [DllImport("libc"), SuppressGCTransition]
    private static extern void free(void* block);

    [DllImport("lua54")]
    private static extern IntPtr lua_newstate(delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr> allocator, IntPtr ud);

    [StructLayout(LayoutKind.Sequential)]
    private struct Counters
    {
        public long Used;
        public long Cap;
        public int Enforced;
        public int Refused;
    }
}
