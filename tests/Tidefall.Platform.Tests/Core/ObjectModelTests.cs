/*
 * Checks the object model: messages by method name, cloning of templates, transform arithmetic,
 * lookups, scene loading, and the order of objects and components. Tests build objects or
 * templates on the engine from the base class and inspect the results directly, mostly without
 * running a frame. The nested behaviours supply the shapes needed: two unrelated types with the
 * same method name, and one type holding references, lists, nested data and private fields.
 */
using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Core;

public class ObjectModelTests : EngineTestBase
{
    public sealed class Switchable : Behaviour
    {
        public int activations;
        public void SwitchActivated() => activations++;
    }

    public sealed class Door : Behaviour
    {
        public int opened;
        public void SwitchActivated() => opened++;
    }

    /// <summary>
    /// Plain data, not a component. It lets a test check references that sit one level deeper,
    /// inside the elements of an array.
    /// </summary>
    [Serializable]
    public sealed class Waypoint
    {
        public Vector3 at;
        public GameObject? marker;
    }

    /// <summary>
    /// Holds one field for each case the cloner must tell apart: object and component references, a
    /// list, an array of nested data, a plain value, a private field marked for serialization and a
    /// private one without the mark.
    /// </summary>
    public sealed class Linked : Behaviour
    {
        public GameObject? partner;
        public Linked? peer;
        public List<Transform> nodes = new();
        public Waypoint[] waypoints = [];
        public float speed = 1f;
        [SerializeField] int _secret = 3;
        int _runtime = 0;
        public int secret => _secret;
        public int runtime { get => _runtime; set => _runtime = value; }
    }

    [Fact]
    public void SendMessage_reaches_every_component_with_the_method_and_reports_a_missing_receiver()
    {
        var target = new GameObject(engine, "trap");
        var a = target.AddComponent<Switchable>();
        var b = target.AddComponent<Door>();
        // The two receivers share no base class or interface that declares the method, so the call
        // must find it by name on each component.
        target.SendMessage("SwitchActivated");
        Assert.Equal(1, a.activations);
        Assert.Equal(1, b.opened);
        Assert.Empty(engine.Log.Errors());

        var empty = new GameObject(engine, "rock");
        empty.SendMessage("SwitchActivated");
        // Exactly one error is expected, and it must name both the message and the object that had
        // no receiver.
        var error = Assert.Single(engine.Log.Errors());
        Assert.Contains("SwitchActivated", error.message);
        Assert.Contains("rock", error.message);
    }

    [Fact]
    public void A_template_with_inner_references_clones_into_independent_copies()
    {
        var t = GameObject.CreateTemplate(engine, "pair");
        var left = GameObject.CreateTemplate(engine, "left");
        left.transform.SetParent(t.transform);
        var right = GameObject.CreateTemplate(engine, "right");
        right.transform.SetParent(t.transform);
        right.transform.localPosition = new Vector3(2, 0, 0);
        var outside = new GameObject(engine, "outside");
        var l = left.AddComponent<Linked>();
        var r = right.AddComponent<Linked>();
        // These references point at a sibling inside the template's own graph, so each clone must
        // get them redirected to its own copy. Left as they were, both clones would point at the
        // template's objects.
        l.partner = right;
        l.peer = r;
        l.nodes.Add(right.transform);
        l.waypoints = [new Waypoint { at = Vector3.One, marker = right }, new Waypoint { marker = outside }];
        l.speed = 7f; // an override of the default
        // The field behind this property is private and unmarked, so the value 99 must not reach
        // the clones, which show the field's initial 0.
        l.runtime = 99;

        // Two clones are made so that independence can be checked both between clones and against
        // the template.
        var a = engine.Instantiate(t, new Vector3(10, 0, 0), 0f);
        var b = engine.Instantiate(t, new Vector3(20, 0, 0), 0f);
        var la = a.transform.Find("left")!.gameObject.GetComponent<Linked>()!;
        var lb = b.transform.Find("left")!.gameObject.GetComponent<Linked>()!;
        var ra = a.transform.Find("right")!.gameObject;

        Assert.Same(ra, la.partner);
        Assert.Same(ra.GetComponent<Linked>(), la.peer);
        Assert.Same(ra.transform, Assert.Single(la.nodes));
        Assert.Same(ra, la.waypoints[0].marker);
        Assert.Same(outside, la.waypoints[1].marker); // outside the graph: kept
        Assert.NotSame(la.waypoints, l.waypoints);
        Assert.Equal(7f, la.speed);
        Assert.Equal(3, la.secret);
        Assert.Equal(0, la.runtime); // runtime state starts fresh
        // The child's local (2, 0, 0) under a clone placed at x = 20 gives 22.
        Assert.Equal(new Vector3(22, 0, 0), b.transform.Find("right")!.position);

        // One clone's value, nested data and list are changed; a shallow copy would let the last
        // two show up in the other clone or in the template.
        la.speed = 1f;
        la.waypoints[0].at = Vector3.Zero;
        la.nodes.Clear();
        Assert.Equal(7f, lb.speed);
        Assert.Equal(Vector3.One, lb.waypoints[0].at);
        Assert.Single(lb.nodes);
        Assert.Equal(Vector3.One, l.waypoints[0].at); // the template is untouched
    }

    [Fact]
    public void Transforms_compose_through_parents()
    {
        var root = new GameObject(engine, "root");
        // The numbers differ per axis and the rotation is a quarter turn, so a wrong order of
        // scaling, rotating and moving gives a visibly different point.
        root.transform.position = new Vector3(1, 2, 0);
        root.transform.rotation = 90f;
        root.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject(engine, "child");
        child.transform.SetParent(root.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(1, 0, 0);

        // Local (1, 0, 0) is scaled by 2 to (2, 0, 0), turned by 90 degrees to (0, 2, 0), then
        // moved by (1, 2, 0) to (1, 4, 0). The same turn takes up from (0, 1, 0) to (-1, 0, 0).
        AssertNear(new Vector3(1, 4, 0), child.transform.position);
        AssertNear(new Vector3(-1, 0, 0), child.transform.up);
        Assert.Equal(90f, child.transform.rotation);

        child.transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(1, 4, 0), child.transform.position);
        Assert.Equal(90f, child.transform.rotation);

        // Joining the parent again with the world pose kept must invert the whole chain, which
        // brings the local position back to (1, 0, 0).
        child.transform.SetParent(root.transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 0, 0), child.transform.localPosition);
        // (0, -1, 0) scales to (0, -2, 0), turns to (2, 0, 0) and moves to (3, 2, 0).
        AssertNear(new Vector3(3, 2, 0), root.transform.TransformPoint(new Vector3(0, -1, 0)));
    }

    /// <summary>
    /// Rotation works with rounded floating-point values, so points are compared by distance
    /// instead of exact equality.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Find_by_tag_sees_only_active_objects()
    {
        var a = new GameObject(engine, "a") { tag = "Player" };
        Assert.Same(a, engine.FindWithTag("Player"));
        a.SetActive(false);
        Assert.Null(engine.FindWithTag("Player"));
        Assert.Empty(engine.FindGameObjectsWithTag("Player"));
    }

    [Fact]
    public void Loading_a_scene_destroys_the_old_scene_but_keeps_persistent_objects()
    {
        engine.Scenes.Register(1, "one", e => new GameObject(e, "from-one"));
        engine.Scenes.Register(2, "two", e => new GameObject(e, "from-two"));
        engine.Scenes.LoadScene(1);
        var keeper = new GameObject(engine, "keeper");
        // The mark must be set before the next load, which clears away the objects of the scene
        // being left.
        engine.DontDestroyOnLoad(keeper);
        var loaded = new List<int>();
        // Subscribed after the first load, so the list should hold the second scene's number
        // alone.
        engine.Scenes.sceneLoaded += loaded.Add;

        engine.Scenes.LoadScene(2);
        Assert.Null(engine.Find("from-one"));
        Assert.NotNull(engine.Find("from-two"));
        Assert.Same(keeper, engine.Find("keeper"));
        Assert.Equal([2], loaded);
        Assert.Equal("two", engine.Scenes.activeSceneName);
    }

    [Fact]
    public void A_loaded_scene_links_its_root_objects_to_each_others_copies()
    {
        var camera = GameObject.CreateTemplate(engine, "camera");
        var manager = GameObject.CreateTemplate(engine, "manager");
        var link = manager.AddComponent<Linked>();
        link.partner = camera;
        // The manager is listed before the camera it refers to, so its link has to be resolved to
        // the copy of a root that comes later in the list.
        engine.Scenes.Register(3, "linked", [manager, camera]);

        engine.Scenes.LoadScene(3);
        // Either name is accepted, because the test is about which object the link reaches and not
        // about how copies are named.
        var liveCamera = engine.Find("camera(Clone)") ?? engine.Find("camera");
        var liveLink = engine.FindObjectOfType<Linked>()!;
        Assert.NotNull(liveCamera);
        Assert.Same(liveCamera, liveLink.partner);
        Assert.False(liveLink.partner!.isTemplate);
    }

    [Fact]
    public void Destroying_many_objects_keeps_the_rest_in_creation_order()
    {
        var all = Enumerable.Range(0, 200).Select(i => new GameObject(engine, $"o{i}") { tag = "Coin" }).ToList();
        // Every object but each third goes, in a shuffled order, so the list closes its holes more than once.
        foreach (var i in Enumerable.Range(0, 200).Where(i => i % 3 != 0).OrderBy(i => (i * 37) % 200))
            engine.Destroy(all[i]);
        // Indices 0, 3, 6 up to 198 remain, 67 objects, which makes kept[1] the object named o3.
        var kept = all.Where((_, i) => i % 3 == 0).ToArray();

        Assert.Equal(kept, engine.FindGameObjectsWithTag("Coin"));
        Assert.Equal(kept, engine.objects.Where(o => o.CompareTag("Coin")));
        Assert.Same(kept[0], engine.FindWithTag("Coin"));
        Assert.Same(kept[1], engine.Find("o3"));
        Assert.Null(engine.Find("o1"));

        // New objects come after the survivors.
        var late = new GameObject(engine, "late") { tag = "Coin" };
        // With the first survivor switched off, the tag lookup must move on to the next one in
        // creation order.
        kept[0].SetActive(false);
        Assert.Same(kept[1], engine.FindWithTag("Coin"));
        Assert.Same(late, engine.FindGameObjectsWithTag("Coin")[^1]);
    }

    [Fact]
    public void Removing_a_component_keeps_the_order_of_the_others()
    {
        var template = GameObject.CreateTemplate(engine, "t");
        var first = template.AddComponent<Switchable>();
        var middle = template.AddComponent<Door>();
        var last = template.AddComponent<Linked>();
        var second = template.AddComponent<Switchable>();
        // The removed component sits between others, so the list has to close the gap without
        // swapping the last one into it.
        engine.Destroy(middle);

        Assert.Equal<Component>([template.transform, first, last, second], template.components);
        Assert.Same(first, template.GetComponent<Switchable>());
        Assert.Null(template.GetComponent<Door>());

        // A clone made through a component hands back the clone's matching component, after the removal too.
        var clone = engine.Instantiate(second, Vector3.Zero, 0f);
        // The transform takes index 0, so after the removal second stands at index 3, and its copy
        // must stand there too.
        Assert.Same(clone.gameObject.components[3], clone);
        var cloneLast = engine.Instantiate(last, Vector3.Zero, 0f);
        Assert.IsType<Linked>(cloneLast);
        Assert.NotSame(last, cloneLast);
    }
}
