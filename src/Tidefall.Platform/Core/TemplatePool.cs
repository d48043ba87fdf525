namespace Tidefall.Platform.Core;

/// <summary>
/// The parked clones of pooled templates (<see cref="GameObject.pooled"/>), one free list per template. A clone
/// remembers its template's objects and components pairwise, so it can be checked and reset without a search.
/// </summary>
internal sealed class TemplatePool
{
    /// <summary>One clone of a pooled template, live or parked.</summary>
    internal sealed class Instance
    {
        public required GameObject template;
        public required GameObject root;
        public required string name;
        /// <summary>The template's objects and the clone's, in the same (depth-first) order.</summary>
        public required GameObject[] templateObjects, objects;
        /// <summary>Each object's component count and child count as cloned: a clone changed since is not reused.</summary>
        public required int[] componentCounts, childCounts;
        /// <summary>Template component or object → the clone's counterpart, for references inside the graph.</summary>
        public required Dictionary<object, object> map;
        public bool parked;
    }

    readonly Dictionary<GameObject, Stack<Instance>> _free = new(ReferenceEqualityComparer.Instance);
    internal readonly FieldReset reset = new();

    /// <summary>Parked clones of every template, for tools and tests.</summary>
    public int parkedCount
    {
        get
        {
            var n = 0;
            foreach (var s in _free.Values) n += s.Count;
            return n;
        }
    }

    public int ParkedOf(GameObject template) => _free.TryGetValue(template, out var s) ? s.Count : 0;

    public bool TryTake(GameObject template, out Instance instance)
    {
        instance = null!;
        if (!_free.TryGetValue(template, out var stack) || stack.Count == 0) return false;
        instance = stack.Pop();
        instance.parked = false;
        return true;
    }

    public void Park(Instance instance)
    {
        if (!_free.TryGetValue(instance.template, out var stack)) _free[instance.template] = stack = new Stack<Instance>();
        instance.parked = true;
        stack.Push(instance);
    }

    /// <summary>Records a fresh clone of <paramref name="template"/>, so it can be parked and reset later.</summary>
    public Instance Track(GameObject template, GameObject clone)
    {
        var t = new List<GameObject>();
        var c = new List<GameObject>();
        Walk(template, clone, t, c);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < t.Count; i++)
        {
            map[t[i]] = c[i];
            var tc = t[i].components;
            var cc = c[i].components;
            for (var k = 0; k < tc.Count && k < cc.Count; k++) map[tc[k]] = cc[k];
            foreach (var comp in cc) reset.Prepare(comp.GetType());
        }
        var instance = new Instance
        {
            template = template,
            root = clone,
            name = clone.name,
            templateObjects = t.ToArray(),
            objects = c.ToArray(),
            componentCounts = c.Select(o => o.components.Count).ToArray(),
            childCounts = c.Select(o => o.transform.children.Count).ToArray(),
            map = map,
        };
        return instance;
    }

    static void Walk(GameObject template, GameObject clone, List<GameObject> t, List<GameObject> c)
    {
        t.Add(template);
        c.Add(clone);
        var tc = template.transform.children;
        var cc = clone.transform.children;
        for (var i = 0; i < tc.Count && i < cc.Count; i++) Walk(tc[i].gameObject, cc[i].gameObject, t, c);
    }

    /// <summary>Whether the clone still has the shape it was cloned with (no object or component added or removed).</summary>
    public static bool Intact(Instance instance)
    {
        var objects = instance.objects;
        for (var i = 0; i < objects.Length; i++)
        {
            var go = objects[i];
            if ((go.destroyed && !go.poolParked) || go.components.Count != instance.componentCounts[i]
                || go.transform.children.Count != instance.childCounts[i]) return false;
            if (i > 0 && go.transform.parent is null) return false;
        }
        return true;
    }

    /// <summary>Whether the template still has the shape (objects, component types) the clone was made from.</summary>
    public static bool MatchesTemplate(Instance instance)
    {
        var templates = instance.templateObjects;
        for (var i = 0; i < templates.Length; i++)
        {
            var t = templates[i];
            var tc = t.components;
            var cc = instance.objects[i].components;
            if (t.destroyed || tc.Count != cc.Count || t.transform.children.Count != instance.childCounts[i]) return false;
            for (var k = 0; k < tc.Count; k++) if (tc[k].GetType() != cc[k].GetType()) return false;
        }
        return true;
    }

    /// <summary>Every parked clone, taken out of the pool (to be destroyed for good).</summary>
    public List<Instance> DrainAll()
    {
        var all = new List<Instance>();
        foreach (var s in _free.Values) while (s.Count > 0) all.Add(s.Pop());
        _free.Clear();
        return all;
    }

    public List<Instance> Drain(GameObject template)
    {
        var all = new List<Instance>();
        if (_free.Remove(template, out var s)) all.AddRange(s);
        return all;
    }
}
