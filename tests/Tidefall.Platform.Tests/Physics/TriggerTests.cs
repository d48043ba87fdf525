/*
 * Checks when trigger callbacks are sent, to whom and in what order, for movers, parked pieces,
 * switched-off colliders and a stopped clock. Most tests build a scene, attach Recorders, run a
 * known number of one-step frames and compare the logged kinds and frame numbers. FlyThrough and
 * ThroughZones are scenes run more than once for comparison; TriggerTestsTwin runs the repeats in
 * engines of their own, so that frame numbers start alike and objects of one run can't touch those
 * of another. Small nested behaviours provoke the special cases: hiding an object, throwing, or
 * noting order and steps from inside a callback.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Platform.Tests.Physics;

public sealed class TriggerTests : PhysicsTestBase
{
    /// <summary>
    /// The three ways to move the hero; the last changes the transform of a kinematic body and
    /// leaves its velocity unset.
    /// </summary>
    public enum Mover { Dynamic, KinematicByVelocity, KinematicByTransform }

    // A 1×1 trigger at the origin; a circle of radius 0.25 crosses it at 5 units/s (0.1 per step), starting at x = −2.
    (Recorder mover, Recorder trigger) FlyThrough(Mover how, int frames)
    {
        var zone = Make("Zone", Vector2.Zero);
        Box(zone, Vector2.One, trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();

        var hero = Make("Hero", new Vector2(-2f, 0f));
        Circle(hero, 0.25f);
        var rb = Body(hero, how == Mover.Dynamic ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic, gravityScale: 0f);
        var heroLog = hero.AddComponent<Recorder>();
        if (how != Mover.KinematicByTransform) rb.velocity = new Vector2(5f, 0f);

        for (var i = 0; i < frames; i++)
        {
            // Moved before the frame runs, so the step in that frame sees the new place. The 0.1
            // matches what 5 units/s covers in one step, which keeps all three movers at the same
            // x on every step.
            if (how == Mover.KinematicByTransform) hero.transform.Translate(0.1f, 0f, 0f, relativeToSelf: false);
            host.Frame();
        }
        return (heroLog, zoneLog);
    }

    [Fact]
    public void A_kinematic_mover_gets_enter_stays_and_exit_in_the_same_steps_as_a_dynamic_one()
    {
        // Forty steps take the hero from −2 to 2. It overlaps while its centre is within 0.5 +
        // 0.25 = 0.75 of the origin, so it has entered and left well before the end.
        var (dynHero, dynZone) = FlyThrough(Mover.Dynamic, 40);
        using var other = new TriggerTestsTwin();
        var (kinHero, kinZone) = other.Run(Mover.KinematicByVelocity, 40);
        using var third = new TriggerTestsTwin();
        var (movedHero, movedZone) = third.Run(Mover.KinematicByTransform, 40);

        Assert.Equal(1, dynHero.Count("enter"));
        Assert.Equal(1, dynHero.Count("exit"));
        // The dynamic hero's log is the yardstick: its own sequence is checked first, then the
        // other five logs are held against it frame by frame.
        var enter = dynHero.Frames("enter")[0];
        var exit = dynHero.Frames("exit")[0];
        // Stay comes every step in between, on the enter step's successors up to the step before the exit.
        Assert.Equal(Enumerable.Range(enter + 1, exit - enter - 1), dynHero.Frames("stay"));
        Assert.InRange(exit - enter, 13, 16); // 1.5 units of overlap at 0.1 per step

        foreach (var log in new[] { dynZone, kinHero, kinZone, movedHero, movedZone })
        {
            Assert.Equal(dynHero.Frames("enter"), log.Frames("enter"));
            Assert.Equal(dynHero.Frames("stay"), log.Frames("stay"));
            Assert.Equal(dynHero.Frames("exit"), log.Frames("exit"));
        }
        Assert.All(dynZone.events, e => Assert.Equal("Hero", e.other));
        Assert.All(dynHero.events, e => Assert.Equal("Zone", e.other));
    }

    /// <summary>A second engine in the same test, so the three movers are compared frame by frame from the same start.</summary>
    sealed class TriggerTestsTwin : IDisposable
    {
        /// <summary>
        /// Constructing the tests class again builds another engine, which this wrapper owns and
        /// must dispose.
        /// </summary>
        readonly TriggerTests _inner = new();
        public (Recorder, Recorder) Run(Mover how, int frames) => _inner.FlyThrough(how, frames);
        public List<(string, string, string, int)> ThroughZones(int farBodies) => _inner.ThroughZones(farBodies);
        public void Dispose() => _inner.Dispose();
    }

    // A hero (solid circle and a wider trigger aura on a child) flies through three static zones; a fourth zone sits
    // on a static wall. Far-off kinematic boxes change which side the pass asks from, never what it finds.
    List<(string who, string kind, string other, int frame)> ThroughZones(int farBodies)
    {
        var logs = new List<Recorder>();
        for (var i = 0; i < 3; i++)
        {
            var zone = Make($"Zone{i}", new Vector2(2f * i, 0f));
            Box(zone, Vector2.One, trigger: true);
            logs.Add(zone.AddComponent<Recorder>());
        }
        var wall = Make("Wall", new Vector2(2f, 3f));
        Box(wall, Vector2.One);
        // Neither this zone nor the wall has a body, so their full overlap should stay silent. The
        // hero's aura reaches only y = 0.6, far below their lower edge at 2.5.
        var onWall = Make("ZoneOnWall", new Vector2(2f, 3f));
        Box(onWall, Vector2.One, trigger: true);
        logs.Add(onWall.AddComponent<Recorder>());
        for (var i = 0; i < farBodies; i++)
        {
            // At y = 100 these boxes can't meet the rest of the scene; they only raise the number
            // of bodies.
            var far = Make($"Far{i}", new Vector2(3f * i, 100f));
            Box(far, Vector2.One);
            Body(far, RigidbodyType2D.Kinematic);
        }
        var hero = Make("Hero", new Vector2(-2f, 0f));
        Circle(hero, 0.25f);
        var rb = Body(hero, RigidbodyType2D.Kinematic);
        logs.Add(hero.AddComponent<Recorder>());
        // The aura has no body of its own and rides on the hero's. It has a wider reach, so it
        // meets each zone before the solid circle does and leaves it later.
        Circle(Make("Aura", new Vector2(-2f, 0f), hero.transform), 0.6f, trigger: true);
        rb.velocity = new Vector2(5f, 0f);
        // Eighty steps bring the hero to x = 6. The aura leaves the last zone at 4 + 0.5 + 0.6 =
        // 5.1, so every exit is in the log by then.
        host.Frames(80);
        // Flattened recorder by recorder, each in order of arrival, so comparing two runs also
        // compares the order of callbacks within each object.
        return logs.SelectMany(l => l.events.Select(e => (l.name, e.kind, e.other, e.frame))).ToList();
    }

    [Fact]
    public void Static_triggers_pair_the_same_whichever_side_the_pass_asks_from()
    {
        var fromRigidSide = ThroughZones(farBodies: 0);
        using var other = new TriggerTestsTwin();
        var fromTriggerSide = other.ThroughZones(farBodies: 6);

        Assert.Equal(fromRigidSide, fromTriggerSide);
        for (var i = 0; i < 3; i++)
            foreach (var who in new[] { "Hero", "Aura" })
            {
                Assert.Single(fromRigidSide, e => e.who == $"Zone{i}" && e.kind == "enter" && e.other == who);
                Assert.Single(fromRigidSide, e => e.who == $"Zone{i}" && e.kind == "exit" && e.other == who);
            }
        // Checks both directions: the zone on the wall heard nothing, and no other recorder heard
        // of it.
        Assert.DoesNotContain(fromRigidSide, e => e.who == "ZoneOnWall" || e.other == "ZoneOnWall");
    }

    [Fact]
    public void A_static_trigger_and_a_static_collider_never_notify_even_when_one_is_moved_onto_the_other()
    {
        var zone = Make("Zone", Vector2.Zero);
        Box(zone, Vector2.One, trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var wall = Make("Wall", new Vector2(3f, 0f));
        Box(wall, Vector2.One);
        var wallLog = wall.AddComponent<Recorder>();

        host.Frames(3);
        // Puts the centres 0.2 apart, a deep overlap of two unit boxes, so the silence that
        // follows isn't for want of contact.
        wall.transform.position = new Vector3(0.2f, 0f, 0f);
        host.Frames(5);

        Assert.Empty(zoneLog.events);
        Assert.Empty(wallLog.events);
        Assert.Equal(0, engine.Physics.triggerPairCount);
    }

    [Fact]
    public void A_trigger_without_a_body_moved_by_its_transform_onto_a_resting_body_notifies()
    {
        var zone = Make("Zone", new Vector2(5f, 0f));
        Circle(zone, 0.5f, trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var hero = Make("Hero", Vector2.Zero);
        Circle(hero, 0.25f);
        Body(hero, RigidbodyType2D.Dynamic, gravityScale: 0f);

        host.Frames(3);
        Assert.Empty(zoneLog.events);
        // The centres are now 0.3 apart and the radii add up to 0.75. The hero doesn't move at
        // all, so the pair has to be found from the side of the trigger that has no body.
        zone.transform.position = new Vector3(0.3f, 0f, 0f);
        host.Frames(2);

        Assert.Equal(["enter", "stay"], zoneLog.events.Select(e => e.kind));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // its shape changed while parked: rebuilt when it returns
    public void A_level_piece_parked_and_placed_elsewhere_notifies_at_its_new_place_only(bool resized)
    {
        var chunk = Make("Chunk", new Vector2(0f, 0f));
        var spike = Make("Spike", new Vector2(0f, 0f), chunk.transform);
        var box = Box(spike, new Vector2(1f, 1f), trigger: true);
        var log = spike.AddComponent<Recorder>();
        var hero = Make("Hero", new Vector2(0f, 10f));
        Circle(hero, 0.25f);
        Body(hero, RigidbodyType2D.Kinematic);
        host.Frames(3);

        chunk.SetActive(false);
        // Moving the parent carries the spike along while it is inactive. The log must stay empty
        // although the spike now lies over the hero, since a parked collider takes no part in
        // steps.
        chunk.transform.position = new Vector3(0f, 10f, 0f); // placed again where the hero is
        if (resized) box.size = new Vector2(0.2f, 0.2f);
        host.Frames(3);
        Assert.Empty(log.events);

        chunk.SetActive(true);
        host.Frames(2);
        Assert.Equal(["enter", "stay"], log.events.Select(e => e.kind));
        Assert.InRange(box.bounds.size.X, (resized ? 0.2f : 1f) - 0.001f, (resized ? 0.2f : 1f) + 0.05f); // the library adds a thin skin
        Assert.Equal(10f, box.bounds.center.Y, 2);
    }

    // A pickup whose animation scales it is parked at one scale and comes back at another: its circle is refitted to
    // the new scale in place (no new shape while climbing), and overlaps as the new size says.
    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, true)]
    public void A_parked_circle_coming_back_at_another_scale_overlaps_at_its_new_size(float scale, bool overlaps)
    {
        // The gap between centres is 0.9. At scale 1 the radii reach 0.5 + 0.25 = 0.75 and miss;
        // at scale 2 they reach 1 + 0.25 = 1.25 and overlap.
        var coin = Make("Coin", Vector2.Zero);
        var circle = Circle(coin, 0.5f, trigger: true);
        var log = coin.AddComponent<Recorder>();
        var hero = Make("Hero", new Vector2(0.9f, 0f));
        Circle(hero, 0.25f);
        Body(hero, RigidbodyType2D.Kinematic);
        host.Frames(3);
        Assert.Empty(log.events);
        var fixture = circle.fixtures[0];

        coin.SetActive(false);
        host.Frames(1);
        coin.transform.localScale = new Vector3(scale, scale, 1f);
        coin.SetActive(true);
        host.Frames(2);

        Assert.Equal(overlaps, log.Count("enter") == 1);
        Assert.Same(fixture, circle.fixtures[0]);
        // The diameter is 2 × 0.5 × scale, so the expected width equals the scale, with slack
        // above for the bounds' margin.
        Assert.InRange(circle.bounds.size.X, scale - 0.001f, scale + 0.05f);
    }

    /// <summary>
    /// Ways for a collider to leave the world: itself, its object, an ancestor of its object, or
    /// for good.
    /// </summary>
    public enum SwitchOff { Collider, Object, Parent, Destroy }

    [Theory]
    [InlineData(SwitchOff.Collider)]
    [InlineData(SwitchOff.Object)]
    [InlineData(SwitchOff.Parent)]
    [InlineData(SwitchOff.Destroy)]
    public void Exit_is_sent_once_when_a_collider_inside_a_trigger_is_switched_off(SwitchOff how)
    {
        var zone = Make("Zone", Vector2.Zero);
        Box(zone, new Vector2(2f, 2f), trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var parent = Make("Parent", Vector2.Zero);
        var coin = Make("Coin", Vector2.Zero, parent.transform);
        var collider = Circle(coin, 0.25f);
        Body(coin, RigidbodyType2D.Kinematic);

        host.Frames(3);
        Assert.Equal(1, zoneLog.Count("enter"));
        Assert.Equal(0, zoneLog.Count("exit"));

        switch (how)
        {
            case SwitchOff.Collider: collider.enabled = false; break;
            case SwitchOff.Object: coin.SetActive(false); break;
            case SwitchOff.Parent: parent.SetActive(false); break;
            case SwitchOff.Destroy: engine.Destroy(coin); break;
        }
        // Read before the next frame runs, this is the number that frame's callbacks will carry.
        var frame = engine.Time.frameCount;
        host.Frames(3);

        Assert.Equal(1, zoneLog.Count("exit"));
        Assert.Equal(frame, zoneLog.Frames("exit")[0]); // in the next step's callbacks
        Assert.Equal(1, zoneLog.Count("enter"));
        // Skips up to the first exit and counts the stays that follow it.
        var staysAfterExit = zoneLog.events.SkipWhile(e => e.kind != "exit").Count(e => e.kind == "stay");
        Assert.Equal(0, staysAfterExit);

        // A destroyed coin can't be switched on again, so the second half, where returning counts
        // as a new enter, covers the other three ways.
        if (how == SwitchOff.Destroy) return;
        switch (how)
        {
            case SwitchOff.Collider: collider.enabled = true; break;
            case SwitchOff.Object: coin.SetActive(true); break;
            case SwitchOff.Parent: parent.SetActive(true); break;
        }
        host.Frames(2);
        Assert.Equal(2, zoneLog.Count("enter"));
    }

    [Fact]
    public void A_callback_that_switches_the_other_collider_off_gets_its_exit_and_no_stays_after()
    {
        var hero = Make("Hero", Vector2.Zero);
        Circle(hero, 0.25f);
        Body(hero, RigidbodyType2D.Kinematic);
        var heroLog = hero.AddComponent<Recorder>();
        var coin = Make("Coin", Vector2.Zero);
        Circle(coin, 0.25f, trigger: true);
        coin.AddComponent<HideOnEnter>();

        host.Frames(4);

        // The coin goes inactive during the enter callbacks of the first overlap. The hero still
        // gets the matching exit, and four frames leave ample room for a stray stay to show up.
        Assert.Equal(["enter", "exit"], heroLog.events.Select(e => e.kind));
        Assert.False(coin.activeSelf);
    }

    sealed class HideOnEnter : Behaviour
    {
        protected internal override void OnTriggerEnter2D(Collider2D other) => gameObject.SetActive(false);
    }

    [Fact]
    public void Callbacks_of_one_step_come_in_object_id_order_and_a_throwing_one_stops_nothing()
    {
        var order = new List<string>();
        var zone = Make("Zone", Vector2.Zero);
        Box(zone, new Vector2(4f, 4f), trigger: true);
        zone.AddComponent<Thrower>();
        var names = new[] { "A", "B", "C" };
        foreach (var n in names)
        {
            var go = Make(n, Vector2.Zero);
            Circle(go, 0.2f);
            Body(go, RigidbodyType2D.Kinematic);
            // All three share one list, so it records the order across objects. It has to be
            // assigned before the first frame, as the callback uses it without a null check.
            go.AddComponent<Orderer>().order = order;
        }

        host.Frame();

        Assert.Equal(names, order);
        // The zone's handler throws once for each of the three circles. Each exception ends up in
        // the log as an error, and the full name list above shows that the other callbacks still
        // ran.
        Assert.Equal(3, engine.Log.Errors().Count());
    }

    sealed class Orderer : Behaviour
    {
        public List<string> order = null!;
        protected internal override void OnTriggerEnter2D(Collider2D other) => order.Add(name);
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Time_scale_zero_runs_no_step_and_sends_nothing()
    {
        var zone = Make("Zone", new Vector2(0f, -1f));
        Box(zone, Vector2.One, trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = Make("Ball", Vector2.Zero);
        Circle(ball, 0.25f);
        Body(ball, RigidbodyType2D.Dynamic);
        var steps = ball.AddComponent<StepCounter>();
        host.Frame();
        // Taken after one step, when the ball has barely begun to fall. Its lower edge starts at
        // −0.25 and the zone's top is at −0.5, so nothing has been entered yet.
        var y = Pos(ball).Y;
        var stepsBefore = steps.count;

        engine.Time.timeScale = 0f;
        host.Frames(30);

        // Exact equality is right here: with no step run, nothing should write a new height.
        Assert.Equal(y, Pos(ball).Y);
        Assert.Equal(stepsBefore, steps.count);
        Assert.Empty(zoneLog.events);

        engine.Time.timeScale = 1f;
        host.Frames(30);
        Assert.True(Pos(ball).Y < y);
        Assert.Equal(1, zoneLog.Count("enter"));
    }

    /// <summary>
    /// Counts physics steps through FixedUpdate, which tells a frame without a step from one where
    /// the ball merely didn't move.
    /// </summary>
    sealed class StepCounter : Behaviour
    {
        public int count;
        protected internal override void FixedUpdate() => count++;
    }
}
