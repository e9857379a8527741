/*
 * Moves values between the Lua stack and C# in both directions. Readers look at a stack slot, fill
 * an out value and report whether it fitted, and those that push temporaries pop them before
 * returning. The integer and enum readers go through ReadInt64, the vector and colour readers
 * through Field, and ReadList through ReadArray. Pushers are expected to leave exactly one new
 * value on top, which the container pushers rely on when they store elements. Push chooses by
 * static type and falls back to LuaConverter, while PushObject chooses by runtime type and
 * recurses into collections. No state is kept here; handles and references go through the host.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// Conversions between Lua values and C# values. Readers never raise: they answer false when the
/// value does not fit. Vectors and colours cross as tables ({x=, y=, z=, w=}, {r=, g=, b=, a=}),
/// arrays and lists as sequences (copied), byte arrays as binary-safe strings, objects as handles.
/// </summary>
internal static class LuaMarshal
{
    // ---- readers: (host, L, index, out value) → fits ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadBoolean(LuaHost host, IntPtr L, int index, out bool value)
    {
        // The out value follows Lua truthiness even on a misfit: the number 0 gives value true and
        // a false return, so callers must check the return first.
        value = lua_toboolean(L, index) != 0;
        return lua_type(L, index) == (int)LuaType.Boolean;
    }

    /// <summary>An integer, or a float with an integer value in range; never a numeric string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe bool ReadInt64(LuaHost host, IntPtr L, int index, out long value)
    {
        // The common case is answered first, with no need to ask Lua whether the conversion
        // worked.
        if (lua_isinteger(L, index) != 0)
        {
            value = lua_tointegerx(L, index, null);
            return true;
        }
        // lua_tointegerx would also convert a string such as "12", so anything that is not a
        // number is turned away before that call.
        if (lua_type(L, index) != (int)LuaType.Number)
        {
            value = 0;
            return false;
        }
        // Only floats reach this point: 3.0 gives 3 and fits, while 3.5 has no integer form, so
        // Lua clears the flag and returns 0.
        int isNumber;
        value = lua_tointegerx(L, index, &isNumber);
        return isNumber != 0;
    }

    /// <summary>
    /// Reads wide, then checks the range before casting: 2147483648 is refused with value 0 instead
    /// of wrapping to a negative number. The other narrow integer readers follow the same pattern.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadInt32(LuaHost host, IntPtr L, int index, out int value)
    {
        bool fits = ReadInt64(host, L, index, out long wide) && wide is >= int.MinValue and <= int.MaxValue;
        value = fits ? (int)wide : 0;
        return fits;
    }

    /// <summary>
    /// Accepts 0 to 4294967295; -1 is a misfit rather than a wrap to the maximum.
    /// </summary>
    public static bool ReadUInt32(LuaHost host, IntPtr L, int index, out uint value)
    {
        bool fits = ReadInt64(host, L, index, out long wide) && wide is >= 0 and <= uint.MaxValue;
        value = fits ? (uint)wide : 0;
        return fits;
    }

    /// <summary>
    /// Accepts -32768 to 32767, with 0 as the value on a misfit.
    /// </summary>
    public static bool ReadInt16(LuaHost host, IntPtr L, int index, out short value)
    {
        bool fits = ReadInt64(host, L, index, out long wide) && wide is >= short.MinValue and <= short.MaxValue;
        value = fits ? (short)wide : (short)0;
        return fits;
    }

    /// <summary>
    /// Accepts 0 to 65535, with 0 as the value on a misfit.
    /// </summary>
    public static bool ReadUInt16(LuaHost host, IntPtr L, int index, out ushort value)
    {
        bool fits = ReadInt64(host, L, index, out long wide) && wide is >= 0 and <= ushort.MaxValue;
        value = fits ? (ushort)wide : (ushort)0;
        return fits;
    }

    /// <summary>
    /// Accepts 0 to 255; 300 is refused, where a bare cast would yield 44.
    /// </summary>
    public static bool ReadByte(LuaHost host, IntPtr L, int index, out byte value)
    {
        bool fits = ReadInt64(host, L, index, out long wide) && wide is >= 0 and <= byte.MaxValue;
        value = fits ? (byte)wide : (byte)0;
        return fits;
    }

    /// <summary>
    /// Accepts -128 to 127; 200 is refused, where a bare cast would yield -56.
    /// </summary>
    public static bool ReadSByte(LuaHost host, IntPtr L, int index, out sbyte value)
    {
        bool fits = ReadInt64(host, L, index, out long wide) && wide is >= sbyte.MinValue and <= sbyte.MaxValue;
        value = fits ? (sbyte)wide : (sbyte)0;
        return fits;
    }

    /// <summary>
    /// Lua integers are signed 64-bit, so the range that fits is 0 to long.MaxValue.
    /// </summary>
    public static bool ReadUInt64(LuaHost host, IntPtr L, int index, out ulong value)
    {
        bool fits = ReadInt64(host, L, index, out long wide) && wide >= 0;
        value = fits ? (ulong)wide : 0;
        return fits;
    }

    /// <summary>
    /// Takes integers as well as floats. The type test keeps out numeric strings, so "1.5" is a
    /// misfit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadDouble(LuaHost host, IntPtr L, int index, out double value)
    {
        bool fits = lua_type(L, index) == (int)LuaType.Number;
        value = fits ? ToNumber(L, index) : 0;
        return fits;
    }

    /// <summary>
    /// Same test as ReadDouble, then a narrowing that may round: 16777217 arrives as 16777216 and
    /// still fits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadSingle(LuaHost host, IntPtr L, int index, out float value)
    {
        bool fits = lua_type(L, index) == (int)LuaType.Number;
        value = fits ? (float)ToNumber(L, index) : 0;
        return fits;
    }

    /// <summary>A string, a number (as Lua writes it) or nil (null).</summary>
    public static bool ReadString(LuaHost host, IntPtr L, int index, out string? value)
    {
        switch ((LuaType)lua_type(L, index))
        {
            case LuaType.String:
                value = ToStringRaw(L, index);
                return true;
            case LuaType.Number:
                // lua_tolstring turns a number into a string in its own stack slot. Converting a
                // pushed copy leaves the caller's value a number, which also matters when the slot
                // is a key in a lua_next traversal.
                lua_pushvalue(L, index);
                lua_tolstring(L, -1, out _);
                value = ToStringRaw(L, -1);
                Pop(L, 1);
                return true;
            case LuaType.Nil:
            case LuaType.None:
                value = null;
                return true;
            default:
                value = null;
                return false;
        }
    }

    /// <summary>The bytes of a string, or nil (null).</summary>
    public static bool ReadBytes(LuaHost host, IntPtr L, int index, out byte[]? value)
    {
        // A null result is ambiguous, so the next line accepts it just for nil or an absent
        // argument; another value that yields no bytes is a misfit.
        value = ToBytesRaw(L, index);
        return value != null || IsNoneOrNil(L, index);
    }

    public static bool ReadFunction(LuaHost host, IntPtr L, int index, out LuaFunctionRef? value)
    {
        int type = lua_type(L, index);
        value = type == (int)LuaType.Function ? new LuaFunctionRef(host, L, index) : null;
        // Type codes are 0 for nil and -1 for an absent argument, so both fit as null, while a
        // string or a table fails.
        return value != null || type <= 0;
    }

    /// <summary>
    /// Makes a reference to the table instead of copying its contents; nil and an absent argument
    /// fit as null, as in ReadFunction.
    /// </summary>
    public static bool ReadTable(LuaHost host, IntPtr L, int index, out LuaTableRef? value)
    {
        int type = lua_type(L, index);
        value = type == (int)LuaType.Table ? new LuaTableRef(host, L, index) : null;
        return value != null || type <= 0;
    }

    /// <summary>
    /// Nothing is a misfit here; values that ToObject has no case for come out as null, just like
    /// nil.
    /// </summary>
    public static bool ReadObject(LuaHost host, IntPtr L, int index, out object? value)
    {
        value = ToObject(host, L, index);
        return true;
    }

    /// <summary>A handle to a living object of type <typeparamref name="T"/>, or nil (null).</summary>
    public static bool ReadHandle<T>(LuaHost host, IntPtr L, int index, out T? value) where T : class
    {
        if (IsNoneOrNil(L, index))
        {
            value = null;
            return true;
        }
        // Null here means that no living object was found or that it is not a T. Nil was handled
        // above, so both are misfits and not a null argument.
        value = host.Handles.GetAlive(L, index) as T;
        return value != null;
    }

    /// <summary>
    /// Takes the number, not the member's name. It is not checked against the declared members, so
    /// combined flags such as 1 | 4 = 5 pass.
    /// </summary>
    public static bool ReadEnum<T>(LuaHost host, IntPtr L, int index, out T value) where T : struct, Enum
    {
        bool fits = ReadInt64(host, L, index, out long number);
        value = fits ? (T)Enum.ToObject(typeof(T), number) : default;
        return fits;
    }

    public static bool ReadVector2(LuaHost host, IntPtr L, int index, out Vector2 value)
    {
        // Needed because a non-table skips both Field calls and would leave the out value
        // unassigned.
        value = default;
        // The && keeps Field away from non-tables, while the single & runs each Field even after
        // one fails, so that every component is assigned. A misfit can therefore leave a partly
        // filled value: {x=1} gives (1, 0) and false.
        return lua_type(L, index) == (int)LuaType.Table
            && Field(L, index, "x", 1, null, out value.X) & Field(L, index, "y", 2, null, out value.Y);
    }

    /// <summary>
    /// A missing z counts as 0, so {x=1, y=2} and {1, 2} both give (1, 2, 0); x and y are required.
    /// </summary>
    public static bool ReadVector3(LuaHost host, IntPtr L, int index, out Vector3 value)
    {
        value = default;
        return lua_type(L, index) == (int)LuaType.Table
            && Field(L, index, "x", 1, null, out value.X) & Field(L, index, "y", 2, null, out value.Y) & Field(L, index, "z", 3, 0, out value.Z);
    }

    /// <summary>
    /// x and y are required; a missing z or w counts as 0.
    /// </summary>
    public static bool ReadVector4(LuaHost host, IntPtr L, int index, out Vector4 value)
    {
        value = default;
        return lua_type(L, index) == (int)LuaType.Table
            && Field(L, index, "x", 1, null, out value.X) & Field(L, index, "y", 2, null, out value.Y)
            & Field(L, index, "z", 3, 0, out value.Z) & Field(L, index, "w", 4, 0, out value.W);
    }

    /// <summary>
    /// All four components are required, as no fallback is passed. A non-table leaves the identity
    /// in the out value, whereas a table lacking a component gets 0 there; both return false.
    /// </summary>
    public static bool ReadQuaternion(LuaHost host, IntPtr L, int index, out Quaternion value)
    {
        value = Quaternion.Identity;
        return lua_type(L, index) == (int)LuaType.Table
            && Field(L, index, "x", 1, null, out value.X) & Field(L, index, "y", 2, null, out value.Y)
            & Field(L, index, "z", 3, null, out value.Z) & Field(L, index, "w", 4, null, out value.W);
    }

    /// <summary>
    /// Alpha may be left out and is then 1, so {1, 0, 0} reads as r=1, g=0, b=0, a=1. The other
    /// three are required.
    /// </summary>
    public static bool ReadColor(LuaHost host, IntPtr L, int index, out Engine.Color value)
    {
        value = default;
        return lua_type(L, index) == (int)LuaType.Table
            && Field(L, index, "r", 1, null, out value.R) & Field(L, index, "g", 2, null, out value.G)
            & Field(L, index, "b", 3, null, out value.B) & Field(L, index, "a", 4, 1, out value.A);
    }

    /// <summary>
    /// The number in the field <paramref name="name"/>, else at <paramref name="position"/> (raw reads);
    /// when neither is set, <paramref name="fallback"/> if there is one.
    /// </summary>
    private static bool Field(IntPtr L, int table, string name, int position, float? fallback, out float value)
    {
        // Pushing the key shifts relative indices: a table at -1 would be at -2 afterwards. The
        // absolute index stays valid throughout.
        table = lua_absindex(L, table);
        PushString(L, name);
        // The lookup replaces the key with the value. Only nil leads to the position, decided per
        // component, so {5, y=2} gives x=5 and y=2; a name holding a wrong type, as in {x="a", 7},
        // is a misfit and 7 is not tried.
        if (lua_rawget(L, table) <= 0)
        {
            Pop(L, 1);
            lua_rawgeti(L, table, position);
        }
        int type = lua_type(L, -1);
        value = type == (int)LuaType.Number ? (float)ToNumber(L, -1) : fallback ?? 0;
        Pop(L, 1);
        // The fallback covers a component that is absent, not one of the wrong type: z="3" fails
        // even where z may be left out.
        return type == (int)LuaType.Number || (type <= 0 && fallback != null);
    }

    /// <summary>A sequence table as an array, each element read by <paramref name="element"/>; nil gives null.</summary>
    public static bool ReadArray<T>(LuaHost host, IntPtr L, int index, out T[]? value)
    {
        value = null;
        if (IsNoneOrNil(L, index))
            return true;
        if (lua_type(L, index) != (int)LuaType.Table)
            return false;
        // Each element is pushed on top during the loop, which would make a relative index point
        // elsewhere.
        index = lua_absindex(L, index);
        int length = (int)Math.Min(lua_rawlen(L, index), int.MaxValue);
        var items = new T[length];
        // The element reader is looked up once for the whole loop. It decides what a nil element
        // means: ReadInt32 would refuse it, ReadString would give null.
        var read = LuaConverter<T>.Read;
        for (int i = 0; i < length; i++)
        {
            lua_rawgeti(L, index, i + 1);
            bool fits = read(host, L, -1, out items[i]);
            // Popped before the result is tested, so that the early return leaves the stack
            // balanced.
            Pop(L, 1);
            if (!fits)
                return false;
        }
        // Set after the last element fits, so {1, "a"} read as int gives null and false, never a
        // half-filled array.
        value = items;
        return true;
    }

    /// <summary>
    /// Null items mean either nil (fits) or a misfit, so the two are told apart by the return value
    /// alone.
    /// </summary>
    public static bool ReadList<T>(LuaHost host, IntPtr L, int index, out List<T>? value)
    {
        bool fits = ReadArray(host, L, index, out T[]? items);
        value = items == null ? null : new List<T>(items);
        return fits;
    }

    /// <summary>Any Lua value as a C# object: integers as long, floats as double, handles as their objects.</summary>
    public static object? ToObject(LuaHost host, IntPtr L, int index)
    {
        switch ((LuaType)lua_type(L, index))
        {
            case LuaType.Boolean:
                return lua_toboolean(L, index) != 0;
            case LuaType.Number:
                // The cast to object keeps the two branches apart; without it C# would widen the
                // long to double and 3 would be boxed as 3.0.
                return lua_isinteger(L, index) != 0 ? (object)ToInteger(L, index) : ToNumber(L, index);
            case LuaType.String:
                return ToStringRaw(L, index);
            case LuaType.Table:
                return new LuaTableRef(host, L, index);
            case LuaType.Function:
                return new LuaFunctionRef(host, L, index);
            case LuaType.UserData:
                return host.Handles.GetAlive(L, index);
            default:
                return null;
        }
    }

    // ---- pushers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaHost host, IntPtr L, T value)
    {
        // For value types the JIT settles these typeof tests at compile time, leaving one branch
        // and no boxing. Unsafe.As is valid because T has just been shown to be that very type.
        // The static type counts: an int held in a T of object goes to LuaConverter.
        if (typeof(T) == typeof(int))
            lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long))
            lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(float))
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double))
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(bool))
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string))
            PushString(L, Unsafe.As<T, string?>(ref value));
        else if (typeof(T) == typeof(byte[]))
            PushBuffer(L, Unsafe.As<T, byte[]?>(ref value));
        else
            LuaConverter<T>.Push(host, L, value);
    }

    public static void PushBuffer(IntPtr L, byte[]? bytes)
    {
        if (bytes == null)
            lua_pushnil(L);
        else
            PushBytes(L, bytes);
    }

    public static void PushVector2(LuaHost host, IntPtr L, Vector2 v) => PushFields(L, ("x", v.X), ("y", v.Y));

    public static void PushVector3(LuaHost host, IntPtr L, Vector3 v) => PushFields(L, ("x", v.X), ("y", v.Y), ("z", v.Z));

    public static void PushVector4(LuaHost host, IntPtr L, Vector4 v) => PushFields(L, ("x", v.X), ("y", v.Y), ("z", v.Z), ("w", v.W));

    public static void PushQuaternion(LuaHost host, IntPtr L, Quaternion q) => PushFields(L, ("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W));

    public static void PushColor(LuaHost host, IntPtr L, Engine.Color c) => PushFields(L, ("r", c.R), ("g", c.G), ("b", c.B), ("a", c.A));

    /// <summary>
    /// Builds a table sized for its named fields and leaves it on top. With key and value pushed,
    /// the table sits at -3, and lua_rawset pops both again.
    /// </summary>
    private static void PushFields(IntPtr L, params ReadOnlySpan<(string Name, float Value)> fields)
    {
        lua_createtable(L, 0, fields.Length);
        foreach (var (name, value) in fields)
        {
            PushString(L, name);
            lua_pushnumber(L, value);
            lua_rawset(L, -3);
        }
    }

    public static void PushSequence<T>(LuaHost host, IntPtr L, IEnumerable<T>? items)
    {
        if (items == null)
        {
            lua_pushnil(L);
            return;
        }
        // The count is just a size hint; a lazy sequence starts at 0 and the table grows as it is
        // filled.
        lua_createtable(L, items is ICollection<T> collection ? collection.Count : 0, 0);
        var push = LuaConverter<T>.Push;
        long i = 0;
        foreach (var item in items)
        {
            push(host, L, item);
            // The pre-increment makes the first index 1, as Lua sequences expect. A null item
            // stores nil and keeps its place: "a", null, "c" fills slots 1 and 3.
            lua_rawseti(L, -2, ++i);
        }
    }

    public static void PushDictionary<TKey, TValue>(LuaHost host, IntPtr L, IDictionary<TKey, TValue>? items)
    {
        if (items == null)
        {
            lua_pushnil(L);
            return;
        }
        lua_createtable(L, 0, items.Count);
        foreach (var pair in items)
        {
            LuaConverter<TKey>.Push(host, L, pair.Key);
            LuaConverter<TValue>.Push(host, L, pair.Value);
            // Lua raises an error when nil is used as a key to store under, so such a pair is
            // dropped, popping both key and value to bring the table back on top. A nil value just
            // leaves its key absent.
            if (lua_type(L, -2) == (int)LuaType.Nil)
                Pop(L, 2);
            else
                lua_rawset(L, -3);
        }
    }

    /// <summary>
    /// Crosses as the underlying number, the form ReadEnum takes back.
    /// </summary>
    public static void PushEnum<T>(LuaHost host, IntPtr L, T value) where T : struct, Enum =>
        lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Lets the runtime type decide even though T is known: an object holding 5 crosses as an
    /// integer.
    /// </summary>
    public static void PushBoxed<T>(LuaHost host, IntPtr L, T value) => PushObject(host, L, value);

    /// <summary>Any C# value by its runtime type.</summary>
    public static void PushObject(LuaHost host, IntPtr L, object? value)
    {
        // Case order matters where types overlap: byte arrays are also IList and must be met first
        // to cross as strings, and an object that is both a dictionary and a list becomes a keyed
        // table. Collections that are neither, such as HashSet, reach the default and cross as
        // handles.
        switch (value)
        {
            case null:
                lua_pushnil(L);
                break;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case int or long or short or byte or sbyte or ushort or uint:
                lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ulong u:
                // Keeps the 64 bits as they are, so 2^63 arrives as long.MinValue; Convert.ToInt64
                // would throw for it.
                lua_pushinteger(L, unchecked((long)u));
                break;
            case float or double or decimal:
                lua_pushnumber(L, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case string s:
                PushString(L, s);
                break;
            case byte[] bytes:
                PushBytes(L, bytes);
                break;
            case Enum e:
                lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case LuaRef reference:
                reference.Push(L);
                break;
            case Vector2 v2:
                PushVector2(host, L, v2);
                break;
            case Vector3 v3:
                PushVector3(host, L, v3);
                break;
            case Vector4 v4:
                PushVector4(host, L, v4);
                break;
            case Quaternion q:
                PushQuaternion(host, L, q);
                break;
            case Engine.Color c:
                PushColor(host, L, c);
                break;
            case IDictionary dictionary:
                PushObjectDictionary(host, L, dictionary);
                break;
            case IList list:
                PushObjectList(host, L, list);
                break;
            default:
                host.Handles.Push(L, value);
                break;
        }
    }

    /// <summary>
    /// Each element is pushed by its own runtime type, so nested lists become nested tables. The
    /// recursion ends at values that are not collections, so the list must not contain itself.
    /// </summary>
    private static void PushObjectList(LuaHost host, IntPtr L, IList list)
    {
        lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushObject(host, L, list[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>
    /// Same nil-key rule as PushDictionary, with types taken at runtime. Keys that are equal in Lua
    /// share a slot: an int 1 and a long 1 both become 1, and the later entry wins.
    /// </summary>
    private static void PushObjectDictionary(LuaHost host, IntPtr L, IDictionary dictionary)
    {
        lua_createtable(L, 0, dictionary.Count);
        foreach (DictionaryEntry entry in dictionary)
        {
            PushObject(host, L, entry.Key);
            PushObject(host, L, entry.Value);
            if (lua_type(L, -2) == (int)LuaType.Nil)
                Pop(L, 2);
            else
                lua_rawset(L, -3);
        }
    }
}
