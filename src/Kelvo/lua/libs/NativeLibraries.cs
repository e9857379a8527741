using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// Opens the native libraries scripts expect, in this order: "cjson" and "cjson.safe" in the loaded
/// table, then "pb", "struct" and "lpeg", then, when sockets are enabled, "socket.core" and
/// "mime.core" as preloadable modules.
/// </summary>
internal static class NativeLibraries
{
    public static void Open(LuaHost host, bool enableSockets)
    {
        CJsonLibrary.Open(host);
        Install(host, "pb", PbLibrary.Create(), PbLibrary.Strict, null);
        Install(host, "struct", StructLibrary.Functions, StructLibrary.Strict, null);
        Install(host, "lpeg", LpegLibrary.Functions, LpegLibrary.Strict, LpegLibrary.AddFields);
        if (!enableSockets)
            return;
        Preload(host, "socket.core", SocketLibrary.Functions, SocketLibrary.Strict, SocketLibrary.AddFields);
        Preload(host, "mime.core", MimeLibrary.Functions, MimeLibrary.Strict, MimeLibrary.AddFields);
    }

    /// <summary>Pushes a library table: the functions, wrapped so that those in <paramref name="strict"/> raise on failure.</summary>
    public static void Push(LuaHost host, IReadOnlyList<(string Name, Func<LuaHost, IntPtr, int> Body)> functions,
        IReadOnlyCollection<string> strict, Action<LuaHost, IntPtr>? addFields, string library)
    {
        IntPtr L = host.State;
        lua_createtable(L, 0, functions.Count + 2);
        foreach (var (name, body) in functions)
        {
            PushString(L, name);
            host.PushCallback(L, new NativeFunction(library + "." + name, body));
            lua_rawset(L, -3);
        }
        addFields?.Invoke(host, L);
        host.WrapLibrary(strict);
    }

    private static void Install(LuaHost host, string name, IReadOnlyList<(string, Func<LuaHost, IntPtr, int>)> functions,
        IReadOnlyCollection<string> strict, Action<LuaHost, IntPtr>? addFields)
    {
        Push(host, functions, strict, addFields, name);
        host.SetPackageField("loaded", name);
    }

    private static void Preload(LuaHost host, string name, IReadOnlyList<(string, Func<LuaHost, IntPtr, int>)> functions,
        IReadOnlyCollection<string> strict, Action<LuaHost, IntPtr>? addFields)
    {
        IntPtr L = host.State;
        Push(host, functions, strict, addFields, name);
        int library = host.Ref(L, -1);
        Pop(L, 1);
        host.PushCallback(L, new NativeFunction(name, (_, state) =>
        {
            lua_rawgeti(state, LUA_REGISTRYINDEX, library);
            return 1;
        }));
        host.SetPackageField("preload", name);
    }

    /// <summary>Sets <c>t[name] = value</c> on the table on top.</summary>
    public static void SetString(IntPtr L, string name, string value)
    {
        PushString(L, name);
        PushString(L, value);
        lua_rawset(L, -3);
    }
}
