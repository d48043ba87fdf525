using System.Collections;
using System.Runtime.CompilerServices;

namespace Tidefall.Platform.Core;

/// <summary>
/// Copies an object graph: every object below the source, each component made new (so runtime fields start from their
/// defaults) with its level data copied. References to objects or components inside the graph point at their copies;
/// references outside it, and shared assets (sprites, clips), stay as they are. Lists, arrays and [Serializable] data
/// classes are copied deeply.
/// </summary>
public static class Cloner
{
    /// <summary>Clones <paramref name="source"/>'s subtree into new objects that are not yet alive (the engine adopts them).</summary>
    public static GameObject CloneGraph(GameObject source, Engine engine) => CloneGraphs([source], engine)[0];

    /// <summary>
    /// Clones several roots as one graph (a scene): a reference from one root's object to another root's object points
    /// at the other root's copy.
    /// </summary>
    public static List<GameObject> CloneGraphs(IReadOnlyList<GameObject> sources, Engine engine)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var roots = new List<GameObject>(sources.Count);
        foreach (var source in sources) roots.Add(CloneObjects(source, null, engine, map, pairs));
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        return roots;
    }

    static GameObject CloneObjects(GameObject src, GameObject? parent, Engine engine, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var go = GameObject.CreateTemplate(engine, src.name);
        go.tag = src.tag;
        go.layer = src.layer;
        go.SetActiveSelfSilently(src.activeSelf);
        map[src] = go;
        var t = go.transform;
        var st = src.transform;
        t.localPosition = st.localPosition;
        t.localRotation = st.localRotation;
        t.localScale = st.localScale;
        map[st] = t;
        if (parent is not null) t.SetParentSilently(parent.transform);
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            if (c is Behaviour sb && copy is Behaviour cb) cb.enabled = sb.enabled;
            go.AttachComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in st.children) CloneObjects(child.gameObject, go, engine, map, pairs);
        return go;
    }

    static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in SerializedFields.For(from.GetType()))
            f.SetValue(to, CloneValue(f.GetValue(from), f.FieldType, map));
    }

    static object? CloneValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case GameObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var et = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), et, map), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CloneValue(item, et, map));
            return copy;
        }
        if (SerializedFields.IsDataClass(type))
        {
            if (map.TryGetValue(value, out var done)) return done;
            var copy = type.GetConstructor(Type.EmptyTypes) is not null
                ? Activator.CreateInstance(type)!
                : RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        return value; // a shared asset
    }
}
