/*
 * Decides which instance fields of a type are its saved state. The first request for a type walks
 * its base classes and filters their fields; later requests get the same cached array, so callers
 * must not modify it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The saved fields of a type, in declaration order from the base class down; one rule for cloning and bundles.</summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Cache = new();

    public static FieldInfo[] Of(Type type) => s_Cache.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        // The walk goes from derived to base, and the stack reverses it so base fields come first.
        // Fields of Component and EngineObject are left out.
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            chain.Push(t);
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // DeclaredOnly takes one level at a time, which also reaches private fields of base
            // classes and lists no field twice.
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsSaved(field))
                    fields.Add(field);
            }
        }
        return fields.ToArray();
    }

    private static bool IsSaved(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute), false))
            return false;
        if (typeof(Delegate).IsAssignableFrom(field.FieldType))
            return false;
        return field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), false);
    }
}
