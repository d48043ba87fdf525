using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Tidefall.Platform.Core;

/// <summary>
/// Puts a pooled clone's level-data fields back to its template's values, in place: plain values and shared assets
/// by compiled assignments (no boxing), arrays and lists copied into the clone's own storage when the sizes match,
/// references into the template's graph mapped to the clone's counterparts. Plans are built once per type, per engine.
/// </summary>
internal sealed class FieldReset
{
    delegate void Plain(object from, object to);

    sealed class Plan
    {
        public Plain? plain;
        public FieldInfo[] other = [];
    }

    readonly Dictionary<Type, Plan> _plans = new();
    /// <summary>The entry type of each list type met, found once (asking the type each time makes an array).</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type> ListElementTypes = new();

    /// <summary>Copies <paramref name="from"/>'s level data onto <paramref name="to"/> (same type); <paramref name="map"/> maps graph references.</summary>
    public void Copy(object from, object to, Dictionary<object, object> map)
    {
        var plan = PlanFor(from.GetType());
        plan.plain?.Invoke(from, to);
        foreach (var f in plan.other) f.SetValue(to, Value(f.FieldType, f.GetValue(from), f.GetValue(to), map));
    }

    /// <summary>Builds the plan ahead of play, so the first reuse compiles nothing.</summary>
    public void Prepare(Type type) => PlanFor(type);

    Plan PlanFor(Type type)
    {
        if (_plans.TryGetValue(type, out var plan)) return plan;
        plan = new Plan();
        _plans[type] = plan;
        var fromP = Expression.Parameter(typeof(object), "from");
        var toP = Expression.Parameter(typeof(object), "to");
        var from = Expression.Variable(type, "f");
        var to = Expression.Variable(type, "t");
        var body = new List<Expression> { Expression.Assign(from, Expression.Convert(fromP, type)), Expression.Assign(to, Expression.Convert(toP, type)) };
        var other = new List<FieldInfo>();
        foreach (var f in SerializedFields.For(type))
        {
            if (IsPlain(f.FieldType)) body.Add(Expression.Assign(Expression.Field(to, f), Expression.Field(from, f)));
            else if (IsPlainList(f.FieldType))
            {
                // The clone's list takes the template's items again; a missing list becomes a copy.
                var src = Expression.Field(from, f);
                var dst = Expression.Field(to, f);
                var ctor = f.FieldType.GetConstructor([typeof(IEnumerable<>).MakeGenericType(f.FieldType.GetGenericArguments()[0])])!;
                body.Add(Expression.IfThenElse(
                    Expression.Equal(src, Expression.Constant(null, f.FieldType)),
                    Expression.Assign(dst, Expression.Constant(null, f.FieldType)),
                    Expression.IfThenElse(
                        Expression.Equal(dst, Expression.Constant(null, f.FieldType)),
                        Expression.Assign(dst, Expression.New(ctor, src)),
                        Expression.Block(
                            Expression.Call(dst, f.FieldType.GetMethod("Clear")!),
                            Expression.Call(dst, f.FieldType.GetMethod("AddRange")!, src)))));
            }
            else other.Add(f);
        }
        if (body.Count > 2)
            plan.plain = Expression.Lambda<Plain>(Expression.Block([from, to], body), fromP, toP).Compile();
        plan.other = other.ToArray();
        return plan;
    }

    // The same rule as a fresh clone's: a field the clone copies by what it holds is put back by what it holds.
    static bool IsPlain(Type t) => SerializedFields.IsPlainValue(t);

    static bool IsList(Type t) => SerializedFields.IsList(t);

    static bool IsPlainList(Type t) => IsList(t) && IsPlain(t.GetGenericArguments()[0]);

    object? Value(Type declared, object? template, object? current, Dictionary<object, object> map)
    {
        switch (template)
        {
            case null: return null;
            case string: return template;
            case GameObject or Component: return map.TryGetValue(template, out var mapped) ? mapped : template;
            case Array src:
            {
                var et = src.GetType().GetElementType()!;
                var dst = current as Array;
                if (dst is null || dst.Length != src.Length || dst.GetType() != src.GetType())
                    dst = Array.CreateInstance(et, src.Length);
                if (et.IsValueType || et == typeof(string)) Array.Copy(src, dst, src.Length);
                else for (var i = 0; i < src.Length; i++) dst.SetValue(Value(et, src.GetValue(i), dst.GetValue(i), map), i);
                return dst;
            }
        }
        var type = template.GetType();
        if (type.IsValueType) return template;
        if (IsList(type))
        {
            var src = (IList)template;
            var dst = current as IList ?? (IList)Activator.CreateInstance(type, src.Count)!;
            var et = ListElementTypes.GetOrAdd(type, static t => t.GetGenericArguments()[0]);
            // Entry by entry in place when the lengths agree (a pooled clone reset again), so that nothing is made.
            if (dst.Count == src.Count)
            {
                for (var i = 0; i < src.Count; i++) dst[i] = Value(et, src[i], dst[i], map);
                return dst;
            }
            dst.Clear();
            for (var i = 0; i < src.Count; i++) dst.Add(Value(et, src[i], null, map));
            return dst;
        }
        if (SerializedFields.IsDataClass(type))
        {
            var dst = current is not null && current.GetType() == type && !ReferenceEquals(current, template)
                ? current
                : type.GetConstructor(Type.EmptyTypes) is not null
                    ? Activator.CreateInstance(type)!
                    : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            Copy(template, dst, map);
            return dst;
        }
        return template; // a shared asset
    }
}
