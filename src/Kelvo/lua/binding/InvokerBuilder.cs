using System.Linq.Expressions;
using System.Reflection;

namespace Kelvo.Scripting;

/// <summary>Builds the <see cref="Invoker"/> expressions of methods, constructors and fields (compiled by <see cref="LazyInvoker"/>).</summary>
internal static class InvokerBuilder
{
    /// <summary>
    /// Expression trees match parameters by object identity, so the bodies and the lambda in
    /// Compile must use these same three instances.
    /// </summary>
    private static readonly ParameterExpression s_Host = Expression.Parameter(typeof(LuaHost), "host");
    private static readonly ParameterExpression s_State = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression s_Argc = Expression.Parameter(typeof(int), "argc");

    /// <summary>Whether a member of this signature can be bound.</summary>
    public static bool CanBind(MethodBase method)
    {
        if (method.IsGenericMethodDefinition || method.ContainsGenericParameters)
            return false;
        if (method is MethodInfo info && !LuaTypes.CanPush(info.ReturnType))
            return false;
        return method.GetParameters().All(p => !p.ParameterType.IsByRef && !p.IsOut && LuaTypes.CanRead(p.ParameterType));
    }

    /// <summary>
    /// An invoker for <paramref name="method"/>: the instance (when not static) at stack position
    /// <paramref name="selfAt"/>, the parameters from <paramref name="firstArg"/> on.
    /// </summary>
    public static Expression<Invoker> ForMethod(MethodBase method, Type selfType, int selfAt, int firstArg)
    {
        var body = new List<Expression>();
        var variables = new List<ParameterExpression>();
        var fail = Expression.Label(typeof(int), "done");
        Expression? self = null;
        if (!method.IsStatic && method is MethodInfo)
            self = ReadSelf(selfType, selfAt, variables, body, fail);
        var arguments = new List<Expression>();
        var parameters = method.GetParameters();
        for (int i = 0; i < parameters.Length; i++)
            arguments.Add(ReadArgument(parameters[i], firstArg + i, variables, body, fail));
        Expression call = method switch
        {
            ConstructorInfo constructor => Expression.New(constructor, arguments),
            MethodInfo info => Expression.Call(self == null ? null : Expression.Convert(self, info.DeclaringType!), info, arguments),
            _ => throw new ArgumentException("unsupported member", nameof(method)),
        };
        body.Add(PushResult(call));
        return Lambda(body, variables, fail);
    }

    public static Expression<Invoker> ForFieldGet(FieldInfo field, Type selfType, int selfAt)
    {
        var body = new List<Expression>();
        var variables = new List<ParameterExpression>();
        var fail = Expression.Label(typeof(int), "done");
        Expression? self = field.IsStatic ? null : Expression.Convert(ReadSelf(selfType, selfAt, variables, body, fail), field.DeclaringType!);
        body.Add(PushResult(Expression.Field(self, field)));
        return Lambda(body, variables, fail);
    }

    public static Expression<Invoker> ForFieldSet(FieldInfo field, Type selfType, int selfAt, int valueAt)
    {
        var body = new List<Expression>();
        var variables = new List<ParameterExpression>();
        var fail = Expression.Label(typeof(int), "done");
        Expression? self = field.IsStatic ? null : Expression.Convert(ReadSelf(selfType, selfAt, variables, body, fail), field.DeclaringType!);
        var value = ReadValue(field.FieldType, valueAt, "value", variables, body, fail);
        body.Add(Expression.Assign(Expression.Field(self, field), value));
        body.Add(Expression.Constant(0));
        return Lambda(body, variables, fail);
    }

    private static ParameterExpression ReadSelf(Type selfType, int position, List<ParameterExpression> variables, List<Expression> body, LabelTarget fail)
    {
        var self = ReadValue(selfType, position, "self", variables, body, fail);
        // A null instance is answered like a failed conversion, before the member is reached. The
        // typed null constant needs a selfType that admits null, so a plain struct cannot be used
        // here.
        body.Add(Expression.IfThen(Expression.Equal(self, Expression.Constant(null, selfType)), Expression.Return(fail, Expression.Constant(-position))));
        return self;
    }

    private static ParameterExpression ReadValue(Type type, int position, string name, List<ParameterExpression> variables, List<Expression> body, LabelTarget fail)
    {
        var variable = Expression.Variable(type, name);
        variables.Add(variable);
        // The variable is passed by reference, so the reader stores into it. Stack positions start
        // at 1, so -position is below zero and cannot be mistaken for a result count.
        var read = Expression.Call(LuaTypes.Reader(type)!, s_Host, s_State, Expression.Constant(position), variable);
        body.Add(Expression.IfThen(Expression.Not(read), Expression.Return(fail, Expression.Constant(-position))));
        return variable;
    }

    private static Expression ReadArgument(ParameterInfo parameter, int position, List<ParameterExpression> variables, List<Expression> body, LabelTarget fail)
    {
        var type = parameter.ParameterType;
        var variable = Expression.Variable(type, parameter.Name);
        variables.Add(variable);
        var read = Expression.IfThen(
            Expression.Not(Expression.Call(LuaTypes.Reader(type)!, s_Host, s_State, Expression.Constant(position), variable)),
            Expression.Return(fail, Expression.Constant(-position)));
        if (parameter.HasDefaultValue)
        {
            // For f(a, b = 5) with firstArg 2, the call obj:f(1) has argc 2. Since b belongs at
            // position 3 and 2 >= 3 is false, it gets 5. An explicit nil counts as given and goes
            // to the reader.
            var given = Expression.GreaterThanOrEqual(s_Argc, Expression.Constant(position));
            body.Add(Expression.IfThenElse(given, read, Expression.Assign(variable, DefaultOf(parameter))));
        }
        else
        {
            body.Add(read);
        }
        return variable;
    }

    private static Expression DefaultOf(ParameterInfo parameter)
    {
        var type = parameter.ParameterType;
        object? value = parameter.DefaultValue;
        // Reflection reports null for "= null" and also for the default of a struct parameter;
        // default(T) covers both.
        if (value == null || value is DBNull || value is Missing)
            return Expression.Default(type);
        if (type.IsEnum)
            value = Enum.ToObject(type, value);
        return Expression.Convert(Expression.Constant(value), type);
    }

    private static Expression PushResult(Expression call)
    {
        if (call.Type == typeof(void))
            return Expression.Block(call, Expression.Constant(0));
        // The call is nested inside the push, so the member runs once and its value becomes the
        // single result.
        var push = Expression.Call(LuaTypes.Pusher(call.Type), s_Host, s_State, call);
        return Expression.Block(push, Expression.Constant(1));
    }

    private static Expression<Invoker> Lambda(List<Expression> body, List<ParameterExpression> variables, LabelTarget fail)
    {
        var last = body[^1];
        body[^1] = Expression.Label(fail, last);
        var block = Expression.Block(typeof(int), variables, body);
        return Expression.Lambda<Invoker>(block, s_Host, s_State, s_Argc);
    }

    /// <summary>The fewest and most arguments <paramref name="method"/> takes from Lua.</summary>
    public static (int Min, int Max) Arity(MethodBase method)
    {
        var parameters = method.GetParameters();
        // Only trailing defaults lower the minimum: f(a, b = 1, c = 2) gives (1, 3). Self is not
        // counted.
        int required = parameters.Length;
        while (required > 0 && parameters[required - 1].HasDefaultValue)
            required--;
        return (required, parameters.Length);
    }
}
