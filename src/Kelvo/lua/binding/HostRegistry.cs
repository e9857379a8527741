using System.Runtime.CompilerServices;

namespace Kelvo.Scripting;

/// <summary>
/// Slots for the live hosts, so that a native entry point can find its host from the integer it
/// carries as an upvalue. Slots are reused after a host is disposed.
/// </summary>
internal static class HostRegistry
{
    private static readonly object s_Lock = new();
    private static LuaHost?[] s_Hosts = new LuaHost?[8];

    public static int Add(LuaHost host)
    {
        lock (s_Lock)
        {
            int slot = Array.IndexOf(s_Hosts, null);
            if (slot < 0)
            {
                slot = s_Hosts.Length;
                var grown = new LuaHost?[s_Hosts.Length * 2];
                Array.Copy(s_Hosts, grown, s_Hosts.Length);
                Volatile.Write(ref s_Hosts, grown);
            }
            s_Hosts[slot] = host;
            return slot;
        }
    }

    public static void Remove(int slot)
    {
        lock (s_Lock)
            s_Hosts[slot] = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaHost? Get(int slot)
    {
        var hosts = Volatile.Read(ref s_Hosts);
        return (uint)slot < (uint)hosts.Length ? hosts[slot] : null;
    }
}
