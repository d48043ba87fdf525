using System.Collections.Concurrent;
using System.Reflection;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Data;

/// <summary>
/// Component types by simple class name ("SpriteRenderer", "SwitchController"), drawn from a fixed set of assemblies:
/// the platform's and those of the game that loads the content. Data files never carry namespaces, so a rename of a
/// namespace does not break them; two types with one name in the set make that name unusable until one is renamed.
/// Libraries and other loaded assemblies are never scanned, so their types can neither answer a name nor make one
/// ambiguous.
/// </summary>
public sealed class ComponentTypes
{
    // Reflection data only, keyed by the set of assemblies; never game state.
    static readonly ConcurrentDictionary<string, ComponentTypes> Tables = new(StringComparer.Ordinal);

    readonly Dictionary<string, List<Type>> _byName;

    ComponentTypes(Dictionary<string, List<Type>> byName) => _byName = byName;

    /// <summary>The assemblies whose components a content file may name, seen from the game's assembly <paramref name="game"/>:
    /// the platform, the game itself, and the assemblies the game references that build on the platform.</summary>
    public static IReadOnlyList<Assembly> AssembliesFor(Assembly game)
    {
        var platform = typeof(Component).Assembly;
        var platformName = platform.GetName().Name;
        var result = new List<Assembly> { platform };
        if (game != platform) result.Add(game);
        foreach (var name in game.GetReferencedAssemblies())
        {
            if (name.Name == platformName) continue;
            Assembly referenced;
            try { referenced = Assembly.Load(name); }
            catch (Exception e) when (e is IOException or BadImageFormatException) { continue; }
            if (referenced.GetReferencedAssemblies().Any(r => r.Name == platformName) && !result.Contains(referenced))
                result.Add(referenced);
        }
        return result;
    }

    /// <summary>The table of the components in <paramref name="assemblies"/>, built once per set.</summary>
    public static ComponentTypes For(IReadOnlyList<Assembly> assemblies)
    {
        var key = string.Join("|", assemblies.Select(a => a.FullName).Order(StringComparer.Ordinal));
        return Tables.GetOrAdd(key, _ => Build(assemblies));
    }

    /// <summary>The component type named <paramref name="name"/>, or null with the reason in <paramref name="error"/>.</summary>
    public Type? Resolve(string name, out string? error)
    {
        error = null;
        if (!_byName.TryGetValue(name, out var types))
        {
            error = $"unknown component \"{name}\"";
            return null;
        }
        if (types.Count > 1)
        {
            error = $"component name \"{name}\" is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}";
            return null;
        }
        return types[0];
    }

    static ComponentTypes Build(IReadOnlyList<Assembly> assemblies)
    {
        var table = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            foreach (var t in LoadableTypes(asm))
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t == typeof(Transform) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                if (!table.TryGetValue(t.Name, out var list)) table[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
            }
        }
        return new ComponentTypes(table);
    }

    static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
