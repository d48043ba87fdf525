/*
 * Turns a parsed YAML document into game objects, in steps that run in this order: BuildStructure,
 * BindFields, CheckContent. BuildStructure walks the document recursively (BuildObject,
 * ApplyObject, ApplyChildren and back to BuildObject), applying names, transforms and other object
 * keys at once but only queuing component fields. BindFields then works through that queue, when
 * the id table is complete. Along the way the line tables record where the file names things, and
 * CheckContent uses them to turn a component's complaint into a line number. Bad input stops the
 * first pass with an exception, whereas content checks collect their problems in a list.
 */
using System.Globalization;
using Tidefall.Platform.Core;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Tidefall.Platform.Data;

/// <summary>
/// Builds the objects of one content file in two passes: first every object and component (instances are cloned
/// from their templates here), then every field, so that <c>{ref: id}</c> may point anywhere in the file.
/// Any problem throws a <see cref="ContentError"/> at the line concerned; the caller logs it and drops the build.
/// </summary>
sealed partial class FileReader
{
    /// <summary>
    /// Fields waiting for the second pass; owner is the component's type name as the file writes
    /// it.
    /// </summary>
    sealed record PendingFields(Component target, YamlMappingNode fields, string owner);

    readonly ContentLoader.BuildSession _session;
    readonly ContentFile _file;
    readonly Engine _engine;
    /// <summary>
    /// One table for the whole file, shared by scene roots, nested children and overridden template
    /// children. Ordinal comparison makes ids case-sensitive: "door" and "Door" are two ids.
    /// </summary>
    readonly Dictionary<string, GameObject> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in file order. A component can appear more than once, for example when two "path"
    /// entries override the same child's component.
    /// </summary>
    readonly List<PendingFields> _pending = new();
    // Where this file names each object, component and field, so that load-time checks can point at a line.
    readonly Dictionary<GameObject, int> _objectLines = new();
    readonly Dictionary<Component, int> _componentLines = new();
    /// <summary>
    /// Keyed by component and field name together, as the same field name can occur on many
    /// components.
    /// </summary>
    readonly Dictionary<(Component, string), int> _fieldLines = new();

    /// <summary>The line last worked on, for errors thrown by a component's own code rather than by the reader.</summary>
    public int lastLine;

    public FileReader(ContentLoader.BuildSession session, ContentFile file, Engine engine)
    {
        _session = session;
        _file = file;
        _engine = engine;
    }

    /// <summary>Pass one: the file's root objects with all their children and components, fields not yet set.</summary>
    public List<GameObject> BuildStructure(YamlNode document)
    {
        // Only a scene may have several roots. Any other kind of content is a single object
        // mapping and gives a list of exactly one.
        if (_file.kind == ContentKind.Scene)
        {
            var map = Mapping(document, "a scene: a mapping with an \"objects\" list");
            YamlSequenceNode? objects = null;
            foreach (var (k, v) in map.Children)
            {
                var key = Key(k);
                if (key == "objects") objects = Sequence(v, "a list of objects");
                else throw new ContentError(k, $"unknown key \"{key}\" in a scene (expected \"objects\")");
            }
            var roots = new List<GameObject>();
            // A scene without the "objects" key is valid and empty. The key with no value is an
            // error instead, because Sequence refuses an empty scalar.
            if (objects is null) return roots;
            foreach (var item in objects.Children)
                roots.Add(BuildObject(Mapping(item, "an object mapping"), null, "GameObject"));
            return roots;
        }
        // The default name is the last segment of the key: "props/Crate" gives "Crate". Without a
        // slash LastIndexOf returns -1, so the slice starts at 0 and takes the whole key.
        var defaultName = _file.key[(_file.key.LastIndexOf('/') + 1)..];
        return [BuildObject(Mapping(document, "an object mapping (name, transform, components, children)"), null, defaultName)];
    }

    /// <summary>Pass two: every field named in the file, now that every object of the file exists.</summary>
    public void BindFields()
    {
        // The queue is not emptied here, so a second call would bind the same fields again.
        foreach (var p in _pending) BindComponent(p.target, p.fields, p.owner);
    }

    /// <summary>
    /// Pass three: every component of the built objects that checks its own data does so. Returns the problems, each
    /// at the line that set the data concerned (or the nearest entry of this file above it).
    /// </summary>
    public List<(int line, string message)> CheckContent(IReadOnlyList<GameObject> roots)
    {
        var problems = new List<(int, string)>();
        var checks = new List<IContentCheck>();
        // All checks are gathered before the first one runs, so a check that adds or removes
        // components or children does not change a list still being walked.
        foreach (var root in roots) Gather(root, checks);
        foreach (var c in checks)
        {
            var component = (Component)c;
            var owner = $"{component.GetType().Name} on \"{component.gameObject.name}\"";
            // The check gets two callbacks: one finds the line of a field by name, the other logs
            // a warning straight away without adding it to the problems.
            var check = new ContentCheck(owner, field => LineOf(component, field), problems,
                (line, message) => _engine.Log.Warning($"{_file.display}:{line}: {message}"));
            // A check that throws becomes one problem at its component's line, and the remaining
            // checks still run.
            try { c.CheckContent(check); }
            catch (Exception e) { problems.Add((LineOf(component, null), $"{owner}: its check failed: {e.Message}")); }
        }
        return problems;
    }

    /// <summary>
    /// Depth first, an object's own components before those of its children; destroyed components
    /// are left out.
    /// </summary>
    static void Gather(GameObject go, List<IContentCheck> into)
    {
        foreach (var c in go.components)
            if (c is IContentCheck check && !c.destroyed) into.Add(check);
        foreach (var child in go.transform.children) Gather(child.gameObject, into);
    }

    int LineOf(Component component, string? field)
    {
        if (field is not null && _fieldLines.TryGetValue((component, field), out var fieldLine)) return fieldLine;
        if (_componentLines.TryGetValue(component, out var componentLine)) return componentLine;
        for (var t = component.transform; t is not null; t = t.parent)
            if (_objectLines.TryGetValue(t.gameObject, out var objectLine)) return objectLine;
        return 0;
    }

    // ---------------------------------------------------------------- objects

    static readonly string[] ObjectKeys = ["id", "name", "tag", "layer", "active", "transform", "components", "children"];

    /// <summary>
    /// Looks for "instance" before applying any key, since cloning or creating must be decided
    /// first, wherever the key stands in the mapping. The default name serves only new objects; it
    /// is not used for an instance. A null parent makes a root.
    /// </summary>
    GameObject BuildObject(YamlMappingNode node, GameObject? parent, string defaultName)
    {
        GameObject go;
        var instance = Find(node, "instance");
        if (instance is not null)
        {
            var path = Text(instance, "a template path");
            var template = _session.InstanceTemplate(_file, path, instance);
            go = Cloner.CloneGraph(template, _engine);
        }
        else go = GameObject.CreateTemplate(_engine, defaultName);
        if (parent is not null) go.transform.SetParentSilently(parent.transform);
        _objectLines[go] = ContentError.LineOf(node);
        ApplyObject(go, node, existing: instance is not null, overrideEntry: false);
        return go;
    }

    /// <summary>
    /// Applies an object's keys. On an existing object (an instance or a child of one) only the keys given change;
    /// components named there are overridden when present and added when not.
    /// </summary>
    void ApplyObject(GameObject go, YamlMappingNode node, bool existing, bool overrideEntry)
    {
        // Keys take effect in the order the file gives them.
        foreach (var (k, v) in node.Children)
        {
            lastLine = ContentError.LineOf(k);
            var key = Key(k);
            switch (key)
            {
                case "instance" when !overrideEntry: break; // handled by the caller
                // ApplyChildren has already used the path to find this object. Outside an override
                // entry the guard fails and "path" is reported as an unknown key.
                case "path" when overrideEntry: break;
                case "id":
                    var id = Text(v, "an id");
                    // A repeated id is refused even when both uses name the same object.
                    if (!_ids.TryAdd(id, go)) throw new ContentError(v, $"id \"{id}\" is used twice in this file");
                    break;
                case "name": go.name = Text(v, "a name"); break;
                case "tag": go.tag = Text(v, "a tag"); break;
                case "layer":
                    var layer = Integer(v, "layer", "the object");
                    // The range is tested before the cast to int, so a huge number is reported
                    // rather than cut down to a layer that looks valid.
                    if (layer is < 0 or > 31) throw new ContentError(v, $"layer expects a number from 0 to 31, found {layer}");
                    go.layer = (int)layer;
                    break;
                case "active": go.SetActive(Bool(v, "active", "the object")); break;
                case "transform": ApplyTransform(go.transform, v); break;
                case "components": ApplyComponents(go, v, existing); break;
                case "children": ApplyChildren(go, v, existing); break;
                default:
                    // The expected list starts with "path" for an override entry and with
                    // "instance" for any other object, matching the guards above.
                    var expected = string.Join(", ", ObjectKeys.Prepend(overrideEntry ? "path" : "instance"));
                    throw new ContentError(k, $"unknown key \"{key}\" of an object (expected one of {expected})");
            }
        }
    }

    /// <summary>
    /// Changes only the keys given, so an instance keeps the rest of its template's transform.
    /// </summary>
    void ApplyTransform(Transform t, YamlNode node)
    {
        var map = Mapping(node, "a transform mapping (position, rotation, scale)");
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "position": t.localPosition = Vector3Of(v, "position", "the transform", 0f); break;
                case "rotation": t.localRotation = (float)Number(v, "rotation", "the transform"); break;
                case "scale":
                    // A single number scales x and y and leaves z at 1: "scale: 2" gives (2, 2,
                    // 1). Anything but a scalar is read as a vector.
                    t.localScale = v is YamlScalarNode
                        ? new System.Numerics.Vector3((float)Number(v, "scale", "the transform"), (float)Number(v, "scale", "the transform"), 1f)
                        : Vector3Of(v, "scale", "the transform", 1f);
                    break;
                default: throw new ContentError(k, $"unknown key \"{Key(k)}\" of a transform (expected position, rotation, scale)");
            }
        }
    }

    /// <summary>
    /// Finds or creates the component for each entry and queues its fields. On a new object every
    /// entry adds a component, so a type listed twice is there twice; on an existing one the entry
    /// first looks for a component to override.
    /// </summary>
    void ApplyComponents(GameObject go, YamlNode node, bool existing)
    {
        foreach (var item in Sequence(node, "a list of components (- TypeName: {fields})").Children)
        {
            YamlNode nameNode;
            YamlNode? fields;
            switch (item)
            {
                case YamlScalarNode s: nameNode = s; fields = null; break;
                // Exactly one key is required, which also catches fields indented too little:
                // "speed" level with "Mover" makes a mapping of two keys and is refused.
                case YamlMappingNode { Children.Count: 1 } m:
                    (nameNode, fields) = m.Children.First();
                    break;
                default: throw new ContentError(item, $"a component entry expects \"TypeName: {{fields}}\", found {Describe(item)}");
            }
            lastLine = ContentError.LineOf(nameNode);
            var typeName = Key(nameNode);
            if (typeName == nameof(Transform))
                throw new ContentError(nameNode, "the transform is set with the object's \"transform\" key, not as a component");
            // Relies on Resolve giving an error text whenever it returns null.
            var type = _session.componentTypes.Resolve(typeName, out var error) ?? throw new ContentError(nameNode, error!);

            Component? target = null;
            if (existing)
            {
                foreach (var c in go.components)
                {
                    // The exact type must match: a component of a derived type is not overridden
                    // by its base type's name.
                    if (c.GetType() != type || c.destroyed) continue;
                    if (target is not null)
                        throw new ContentError(nameNode, $"object \"{go.name}\" has more than one {typeName}; an override cannot tell them apart");
                    target = c;
                }
            }
            if (target is null)
            {
                // Activator wraps an exception from the constructor in another one, so the inner
                // message is the useful one. Other failures, such as a missing parameterless
                // constructor, have no inner exception and are reported directly.
                try { target = (Component)Activator.CreateInstance(type)!; }
                catch (Exception e) { throw new ContentError(nameNode, $"{typeName} could not be created: {(e.InnerException ?? e).Message}"); }
                go.AttachComponent(target);
            }
            _componentLines[target] = ContentError.LineOf(nameNode);
            // "- Mover" and "- Mover:" are both complete entries: the component is there, and no
            // fields are queued for it.
            if (fields is null || IsNull(fields)) continue;
            _pending.Add(new PendingFields(target, Mapping(fields, $"the fields of {typeName} as a mapping"), typeName));
        }
    }

    /// <summary>
    /// An entry without "path" builds a new child under this object; one with "path" edits a child
    /// that is already there.
    /// </summary>
    void ApplyChildren(GameObject go, YamlNode node, bool existing)
    {
        foreach (var item in Sequence(node, "a list of child objects").Children)
        {
            var map = Mapping(item, "a child object mapping");
            var pathNode = Find(map, "path");
            if (pathNode is null)
            {
                BuildObject(map, go, "GameObject");
                continue;
            }
            if (!existing)
                throw new ContentError(pathNode, "\"path\" picks a child of a template instance; this object is not one");
            if (Find(map, "instance") is { } inst)
                throw new ContentError(inst, "an entry with \"path\" overrides an existing child and cannot also be an instance");
            var path = Text(pathNode, "a child path such as \"Blade/Tip\"");
            var child = go.transform.Find(path)
                        ?? throw new ContentError(pathNode, $"object \"{go.name}\" has no child at path \"{path}\"");
            // Problems in this child, or below it where nothing nearer is named, now point at the
            // override entry instead of the instance's own line.
            _objectLines[child.gameObject] = ContentError.LineOf(map);
            // Passing existing as true lets the entry override components and use "path" again,
            // relative to this child.
            ApplyObject(child.gameObject, map, existing: true, overrideEntry: true);
        }
    }

    // ---------------------------------------------------------------- YAML helpers

    static YamlNode? Find(YamlMappingNode map, string key)
    {
        // Null means the key is absent. A key with an empty value still returns its node, so
        // "instance:" with nothing after it reaches Text and fails there.
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    static string Key(YamlNode node) =>
        node is YamlScalarNode { Value: { Length: > 0 } v } ? v : throw new ContentError(node, $"expected a name, found {Describe(node)}");

    static YamlMappingNode Mapping(YamlNode node, string expected) =>
        node as YamlMappingNode ?? throw new ContentError(node, $"expected {expected}, found {Describe(node)}");

    static YamlSequenceNode Sequence(YamlNode node, string expected) =>
        node as YamlSequenceNode ?? throw new ContentError(node, $"expected {expected}, found {Describe(node)}");

    /// <summary>
    /// Unquoted null or ~ counts as missing, while a quoted "null" is ordinary text. Numbers pass
    /// as written: "name: 12" gives "12".
    /// </summary>
    static string Text(YamlNode node, string expected) =>
        node is YamlScalarNode { Value: { Length: > 0 } v } && !IsNull(node)
            ? v
            : throw new ContentError(node, $"expected {expected}, found {Describe(node)}");

    /// <summary>An empty value, "~" or "null" written without quotes.</summary>
    static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any, Value: null or "" or "~" or "null" or "Null" or "NULL" };

    /// <summary>
    /// The null test must come first, because a null is also a scalar and would otherwise be
    /// described as quoted text.
    /// </summary>
    static string Describe(YamlNode node) => node switch
    {
        _ when IsNull(node) => "nothing",
        YamlScalarNode s => $"\"{s.Value}\"",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "something else",
    };

    /// <summary>
    /// Keeps the decimal point whatever the machine's culture: 0.5 is "0.5", not "0,5".
    /// </summary>
    static string Invariant(double v) => v.ToString(CultureInfo.InvariantCulture);
}
