/*
 * Resolves a class table's static members by name when a script reads or writes one, then runs the
 * matching invoker. Both callbacks look in the one dictionary of their owner, so members added
 * after construction are found too. A read that cannot be answered yields no values without
 * logging, while a rejected write logs a script error.
 */
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>The static properties and fields of a class table, read and written through its metatable.</summary>
internal sealed class StaticAccessors
{
    private readonly Dictionary<string, (LazyInvoker? Get, LazyInvoker? Set)> m_Members = new(StringComparer.Ordinal);
    private readonly string m_TypeName;

    public StaticAccessors(string typeName)
    {
        // Must come before the callbacks are created, because their constructors read it to build
        // their names.
        m_TypeName = typeName;
        Getter = new GetFunction(this);
        Setter = new SetFunction(this);
    }

    public int Count => m_Members.Count;

    public LuaCallback Getter { get; }

    public LuaCallback Setter { get; }

    /// <summary>
    /// Adding a name again replaces both accessors; a null one makes that direction unavailable.
    /// </summary>
    public void Add(string name, LazyInvoker? get, LazyInvoker? set) => m_Members[name] = (get, set);

    private sealed class GetFunction : LuaCallback
    {
        private readonly StaticAccessors m_Owner;

        public GetFunction(StaticAccessors owner) : base(owner.m_TypeName + " (read)")
        {
            m_Owner = owner;
        }

        public override int Invoke(LuaHost host, IntPtr L)
        {
            // The key sits at index 2, after the table; a non-string key gives null and ends as a
            // miss.
            string? key = ToStringRaw(L, 2);
            if (key == null || !m_Owner.m_Members.TryGetValue(key, out var member) || member.Get == null)
                return 0;
            int result = member.Get.Invoke(host, L, lua_gettop(L));
            return result >= 0 ? result : 0;
        }
    }

    private sealed class SetFunction : LuaCallback
    {
        private readonly StaticAccessors m_Owner;

        public SetFunction(StaticAccessors owner) : base(owner.m_TypeName + " (write)")
        {
            m_Owner = owner;
        }

        public override int Invoke(LuaHost host, IntPtr L)
        {
            string? key = ToStringRaw(L, 2);
            if (key == null || !m_Owner.m_Members.TryGetValue(key, out var member) || member.Set == null)
            {
                host.ScriptError(L, "no writable member '" + key + "' in " + m_Owner.m_TypeName);
                return 0;
            }
            // Index 3 holds the assigned value, following table and key.
            if (member.Set.Invoke(host, L, lua_gettop(L)) < 0)
                host.ScriptError(L, "bad value for '" + m_Owner.m_TypeName + "." + key + "' (got " + MethodGroupFunction.Describe(host, L, 3) + ")");
            return 0;
        }
    }
}
