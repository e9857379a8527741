namespace Kelvo.Scripting;

/// <summary>A library function over a static method; failures answer nil and a message.</summary>
internal sealed class NativeFunction : LuaCallback
{
    private readonly Func<LuaHost, IntPtr, int> m_Body;

    public NativeFunction(string name, Func<LuaHost, IntPtr, int> body) : base(name)
    {
        m_Body = body;
    }

    public override int Invoke(LuaHost host, IntPtr L) => m_Body(host, L);

    public override int PushFailure(IntPtr L) => Fail(L, "internal error in '" + Name + "'");

    /// <summary>Pushes nil and <paramref name="message"/>; the strict wrapper of a library turns them into a Lua error.</summary>
    public static int Fail(IntPtr L, string message)
    {
        LuaNative.lua_pushnil(L);
        LuaNative.PushString(L, message);
        return 2;
    }

    /// <summary>The answer of the functions a library names but does not offer.</summary>
    public static int Unsupported(LuaHost host, IntPtr L) => Fail(L, "unsupported");
}
