using System.Linq.Expressions;

namespace Kelvo.Scripting;

/// <summary>
/// The <see cref="Invoker"/> of one bound member, made when scripts first call it and tiered like the runtime's
/// own code: the first calls run the member's expression interpreted, which costs next to nothing to set up,
/// and the call that reaches <see cref="COMPILE_AT"/> compiles it to IL for every call after. Most members a game
/// touches at start-up are called a few times only, so they never pay the compiler (about a millisecond each);
/// the members called every frame are compiled within their first frames.
/// </summary>
internal sealed class LazyInvoker
{
    public const int COMPILE_AT = 8;

    private readonly Func<Expression<Invoker>> m_Build;
    private Expression<Invoker>? m_Expression;
    private Invoker? m_Interpreted;
    private Invoker m_Invoker;
    private int m_Calls;

    public LazyInvoker(Func<Expression<Invoker>> build)
    {
        m_Build = build;
        m_Invoker = InvokeEarly;
    }

    public int Invoke(LuaHost host, IntPtr L, int argc) => m_Invoker(host, L, argc);

    private int InvokeEarly(LuaHost host, IntPtr L, int argc)
    {
        var expression = m_Expression ??= m_Build();
        if (++m_Calls < COMPILE_AT)
            return (m_Interpreted ??= expression.Compile(preferInterpretation: true))(host, L, argc);
        var compiled = expression.Compile();
        m_Invoker = compiled;
        m_Interpreted = null;
        m_Expression = null;
        return compiled(host, L, argc);
    }
}
