using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// The delegates made lately from Lua functions, so that a script handing the same function over again (a walker's
/// arrival handler set on each new tween, a listener added after every refresh) gets the same delegate instead of a
/// new registry reference and a new delegate each time. A slot holds its function's reference, which keeps the
/// function alive: while it does, the function's address names that function only, so the address and the
/// delegate type identify a slot's entry. A fixed table, one entry a slot: a new entry replaces the slot's old one,
/// whose delegate lives on with whoever holds it (its reference is released when that is collected).
/// </summary>
internal sealed class LuaDelegateCache
{
    private const int Slots = 256;

    private readonly Entry[] m_Entries = new Entry[Slots];

    /// <summary>The delegate of type <paramref name="delegateType"/> calling the function at <paramref name="index"/>.</summary>
    public Delegate Get(LuaHost host, IntPtr L, int index, Type delegateType)
    {
        IntPtr address = lua_topointer(L, index);
        int slot = (int)((((ulong)address >> 4) ^ (ulong)delegateType.GetHashCode()) & (Slots - 1));
        ref var entry = ref m_Entries[slot];
        if (entry.Address == address && entry.Type == delegateType && entry.Function!.IsAlive)
            return entry.Delegate!;
        var function = new LuaFunctionRef(host, L, index);
        entry = new Entry(address, delegateType, function, DelegateFactory.Create(delegateType, function));
        return entry.Delegate!;
    }

    private readonly record struct Entry(IntPtr Address, Type? Type, LuaFunctionRef? Function, Delegate? Delegate);
}
