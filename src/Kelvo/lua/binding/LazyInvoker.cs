namespace Kelvo.Scripting;

/// <summary>
/// An <see cref="Invoker"/> compiled the first time a script calls it: compiling every bound member when
/// the state starts would cost far more than the few members a game's scripts use in a session.
/// </summary>
internal sealed class LazyInvoker
{
    private readonly Func<Invoker> m_Build;
    private Invoker m_Invoker;

    public LazyInvoker(Func<Invoker> build)
    {
        m_Build = build;
        m_Invoker = CompileAndInvoke;
    }

    public int Invoke(LuaHost host, IntPtr L, int argc) => m_Invoker(host, L, argc);

    private int CompileAndInvoke(LuaHost host, IntPtr L, int argc)
    {
        m_Invoker = m_Build();
        return m_Invoker(host, L, argc);
    }
}
