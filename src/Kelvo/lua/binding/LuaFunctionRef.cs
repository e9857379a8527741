using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// A Lua function held from C#. Every call is protected: a script error is logged with its
/// traceback and the call answers false (or the default result) instead of throwing.
/// </summary>
public sealed class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaHost host, IntPtr L, int index) : base(host, L, index)
    {
    }

    private bool Begin(out IntPtr L, out int top)
    {
        L = Host.State;
        top = 0;
        if (!IsAlive || !Host.CheckThread("a Lua function call"))
            return false;
        top = lua_gettop(L);
        Host.PushHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return true;
    }

    private R Result<R>(IntPtr L, int top)
    {
        LuaConverter<R>.Read(Host, L, -1, out R value);
        lua_settop(L, top);
        return value;
    }

    /// <summary>Calls the function; false when it failed (logged).</summary>
    public bool Call()
    {
        if (!Begin(out IntPtr L, out int top))
            return false;
        bool ok = Host.CallAboveHandler(L, top + 1, 0, 0);
        lua_settop(L, top);
        return ok;
    }

    /// <summary>Calls the function and converts its first result; the default when it failed or the result does not fit.</summary>
    public R? Invoke<R>()
    {
        if (!Begin(out IntPtr L, out int top))
            return default;
        if (Host.CallAboveHandler(L, top + 1, 0, 1))
            return Result<R>(L, top);
        lua_settop(L, top);
        return default;
    }

    /// <summary>Calls the function; false when it failed (logged).</summary>
    public bool Call<T1>(T1 arg1)
    {
        if (!Begin(out IntPtr L, out int top))
            return false;
        LuaMarshal.Push(Host, L, arg1);
        bool ok = Host.CallAboveHandler(L, top + 1, 1, 0);
        lua_settop(L, top);
        return ok;
    }

    /// <summary>Calls the function and converts its first result; the default when it failed or the result does not fit.</summary>
    public R? Invoke<T1, R>(T1 arg1)
    {
        if (!Begin(out IntPtr L, out int top))
            return default;
        LuaMarshal.Push(Host, L, arg1);
        if (Host.CallAboveHandler(L, top + 1, 1, 1))
            return Result<R>(L, top);
        lua_settop(L, top);
        return default;
    }

    /// <summary>Calls the function; false when it failed (logged).</summary>
    public bool Call<T1, T2>(T1 arg1, T2 arg2)
    {
        if (!Begin(out IntPtr L, out int top))
            return false;
        LuaMarshal.Push(Host, L, arg1);
        LuaMarshal.Push(Host, L, arg2);
        bool ok = Host.CallAboveHandler(L, top + 1, 2, 0);
        lua_settop(L, top);
        return ok;
    }

    /// <summary>Calls the function and converts its first result; the default when it failed or the result does not fit.</summary>
    public R? Invoke<T1, T2, R>(T1 arg1, T2 arg2)
    {
        if (!Begin(out IntPtr L, out int top))
            return default;
        LuaMarshal.Push(Host, L, arg1);
        LuaMarshal.Push(Host, L, arg2);
        if (Host.CallAboveHandler(L, top + 1, 2, 1))
            return Result<R>(L, top);
        lua_settop(L, top);
        return default;
    }

    /// <summary>Calls the function; false when it failed (logged).</summary>
    public bool Call<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        if (!Begin(out IntPtr L, out int top))
            return false;
        LuaMarshal.Push(Host, L, arg1);
        LuaMarshal.Push(Host, L, arg2);
        LuaMarshal.Push(Host, L, arg3);
        bool ok = Host.CallAboveHandler(L, top + 1, 3, 0);
        lua_settop(L, top);
        return ok;
    }

    /// <summary>Calls the function and converts its first result; the default when it failed or the result does not fit.</summary>
    public R? Invoke<T1, T2, T3, R>(T1 arg1, T2 arg2, T3 arg3)
    {
        if (!Begin(out IntPtr L, out int top))
            return default;
        LuaMarshal.Push(Host, L, arg1);
        LuaMarshal.Push(Host, L, arg2);
        LuaMarshal.Push(Host, L, arg3);
        if (Host.CallAboveHandler(L, top + 1, 3, 1))
            return Result<R>(L, top);
        lua_settop(L, top);
        return default;
    }

    /// <summary>Calls the function; false when it failed (logged).</summary>
    public bool Call<T1, T2, T3, T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (!Begin(out IntPtr L, out int top))
            return false;
        LuaMarshal.Push(Host, L, arg1);
        LuaMarshal.Push(Host, L, arg2);
        LuaMarshal.Push(Host, L, arg3);
        LuaMarshal.Push(Host, L, arg4);
        bool ok = Host.CallAboveHandler(L, top + 1, 4, 0);
        lua_settop(L, top);
        return ok;
    }

    /// <summary>Calls the function and converts its first result; the default when it failed or the result does not fit.</summary>
    public R? Invoke<T1, T2, T3, T4, R>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (!Begin(out IntPtr L, out int top))
            return default;
        LuaMarshal.Push(Host, L, arg1);
        LuaMarshal.Push(Host, L, arg2);
        LuaMarshal.Push(Host, L, arg3);
        LuaMarshal.Push(Host, L, arg4);
        if (Host.CallAboveHandler(L, top + 1, 4, 1))
            return Result<R>(L, top);
        lua_settop(L, top);
        return default;
    }
}
