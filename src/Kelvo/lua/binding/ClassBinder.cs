using System.Reflection;
using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// Builds the Lua side of exposed classes by reflection, once per class: a class table with the
/// static methods, constants, nested classes and a <c>New</c> for constructible classes (static
/// properties and fields read and write through the table), and for instance types the handle
/// metatable with the public instance methods, properties and fields of the class and its bases.
/// Members whose types cannot cross (reflection, files, pointers, by-reference parameters, generic
/// methods) are left out, and so is everything declared by the standard library.
/// </summary>
internal sealed class ClassBinder
{
    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
    private const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.Instance;

    private const string AccessorSource = """
        local methods, getters, setters, typename = ...
        local error, tostring = error, tostring
        local function index(self, key)
          local method = methods[key]
          if method ~= nil then return method end
          local getter = getters[key]
          if getter ~= nil then return getter(self) end
          return nil
        end
        local function newindex(self, key, value)
          local setter = setters[key]
          if setter == nil then error("no writable member '" .. tostring(key) .. "' in " .. typename, 2) end
          setter(self, value)
        end
        return index, newindex
        """;

    private static readonly HashSet<string> s_ObjectMembers = new() { "ToString", "Equals", "GetHashCode", "GetType", "Finalize", "MemberwiseClone" };

    private readonly LuaHost m_Host;
    private readonly Dictionary<Type, int> m_ClassTables = new();

    public ClassBinder(LuaHost host)
    {
        m_Host = host;
    }

    public bool IsExposed(Type type) => m_ClassTables.ContainsKey(type);

    public void Expose(LuaExport export)
    {
        var type = export.Type;
        if (m_ClassTables.ContainsKey(type) || type.IsGenericTypeDefinition)
            return;
        var hidden = new HashSet<string>(export.Hidden, StringComparer.Ordinal);
        IntPtr L = m_Host.State;
        var instanceMethods = new List<(string, LuaCallback)>();
        if (!type.IsEnum && !IsStatic(type) && type.IsClass)
            BuildMetatable(type, hidden, instanceMethods);
        BuildClassTable(type, hidden, instanceMethods);
        m_ClassTables[type] = m_Host.Ref(L, -1);
        PlaceClassTable(type);
    }

    private static bool IsStatic(Type type) => type.IsAbstract && type.IsSealed;

    private static bool Bindable(MemberInfo member, HashSet<string> hidden) =>
        !hidden.Contains(member.Name) && !s_ObjectMembers.Contains(member.Name) && member.DeclaringType != typeof(object)
        && member.DeclaringType?.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && member.GetCustomAttribute<ObsoleteAttribute>() == null;

    // ---- class table ----

    private void BuildClassTable(Type type, HashSet<string> hidden, List<(string Name, LuaCallback Callback)> instanceMethods)
    {
        IntPtr L = m_Host.State;
        lua_createtable(L, 0, 8);
        foreach (var (name, callback) in instanceMethods)
            SetFunction(L, name, callback);
        if (type.IsEnum)
        {
            foreach (var name in Enum.GetNames(type))
                SetValue(L, name, Convert.ToInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        var methods = type.GetMethods(StaticMembers)
            .Where(m => !m.IsSpecialName && Bindable(m, hidden) && InvokerBuilder.CanBind(m))
            .GroupBy(m => m.Name);
        foreach (var group in methods)
            SetFunction(L, group.Key, new MethodGroupFunction(type.Name + "." + group.Key, type, group, hasSelf: false));
        var constructors = type.GetConstructors().Where(InvokerBuilder.CanBind).ToArray();
        if (constructors.Length > 0 && !type.IsAbstract && !typeof(Engine.Component).IsAssignableFrom(type) && !hidden.Contains("New"))
            SetFunction(L, "New", new MethodGroupFunction(type.Name + ".New", type, constructors, hasSelf: false));
        var accessors = new StaticAccessors(type.Name);
        foreach (var field in type.GetFields(StaticMembers).Where(f => Bindable(f, hidden) && LuaTypes.CanRead(f.FieldType)))
        {
            if (field.IsLiteral || (field.IsInitOnly && (field.FieldType.IsPrimitive || field.FieldType == typeof(string) || field.FieldType.IsEnum)))
                SetObject(L, field.Name, field.GetValue(null));
            else
                accessors.Add(field.Name, new LazyInvoker(() => InvokerBuilder.ForFieldGet(field, type, 0)),
                    field.IsInitOnly ? null : new LazyInvoker(() => InvokerBuilder.ForFieldSet(field, type, 0, 3)));
        }
        foreach (var property in type.GetProperties(StaticMembers).Where(p => Bindable(p, hidden) && p.GetIndexParameters().Length == 0))
        {
            var getter = property.GetGetMethod();
            var setter = property.GetSetMethod();
            accessors.Add(property.Name,
                getter != null && InvokerBuilder.CanBind(getter) ? new LazyInvoker(() => InvokerBuilder.ForMethod(getter, type, 0, 1)) : null,
                setter != null && InvokerBuilder.CanBind(setter) ? new LazyInvoker(() => InvokerBuilder.ForMethod(setter, type, 0, 3)) : null);
        }
        if (accessors.Count > 0)
        {
            lua_createtable(L, 0, 3);
            SetFunction(L, "__index", accessors.Getter);
            SetFunction(L, "__newindex", accessors.Setter);
            lua_setmetatable(L, -2);
        }
    }

    private void PlaceClassTable(Type type)
    {
        IntPtr L = m_Host.State;
        var outer = type.DeclaringType;
        if (outer != null && m_ClassTables.TryGetValue(outer, out int outerRef))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, outerRef);
            PushString(L, type.Name);
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
            Pop(L, 2);
            return;
        }
        m_Host.SetGlobal(type.Name);
        foreach (var nested in m_ClassTables.Keys.Where(t => t.DeclaringType == type).ToList())
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, m_ClassTables[type]);
            PushString(L, nested.Name);
            lua_rawgeti(L, LUA_REGISTRYINDEX, m_ClassTables[nested]);
            lua_rawset(L, -3);
            Pop(L, 1);
        }
    }

    // ---- handle metatable ----

    private void BuildMetatable(Type type, HashSet<string> hidden, List<(string, LuaCallback)> instanceMethods)
    {
        IntPtr L = m_Host.State;
        int top = lua_gettop(L);
        LoadAccessorChunk(L);
        lua_createtable(L, 0, 16);
        var methods = type.GetMethods(InstanceMembers)
            .Where(m => !m.IsSpecialName && Bindable(m, hidden) && InvokerBuilder.CanBind(m))
            .GroupBy(m => m.Name);
        foreach (var group in methods)
        {
            var function = new MethodGroupFunction(type.Name + ":" + group.Key, type, Newest(group), hasSelf: true);
            instanceMethods.Add((group.Key, function));
            SetFunction(L, group.Key, function);
        }
        var getters = new List<(string, LuaCallback)>();
        var setters = new List<(string, LuaCallback)>();
        foreach (var property in type.GetProperties(InstanceMembers).Where(p => Bindable(p, hidden) && p.GetIndexParameters().Length == 0))
        {
            var getter = property.GetGetMethod();
            var setter = property.GetSetMethod();
            if (getter != null && InvokerBuilder.CanBind(getter))
                getters.Add((property.Name, new MemberFunction(type.Name + "." + property.Name, new LazyInvoker(() => InvokerBuilder.ForMethod(getter, type, 1, 2)), property.PropertyType)));
            if (setter != null && InvokerBuilder.CanBind(setter))
                setters.Add((property.Name, new MemberFunction(type.Name + "." + property.Name, new LazyInvoker(() => InvokerBuilder.ForMethod(setter, type, 1, 2)), typeof(void))));
        }
        foreach (var field in type.GetFields(InstanceMembers).Where(f => Bindable(f, hidden) && LuaTypes.CanRead(f.FieldType)))
        {
            getters.Add((field.Name, new MemberFunction(type.Name + "." + field.Name, new LazyInvoker(() => InvokerBuilder.ForFieldGet(field, type, 1)), field.FieldType)));
            if (!field.IsInitOnly)
                setters.Add((field.Name, new MemberFunction(type.Name + "." + field.Name, new LazyInvoker(() => InvokerBuilder.ForFieldSet(field, type, 1, 2)), typeof(void))));
        }
        PushFunctionTable(L, getters);
        PushFunctionTable(L, setters);
        PushString(L, type.Name);
        if (PCall(L, 4, 2, 0) != (int)LuaStatus.OK)
            throw new InvalidOperationException("the accessors of " + type.Name + " failed: " + ToStringRaw(L, -1));
        lua_createtable(L, 0, 8);
        Insert(L, -3);
        PushString(L, "__newindex");
        Insert(L, -2);
        lua_rawset(L, -4);
        PushString(L, "__index");
        Insert(L, -2);
        lua_rawset(L, -3);
        m_Host.Handles.FillMetatable(L, type.Name);
        m_Host.Handles.SetMetatable(type);
        lua_settop(L, top);
    }

    /// <summary>Per signature, the most derived declaration: a method hidden with <c>new</c> is not bound twice.</summary>
    private static IEnumerable<MethodBase> Newest(IEnumerable<MethodInfo> methods) =>
        methods.GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First());

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (; type != null; type = type.BaseType)
            depth++;
        return depth;
    }

    private void LoadAccessorChunk(IntPtr L)
    {
        if (LoadText(L, System.Text.Encoding.UTF8.GetBytes(AccessorSource), "=[accessors]") != LuaStatus.OK)
            throw new InvalidOperationException("the accessor chunk does not compile: " + ToStringRaw(L, -1));
    }

    private void PushFunctionTable(IntPtr L, List<(string Name, LuaCallback Callback)> functions)
    {
        lua_createtable(L, 0, functions.Count);
        foreach (var (name, callback) in functions)
            SetFunction(L, name, callback);
    }

    // ---- helpers ----

    private void SetFunction(IntPtr L, string name, LuaCallback callback)
    {
        PushString(L, name);
        m_Host.PushCallback(L, callback);
        lua_rawset(L, -3);
    }

    private void SetValue(IntPtr L, string name, long value)
    {
        PushString(L, name);
        lua_pushinteger(L, value);
        lua_rawset(L, -3);
    }

    private void SetObject(IntPtr L, string name, object? value)
    {
        PushString(L, name);
        LuaMarshal.PushObject(m_Host, L, value);
        lua_rawset(L, -3);
    }

    /// <summary>A property or field accessor of handles: logs and answers the failure value when the handle or value does not fit.</summary>
    private sealed class MemberFunction : LuaCallback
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

    /// <summary>The static properties and fields of a class table, read and written through its metatable.</summary>
    private sealed class StaticAccessors
    {
        private readonly Dictionary<string, (LazyInvoker? Get, LazyInvoker? Set)> m_Members = new(StringComparer.Ordinal);
        private readonly string m_TypeName;

        public StaticAccessors(string typeName)
        {
            m_TypeName = typeName;
            Getter = new GetFunction(this);
            Setter = new SetFunction(this);
        }

        public int Count => m_Members.Count;

        public LuaCallback Getter { get; }

        public LuaCallback Setter { get; }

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
                if (member.Set.Invoke(host, L, lua_gettop(L)) < 0)
                    host.ScriptError(L, "bad value for '" + m_Owner.m_TypeName + "." + key + "' (got " + MethodGroupFunction.Describe(host, L, 3) + ")");
                return 0;
            }
        }
    }
}
