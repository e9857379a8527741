using System.Reflection;
using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// The Lua function of one C# method name: picks the first overload whose argument count fits and
/// whose arguments convert, calls it, and answers its result. A call that fits no overload is logged
/// with the script's traceback and answered with the failure value of the method's result type.
/// </summary>
internal sealed class MethodGroupFunction : LuaCallback
{
    private readonly Overload[] m_Overloads;
    private readonly bool m_HasSelf;
    private readonly Type m_SelfType;

    public MethodGroupFunction(string name, Type selfType, IEnumerable<MethodBase> methods, bool hasSelf) : base(name)
    {
        m_HasSelf = hasSelf;
        m_SelfType = selfType;
        int first = hasSelf ? 2 : 1;
        m_Overloads = methods
            .OrderBy(m => m.GetParameters().Length)
            .ThenByDescending(m => m.GetParameters().Sum(p => Strictness(p.ParameterType)))
            .Select(m => new Overload(m, selfType, hasSelf ? 1 : 0, first))
            .ToArray();
    }

    public override int Invoke(LuaHost host, IntPtr L)
    {
        int argc = lua_gettop(L);
        if (m_Overloads.Length == 1 && m_Overloads[0].Accepts(argc))
        {
            int result = m_Overloads[0].Invoke(host, L, argc);
            if (result >= 0)
                return result;
        }
        return InvokeOverloads(host, L, argc);
    }

    private int InvokeOverloads(LuaHost host, IntPtr L, int argc)
    {
        Overload? rejected = null;
        int rejectedAt = 0;
        foreach (var overload in m_Overloads)
        {
            if (!overload.Accepts(argc))
                continue;
            int result = overload.Invoke(host, L, argc);
            if (result >= 0)
                return result;
            if (rejected == null)
            {
                rejected = overload;
                rejectedAt = -result;
            }
        }
        if (m_HasSelf && !m_SelfType.IsInstanceOfType(host.Handles.GetAlive(L, 1)))
            host.ScriptError(L, "bad self for '" + Name + "' (" + m_SelfType.Name + " expected, got " + Describe(host, L, 1) + ")");
        else
            host.ScriptError(L, rejected == null ? CountMessage(argc) : ArgumentMessage(host, L, rejected, rejectedAt));
        return PushFailure(L);
    }

    public override int PushFailure(IntPtr L)
    {
        var type = m_Overloads[0].ResultType;
        if (type == typeof(void))
            return 0;
        LuaMarshal.PushObject(null!, L, LuaTypes.FailureValue(type));
        return 1;
    }

    private string CountMessage(int argc)
    {
        int given = m_HasSelf ? argc - 1 : argc;
        var counts = m_Overloads.Select(o => o.MinArgs == o.MaxArgs ? Count(o.MaxArgs) : Count(o.MinArgs) + " to " + Count(o.MaxArgs)).Distinct();
        return "wrong number of arguments to '" + Name + "' (" + given + " given, " + string.Join(" or ", counts) + " expected)";
    }

    private string Count(int args) => (m_HasSelf ? args - 1 : args).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private string ArgumentMessage(LuaHost host, IntPtr L, Overload overload, int position)
    {
        string got = Describe(host, L, position);
        if (m_HasSelf && position == 1)
            return "bad self for '" + Name + "' (" + overload.Expected(position) + " expected, got " + got + ")";
        int number = m_HasSelf ? position - 1 : position;
        return "bad argument #" + number + " to '" + Name + "' (" + overload.Expected(position) + " expected, got " + got + ")";
    }

    /// <summary>What a script passed, for messages: the Lua type, or the object's type for handles.</summary>
    internal static string Describe(LuaHost host, IntPtr L, int position)
    {
        object? value = host.Handles.Get(L, position);
        if (value is Engine.EngineObject { IsDestroyed: true })
            return "destroyed " + value.GetType().Name;
        if (value != null)
            return value.GetType().Name;
        if (lua_type(L, position) == (int)LuaType.Number && lua_isinteger(L, position) == 0)
            return "number with no integer value";
        return Type(L, position) switch
        {
            LuaType.None => "no value",
            var type => type.ToString().ToLowerInvariant(),
        };
    }

    /// <summary>
    /// How few Lua values a parameter accepts: overloads with stricter parameters are tried first, so
    /// a number picks the integer overload before the string one, and a derived class before its base.
    /// </summary>
    private static double Strictness(Type type)
    {
        if (type == typeof(object))
            return 0;
        if (type == typeof(string))
            return 1;
        if (type.IsPrimitive || type.IsEnum)
            return 4;
        int depth = 0;
        for (var t = type; t != null; t = t.BaseType)
            depth++;
        return 2 + Math.Min(depth, 99) / 100.0;
    }

    private sealed class Overload
    {
        private readonly MethodBase m_Method;
        private readonly Type m_SelfType;
        private readonly int m_SelfAt;
        private readonly int m_FirstArg;
        private readonly LazyInvoker m_Invoker;

        public Overload(MethodBase method, Type selfType, int selfAt, int firstArg)
        {
            m_Method = method;
            m_SelfType = selfType;
            m_SelfAt = selfAt;
            m_FirstArg = firstArg;
            var (min, max) = InvokerBuilder.Arity(method);
            MinArgs = min + firstArg - 1;
            MaxArgs = max + firstArg - 1;
            ResultType = method is MethodInfo info ? info.ReturnType : method.DeclaringType!;
            m_Invoker = new LazyInvoker(() => InvokerBuilder.ForMethod(method, selfType, selfAt, firstArg));
        }

        public int MinArgs { get; }

        public int MaxArgs { get; }

        public Type ResultType { get; }

        public bool Accepts(int argc) => argc >= MinArgs && argc <= MaxArgs;

        public int Invoke(LuaHost host, IntPtr L, int argc) => m_Invoker.Invoke(host, L, argc);

        public string Expected(int position)
        {
            if (position == m_SelfAt)
                return m_SelfType.Name;
            var parameters = m_Method.GetParameters();
            int i = position - m_FirstArg;
            return i >= 0 && i < parameters.Length ? LuaTypes.Describe(parameters[i].ParameterType) : "value";
        }
    }
}
