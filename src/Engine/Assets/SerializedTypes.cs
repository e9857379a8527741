using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds the types named in bundles: components and data assets, by full name or, when the writer
/// only knew the simple name, by a simple name that is unique among the loaded assemblies. Only
/// concrete types deriving from the expected base are ever returned, so a file cannot make the
/// loader create anything else.
/// </summary>
public static class SerializedTypes
{
    private static readonly ConcurrentDictionary<(string Name, Type Base), Type?> s_Cache = new();

    static SerializedTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => s_Cache.Clear();
    }

    /// <summary>The name a writer stores for a type.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    /// <summary>The concrete type of that name deriving from <paramref name="baseType"/>, or null.</summary>
    public static Type? Resolve(string name, Type baseType)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        return s_Cache.GetOrAdd((name, baseType), key => Find(key.Name, key.Base));
    }

    private static Type? Find(string name, Type baseType)
    {
        // Writers store full names: a lookup by name in each assembly finds those without listing every type. Only a
        // plain name is looked up so (no generic arguments, arrays or assembly names, which could make the runtime
        // load something), as only plain names can name a candidate.
        foreach (var assembly in IsPlainName(name) ? CandidateAssemblies(baseType) : [])
        {
            var type = assembly.GetType(name, throwOnError: false);
            if (type is { IsVisible: true } && IsCandidate(type, baseType))
                return type;
        }
        return FindBySimpleName(name, baseType);
    }

    private static bool IsPlainName(string name)
    {
        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c) && c is not ('_' or '.' or '+'))
                return false;
        }
        return true;
    }

    private static IEnumerable<Assembly> CandidateAssemblies(Type baseType) =>
        AppDomain.CurrentDomain.GetAssemblies().Where(assembly => !assembly.IsDynamic && References(assembly, baseType.Assembly));

    private static Type? FindBySimpleName(string name, Type baseType)
    {
        Type? bySimpleName = null;
        bool ambiguous = false;
        foreach (var assembly in CandidateAssemblies(baseType))
        {
            foreach (var type in ExportedTypes(assembly))
            {
                if (!IsCandidate(type, baseType))
                    continue;
                if (type.Name == name)
                {
                    ambiguous |= bySimpleName != null && bySimpleName != type;
                    bySimpleName = type;
                }
            }
        }
        if (ambiguous)
        {
            Log.Warning($"The type name '{name}' is ambiguous; store its full name.");
            return null;
        }
        return bySimpleName;
    }

    private static bool IsCandidate(Type type, Type baseType) =>
        !type.IsAbstract && !type.IsGenericTypeDefinition && baseType.IsAssignableFrom(type);

    private static bool References(Assembly assembly, Assembly target)
    {
        if (assembly == target)
            return true;
        string? targetName = target.GetName().Name;
        return assembly.GetReferencedAssemblies().Any(a => a.Name == targetName);
    }

    private static Type[] ExportedTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetExportedTypes();
        }
        catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException or FileNotFoundException)
        {
            return Array.Empty<Type>();
        }
    }
}
