using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>A property or field accessor of handles: logs and answers the failure value when the handle or value does not fit.</summary>
internal sealed class MemberFunction : LuaCallback
{
    private readonly LazyInvoker m_Invoker;
    private readonly Type m_ResultType;

    public MemberFunction(string name, LazyInvoker invoker, Type resultType) : base(name)
    {
        m_Invoker = invoker;
        m_ResultType = resultType;
    }

    public override int Invoke(LuaHost host, IntPtr L)
    {
        int result = m_Invoker.Invoke(host, L, lua_gettop(L));
        if (result >= 0)
            return result;
        string what = -result == 1 ? "bad self for '" + Name + "'" : "bad value for '" + Name + "'";
        host.ScriptError(L, what + " (got " + MethodGroupFunction.Describe(host, L, -result) + ")");
        return PushFailure(L);
    }

    public override int PushFailure(IntPtr L)
    {
        if (m_ResultType == typeof(void))
            return 0;
        LuaMarshal.PushObject(null!, L, LuaTypes.FailureValue(m_ResultType));
        return 1;
    }
}
