/*
 * Picks by reflection the method that carries a C# type across the Lua stack and binds it once per
 * type to a typed delegate. LuaConverter asks Reader and Pusher on first use and keeps the
 * delegates in static fields, so later conversions, such as the one in LuaTableRef.Get, need no
 * lookup. Both methods go from exact types to general shapes, so the order of their tests decides
 * the outcome. Describe and FailureValue apply their own rules, so supporting a new type can mean
 * a change in each.
 */
using System.Numerics;
using System.Reflection;

namespace Kelvo.Scripting;

/// <summary>Reads a Lua value as <typeparamref name="T"/>; false when it does not fit.</summary>
internal delegate bool LuaReader<T>(LuaHost host, IntPtr L, int index, out T value);

/// <summary>
/// Which C# types cross to Lua and how: the reader and pusher of each, its name in messages, and the
/// value a failed call answers with.
/// </summary>
internal static class LuaTypes
{
    /// <summary>
    /// Matched by exact type ahead of the shape rules in Reader. Without their entries, string and
    /// object would be read as handles and byte[] as an array of numbers.
    /// </summary>
    private static readonly Dictionary<Type, string> s_Readers = new()
    {
        [typeof(bool)] = nameof(LuaMarshal.ReadBoolean),
        [typeof(long)] = nameof(LuaMarshal.ReadInt64),
        [typeof(int)] = nameof(LuaMarshal.ReadInt32),
        [typeof(uint)] = nameof(LuaMarshal.ReadUInt32),
        [typeof(short)] = nameof(LuaMarshal.ReadInt16),
        [typeof(ushort)] = nameof(LuaMarshal.ReadUInt16),
        [typeof(byte)] = nameof(LuaMarshal.ReadByte),
        [typeof(sbyte)] = nameof(LuaMarshal.ReadSByte),
        [typeof(ulong)] = nameof(LuaMarshal.ReadUInt64),
        [typeof(double)] = nameof(LuaMarshal.ReadDouble),
        [typeof(float)] = nameof(LuaMarshal.ReadSingle),
        [typeof(string)] = nameof(LuaMarshal.ReadString),
        [typeof(byte[])] = nameof(LuaMarshal.ReadBytes),
        [typeof(LuaFunctionRef)] = nameof(LuaMarshal.ReadFunction),
        [typeof(LuaTableRef)] = nameof(LuaMarshal.ReadTable),
        [typeof(object)] = nameof(LuaMarshal.ReadObject),
        [typeof(Vector2)] = nameof(LuaMarshal.ReadVector2),
        [typeof(Vector3)] = nameof(LuaMarshal.ReadVector3),
        [typeof(Vector4)] = nameof(LuaMarshal.ReadVector4),
        [typeof(Quaternion)] = nameof(LuaMarshal.ReadQuaternion),
        [typeof(Engine.Color)] = nameof(LuaMarshal.ReadColor),
    };

    private static readonly Dictionary<Type, string> s_Pushers = new()
    {
        [typeof(Vector2)] = nameof(LuaMarshal.PushVector2),
        [typeof(Vector3)] = nameof(LuaMarshal.PushVector3),
        [typeof(Vector4)] = nameof(LuaMarshal.PushVector4),
        [typeof(Quaternion)] = nameof(LuaMarshal.PushQuaternion),
        [typeof(Engine.Color)] = nameof(LuaMarshal.PushColor),
    };

    /// <summary>
    /// Exact matches only: Delegate itself is refused, while a concrete type such as Action passes
    /// and reaches the delegate branch of Reader.
    /// </summary>
    private static readonly HashSet<Type> s_Refused = new()
    {
        typeof(Type), typeof(Assembly), typeof(Delegate), typeof(MulticastDelegate), typeof(IntPtr), typeof(UIntPtr),
    };

    /// <summary>Whether values of <paramref name="type"/> can be read from Lua.</summary>
    public static bool CanRead(Type type) => Reader(type) != null;

    /// <summary>Whether values of <paramref name="type"/> can be given to Lua.</summary>
    public static bool CanPush(Type type) => type == typeof(void) || (!IsRefused(type) && !type.IsPointer && !type.IsByRef);

    /// <summary>
    /// Namespaces match by prefix, so nested ones such as System.IO.Compression are covered too.
    /// </summary>
    private static bool IsRefused(Type type) =>
        s_Refused.Contains(type) || typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type)
        || type.Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) == true
        || type.Namespace?.StartsWith("System.IO", StringComparison.Ordinal) == true
        || type.Namespace?.StartsWith("System.Diagnostics", StringComparison.Ordinal) == true;

    /// <summary>The <c>LuaReader&lt;T&gt;</c>-shaped static method reading <paramref name="type"/>, or null when none fits.</summary>
    public static MethodInfo? Reader(Type type)
    {
        if (type.IsByRef || type.IsPointer || IsRefused(type))
            return null;
        if (s_Readers.TryGetValue(type, out string? name))
            return Marshal(name);
        if (type.IsEnum)
            return Marshal(nameof(LuaMarshal.ReadEnum)).MakeGenericMethod(type);
        if (typeof(Delegate).IsAssignableFrom(type))
            return DelegateFactory.CanConvert(type) ? typeof(DelegateFactory).GetMethod(nameof(DelegateFactory.Read))!.MakeGenericMethod(type) : null;
        // CanRead calls back into Reader, so nesting resolves level by level: int[][] is readable
        // because int[] is, which is because int is. An array of higher rank goes on to the handle
        // branch.
        if (type.IsArray && type.GetArrayRank() == 1 && CanRead(type.GetElementType()!))
            return Marshal(nameof(LuaMarshal.ReadArray)).MakeGenericMethod(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && CanRead(type.GetGenericArguments()[0]))
            return Marshal(nameof(LuaMarshal.ReadList)).MakeGenericMethod(type.GetGenericArguments()[0]);
        // Every class or interface not caught above is read as a handle, Dictionary<string, int>
        // included, although Pusher has a dictionary branch. An open generic definition gives
        // null, since no delegate can be bound to it.
        if (type.IsClass || type.IsInterface)
            return type.IsGenericTypeDefinition ? null : Marshal(nameof(LuaMarshal.ReadHandle)).MakeGenericMethod(type);
        // Structs without an entry of their own end here, for example Guid or int?.
        return null;
    }

    /// <summary>The static method (host, L, value) pushing <paramref name="type"/>.</summary>
    public static MethodInfo Pusher(Type type)
    {
        if (s_Pushers.TryGetValue(type, out string? name))
            return Marshal(name);
        if (type.IsEnum)
            return Marshal(nameof(LuaMarshal.PushEnum)).MakeGenericMethod(type);
        // byte[] has to be caught before the array test below, which would push it as a sequence
        // of elements.
        if (type == typeof(string) || type == typeof(byte[]) || type == typeof(int) || type == typeof(long)
            || type == typeof(float) || type == typeof(double) || type == typeof(bool))
            return Marshal(nameof(LuaMarshal.Push)).MakeGenericMethod(type);
        // Only the key and value types are passed on, so Dictionary<string, int> binds
        // PushDictionary<string, int>, whatever the concrete class is.
        var dictionary = GenericInterface(type, typeof(IDictionary<,>));
        if (dictionary != null)
            return Marshal(nameof(LuaMarshal.PushDictionary)).MakeGenericMethod(dictionary.GetGenericArguments());
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            // Both int[] and List<int> implement IEnumerable<int>, which gives int as the element
            // type for either.
            var element = GenericInterface(type, typeof(IEnumerable<>))!.GetGenericArguments()[0];
            return Marshal(nameof(LuaMarshal.PushSequence)).MakeGenericMethod(element);
        }
        // The remaining types land here, from uint to ordinary classes. CanPush is not consulted,
        // so whether a type may cross at all has to be asked separately.
        return Marshal(nameof(LuaMarshal.PushBoxed)).MakeGenericMethod(type);
    }

    private static Type? GenericInterface(Type type, Type definition)
    {
        // GetInterfaces does not list the type itself, so a type declared as IDictionary<K, V>
        // needs this test.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == definition)
            return type;
        return type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition);
    }

    /// <summary>
    /// Looks up by name alone: the target must be public, and a second overload of the same name
    /// would make GetMethod throw AmbiguousMatchException.
    /// </summary>
    private static MethodInfo Marshal(string name) => typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>How messages name the Lua value a parameter wants.</summary>
    public static string Describe(Type type)
    {
        if (type == typeof(bool))
            return "boolean";
        if (type == typeof(float) || type == typeof(double))
            return "number";
        // bool, float and double are primitives too, so they must have been answered before this
        // test.
        if (type.IsPrimitive || type.IsEnum)
            return "integer";
        if (type == typeof(string))
            return "string";
        if (type == typeof(byte[]))
            return "string";
        // Must precede the table test, because Action<int> is also a generic type.
        if (type == typeof(LuaFunctionRef) || typeof(Delegate).IsAssignableFrom(type))
            return "function";
        if (type == typeof(LuaTableRef) || type.IsArray || type.IsGenericType || type.IsValueType)
            return "table";
        if (type == typeof(object))
            return "value";
        return type.Name;
    }

    /// <summary>What a failed call answers: false, 0, "" or nil.</summary>
    public static object? FailureValue(Type type)
    {
        if (type == typeof(void))
            return null;
        if (type == typeof(string))
            return string.Empty;
        // Gives a boxed zero or false. Other structs, such as Vector3, fall through to null, so a
        // caller must not unbox the result unchecked.
        if (type.IsValueType && (type.IsPrimitive || type.IsEnum))
            return Activator.CreateInstance(type);
        return null;
    }
}

/// <summary>The cached reader and pusher of one type.</summary>
internal static class LuaConverter<T>
{
    /// <summary>
    /// Both fields are set by the same type initializer, so the pusher is resolved even for a type
    /// that is only ever read, and an exception in either makes both unusable for that T.
    /// </summary>
    public static readonly LuaReader<T> Read = CreateReader();

    public static readonly Action<LuaHost, IntPtr, T> Push =
        (Action<LuaHost, IntPtr, T>)LuaTypes.Pusher(typeof(T)).CreateDelegate(typeof(Action<LuaHost, IntPtr, T>));

    private static LuaReader<T> CreateReader()
    {
        var method = LuaTypes.Reader(typeof(T));
        // An unsupported type gets a reader that always fails, so callers need no null test:
        // LuaTableRef.Get<Guid> simply returns the default.
        if (method == null)
            return (LuaHost _, IntPtr _, int _, out T value) => { value = default!; return false; };
        return (LuaReader<T>)method.CreateDelegate(typeof(LuaReader<T>));
    }
}
