using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// Builds the Lua side of exposed classes in one state from their <see cref="ClassPlan"/>s: a class table
/// with the static methods, constants, nested classes and a <c>New</c> for constructible classes (static
/// properties and fields read and write through the table), and for instance types the handle metatable
/// with the public instance methods, properties and fields of the class and its bases.
/// </summary>
internal sealed class ClassBinder
{
    /// <summary>
    /// The chunk runs once per type, and its two closures keep the three tables and the type name
    /// as upvalues. Methods are looked up before getters, an unknown key reads as nil, and an
    /// unknown write raises an error whose level 2 points at the assigning script line. The local
    /// copies of error and tostring keep working if a script replaces those globals later.
    /// </summary>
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

    private const int LUA_NOREF = -2;

    private readonly LuaHost m_Host;
    private readonly Dictionary<Type, int> m_ClassTables = new();
    private int m_AccessorChunkRef = LUA_NOREF;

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
        var plan = ClassPlan.For(export);
        IntPtr L = m_Host.State;
        if (plan.HasHandles)
            BuildMetatable(plan);
        BuildClassTable(plan);
        m_ClassTables[type] = m_Host.Ref(L, -1);
        PlaceClassTable(type);
    }

    // ---- class table ----

    private void BuildClassTable(ClassPlan plan)
    {
        IntPtr L = m_Host.State;
        lua_createtable(L, 0, plan.ClassFunctions.Count + plan.ClassValues.Count);
        foreach (var (name, function) in plan.ClassFunctions)
            SetFunction(L, name, function);
        foreach (var (name, value) in plan.ClassValues)
            SetObject(L, name, value());
        if (plan.Statics is { } statics)
        {
            lua_createtable(L, 0, 3);
            SetFunction(L, "__index", statics.Getter);
            SetFunction(L, "__newindex", statics.Setter);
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
            // The stack is class table, outer table, name, so -3 is the class table here; after
            // this push the same index means the outer table.
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
            Pop(L, 2);
            return;
        }
        // A type whose outer class is not exposed yet becomes a global under its short name. When
        // the outer class follows, the loop below links the nested table into it as well, and the
        // global stays.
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

    private void BuildMetatable(ClassPlan plan)
    {
        IntPtr L = m_Host.State;
        int top = lua_gettop(L);
        PushAccessorChunk(L);
        PushFunctionTable(L, plan.Methods);
        PushFunctionTable(L, plan.Getters);
        PushFunctionTable(L, plan.Setters);
        PushString(L, plan.Type.Name);
        if (PCall(L, 4, 2, 0) != (int)LuaStatus.OK)
            throw new InvalidOperationException("the accessors of " + plan.Type.Name + " failed: " + ToStringRaw(L, -1));
        lua_createtable(L, 0, 8);
        Insert(L, -3);
        PushString(L, "__newindex");
        Insert(L, -2);
        lua_rawset(L, -4);
        PushString(L, "__index");
        Insert(L, -2);
        lua_rawset(L, -3);
        m_Host.Handles.FillMetatable(L, plan.Type.Name);
        m_Host.Handles.SetMetatable(plan.Type);
        lua_settop(L, top);
    }

    /// <summary>Pushes the accessor chunk, compiled once per state: each call of it makes one class's pair of accessors.</summary>
    private void PushAccessorChunk(IntPtr L)
    {
        if (m_AccessorChunkRef == LUA_NOREF)
        {
            if (LoadText(L, System.Text.Encoding.UTF8.GetBytes(AccessorSource), "=[accessors]") != LuaStatus.OK)
                throw new InvalidOperationException("the accessor chunk does not compile: " + ToStringRaw(L, -1));
            m_AccessorChunkRef = m_Host.Ref(L, -1);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_AccessorChunkRef);
    }

    private void PushFunctionTable(IntPtr L, List<(string Name, LuaCallback Function)> functions)
    {
        lua_createtable(L, 0, functions.Count);
        foreach (var (name, function) in functions)
            SetFunction(L, name, function);
    }

    // ---- helpers ----

    private void SetFunction(IntPtr L, string name, LuaCallback callback)
    {
        // Expects the target table on top. With name and function pushed it sits at -3, and rawset
        // pops both, replacing an earlier entry of that name without running metamethods.
        PushString(L, name);
        m_Host.PushCallback(L, callback);
        lua_rawset(L, -3);
    }

    private void SetObject(IntPtr L, string name, object? value)
    {
        PushString(L, name);
        LuaMarshal.PushObject(m_Host, L, value);
        lua_rawset(L, -3);
    }
}
