/*
 * Checks the reuse of clones: destroying a clone of a pooled template parks it, and the next
 * Instantiate hands back the same object with the template's data restored. Tests build a
 * two-object Puff template, spoil or alter a clone, destroy it, run a frame and instantiate again,
 * comparing identity, data and journal entries. Other cases cover clones whose shape no longer
 * fits, templates replaced or edited, and data held in a field of a base type. Parking gives
 * OnDisable; OnDestroy comes when a clone is really let go.
 */
using System.Collections;
using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Core;

public class PoolTests : EngineTestBase
{
    readonly Journal _journal = new();

    [Serializable]
    public sealed class Leg
    {
        public float length = 1f;
    }

    /// <summary>A pooled-looking effect: level data of every kind, a routine and a timer, a reference to its own child.</summary>
    public sealed class Puff : Behaviour
    {
        /// <summary>
        /// Clones must go on writing to the journal that the template was given, because the tests
        /// read the clones' moments there.
        /// </summary>
        public Journal journal = new();
        public string label = "";
        public int strength = 3;
        public List<int> steps = new();
        public Leg[] legs = [];
        public Transform? tip;
        /// <summary>
        /// Kept out of the copied data, so a reset leaves the count alone. It reaches 2 in a reused
        /// clone and is 1 in a fresh one, which lets tests tell the two apart.
        /// </summary>
        [NonSerialized] public int lives;
        [NonSerialized] public bool routineFinished, timerFired;

        void Note(string m) => journal.Add($"{label}.{m}");
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() { lives++; Note("OnEnable"); }
        protected internal override void Start() => Note("Start");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");

        /// <summary>
        /// Leaves two things pending for 0.5 seconds, a routine and a timer, each with its own
        /// flag, so a test can see which of them outlived the clone.
        /// </summary>
        public void StartWaiting()
        {
            StartCoroutine(Wait());
            Invoke(() => timerFired = true, 0.5f);
        }

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.5f);
            routineFinished = true;
        }
    }

    /// <summary>
    /// The root's Puff refers to the tip's transform, which gives the reset an inner reference to
    /// restore. Both Puffs share the test's journal under the labels P and C, and scale, tag and
    /// tip position differ from plain values so that a missed reset shows.
    /// </summary>
    GameObject Template(bool pooled = true)
    {
        var t = GameObject.CreateTemplate(engine, "Puff");
        t.pooled = pooled;
        t.tag = "Effect";
        t.transform.localScale = new Vector3(2, 2, 1);
        var tip = GameObject.CreateTemplate(engine, "Tip");
        tip.transform.SetParent(t.transform);
        tip.transform.localPosition = new Vector3(0, 1, 0);
        var p = t.AddComponent<Puff>();
        p.journal = _journal;
        p.label = "P";
        p.steps = [1, 2];
        p.legs = [new Leg { length = 2f }];
        p.tip = tip.transform;
        var c = tip.AddComponent<Puff>();
        c.journal = _journal;
        c.label = "C";
        return t;
    }

    [Fact]
    public void A_destroyed_clone_is_parked_and_handed_out_again_reset_with_the_stated_moments()
    {
        var template = Template();
        var first = engine.Instantiate(template, new Vector3(5, 0, 0), 0f);
        host.Frame();
        var puff = first.GetComponent<Puff>()!;
        var tip = first.transform.GetChild(0);
        // A life changes everything it can: pose, level data, tag, switches, and leaves a routine and a timer waiting.
        first.transform.localScale = Vector3.One;
        tip.localPosition = new Vector3(9, 9, 0);
        tip.gameObject.SetActive(false);
        puff.strength = 99;
        puff.steps.Add(3);
        puff.legs[0].length = 7f;
        // Clearing the reference means the reset has to set it anew; a value merely left in place
        // would not pass the later check.
        puff.tip = null;
        first.tag = "Untagged";
        puff.StartWaiting();
        _journal.Clear();

        engine.Destroy(first);
        host.Frame();
        Assert.Equal(["P.OnDisable"], _journal); // the tip was already off; no OnDestroy while parked
        // A parked clone looks destroyed from outside: its flags say so, and neither the tag
        // lookup nor the engine's object list returns it.
        Assert.True(first.destroyed);
        Assert.True(puff.destroyed);
        Assert.Null(engine.FindWithTag("Effect"));
        Assert.DoesNotContain(first, engine.objects);
        Assert.Equal(1, engine.PooledCountOf(template));

        _journal.Clear();
        var second = engine.Instantiate(template, new Vector3(-4, 2, 0), 0f);
        // The very same object comes back, so an old reference to the destroyed clone turns live
        // again and describes its new life.
        Assert.Same(first, second);
        Assert.Equal(0, engine.PooledCountOf(template));
        Assert.False(second.destroyed);
        Assert.Equal("Puff(Clone)", second.name);
        Assert.Equal("Effect", second.tag);
        Assert.Same(second, engine.FindWithTag("Effect"));
        // The position comes from the Instantiate call, while the scale comes back from the
        // template.
        Assert.Equal(new Vector3(-4, 2, 0), second.transform.position);
        Assert.Equal(new Vector3(2, 2, 1), second.transform.localScale);
        Assert.True(tip.gameObject.activeInHierarchy);
        Assert.Equal(new Vector3(0, 1, 0), tip.localPosition);
        Assert.Equal(3, puff.strength);
        Assert.Equal([1, 2], puff.steps);
        Assert.Equal(2f, puff.legs[0].length);
        // The nested data must be copied again and not shared, or the clone's next change would
        // alter the template.
        Assert.NotSame(template.GetComponent<Puff>()!.legs[0], puff.legs[0]);
        Assert.Same(tip, puff.tip); // the reference to its own child points at the clone's child again
        // No Awake appears here: a reused clone is enabled again without being woken a second
        // time. Start does run again, in the next frame.
        Assert.Equal(["P.OnEnable", "C.OnEnable"], _journal);

        host.Frame();
        Assert.Equal(["P.OnEnable", "C.OnEnable", "P.Start", "C.Start"], _journal);
        // One second is twice the 0.5 second waits, so a routine or timer that had survived would
        // have finished by now.
        host.RunFor(1.0);
        Assert.False(puff.routineFinished); // what waited in the last life stays stopped
        Assert.False(puff.timerFired);
        Assert.Equal(2, puff.lives);

        // Awake ran once for the clone, and OnDestroy runs once, when the engine closes.
        _journal.Clear();
        engine.Destroy(second);
        host.Frame();
        // Closing the engine also lets go of parked clones, which is where the two OnDestroy
        // entries come from.
        host.Dispose();
        Assert.Equal(["P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy"], _journal);
    }

    [Fact]
    public void A_child_that_destroys_itself_comes_back_with_its_pooled_clone()
    {
        var template = Template();
        var first = engine.Instantiate(template, Vector3.Zero, 0f);
        var tip = first.transform.GetChild(0).gameObject;
        engine.Destroy(tip); // as an effect's part ends before the whole
        host.Frame();
        Assert.True(tip.destroyed);
        Assert.Single(first.transform.children); // parked in place, not taken out
        engine.Destroy(first);
        host.Frame();

        var second = engine.Instantiate(template, Vector3.Zero, 0f);
        Assert.Same(first, second);
        // Reusing the root must also revive the part that ended early, though that part was
        // destroyed by a separate call.
        Assert.False(tip.destroyed);
        Assert.True(tip.activeInHierarchy);
    }

    public static TheoryData<string> Changes => new() { "component added", "component removed", "child destroyed for good", "template not pooled" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_clone_that_cannot_be_reset_is_destroyed_for_good(string change)
    {
        // The template is pooled in three of the four cases, so there the change made to the clone
        // is what rules out reuse.
        var template = Template(pooled: change != "template not pooled");
        var first = engine.Instantiate(template, Vector3.Zero, 0f);
        switch (change)
        {
            case "component added": first.AddComponent<Recorder>().journal = _journal; break;
            // The root's own Puff is removed, so in this case the later OnDestroy entry has to
            // come from the tip's Puff.
            case "component removed": engine.Destroy(first.GetComponent<Puff>()); break;
            // DestroyImmediate removes the child for good, unlike the plain Destroy of the test
            // above, which leaves it parked in place.
            case "child destroyed for good": engine.DestroyImmediate(first.transform.GetChild(0).gameObject); break;
        }
        host.Frame();
        // Cleared after the change, so an OnDestroy caused by the change itself cannot satisfy the
        // check below.
        _journal.Clear();
        engine.Destroy(first);
        host.Frame();

        Assert.Contains(_journal, e => e.EndsWith(".OnDestroy"));
        Assert.Equal(0, engine.pooledCount);
        var second = engine.Instantiate(template, Vector3.Zero, 0f);
        Assert.NotSame(first, second);
        Assert.Equal(1, second.transform.GetChild(0).GetComponent<Puff>()!.lives); // a fresh clone
    }

    [Fact]
    public void Templates_of_the_effects_folder_are_pooled_and_a_replaced_one_lets_its_clones_go()
    {
        var old = Template(pooled: false);
        var other = Template(pooled: false);
        // Both templates start unpooled, so the difference checked below comes from the registered
        // path.
        engine.Templates.Register("effects/Puff", old);
        engine.Templates.Register("props/Puff", other);
        Assert.True(old.pooled);
        Assert.False(other.pooled);

        var live = engine.Instantiate(old);
        engine.Destroy(engine.Instantiate(old));
        host.Frame();
        Assert.Equal(1, engine.PooledCountOf(old));
        _journal.Clear();
        // Replacing the template lets its parked clone go within this call. The clone was already
        // disabled when parked, so OnDestroy is the only moment left for each part.
        engine.Templates.Register("effects/Puff", Template(pooled: false)); // a content reload
        Assert.Equal(0, engine.pooledCount);
        Assert.Equal(["P.OnDestroy", "C.OnDestroy"], _journal);

        // A clone of the old template still in play is destroyed for good when it goes.
        _journal.Clear();
        // This clone was in play during the replacement, so it still gets OnDisable before
        // OnDestroy.
        engine.Destroy(live);
        host.Frame();
        Assert.Equal(["P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy"], _journal);
        Assert.Equal(0, engine.pooledCount);
    }

    [Fact]
    public void A_template_edited_in_place_is_cloned_afresh_rather_than_reset_into_an_old_shape()
    {
        var template = Template();
        var first = engine.Instantiate(template);
        engine.Destroy(first);
        host.Frame();
        // The edit happens while a clone with the old set of components is parked. That clone no
        // longer matches, so the next Instantiate must destroy it and build a new one.
        template.AddComponent<Recorder>().journal = _journal; // the reload added a component

        var second = engine.Instantiate(template);
        Assert.NotSame(first, second);
        Assert.NotNull(second.GetComponent<Recorder>());
        Assert.Contains("P.OnDestroy", _journal);
    }

    /// <summary>A field of an open type: what it holds decides how it is copied.</summary>
    public class Shape;

    /// <summary>
    /// The serializable mark is on this derived type and not on Shape, the declared type of the
    /// field, so the copier has to look at the object itself.
    /// </summary>
    [Serializable]
    public sealed class Ring : Shape
    {
        public float radius = 1f;
    }

    public sealed class Outline : Behaviour
    {
        public Shape? shape;
    }

    [Fact]
    public void Data_held_in_a_field_of_an_open_type_is_each_clone_s_own_after_a_reset_as_after_a_first_clone()
    {
        var template = GameObject.CreateTemplate(engine, "Outlined");
        template.pooled = true;
        var own = new Ring { radius = 2f };
        template.AddComponent<Outline>().shape = own;

        var clone = engine.Instantiate(template);
        // IsType demands the exact type, so the copy must be a Ring and not a bare Shape.
        var ring = Assert.IsType<Ring>(clone.GetComponent<Outline>()!.shape);
        Assert.NotSame(own, ring);
        // Without this change, a reset that skipped the field would still show a radius of 2 and
        // pass unnoticed.
        ring.radius = 9f;
        engine.Destroy(clone);
        host.Frame();

        var again = engine.Instantiate(template);
        Assert.Same(clone, again); // reset in place, not cloned afresh
        var reset = Assert.IsType<Ring>(again.GetComponent<Outline>()!.shape);
        Assert.NotSame(own, reset);
        Assert.Equal(2f, reset.radius);
        // What the clone does to its data leaves the template's alone.
        reset.radius = 5f;
        Assert.Equal(2f, own.radius);
    }
}
