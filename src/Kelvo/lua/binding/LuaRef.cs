using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// A Lua value held from C# through a registry reference. Dispose releases it; a forgotten one is
/// released after the garbage collector finds it (the release itself waits for the Lua thread).
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int m_Reference;

    private protected LuaRef(LuaHost host, IntPtr L, int index)
    {
        Host = host;
        m_Reference = host.Ref(L, index);
    }

    public LuaHost Host { get; }

    /// <summary>False once disposed or when the state is gone.</summary>
    public bool IsAlive => m_Reference > 0 && !Host.IsDisposed;

    internal int Reference => m_Reference;

    /// <summary>Pushes the value (nil once released).</summary>
    internal void Push(IntPtr L)
    {
        if (IsAlive)
            lua_rawgeti(L, LUA_REGISTRYINDEX, m_Reference);
        else
            lua_pushnil(L);
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        Release();
    }

    private void Release()
    {
        int reference = Interlocked.Exchange(ref m_Reference, 0);
        if (reference > 0)
            Host.Unref(reference);
    }
}
