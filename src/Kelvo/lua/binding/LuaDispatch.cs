using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kelvo.Scripting;

/// <summary>
/// The one native entry point of every managed function. Its upvalue holds the host slot and the
/// function's index; nothing that happens in managed code can unwind into Lua from here.
/// </summary>
internal static unsafe class LuaDispatch
{
    public static delegate* unmanaged<IntPtr, int> Pointer => &Entry;

    public static long Key(int hostSlot, int index) => ((long)hostSlot << 32) | (uint)index;

    [UnmanagedCallersOnly]
    private static int Entry(IntPtr L)
    {
        long key = LuaNative.lua_tointegerx(L, LuaNative.UpvalueIndex(1), null);
        var host = HostRegistry.Get((int)(key >> 32));
        if (host == null)
            return 0;
        var callback = host.Callback((int)key);
        // A memory error raised by an allocation made here would unwind through this frame.
        int enforced = host.SuspendHeapCap();
        int results;
        try
        {
            results = callback.Invoke(host, L);
        }
        catch (Exception exception)
        {
            results = Fail(host, L, callback, exception);
        }
        // Fail catches everything, so the cap is always resumed here; no finally needed.
        host.ResumeHeapCap(enforced);
        return results;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Fail(LuaHost host, IntPtr L, LuaCallback callback, Exception exception)
    {
        try
        {
            host.ScriptException(L, callback.Name, exception);
            return callback.PushFailure(L);
        }
        catch (Exception)
        {
            return 0;
        }
    }
}
