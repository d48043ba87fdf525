/*
 * Converts YAML nodes into field values and sets them by reflection on components and the data
 * nested in them. BindComponent takes a component's mapping key by key; SetField finds the field,
 * has Convert make a value of the field's type, checks it against the field's limits and only then
 * stores it. Convert calls itself through Items for lists and through DataObject, which goes back
 * to SetField, for nested mappings. References look up ids in _ids, so the file's objects must be
 * registered there before a field that refers to them is bound. A bad value throws a ContentError,
 * while a reference to something that failed to load comes back as Dropped with a warning.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tidefall.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Tidefall.Platform.Data;

/// <summary>Field values: the conversion from a YAML node to each kind of level-data field.</summary>
sealed partial class FileReader
{
    /// <summary>A reference to a template whose file failed: left out of a list, or the field keeps its value.</summary>
    static readonly object Dropped = new();

    /// <summary>
    /// The reflection for a type is done once and shared by all readers. Two threads may build the
    /// same table at once, but only one is kept, and a table is not changed after it is built.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldTables = new();

    /// <summary>
    /// Holds null for a field without the attribute, so that the lookup is not repeated for those
    /// fields either.
    /// </summary>
    static readonly ConcurrentDictionary<FieldInfo, LimitsAttribute?> LimitsOf = new();

    /// <summary>
    /// Maps the key used in files to the field. When two fields have the same key, TryAdd keeps the
    /// one SerializedFields.For lists first.
    /// </summary>
    static Dictionary<string, FieldInfo> FieldsOf(Type type) => FieldTables.GetOrAdd(type, static t =>
    {
        var table = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in SerializedFields.For(t)) table.TryAdd(SerializedFields.KeyOf(f), f);
        return table;
    });

    /// <summary>
    /// Binds each key of a component's mapping in file order. Fields already set stay set if a
    /// later one throws.
    /// </summary>
    void BindComponent(Component target, YamlMappingNode fields, string owner)
    {
        foreach (var (k, v) in fields.Children)
        {
            // Recorded before the value is converted, so that lastLine points at this field if the
            // conversion throws.
            lastLine = ContentError.LineOf(k);
            var key = Key(k);
            _fieldLines[(target, key)] = lastLine;
            // Here "enabled" is set through Behaviour's member and not the field table. A
            // component with a serialized field under that key keeps it: the field wins and this
            // branch is skipped.
            if (key == "enabled" && target is Behaviour b && !FieldsOf(target.GetType()).ContainsKey(key))
            {
                b.enabled = Bool(v, key, owner);
                continue;
            }
            SetField(target, target.GetType(), k, key, v, owner, key);
        }
    }

    /// <summary>Sets one field of <paramref name="target"/>; returns the target (boxed structs come back changed).</summary>
    object SetField(object target, Type type, YamlNode keyNode, string key, YamlNode value, string owner, string label)
    {
        if (!FieldsOf(type).TryGetValue(key, out var field))
        {
            // This second lookup only picks the error message. GetField does not return private
            // fields of base classes, so such a field is reported as unknown, not as runtime
            // state.
            var runtime = type.GetField(key, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            throw new ContentError(keyNode, runtime switch
            {
                null => $"unknown field \"{label}\" of {owner}",
                { IsPublic: true } => $"field \"{label}\" of {owner} is runtime state that the game sets as it runs; a content file cannot set it",
                _ => $"field \"{label}\" of {owner} is runtime state, not level data (mark it [SerializeField] to set it here)",
            });
        }
        // The field's present value goes along so that a nested mapping can change part of it; the
        // other conversions build their value from the node alone.
        var result = Convert(value, field.FieldType, field.GetValue(target), owner, label);
        CheckLimits(field, result, value, owner, label);
        // The limits are checked first, so a refused value never reaches the field. For a boxed
        // struct SetValue changes the box itself, which is why the target is passed and returned
        // as object.
        if (!ReferenceEquals(result, Dropped)) field.SetValue(target, result);
        return target;
    }

    /// <summary>
    /// Makes a value of the given type from a node, or returns Dropped. The order of the tests
    /// matters: null and nullable types come first, and asset names last, because by then a scalar
    /// for a class can mean nothing else.
    /// </summary>
    object? Convert(YamlNode node, Type type, object? existing, string owner, string label)
    {
        if (IsNull(node))
        {
            // Null is refused for plain value types and accepted for the rest: an int field
            // reports an error, while int? and class fields become null.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw Expects(node, owner, label, ExpectedText(type));
            return null;
        }
        // A boxed nullable is just its boxed inner value, so the result of the inner conversion
        // can be stored as it is.
        if (Nullable.GetUnderlyingType(type) is { } inner) return Convert(node, inner, existing, owner, label);

        if (type == typeof(string))
            return node is YamlScalarNode s ? s.Value ?? "" : throw Expects(node, owner, label, "text");
        if (type == typeof(bool)) return Bool(node, label, owner);
        if (type == typeof(float)) return (float)Number(node, label, owner);
        if (type == typeof(double)) return Number(node, label, owner);
        // The bound is MaxMagnitude and not the range of int, so the cast loses nothing only as
        // long as MaxMagnitude fits in an int.
        if (type == typeof(int)) return (int)Integer(node, label, owner, -(long)ContentLimits.MaxMagnitude, (long)ContentLimits.MaxMagnitude);
        if (type == typeof(long)) return Integer(node, label, owner, -(long)ContentLimits.MaxMagnitude, (long)ContentLimits.MaxMagnitude);
        // The smaller types are held to their own range, so 300 for a byte is an error and does
        // not wrap round to 44.
        if (type == typeof(short)) return (short)Integer(node, label, owner, short.MinValue, short.MaxValue);
        if (type == typeof(byte)) return (byte)Integer(node, label, owner, byte.MinValue, byte.MaxValue);
        if (type == typeof(uint)) return (uint)Integer(node, label, owner, uint.MinValue, uint.MaxValue);
        if (type.IsEnum) return EnumOf(node, type, owner, label);
        if (type == typeof(Vector2))
        {
            var n = Numbers(node, owner, label, 2, 2, "[x, y]");
            return new Vector2(n[0], n[1]);
        }
        if (type == typeof(Vector3)) return Vector3Of(node, label, owner, 0f);
        if (type == typeof(Vector4))
        {
            var n = Numbers(node, owner, label, 4, 4, "[x, y, z, w]");
            return new Vector4(n[0], n[1], n[2], n[3]);
        }
        if (type == typeof(Color))
        {
            // The # is required even where TryParseHex would accept the text without it. Lists of
            // numbers are not taken here, unlike for the colour keys of an animation.
            if (node is YamlScalarNode { Value: { } hex } && Color.TryParseHex(hex, out var c) && hex.TrimStart().StartsWith('#')) return c;
            throw Expects(node, owner, label, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var et = type.GetElementType()!;
            var items = Items(node, et, owner, label);
            // Sized by the converted items, not by the list in the file, since dropped references
            // are left out.
            var array = Array.CreateInstance(et, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var items = Items(node, et, owner, label);
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        // Objects and components are always given as a reference mapping, so they are handled
        // before the data mappings and asset names below.
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
            return ObjectReference(node, type, owner, label);
        if (node is YamlMappingNode map && IsBindableData(type))
            return DataObject(map, type, existing, owner, label);
        if (node is YamlScalarNode { Value: { } assetName } && type.IsClass)
        {
            // Asked before the asset lookup: a controller whose file failed would otherwise be
            // reported as a name that does not exist, and stop this file as well.
            if (type == typeof(Tidefall.Platform.Animation.AnimatorController) && _session.AnimationFailed(assetName))
            {
                _engine.Log.Warning($"{_file.display}:{ContentError.LineOf(node)}: animation \"{assetName}\" failed to load, "
                                    + $"so field \"{label}\" of {owner} goes without it");
                return Dropped;
            }
            if (_engine.Assets.TryGet(type, assetName, out var asset)) return asset;
            // Only types known as assets get this message; for other classes the general one at
            // the end says what was expected.
            if (_engine.Assets.IsAssetType(type))
                throw new ContentError(node, $"field \"{label}\" of {owner} names {type.Name} \"{assetName}\", and there is no {type.Name} of that name");
        }
        throw Expects(node, owner, label, ExpectedText(type));
    }

    /// <summary>
    /// Tells whether a mapping can fill the type field by field. The attribute must be on the type
    /// itself, as inherited ones do not count, and a class must also pass
    /// SerializedFields.IsDataClass.
    /// </summary>
    static bool IsBindableData(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false) && !type.IsPrimitive && !type.IsEnum && type != typeof(string)
        && (type.IsValueType || SerializedFields.IsDataClass(type));

    /// <summary>
    /// Fills a nested struct or class from a mapping. An existing class object is changed in place,
    /// while a struct is changed in its box and stored by the caller. A new class object without a
    /// public parameterless constructor is made without running any constructor or field
    /// initialiser, so its fields start at zero or null.
    /// </summary>
    object DataObject(YamlMappingNode map, Type type, object? existing, string owner, string label)
    {
        // Fields the file does not name keep the value already there: the constructor's, or the template's in an instance.
        var target = existing ?? (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is null
            ? (type.IsValueType ? Activator.CreateInstance(type)! : RuntimeHelpers.GetUninitializedObject(type))
            : Activator.CreateInstance(type)!);
        foreach (var (k, v) in map.Children)
        {
            var key = Key(k);
            // The label grows with the depth, so an error names the whole way to the value, such
            // as "loot.count" for the key count inside loot.
            target = SetField(target, type, k, key, v, owner, $"{label}.{key}");
        }
        return target;
    }

    /// <summary>
    /// Converts the items of a list. Each starts with no existing value, so a list replaces the old
    /// one and does not merge with its items. Labels use the position in the file: if the second of
    /// three items is dropped, the last is still called [2] in errors, though it ends up at index
    /// 1.
    /// </summary>
    List<object?> Items(YamlNode node, Type elementType, string owner, string label)
    {
        if (node is not YamlSequenceNode seq) throw Expects(node, owner, label, "a list [a, b, …]");
        // Checked before any item is converted or memory is set aside for them.
        if (seq.Children.Count > ContentLimits.MaxListItems)
            throw new ContentError(node, $"field \"{label}\" of {owner} holds {seq.Children.Count} items; a list holds at most {ContentLimits.MaxListItems}");
        var items = new List<object?>(seq.Children.Count);
        for (var i = 0; i < seq.Children.Count; i++)
        {
            var value = Convert(seq.Children[i], elementType, null, owner, $"{label}[{i}]");
            if (!ReferenceEquals(value, Dropped)) items.Add(value);
        }
        return items;
    }

    /// <summary>
    /// Resolves a reference in steps: the object by id or the template by path, then a child of it
    /// if "path" is given, then the component wanted.
    /// </summary>
    object? ObjectReference(YamlNode node, Type type, string owner, string label)
    {
        var map = node as YamlMappingNode
                  ?? throw Expects(node, owner, label, "{ref: id} or {template: path}");
        YamlNode? refNode = null, templateNode = null, pathNode = null, componentNode = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "ref": refNode = v; break;
                case "template": templateNode = v; break;
                case "path": pathNode = v; break;
                case "component": componentNode = v; break;
                default: throw new ContentError(k, $"unknown key \"{Key(k)}\" in a reference (expected ref or template, then path, component)");
            }
        }
        // True when both are missing and also when both are given; exactly one of them must be
        // there.
        if ((refNode is null) == (templateNode is null))
            throw Expects(node, owner, label, "{ref: id} or {template: path}");

        GameObject go;
        string what;
        if (refNode is not null)
        {
            var id = Text(refNode, "an id");
            go = _ids.TryGetValue(id, out var found) ? found : throw new ContentError(refNode, $"field \"{label}\" of {owner}: no object has id \"{id}\" in this file");
            what = $"object \"{id}\"";
        }
        else
        {
            var path = Text(templateNode!, "a template path");
            var template = _session.ReferencedTemplate(_file, path, templateNode!);
            // Null means that the template's file failed to load. The field then goes without it
            // and loading continues.
            if (template is null)
            {
                _engine.Log.Warning($"{_file.display}:{ContentError.LineOf(templateNode)}: template \"{path}\" failed to load, "
                                    + $"so field \"{label}\" of {owner} goes without it");
                return Dropped;
            }
            go = template;
            what = $"template \"{path}\"";
        }
        if (pathNode is not null)
        {
            var path = Text(pathNode, "a child path");
            go = go.transform.Find(path)?.gameObject ?? throw new ContentError(pathNode, $"{what} has no child at path \"{path}\"");
            what = $"{what} at \"{path}\"";
        }
        // The field's own type is looked for unless "component" names another one.
        var wanted = type;
        if (componentNode is not null)
        {
            var name = Text(componentNode, "a component name");
            // Transform is accepted by name even when the component types do not resolve it; any
            // other unresolved name is an error.
            wanted = _session.componentTypes.Resolve(name, out var error) ?? (name == nameof(Transform) ? typeof(Transform) : throw new ContentError(componentNode, error!));
            // The named type must fit the field, or SetValue would fail later without a line
            // number. A GameObject field takes any component name.
            if (type != typeof(GameObject) && !type.IsAssignableFrom(wanted))
                throw new ContentError(componentNode, $"field \"{label}\" of {owner} holds a {type.Name}, and a {name} is not one");
        }
        if (wanted == typeof(GameObject)) return go;
        // The error is placed at the most specific node there is: the component, else the ref,
        // else the template.
        var component = go.GetComponent(wanted)
                        ?? throw new ContentError(componentNode ?? refNode ?? templateNode, $"field \"{label}\" of {owner} expects a {wanted.Name}, and {what} has none");
        // In a GameObject field, naming a component only requires the object to have it; the
        // object itself is stored.
        return type == typeof(GameObject) ? component.gameObject : component;
    }

    /// <summary>
    /// Reads an enum by its exact, case-sensitive name. Enum.TryParse would also accept numbers, so
    /// text starting with a digit or a minus is refused first. A combination such as "A, B" is
    /// accepted for flags enums, whose combined values IsDefined need not know. Owner comes before
    /// label here, the reverse of Bool, Number and Integer; both are strings, so a swap would still
    /// compile.
    /// </summary>
    static object EnumOf(YamlNode node, Type type, string owner, string label)
    {
        if (node is YamlScalarNode { Value: { Length: > 0 } name } && !char.IsDigit(name[0]) && name[0] != '-'
            && Enum.TryParse(type, name, ignoreCase: false, out var value)
            && (Enum.IsDefined(type, value!) || type.IsDefined(typeof(FlagsAttribute), false)))
            return value!;
        throw Expects(node, owner, label, $"one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>
    /// Reads two or three numbers; defaultZ is used when the third is left out.
    /// </summary>
    Vector3 Vector3Of(YamlNode node, string label, string owner, float defaultZ)
    {
        var n = Numbers(node, owner, label, 2, 3, "[x, y] or [x, y, z]");
        return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : defaultZ);
    }

    /// <summary>
    /// Reads a list of min to max numbers, both included; the result's Length tells the caller
    /// whether optional parts were given.
    /// </summary>
    float[] Numbers(YamlNode node, string owner, string label, int min, int max, string shape)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw Expects(node, owner, label, shape);
        var result = new float[seq.Children.Count];
        for (var i = 0; i < result.Length; i++) result[i] = (float)Number(seq.Children[i], label, owner);
        return result;
    }

    /// <summary>
    /// A number within the general bounds: finite (so never infinity once narrowed to a float) and no larger than
    /// <see cref="ContentLimits.MaxMagnitude"/>.
    /// </summary>
    static double Number(YamlNode node, string label, string owner)
    {
        // The invariant culture makes the point the decimal sign on every machine, so "1,5" is
        // refused everywhere.
        if (node is YamlScalarNode { Value: { } s }
            && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
        {
            // The finite test is needed beside the magnitude: "NaN" parses as a double, and every
            // comparison with it is false.
            if (!double.IsFinite(v) || Math.Abs(v) > ContentLimits.MaxMagnitude)
                throw OutOfRange(node, owner, label, -ContentLimits.MaxMagnitude, ContentLimits.MaxMagnitude, s);
            return v;
        }
        throw Expects(node, owner, label, "a number");
    }

    static ContentError OutOfRange(YamlNode node, string owner, string label, double min, double max, string found)
    {
        var subject = owner == "the object" || owner == "the transform" ? $"{label} of {owner}" : $"field \"{label}\" of {owner}";
        return new ContentError(node, $"{subject} expects a number from {Invariant(min)} to {Invariant(max)}, found {found}");
    }

    /// <summary>Holds a number field to its <see cref="LimitsAttribute"/>, when it has one.</summary>
    static void CheckLimits(FieldInfo field, object? value, YamlNode node, string owner, string label)
    {
        // A null has nothing to compare, and a field without the attribute is not limited.
        if (value is null || LimitsOf.GetOrAdd(field, static f => f.GetCustomAttribute<LimitsAttribute>()) is not { } limits) return;
        double v;
        // A boxed number can only be unboxed as its exact type, hence one case for each. Other
        // values, Dropped among them, pass unchecked.
        switch (value)
        {
            case float f: v = f; break;
            case double d: v = d; break;
            case int i: v = i; break;
            case long l: v = l; break;
            case short sh: v = sh; break;
            case byte b: v = b; break;
            case uint u: v = u; break;
            default: return;
        }
        // Both limits are allowed values. The message quotes the file's own text, because a float
        // widened to double reads differently: 0.1 becomes about 0.1000000015.
        if (v < limits.min || v > limits.max)
            throw OutOfRange(node, owner, label, limits.min, limits.max, node is YamlScalarNode { Value: { } text } ? text : Invariant(v));
    }

    /// <summary>
    /// Takes digits with an optional sign only, so "1.0" and "1e3" are refused instead of rounded
    /// or expanded. Both min and max are allowed values.
    /// </summary>
    static long Integer(YamlNode node, string label, string owner, long min = long.MinValue, long max = long.MaxValue)
    {
        if (node is YamlScalarNode { Value: { } s }
            && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            if (v < min || v > max)
                throw new ContentError(node, $"field \"{label}\" of {owner} expects a whole number from {min} to {max}, found {v}");
            return v;
        }
        throw Expects(node, owner, label, "a whole number");
    }

    /// <summary>
    /// Only the exact lower-case words count: "True" and "yes" are errors. A quoted "true" is
    /// accepted, since only the scalar's text is compared.
    /// </summary>
    static bool Bool(YamlNode node, string label, string owner) => node switch
    {
        YamlScalarNode { Value: "true" } => true,
        YamlScalarNode { Value: "false" } => false,
        _ => throw Expects(node, owner, label, "true or false"),
    };

    /// <summary>
    /// Builds the error for a value of the wrong kind and leaves the throw to the caller, which
    /// lets it stand inside expressions.
    /// </summary>
    static ContentError Expects(YamlNode node, string owner, string label, string expected)
    {
        var found = Describe(node);
        // An unquoted # starts a comment, which leaves a colour field empty: say so where it happens.
        var hint = expected.StartsWith("a colour", StringComparison.Ordinal) && IsNull(node)
            ? " (quote the colour: an unquoted # starts a comment)" : "";
        var subject = owner == "the object" || owner == "the transform" ? $"{label} of {owner}" : $"field \"{label}\" of {owner}";
        return new ContentError(node, $"{subject} expects {expected}, found {found}{hint}");
    }

    /// <summary>
    /// Describes what a type accepts, for messages. The order matters: bool, float and double come
    /// before the test for primitives, which calls the rest whole numbers, and data classes come
    /// before the test for classes, which asks for an asset's name.
    /// </summary>
    static string ExpectedText(Type type)
    {
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type.IsPrimitive) return "a whole number";
        if (type == typeof(Vector2)) return "[x, y]";
        if (type == typeof(Vector3)) return "[x, y] or [x, y, z]";
        if (type == typeof(Color)) return "a colour \"#rrggbb\" or \"#rrggbbaa\"";
        if (type.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(type))}";
        if (IsBindableData(type)) return $"a mapping of {type.Name}'s fields";
        if (type.IsClass) return $"the name of a {type.Name}";
        return $"a {type.Name}";
    }
}
