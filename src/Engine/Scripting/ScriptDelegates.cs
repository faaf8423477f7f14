using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>Turns script functions into native delegates.</summary>
internal static class ScriptDelegates
{
    private static readonly MethodInfo CallMethod = typeof(ScriptDelegates).GetMethod(nameof(Invoke), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ResultMethod = typeof(ScriptDelegates).GetMethod(nameof(FirstResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Delegate Create(ScriptFunction function, Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
            throw new ArgumentException(delegateType.FullName + " is not a delegate type", nameof(delegateType));
        function.ThrowIfDead();

        // The common callback shapes get plain closures; every other shape an expression tree.
        if (delegateType == typeof(Action))
            return new Action(() => function.Call(null));
        if (delegateType == typeof(Func<bool>))
            return new Func<bool>(() => FirstResult<bool>(function.Call(null)));
        if (delegateType == typeof(Action<string>))
            return new Action<string>(text => function.Call(text));
        return Build(function, delegateType);
    }

    private static Delegate Build(ScriptFunction function, Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike)
            || invoke.ReturnType.IsByRef || invoke.ReturnType.IsPointer || invoke.ReturnType.IsByRefLike)
        {
            throw new NotSupportedException("delegate type " + delegateType.FullName + " has reference, pointer or span parameters");
        }

        ParameterExpression[] args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression array = Expression.NewArrayInit(typeof(object), args.Select(a => (Expression)Expression.Convert(a, typeof(object))));
        Expression call = Expression.Call(CallMethod, Expression.Constant(function), array);
        Expression body = invoke.ReturnType == typeof(void)
            ? call
            : Expression.Call(ResultMethod.MakeGenericMethod(invoke.ReturnType), call);
        return Expression.Lambda(delegateType, body, args).Compile();
    }

    private static object?[]? Invoke(ScriptFunction function, object?[] args) => function.Call(args);

    private static T FirstResult<T>(object?[]? results) =>
        ScriptValue.ConvertTo<T>(results is { Length: > 0 } ? results[0] : null)!;
}
