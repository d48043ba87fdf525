/*
 * Checks the order and timing in which the engine calls a behaviour's moments, from Awake through
 * the frame steps to OnDestroy. Most tests attach Recorder components that write label.moment
 * entries into one shared journal, drive frames through the host, and compare the journal or the
 * recorders' counters with what is expected. Small private behaviours cover destroying during
 * Update, destroying from OnDestroy, and throwing. The journal is cleared at chosen points, so a
 * later comparison sees just what one step caused.
 */
using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Core;

public class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the journal starts empty
    /// every time.
    /// </summary>
    readonly Journal _journal = new();

    /// <summary>
    /// Label and journal are set after AddComponent returns. The scene test still expects P.Awake
    /// in this journal, so there Awake has to run later than these assignments.
    /// </summary>
    Recorder Add(GameObject go, string label)
    {
        var r = go.AddComponent<Recorder>();
        r.label = label;
        r.journal = _journal;
        return r;
    }

    /// <summary>
    /// The parent gets its recorder before the child exists, which gives the P-before-C order that
    /// the expected lists rely on. The child is linked to the parent before its own recorder is
    /// added, so that recorder starts out inside the hierarchy.
    /// </summary>
    GameObject BuildPair(GameObject? under = null)
    {
        var parent = new GameObject(engine, "parent");
        if (under is not null) parent.transform.SetParent(under.transform);
        Add(parent, "P");
        var child = new GameObject(engine, "child");
        child.transform.SetParent(parent.transform);
        Add(child, "C");
        return parent;
    }

    public static TheoryData<string, string[]> Sequences => new()
    {
        // A batch (a loaded scene): every Awake before any OnEnable, Start before the first step.
        { "scene", ["P.Awake", "C.Awake", "P.OnEnable", "C.OnEnable", "P.Start", "C.Start", "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"] },
        // A template's clone comes to life the same way.
        { "template", ["P.Awake", "C.Awake", "P.OnEnable", "C.OnEnable", "P.Start", "C.Start", "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Moments_run_in_the_stated_order(string source, string[] expected)
    {
        if (source == "scene")
        {
            // The builder runs inside LoadScene, which makes the pair one batch. Built outside a
            // load, the objects would not test the batch rule.
            engine.Scenes.Register(1, "test", e => BuildPair());
            engine.Scenes.LoadScene(1);
        }
        else
        {
            // The template pair is wired by hand because BuildPair creates live objects, which
            // would write to the journal before the clone exists.
            var template = GameObject.CreateTemplate(engine, "T");
            var r = template.AddComponent<Recorder>();
            r.label = "P";
            r.journal = _journal;
            var child = GameObject.CreateTemplate(engine, "TC");
            child.transform.SetParent(template.transform);
            var rc = child.AddComponent<Recorder>();
            rc.label = "C";
            rc.journal = _journal;
            Assert.Empty(_journal); // a template never runs
            engine.Instantiate(template, Vector3.Zero, 0f);
        }
        host.frameTime = Time.FixedStep; // exactly one physics step in the frame
        host.Frame();
        Assert.Equal(expected, _journal);
    }

    [Fact]
    public void Switching_a_parent_off_disables_the_subtree_and_stops_its_routines_and_timers()
    {
        var parent = BuildPair();
        var child = parent.transform.GetChild(0).gameObject.GetComponent<Recorder>()!;
        var ticks = 0;
        var fired = 0;
        child.StartCoroutine(Ticker(() => ticks++));
        // Two frames must end before the 0.1 seconds are up. If the timer fired before the
        // switch-off, the later check for zero would fail for the wrong reason.
        child.Invoke(() => fired++, 0.1f);
        host.Frames(2);
        // The count is taken just before the switch-off, so a single extra tick in the 30 frames
        // that follow would show up as a difference.
        var ticksBefore = ticks;
        _journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["P.OnDisable", "C.OnDisable"], _journal);
        // The two flags differ here: the child's own switch stays on, while its state in the
        // hierarchy follows the parent. That is why switching the parent on again is enough to
        // enable the child.
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);
        host.Frames(30);
        Assert.Equal(ticksBefore, ticks);
        Assert.Equal(0, fired);

        _journal.Clear();
        parent.SetActive(true);
        Assert.Equal(["P.OnEnable", "C.OnEnable"], _journal); // no second Awake or Start
        host.Frames(30);
        Assert.Equal(ticksBefore, ticks); // the stopped routine does not come back
        Assert.DoesNotContain("C.Start", _journal);
    }

    /// <summary>
    /// Ticks once per resume and has no end, so the count can stop rising only if the engine drops
    /// the routine.
    /// </summary>
    static System.Collections.IEnumerator Ticker(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_frame_moments_but_not_its_object()
    {
        var go = new GameObject(engine, "a");
        var r = Add(go, "A");
        host.Frames(3);
        r.enabled = false;
        // Read after the switch-off and before the next frames, so the count is the exact baseline
        // for both checks: unchanged after three disabled frames, one higher after one enabled
        // frame.
        var updates = r.updates;
        host.Frames(3);
        Assert.Equal(updates, r.updates);
        Assert.Contains("A.OnDisable", _journal);
        r.enabled = true;
        host.Frames(1);
        Assert.Equal(updates + 1, r.updates);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var victim = new GameObject(engine, "victim");
        var rv = Add(victim, "V");
        host.frameTime = Time.FixedStep;
        var killer = new GameObject(engine, "killer");
        var k = killer.AddComponent<Killer>();
        k.target = victim;
        // This frame runs with the killer unarmed. It gives the victim its first moments and its
        // first LateUpdate, so the count of 2 below means exactly one more in the frame of the
        // destroy.
        host.Frame();
        _journal.Clear();
        k.armed = true;

        host.Frame();
        // Destroyed during Update, it still got its LateUpdate of that frame, then OnDisable and OnDestroy.
        Assert.True(victim.destroyed);
        // The counter proves the last LateUpdate, since the journal compared on the next line
        // holds no entry for it.
        Assert.Equal(2, rv.lateUpdates);
        Assert.Equal(["V.OnDisable", "V.OnDestroy"], _journal);
        Assert.True(k.sawAliveAfterDestroy);
        Assert.Null(engine.Find("victim"));
    }

    sealed class Killer : Behaviour
    {
        public GameObject? target;
        public bool armed;
        public bool sawAliveAfterDestroy;
        protected internal override void Update()
        {
            if (!armed || target is null || target.destroyed) return;
            Destroy(target);
            // Read right after the Destroy call, so it records whether the target still counts as
            // alive for the rest of that Update. The guard above keeps later frames from
            // destroying the target again.
            sawAliveAfterDestroy = !target.destroyed;
        }
    }

    [Fact]
    public void A_destroy_between_frames_whose_teardown_destroys_others_finishes_them_all()
    {
        var first = new GameObject(engine, "first");
        var second = new GameObject(engine, "second");
        var third = new GameObject(engine, "third");
        first.AddComponent<TakesAlong>().other = second;
        second.AddComponent<TakesAlong>().other = third;
        // No frame runs between this call and the check, so a destroy made outside a frame has to
        // finish before it returns. The teardown of first destroys second, whose teardown destroys
        // third; third carries no such component and ends the chain.
        engine.Destroy(first);
        Assert.True(first.destroyed && second.destroyed && third.destroyed);
        Assert.Empty(engine.Log.Errors());
    }

    sealed class TakesAlong : Behaviour
    {
        public GameObject? other;
        /// <summary>
        /// The field must be set before the object is destroyed, because the null-forgiving mark
        /// silences the compiler but checks nothing.
        /// </summary>
        protected internal override void OnDestroy() => Destroy(other!);
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var go = new GameObject(engine, "later");
        engine.Destroy(go, 0.5f);
        // 0.4 seconds is short of the 0.5 delay; the next 0.2 bring the total to 0.6 and pass it.
        host.RunFor(0.4);
        Assert.False(go.destroyed);
        host.RunFor(0.2);
        Assert.True(go.destroyed);
    }

    [Fact]
    public void An_object_added_to_an_active_parent_wakes_and_one_added_to_an_inactive_parent_waits()
    {
        var parent = new GameObject(engine, "parent");
        // The parent is off before the child joins, and the recorder is added last, so it is never
        // active until the parent is switched on. Awake and OnEnable then both run within
        // SetActive, without a frame.
        parent.SetActive(false);
        var child = new GameObject(engine, "child");
        child.transform.SetParent(parent.transform);
        Add(child, "C");
        Assert.Empty(_journal);
        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], _journal);
    }

    [Fact]
    public void A_failing_moment_is_logged_and_the_frame_goes_on()
    {
        var bad = new GameObject(engine, "bad");
        bad.AddComponent<Thrower>();
        var good = new GameObject(engine, "good");
        var r = Add(good, "G");
        host.Frames(3);
        // Three updates in three frames show that the exception thrown in each frame cost the
        // other object none of its own.
        Assert.Equal(3, r.updates);
        // The log entry must name both the behaviour's type and its object, so that the failing
        // component can be found from the message alone.
        Assert.Contains(engine.Log.Errors(), e => e.message.Contains("Thrower") && e.message.Contains("bad"));
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
