using System.Collections.Concurrent;
using System.Reflection;

namespace Kelvo.Scripting;

/// <summary>
/// What scripts see of one exposed class, worked out by reflection once per process and shared by every Lua
/// state: the functions of its class table (static methods, a <c>New</c> for constructible classes, the
/// instance methods callable as <c>Class.Method(obj, ...)</c>), its constants, the accessors of its static
/// properties and fields, and for instance types the methods, getters and setters of its handles. Members whose
/// types cannot cross (reflection, files, pointers, by-reference parameters, generic methods) are left out, and
/// so is everything declared by the standard library.
/// <para>
/// The functions are plain <see cref="LuaCallback"/>s that keep no state of a Lua state, so one plan serves
/// every state, and what a member's invoker compiles on its first call is compiled once per process. Plans
/// can be worked out ahead on a worker (<see cref="Prepare"/>): nothing here runs a class's static constructor.
/// </para>
/// </summary>
internal sealed class ClassPlan
{
    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
    private const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.Instance;

    private static readonly HashSet<string> s_ObjectMembers = new() { "ToString", "Equals", "GetHashCode", "GetType", "Finalize", "MemberwiseClone" };
    private static readonly ConcurrentDictionary<(Type Type, string Hidden), Lazy<ClassPlan>> s_Plans = new();

    private ClassPlan(Type type)
    {
        Type = type;
    }

    public Type Type { get; }

    /// <summary>Whether instances cross as handles with their own metatable (classes that are neither static nor enums).</summary>
    public bool HasHandles { get; private set; }

    public List<(string Name, LuaCallback Function)> ClassFunctions { get; } = new();

    /// <summary>Constants of the class table: enum values, literals and read-only primitive fields (read when a state is built).</summary>
    public List<(string Name, Func<object?> Value)> ClassValues { get; } = new();

    /// <summary>The metatable functions of the class table reading and writing its static properties and fields; none without any.</summary>
    public StaticAccessors? Statics { get; private set; }

    public List<(string Name, LuaCallback Function)> Methods { get; } = new();

    public List<(string Name, LuaCallback Function)> Getters { get; } = new();

    public List<(string Name, LuaCallback Function)> Setters { get; } = new();

    /// <summary>The plan of <paramref name="export"/>, worked out on first use (concurrent callers wait for one another).</summary>
    public static ClassPlan For(LuaExport export)
    {
        var key = (export.Type, string.Join(",", export.Hidden.Order(StringComparer.Ordinal)));
        return s_Plans.GetOrAdd(key, _ => new Lazy<ClassPlan>(() => Build(export))).Value;
    }

    /// <summary>Works the plans of <paramref name="exports"/> out on a worker, so that a state built later finds them ready.</summary>
    public static Task Prepare(IReadOnlyList<LuaExport> exports) => Task.Run(() =>
    {
        foreach (var export in exports)
        {
            try
            {
                For(export);
            }
            catch (Exception e)
            {
                // The state that exposes the class meets the same failure again, where it is handled.
                Engine.Log.Warning("[Lua] the binding of " + export.Name + " could not be prepared: " + e.Message);
            }
        }
    });

    private static ClassPlan Build(LuaExport export)
    {
        var type = export.Type;
        var hidden = new HashSet<string>(export.Hidden, StringComparer.Ordinal);
        var plan = new ClassPlan(type);
        if (type.IsEnum)
        {
            plan.AddEnumValues();
            return plan;
        }
        if (!IsStatic(type) && type.IsClass)
            plan.AddInstanceMembers(hidden);
        plan.AddStaticMembers(hidden);
        return plan;
    }

    private static bool IsStatic(Type type) => type.IsAbstract && type.IsSealed;

    private static bool Bindable(MemberInfo member, HashSet<string> hidden) =>
        !hidden.Contains(member.Name) && !s_ObjectMembers.Contains(member.Name) && member.DeclaringType != typeof(object)
        && member.DeclaringType?.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && !member.IsDefined(typeof(ObsoleteAttribute), inherit: false);

    private void AddEnumValues()
    {
        foreach (var name in Enum.GetNames(Type))
        {
            long value = Convert.ToInt64(Enum.Parse(Type, name), System.Globalization.CultureInfo.InvariantCulture);
            ClassValues.Add((name, () => value));
        }
    }

    private void AddStaticMembers(HashSet<string> hidden)
    {
        var type = Type;
        var methods = type.GetMethods(StaticMembers)
            .Where(m => !m.IsSpecialName && Bindable(m, hidden) && InvokerBuilder.CanBind(m))
            .GroupBy(m => m.Name);
        foreach (var group in methods)
            ClassFunctions.Add((group.Key, new MethodGroupFunction(type.Name + "." + group.Key, type, group, hasSelf: false)));
        var constructors = type.GetConstructors().Where(InvokerBuilder.CanBind).ToArray();
        if (constructors.Length > 0 && !type.IsAbstract && !typeof(Engine.Component).IsAssignableFrom(type) && !hidden.Contains("New"))
            ClassFunctions.Add(("New", new MethodGroupFunction(type.Name + ".New", type, constructors, hasSelf: false)));
        var accessors = new StaticAccessors(type.Name);
        foreach (var field in type.GetFields(StaticMembers).Where(f => Bindable(f, hidden) && LuaTypes.CanRead(f.FieldType)))
        {
            if (field.IsLiteral || (field.IsInitOnly && (field.FieldType.IsPrimitive || field.FieldType == typeof(string) || field.FieldType.IsEnum)))
                ClassValues.Add((field.Name, () => field.GetValue(null)));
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
            Statics = accessors;
    }

    private void AddInstanceMembers(HashSet<string> hidden)
    {
        var type = Type;
        HasHandles = true;
        var methods = type.GetMethods(InstanceMembers)
            .Where(m => !m.IsSpecialName && Bindable(m, hidden) && InvokerBuilder.CanBind(m))
            .GroupBy(m => m.Name);
        foreach (var group in methods)
        {
            var function = new MethodGroupFunction(type.Name + ":" + group.Key, type, Newest(group), hasSelf: true);
            Methods.Add((group.Key, function));
            ClassFunctions.Add((group.Key, function));
        }
        foreach (var property in type.GetProperties(InstanceMembers).Where(p => Bindable(p, hidden) && p.GetIndexParameters().Length == 0))
        {
            var getter = property.GetGetMethod();
            var setter = property.GetSetMethod();
            if (getter != null && InvokerBuilder.CanBind(getter))
                Getters.Add((property.Name, new MemberFunction(type.Name + "." + property.Name, new LazyInvoker(() => InvokerBuilder.ForMethod(getter, type, 1, 2)), property.PropertyType)));
            if (setter != null && InvokerBuilder.CanBind(setter))
                Setters.Add((property.Name, new MemberFunction(type.Name + "." + property.Name, new LazyInvoker(() => InvokerBuilder.ForMethod(setter, type, 1, 2)), typeof(void))));
        }
        foreach (var field in type.GetFields(InstanceMembers).Where(f => Bindable(f, hidden) && LuaTypes.CanRead(f.FieldType)))
        {
            Getters.Add((field.Name, new MemberFunction(type.Name + "." + field.Name, new LazyInvoker(() => InvokerBuilder.ForFieldGet(field, type, 1)), field.FieldType)));
            if (!field.IsInitOnly)
                Setters.Add((field.Name, new MemberFunction(type.Name + "." + field.Name, new LazyInvoker(() => InvokerBuilder.ForFieldSet(field, type, 1, 2)), typeof(void))));
        }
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
}
