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

    private bool Begin(out IntPtr L, out int top, out int handler)
    {
        L = Host.State;
        top = 0;
        handler = 0;
        if (!IsAlive || !Host.CheckThread("a Lua function call"))
            return false;
        handler = Host.BeginCall(L, out top);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return true;
    }

    /// <summary>Back to <paramref name="top"/> after a call without results: already there when it succeeded from the handler's slot.</summary>
    private static bool End(IntPtr L, int top, int handler, bool ok)
    {
        if (!ok || handler > top)
            lua_settop(L, top);
        return ok;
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
        if (!Begin(out IntPtr L, out int top, out int handler))
            return false;
        return End(L, top, handler, Host.CallAboveHandler(L, handler, 0, 0));
    }

    /// <summary>Calls the function and converts its first result; the default when it failed or the result does not fit.</summary>
    public R? Invoke<R>()
    {
        if (!Begin(out IntPtr L, out int top, out int handler))
            return default;
        if (Host.CallAboveHandler(L, handler, 0, 1))
            return Result<R>(L, top);
        lua_settop(L, top);
        return default;
    }

    /// <summary>Calls the function; false when it failed (logged).</summary>
    public bool Call<T1>(T1 arg1)
    {
        if (!Begin(out IntPtr L, out int top, out int handler))
            return false;
        LuaMarshal.Push(Host, L, arg1);
        return End(L, top, handler, Host.CallAboveHandler(L, handler, 1, 0));
    }

    /// <summary>Calls the function and converts its first result; the default when it failed or the result does not fit.</summary>
    public R? Invoke<T1, R>(T1 arg1)
    {
        if (!Begin(out IntPtr L, out int top, out int handler))
            return default;
        LuaMarshal.Push(Host, L, arg1);
        if (Host.CallAboveHandler(L, handler, 1, 1))
            return Result<R>(L, top);
        lua_settop(L, top);
        return default;
    }

    /// <summary>Calls the function; false when it failed (logged).</summary>
    public bool Call<T1, T2>(T1 arg1, T2 arg2)
    {
        if (!Begin(out IntPtr L, out int top, out int handler))
            return false;
        LuaMarshal.Push(Host, L, arg1);
        LuaMarshal.Push(Host, L, arg2);
        return End(L, top, handler, Host.CallAboveHandler(L, handler, 2, 0));
    }

    /// <summary>Calls the function and converts its first result; the default when it failed or the result does not fit.</summary>
    public R? Invoke<T1, T2, R>(T1 arg1, T2 arg2)
    {
        if (!Begin(out IntPtr L, out int top, out int handler))
            return default;
        LuaMarshal.Push(Host, L, arg1);
        LuaMarshal.Push(Host, L, arg2);
        if (Host.CallAboveHandler(L, handler, 2, 1))
            return Result<R>(L, top);
        lua_settop(L, top);
        return default;
    }

    /// <summary>Calls the function; false when it failed (logged).</summary>
    public bool Call<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        if (!Begin(out IntPtr L, out int top, out int handler))
            return false;
        LuaMarshal.Push(Host, L, arg1);
        LuaMarshal.Push(Host, L, arg2);
        LuaMarshal.Push(Host, L, arg3);
        return End(L, top, handler, Host.CallAboveHandler(L, handler, 3, 0));
    }

    /// <summary>Calls the function and converts its first result; the default when it failed or the result does not fit.</summary>
    public R? Invoke<T1, T2, T3, R>(T1 arg1, T2 arg2, T3 arg3)
    {
        if (!Begin(out IntPtr L, out int top, out int handler))
            return default;
        LuaMarshal.Push(Host, L, arg1);
        LuaMarshal.Push(Host, L, arg2);
        LuaMarshal.Push(Host, L, arg3);
        if (Host.CallAboveHandler(L, handler, 3, 1))
            return Result<R>(L, top);
        lua_settop(L, top);
        return default;
    }

    /// <summary>Calls the function; false when it failed (logged).</summary>
    public bool Call<T1, T2, T3, T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (!Begin(out IntPtr L, out int top, out int handler))
            return false;
        LuaMarshal.Push(Host, L, arg1);
        LuaMarshal.Push(Host, L, arg2);
        LuaMarshal.Push(Host, L, arg3);
        LuaMarshal.Push(Host, L, arg4);
        return End(L, top, handler, Host.CallAboveHandler(L, handler, 4, 0));
    }

    /// <summary>Calls the function and converts its first result; the default when it failed or the result does not fit.</summary>
    public R? Invoke<T1, T2, T3, T4, R>(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (!Begin(out IntPtr L, out int top, out int handler))
            return default;
        LuaMarshal.Push(Host, L, arg1);
        LuaMarshal.Push(Host, L, arg2);
        LuaMarshal.Push(Host, L, arg3);
        LuaMarshal.Push(Host, L, arg4);
        if (Host.CallAboveHandler(L, handler, 4, 1))
            return Result<R>(L, top);
        lua_settop(L, top);
        return default;
    }
}
