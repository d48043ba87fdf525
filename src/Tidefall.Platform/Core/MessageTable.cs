using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tidefall.Platform.Core;

/// <summary>
/// Resolves a message name to a public parameterless instance method, once per type and name, as a compiled call
/// so that sending does not allocate. The table holds only reflection data, never game state.
/// </summary>
public static class MessageTable
{
    static readonly ConcurrentDictionary<(Type, string), Action<object>?> Cache = new();

    public static Action<object>? Find(Type type, string methodName) =>
        Cache.GetOrAdd((type, methodName), static key => Build(key.Item1, key.Item2));

    /// <summary>True when <paramref name="type"/> answers <paramref name="methodName"/>.</summary>
    public static bool Has(Type type, string methodName) => Find(type, methodName) is not null;

    static Action<object>? Build(Type type, string methodName)
    {
        var method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (method is null || method.IsGenericMethodDefinition) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var call = Expression.Call(Expression.Convert(target, type), method);
        return Expression.Lambda<Action<object>>(call, target).Compile();
    }
}
