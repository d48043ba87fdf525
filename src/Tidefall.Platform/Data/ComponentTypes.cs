using System.Reflection;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Data;

/// <summary>
/// Component types by simple class name ("SpriteRenderer", "SwitchController"), found by scanning the loaded
/// assemblies that build on the platform. Data files never carry namespaces, so a rename of a namespace does not
/// break them; two loaded types with one name make that name unusable until one is renamed.
/// </summary>
public static class ComponentTypes
{
    static readonly object Gate = new();
    static Dictionary<string, List<Type>>? _byName;

    // A newly loaded assembly may bring components; the table is rebuilt on the next look-up.
    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => { lock (Gate) _byName = null; };

    /// <summary>The component type named <paramref name="name"/>, or null with the reason in <paramref name="error"/>.</summary>
    public static Type? Resolve(string name, out string? error)
    {
        var table = Table();
        error = null;
        if (!table.TryGetValue(name, out var types))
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

    static Dictionary<string, List<Type>> Table()
    {
        lock (Gate)
        {
            if (_byName is { } known) return known;
            var platform = typeof(Component).Assembly;
            var platformName = platform.GetName().Name;
            var table = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                if (asm != platform && !asm.GetReferencedAssemblies().Any(r => r.Name == platformName)) continue;
                foreach (var t in LoadableTypes(asm))
                {
                    if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                    if (t == typeof(Transform) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                    if (!table.TryGetValue(t.Name, out var list)) table[t.Name] = list = new List<Type>(1);
                    if (!list.Contains(t)) list.Add(t);
                }
            }
            return _byName = table;
        }
    }

    static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
