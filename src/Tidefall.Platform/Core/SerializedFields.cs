using System.Collections.Concurrent;
using System.Reflection;

namespace Tidefall.Platform.Core;

/// <summary>
/// The fields of a type that hold level data: public instance fields (unless marked
/// <see cref="NonSerializedAttribute"/> or read-only) and private ones marked <see cref="SerializeFieldAttribute"/>.
/// Content files bind them and cloning copies them; all other fields are runtime state.
/// </summary>
public static class SerializedFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] For(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>The key a content file uses for the field: its own name, or its <see cref="DataKeyAttribute"/>.</summary>
    public static string KeyOf(FieldInfo f) => f.GetCustomAttribute<DataKeyAttribute>()?.key ?? f.Name;

    static FieldInfo[] Build(Type type)
    {
        var result = new List<FieldInfo>();
        var seen = new HashSet<string>();
        // Most derived first, stopping at the engine's own base classes.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                var data = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
                if (!data || !seen.Add(f.Name)) continue;
                result.Add(f);
            }
        }
        result.Reverse();
        return result.ToArray();
    }

    /// <summary>
    /// Whether a field of type <paramref name="t"/> is copied by plain assignment, when cloned and when a pooled clone is
    /// reset alike: numbers, structs, text and sealed shared assets. Anything else (objects and components of the graph,
    /// arrays, lists, data classes, and fields of an open type, whose value decides) is copied by what it holds.
    /// </summary>
    internal static bool IsPlainValue(Type t) =>
        t.IsValueType || t == typeof(string)
        || (t.IsSealed && !t.IsArray && !IsList(t) && !IsDataClass(t)
            && t != typeof(GameObject) && !typeof(Component).IsAssignableFrom(t));

    internal static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>Whether values of <paramref name="t"/> are deep-copied when cloned (plain data classes marked [Serializable]).</summary>
    public static bool IsDataClass(Type t) =>
        t.IsClass && t != typeof(string) && t.IsDefined(typeof(SerializableAttribute), false)
        && !typeof(Component).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(GameObject);
}
