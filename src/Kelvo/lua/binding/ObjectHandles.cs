using Engine;
using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// C# objects as Lua userdata. A handle is a small userdata holding a tag and an id; the id names a
/// slot of the object table, which keeps the object alive while Lua holds the handle. One object has
/// one live handle (a weak table maps ids back to their userdata), so handles compare equal and work
/// as table keys. Engine objects that are destroyed stay referenced but no longer convert: a handle
/// is valid only while its object lives.
/// </summary>
internal sealed unsafe class ObjectHandles
{
    private const int Tag = 0x4B4C5648;

    private readonly LuaHost m_Host;
    private readonly List<object?> m_Objects = new() { null };
    private readonly Stack<int> m_FreeIds = new();
    private readonly Dictionary<object, int> m_Ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> m_Metatables = new();
    private int m_CacheRef;
    private int m_OpaqueMetatableRef;

    public ObjectHandles(LuaHost host)
    {
        m_Host = host;
    }

    private struct Handle
    {
        public int Tag;
        public int Id;
    }

    /// <summary>Objects Lua holds handles to.</summary>
    public int Count => m_Ids.Count;

    public void Init()
    {
        IntPtr L = m_Host.State;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        m_CacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_createtable(L, 0, 0);
        FillMetatable(L, "object");
        m_OpaqueMetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Fills the metatable on top of the stack with what every handle type shares: collection,
    /// equality, text, a hidden metatable.
    /// </summary>
    public void FillMetatable(IntPtr L, string typeName)
    {
        SetFunction(L, "__gc", new CollectFunction());
        SetFunction(L, "__eq", new EqualFunction());
        SetFunction(L, "__tostring", new ToStringFunction());
        PushString(L, "__name");
        PushString(L, typeName);
        lua_rawset(L, -3);
        PushString(L, "__metatable");
        PushString(L, typeName);
        lua_rawset(L, -3);
    }

    private void SetFunction(IntPtr L, string name, LuaCallback callback)
    {
        PushString(L, name);
        m_Host.PushCallback(L, callback);
        lua_rawset(L, -3);
    }

    /// <summary>Registers the metatable on top of the stack (popped) as the one for handles of <paramref name="type"/>.</summary>
    public void SetMetatable(Type type)
    {
        m_Metatables[type] = luaL_ref(m_Host.State, LUA_REGISTRYINDEX);
    }

    public bool HasMetatable(Type type) => m_Metatables.ContainsKey(type);

    /// <summary>Pushes the handle of <paramref name="value"/> (nil for null).</summary>
    public void Push(IntPtr L, object? value)
    {
        if (value == null)
        {
            lua_pushnil(L);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_CacheRef);
        if (m_Ids.TryGetValue(value, out int id))
        {
            if (lua_rawgeti(L, -1, id) == (int)LuaType.UserData)
            {
                Remove(L, -2);
                return;
            }
            Pop(L, 1);
        }
        id = NewId(value);
        var handle = (Handle*)lua_newuserdatauv(L, (nuint)sizeof(Handle), 0);
        handle->Tag = Tag;
        handle->Id = id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(value.GetType()));
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, id);
        Remove(L, -2);
    }

    private int NewId(object value)
    {
        int id;
        if (m_FreeIds.Count > 0)
        {
            id = m_FreeIds.Pop();
            m_Objects[id] = value;
        }
        else
        {
            id = m_Objects.Count;
            m_Objects.Add(value);
            // Room for every id to come back, made while handles are made: the collector frees them in batches, in
            // a frame that should allocate nothing.
            m_FreeIds.EnsureCapacity(m_Objects.Count);
        }
        m_Ids[value] = id;
        return id;
    }

    private int MetatableFor(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            if (m_Metatables.TryGetValue(t, out int reference))
            {
                if (t != type)
                    m_Metatables[type] = reference;
                return reference;
            }
        }
        m_Metatables[type] = m_OpaqueMetatableRef;
        return m_OpaqueMetatableRef;
    }

    /// <summary>The object of the handle at <paramref name="index"/>, whatever its state; null when the value is no handle.</summary>
    public object? Get(IntPtr L, int index)
    {
        if (lua_type(L, index) != (int)LuaType.UserData)
            return null;
        var handle = (Handle*)lua_touserdata(L, index);
        if (handle == null || handle->Tag != Tag || (uint)handle->Id >= (uint)m_Objects.Count)
            return null;
        return m_Objects[handle->Id];
    }

    /// <summary>The living object of the handle at <paramref name="index"/>: null for a destroyed engine object.</summary>
    public object? GetAlive(IntPtr L, int index)
    {
        object? value = Get(L, index);
        return value is EngineObject { IsDestroyed: true } ? null : value;
    }

    public bool IsHandle(IntPtr L, int index) => Get(L, index) != null;

    private void Release(Handle* handle)
    {
        int id = handle->Id;
        handle->Id = 0;
        if (id <= 0 || id >= m_Objects.Count || m_Objects[id] == null)
            return;
        object value = m_Objects[id]!;
        if (m_Ids.TryGetValue(value, out int current) && current == id)
            m_Ids.Remove(value);
        m_Objects[id] = null;
        m_FreeIds.Push(id);
    }

    public void Clear()
    {
        m_Objects.Clear();
        m_Objects.Add(null);
        m_Ids.Clear();
        m_FreeIds.Clear();
    }

    private sealed class CollectFunction : LuaCallback
    {
        public CollectFunction() : base("__gc")
        {
        }

        public override int Invoke(LuaHost host, IntPtr L)
        {
            if (lua_type(L, 1) == (int)LuaType.UserData)
            {
                var handle = (Handle*)lua_touserdata(L, 1);
                if (handle != null && handle->Tag == Tag)
                    host.Handles.Release(handle);
            }
            return 0;
        }
    }

    private sealed class EqualFunction : LuaCallback
    {
        public EqualFunction() : base("__eq")
        {
        }

        public override int Invoke(LuaHost host, IntPtr L)
        {
            object? a = host.Handles.Get(L, 1);
            lua_pushboolean(L, a != null && ReferenceEquals(a, host.Handles.Get(L, 2)) ? 1 : 0);
            return 1;
        }

        public override int PushFailure(IntPtr L)
        {
            lua_pushboolean(L, 0);
            return 1;
        }
    }

    private sealed class ToStringFunction : LuaCallback
    {
        public ToStringFunction() : base("__tostring")
        {
        }

        public override int Invoke(LuaHost host, IntPtr L)
        {
            object? value = host.Handles.Get(L, 1);
            string text = value switch
            {
                null => "null",
                EngineObject { IsDestroyed: true } engineObject => engineObject.GetType().Name + " (destroyed)",
                _ => value.ToString() ?? value.GetType().Name,
            };
            PushString(L, text);
            return 1;
        }

        public override int PushFailure(IntPtr L)
        {
            PushString(L, "object");
            return 1;
        }
    }
}
