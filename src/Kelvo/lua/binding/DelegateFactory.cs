using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using static Kelvo.Scripting.LuaNative;

namespace Kelvo.Scripting;

/// <summary>
/// Turns Lua functions into C# delegates of any delegate type with up to four parameters: calling
/// the delegate calls the function protected (errors are logged, the default result answered). The same function
/// read again gives the same delegate while the host's <see cref="LuaDelegateCache"/> remembers it.
/// </summary>
internal static class DelegateFactory
{
    private const int MaxParameters = 4;
    private static readonly ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> s_Factories = new();

    public static bool CanConvert(Type type)
    {
        var invoke = type.GetMethod("Invoke");
        if (invoke == null || type.IsGenericTypeDefinition)
            return false;
        var parameters = invoke.GetParameters();
        // The directions are reversed compared with a bound method: parameters travel to Lua and
        // must be pushable, while the return value comes back and must be readable.
        return parameters.Length <= MaxParameters
            && parameters.All(p => !p.ParameterType.IsByRef && LuaTypes.CanPush(p.ParameterType))
            && (invoke.ReturnType == typeof(void) || LuaTypes.CanRead(invoke.ReturnType));
    }

    public static bool Read<D>(LuaHost host, IntPtr L, int index, out D? value) where D : Delegate
    {
        value = null;
        if (LuaNative.IsNoneOrNil(L, index))
            return true;
        if (lua_type(L, index) != (int)LuaType.Function)
            return false;
        value = (D)host.Delegates.Get(host, L, index, typeof(D));
        return true;
    }

    public static Delegate Create(Type delegateType, LuaFunctionRef function) =>
        s_Factories.GetOrAdd(delegateType, Build)(function);

    private static Func<LuaFunctionRef, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var function = Expression.Parameter(typeof(LuaFunctionRef), "function");
        var types = parameters.Select(p => p.Type).ToList();
        bool returns = invoke.ReturnType != typeof(void);
        if (returns)
            types.Add(invoke.ReturnType);
        // Func<int, string, bool> gives the types int, string, bool and picks the Invoke with
        // three type arguments. Action gives none and picks the plain Call, which is not generic
        // and so skips MakeGenericMethod.
        var target = typeof(LuaFunctionRef).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Single(m => m.Name == (returns ? nameof(LuaFunctionRef.Invoke) : nameof(LuaFunctionRef.Call)) && m.GetGenericArguments().Length == types.Count);
        if (types.Count > 0)
            target = target.MakeGenericMethod(types.ToArray());
        Expression body = Expression.Call(function, target, parameters);
        if (!returns)
            body = Expression.Block(typeof(void), body);
        else if (body.Type != invoke.ReturnType)
            body = Expression.Convert(body, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, parameters);
        // The outer lambda takes the function and returns the inner one, so compilation is paid
        // once per delegate type and each later Create only binds another function.
        var outer = Expression.Lambda<Func<LuaFunctionRef, Delegate>>(inner, function);
        return outer.Compile();
    }
}
