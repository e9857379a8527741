using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>A Lua table held from C#; field reads and calls run protected, metamethods included.</summary>
public sealed class LuaTableRef : LuaRef
{
    internal LuaTableRef(LuaHost host, IntPtr L, int index) : base(host, L, index)
    {
    }

    /// <summary>The function in the field <paramref name="name"/>, or null.</summary>
    public LuaFunctionRef? GetFunction(string name)
    {
        if (!IsAlive || !Host.CheckThread("a Lua table read"))
            return null;
        IntPtr L = Host.State;
        int top = lua_gettop(L);
        Host.PushField(Reference, name);
        var function = Type(L, -1) == LuaType.Function ? new LuaFunctionRef(Host, L, -1) : null;
        lua_settop(L, top);
        return function;
    }

    /// <summary>The field <paramref name="name"/> converted to <typeparamref name="T"/>, or the default.</summary>
    public T? Get<T>(string name)
    {
        if (!IsAlive || !Host.CheckThread("a Lua table read"))
            return default;
        IntPtr L = Host.State;
        int top = lua_gettop(L);
        Host.PushField(Reference, name);
        LuaConverter<T>.Read(Host, L, -1, out T value);
        lua_settop(L, top);
        return value;
    }

    /// <summary>Calls <c>t.name()</c> when the field is set; false when it is not or the call failed (logged).</summary>
    public bool CallField(string name) => Call(name, null, 0);

    /// <summary>Calls <c>t:name(arg)</c> when the field is set; false when it is not or the call failed (logged).</summary>
    public bool CallMethod<T1>(string name, T1 arg)
    {
        return Call(name, L =>
        {
            Push(L);
            LuaMarshal.Push(Host, L, arg);
        }, 2);
    }

    private bool Call(string name, Action<IntPtr>? pushArgs, int nargs)
    {
        if (!IsAlive || !Host.CheckThread("a Lua table call"))
            return false;
        return Host.CallField(Reference, name, pushArgs, nargs);
    }
}
