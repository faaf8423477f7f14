using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Common;

/// <summary>
/// Calls an instance method on a target given at call time, so that holders can keep the target
/// weakly and the method strongly. The call delegate is built once per method and reused, so a
/// call neither boxes its argument nor allocates.
/// </summary>
internal static class OpenInvoker<TArg>
{
    private static readonly ConcurrentDictionary<MethodInfo, Action<object, TArg>> Cache = new();

    public static Action<object, TArg> For(MethodInfo method) => Cache.GetOrAdd(method, Build);

    private static Action<object, TArg> Build(MethodInfo method)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var arg = Expression.Parameter(typeof(TArg), "arg");
        MethodCallExpression call;
        if (method.IsStatic)
        {
            // A delegate closed over its first argument (an extension method bound to an object).
            var first = method.GetParameters()[0].ParameterType;
            call = Expression.Call(method, Expression.Convert(target, first), arg);
        }
        else
        {
            var declaring = method.DeclaringType ?? typeof(object);
            Expression instance = declaring.IsValueType ? Expression.Unbox(target, declaring) : Expression.Convert(target, declaring);
            call = Expression.Call(instance, method, arg);
        }
        return Expression.Lambda<Action<object, TArg>>(call, target, arg).Compile();
    }
}
