namespace Kelvo.Scripting;

/// <summary>
/// An <see cref="Invoker"/> compiled the first time a script calls it: compiling every bound member when
/// the state starts would cost far more than the few members a game's scripts use in a session.
/// </summary>
internal sealed class LazyInvoker
{
    private Func<Invoker>? m_Build;
    private Invoker? m_Invoker;

    public LazyInvoker(Func<Invoker> build) => m_Build = build;

    public int Invoke(LuaHost host, IntPtr L, int argc)
    {
        if (m_Invoker == null)
        {
            m_Invoker = m_Build!();
            m_Build = null;
        }
        return m_Invoker(host, L, argc);
    }
}
