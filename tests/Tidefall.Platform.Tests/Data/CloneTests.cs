/*
 * Tests Cloner.CloneGraph on small templates built in code. Each test fills a Holder on a
 * template, clones the whole object tree, and compares the clone's Holder with the first one, by
 * identity for references and by value for plain data. Holder has a field for each case the tests
 * need, and Node can form cycles and point back into the tree.
 */
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Data;

/// <summary>Copies of a template's level data: what is shared, what is copied, and what starts fresh.</summary>
public sealed class CloneTests : EngineTestBase
{
    [Serializable]
    public sealed class Node
    {
        public string label = "";
        public Node? next;
        public GameObject? marker;
    }

    public interface IShape;

    [Serializable]
    public sealed class Ring : IShape
    {
        public float radius;
    }

    public sealed class Holder : Behaviour
    {
        public Node? first;
        public Node? second;
        public object? loose;
        public IShape? shape;
        public int[] counts = [];
        public List<Node> nodes = new();
        /// <summary>
        /// Public, yet left out of the copy by its attribute; the private _hidden below is the
        /// opposite case, copied because of SerializeField, and _scratch is private with no
        /// attribute, so it is not copied.
        /// </summary>
        [NonSerialized] public int ticks;
        [SerializeField] float _hidden;
        float _scratch;

        public float hidden { get => _hidden; set => _hidden = value; }
        public float scratch { get => _scratch; set => _scratch = value; }
    }

    [Fact]
    public void Data_reached_twice_or_in_a_cycle_is_copied_once_and_keeps_its_shape()
    {
        var t = GameObject.CreateTemplate(engine, "t");
        var child = GameObject.CreateTemplate(engine, "child");
        child.transform.SetParent(t.transform);
        var h = t.AddComponent<Holder>();
        var a = new Node { label = "a", marker = child };
        var b = new Node { label = "b", next = a };
        a.next = b; // a cycle
        h.first = a;
        h.second = a; // the same node twice
        h.nodes.Add(b);

        var copy = Cloner.CloneGraph(t, engine).GetComponent<Holder>()!;

        Assert.NotSame(a, copy.first);
        Assert.Same(copy.first, copy.second);
        // Going a to b to a in the copy must end at the copied a, which shows that the cycle was
        // closed among the copies and does not lead back to the template.
        Assert.Same(copy.first, copy.first!.next!.next);
        Assert.Same(copy.first!.next, Assert.Single(copy.nodes));
        Assert.Equal("b", copy.nodes[0].label);
        // A reference to an object inside the cloned tree is turned to that object's copy, here
        // the clone's own child.
        Assert.Same(copy.gameObject.transform.Find("child")!.gameObject, copy.first.marker);
    }

    [Fact]
    public void Fields_declared_as_object_or_interface_are_copied_by_what_they_hold()
    {
        var t = GameObject.CreateTemplate(engine, "t");
        var h = t.AddComponent<Holder>();
        var list = new List<GameObject> { t };
        h.loose = list;
        var ring = new Ring { radius = 2 };
        h.shape = ring;

        var clone = Cloner.CloneGraph(t, engine);
        var copy = clone.GetComponent<Holder>()!;

        var copiedList = Assert.IsType<List<GameObject>>(copy.loose);
        Assert.NotSame(list, copiedList);
        // The list held the template itself, so its copy must hold the clone, even though the
        // field is declared only as object.
        Assert.Same(clone, Assert.Single(copiedList));
        var copiedRing = Assert.IsType<Ring>(copy.shape);
        Assert.NotSame(ring, copiedRing);
        Assert.Equal(2, copiedRing.radius);
    }

    [Fact]
    public void Level_data_is_copied_and_runtime_state_starts_from_its_default()
    {
        var t = GameObject.CreateTemplate(engine, "t");
        var h = t.AddComponent<Holder>();
        h.counts = [1, 2];
        h.hidden = 4;
        h.ticks = 9;
        h.scratch = 5;

        var copy = Cloner.CloneGraph(t, engine).GetComponent<Holder>()!;

        Assert.Equal([1, 2], copy.counts);
        Assert.NotSame(h.counts, copy.counts);
        Assert.Equal(4, copy.hidden);
        // The 9 and 5 set on the template must not come through; both fields have no initializer,
        // so their default is 0.
        Assert.Equal(0, copy.ticks);
        Assert.Equal(0, copy.scratch);
    }
}
