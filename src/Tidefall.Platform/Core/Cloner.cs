using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tidefall.Platform.Core;

/// <summary>
/// Copies an object graph: every object below the source, each component made new (so runtime fields start from their
/// defaults) with its level data copied. References to objects or components inside the graph point at their copies;
/// references outside it, and shared assets (sprites, clips), stay as they are. Lists, arrays and [Serializable] data
/// classes are copied deeply; a data object reached twice is copied once.
/// <para>
/// The fields copied are those of <see cref="SerializedFields"/>, the same rule content binding uses. Each type's copy
/// is compiled once into a delegate (a plan) and reused, so a clone runs no reflection and boxes no field values.
/// </para>
/// </summary>
public static class Cloner
{
    /// <summary>Clones <paramref name="source"/>'s subtree into new objects that are not yet alive (the engine adopts them).</summary>
    public static GameObject CloneGraph(GameObject source, Engine engine)
    {
        var context = new CloneContext(Size(source));
        var root = CloneObjects(source, null, engine, context);
        context.CopyComponents();
        return root;
    }

    /// <summary>
    /// Clones several roots as one graph (a scene): a reference from one root's object to another root's object points
    /// at the other root's copy.
    /// </summary>
    public static List<GameObject> CloneGraphs(IReadOnlyList<GameObject> sources, Engine engine)
    {
        var size = 0;
        foreach (var source in sources) size += Size(source);
        var context = new CloneContext(size);
        var roots = new List<GameObject>(sources.Count);
        foreach (var source in sources) roots.Add(CloneObjects(source, null, engine, context));
        context.CopyComponents();
        return roots;
    }

    /// <summary>Objects and components below <paramref name="go"/>: the copy's tables are sized once, not grown.</summary>
    static int Size(GameObject go)
    {
        var n = 1 + go.components.Count;
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) n += Size(children[i].gameObject);
        return n;
    }

    static GameObject CloneObjects(GameObject src, GameObject? parent, Engine engine, CloneContext context)
    {
        var go = GameObject.CreateTemplate(engine, src.name);
        go.tag = src.tag;
        go.layer = src.layer;
        go.SetActiveSelfSilently(src.activeSelf);
        context.map[src] = go;
        var t = go.transform;
        var st = src.transform;
        t.localPosition = st.localPosition;
        t.localRotation = st.localRotation;
        t.localScale = st.localScale;
        context.map[st] = t;
        if (parent is not null) t.SetParentSilently(parent.transform);
        var components = src.components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.destroyed) continue;
            var plan = ComponentPlan.For(c.GetType());
            var copy = plan.create();
            if (c is Behaviour sb && copy is Behaviour cb) cb.enabled = sb.enabled;
            go.AttachComponent(copy);
            context.map[c] = copy;
            context.pending.Add((c, copy, plan));
        }
        var children = st.children;
        for (var i = 0; i < children.Count; i++) CloneObjects(children[i].gameObject, go, engine, context);
        return go;
    }

    /// <summary>One clone in progress: every original met so far and its copy, and the components still to fill.</summary>
    internal sealed class CloneContext
    {
        public readonly Dictionary<object, object> map;
        public readonly List<(Component from, Component to, ComponentPlan plan)> pending;

        public CloneContext(int size)
        {
            map = new Dictionary<object, object>(size, ReferenceEqualityComparer.Instance);
            pending = new List<(Component, Component, ComponentPlan)>(size);
        }

        /// <summary>Fields are copied once every object of the graph exists, so that references find their copies.</summary>
        public void CopyComponents()
        {
            foreach (var (from, to, plan) in pending) plan.copy(from, to, this);
        }

        /// <summary>The copy of an object or component inside the graph, or the original when it lies outside.</summary>
        public T Map<T>(T value) where T : class => map.TryGetValue(value, out var mapped) ? (T)mapped : value;
    }

    /// <summary>How to make and fill a copy of one component type.</summary>
    internal sealed class ComponentPlan
    {
        static readonly ConcurrentDictionary<Type, ComponentPlan> Plans = new();

        public required Func<Component> create { get; init; }
        public required Action<object, object, CloneContext> copy { get; init; }

        public static ComponentPlan For(Type type) => Plans.GetOrAdd(type, static t => new ComponentPlan
        {
            create = Factory<Component>(t),
            copy = FieldCopier(t),
        });
    }

    /// <summary>A compiled <c>new T()</c>, for a type with a parameterless constructor of any visibility.</summary>
    static Func<TBase> Factory<TBase>(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null)
            return () => (TBase)RuntimeHelpers.GetUninitializedObject(type);
        return Expression.Lambda<Func<TBase>>(Expression.Convert(Expression.New(ctor), typeof(TBase))).Compile();
    }

    /// <summary>
    /// Compiles <c>(from, to, context) =&gt; { to.f = clone(from.f); … }</c> over the level-data fields of
    /// <paramref name="type"/>. Values that need no copy (numbers, structs, text, shared assets) are assigned directly.
    /// </summary>
    static Action<object, object, CloneContext> FieldCopier(Type type)
    {
        var fromArg = Expression.Parameter(typeof(object), "from");
        var toArg = Expression.Parameter(typeof(object), "to");
        var contextArg = Expression.Parameter(typeof(CloneContext), "context");
        var from = Expression.Variable(type, "source");
        var to = Expression.Variable(type, "copy");
        var body = new List<Expression>
        {
            Expression.Assign(from, Expression.Convert(fromArg, type)),
            Expression.Assign(to, Expression.Convert(toArg, type)),
        };
        foreach (var f in SerializedFields.For(type))
        {
            Expression value = Expression.Field(from, f);
            if (!Values.IsPlain(f.FieldType))
            {
                var clone = typeof(Values<>).MakeGenericType(f.FieldType).GetMethod(nameof(Values<object>.Clone))!;
                value = Expression.Call(clone, value, contextArg);
            }
            body.Add(Expression.Assign(Expression.Field(to, f), value));
        }
        if (body.Count == 2) return static (_, _, _) => { };
        var block = Expression.Block([from, to], body);
        return Expression.Lambda<Action<object, object, CloneContext>>(block, fromArg, toArg, contextArg).Compile();
    }

    static class Values
    {
        public static bool IsPlain(Type t) => SerializedFields.IsPlainValue(t);

        public static bool IsList(Type t) => SerializedFields.IsList(t);

        static readonly ConcurrentDictionary<Type, Func<object, CloneContext, object>> ByRuntimeType = new();

        /// <summary>Clones a value whose field type does not settle how (object, an interface, an open class): by what it is.</summary>
        public static object? Dynamic(object? value, CloneContext context)
        {
            if (value is null) return null;
            var clone = ByRuntimeType.GetOrAdd(value.GetType(), static t =>
            {
                if (t.IsValueType || t == typeof(string)) return static (v, _) => v;
                var copied = t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t.IsArray || IsList(t)
                             || SerializedFields.IsDataClass(t);
                if (!copied) return static (v, _) => v; // a shared asset
                var method = typeof(Values<>).MakeGenericType(t).GetMethod(nameof(Values<object>.CloneExact))!;
                return method.CreateDelegate<Func<object, CloneContext, object>>();
            });
            return clone(value, context);
        }
    }

    /// <summary>The copy rule for values of one field type, chosen once.</summary>
    static class Values<T>
    {
        static readonly Func<T, CloneContext, T> Rule = Choose(exact: false);
        static readonly Func<T, CloneContext, T> Exact = Choose(exact: true);

        public static T Clone(T value, CloneContext context) => Rule(value, context);

        /// <summary>Clones a value known to be exactly a <typeparamref name="T"/> (not a subclass).</summary>
        public static object CloneExact(object value, CloneContext context) => Exact((T)value, context)!;

        static Func<T, CloneContext, T> Choose(bool exact)
        {
            var t = typeof(T);
            if (Values.IsPlain(t)) return static (v, _) => v;
            if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t))
                return Rule<T>(nameof(CloneReference), t);
            if (t.IsArray && t.GetArrayRank() == 1) return Rule<T>(nameof(CloneArray), t.GetElementType()!);
            if (t.IsArray) return static (v, _) => v is Array a ? (T)a.Clone() : v;
            if (Values.IsList(t)) return Rule<T>(nameof(CloneList), t.GetGenericArguments()[0]);
            if ((exact || t.IsSealed) && SerializedFields.IsDataClass(t)) return Rule<T>(nameof(CloneData), t);
            if (exact) return static (v, _) => v;
            // Declared as a base class or interface: what the value is decides.
            return static (v, c) => (T)Values.Dynamic(v, c)!;
        }
    }

    static Func<T, CloneContext, T> Rule<T>(string name, Type argument) =>
        typeof(Cloner).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(argument).CreateDelegate<Func<T, CloneContext, T>>();

    static TRef? CloneReference<TRef>(TRef? value, CloneContext context) where TRef : class =>
        value is null ? null : context.Map(value);

    static TElement[]? CloneArray<TElement>(TElement[]? array, CloneContext context)
    {
        if (array is null) return null;
        var copy = new TElement[array.Length];
        for (var i = 0; i < array.Length; i++) copy[i] = Values<TElement>.Clone(array[i], context);
        return copy;
    }

    static List<TElement>? CloneList<TElement>(List<TElement>? list, CloneContext context)
    {
        if (list is null) return null;
        var copy = new List<TElement>(list.Count);
        for (var i = 0; i < list.Count; i++) copy.Add(Values<TElement>.Clone(list[i], context));
        return copy;
    }

    static TData? CloneData<TData>(TData? value, CloneContext context) where TData : class
    {
        if (value is null) return null;
        if (context.map.TryGetValue(value, out var done)) return (TData)done;
        var plan = DataPlan<TData>.Instance;
        var copy = plan.create();
        context.map[value] = copy;
        plan.copy(value, copy, context);
        return copy;
    }

    /// <summary>How to make and fill a copy of one [Serializable] data class.</summary>
    sealed class DataPlan<TData> where TData : class
    {
        public static readonly DataPlan<TData> Instance = new();

        public readonly Func<TData> create = Factory<TData>(typeof(TData));
        public readonly Action<object, object, CloneContext> copy = FieldCopier(typeof(TData));
    }
}
