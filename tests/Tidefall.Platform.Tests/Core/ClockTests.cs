/*
 * Checks how the engine's clock drives coroutines, timers and physics steps. Small behaviours
 * record what they see, while the host runs frames of a set length, by count through Frames or by
 * duration through RunFor. Game time is frame time multiplied by timeScale; fixed steps are taken
 * out of it, at most five a frame, while real-time waits ignore the scale. Tests set timeScale and
 * frameTime before they run the frames these should affect.
 */
using System.Collections;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Core;

public class ClockTests : EngineTestBase
{
    sealed class Waiter : Behaviour
    {
        public bool gameDone, realDone;
        public IEnumerator OnGameTime()
        {
            yield return new WaitForSeconds(1f);
            gameDone = true;
        }
        public IEnumerator OnRealTime()
        {
            yield return new WaitForSecondsRealtime(1f);
            realDone = true;
        }
    }

    sealed class Stepper : Behaviour
    {
        public int steps;
        protected internal override void FixedUpdate() => steps++;
    }

    [Fact]
    public void At_time_scale_zero_game_time_routines_wait_and_real_time_routines_go_on()
    {
        var w = new GameObject(engine, "w").AddComponent<Waiter>();
        var fired = false;
        w.Invoke(() => fired = true, 0.5f);
        engine.Time.timeScale = 0f;
        w.StartCoroutine(w.OnGameTime());
        w.StartCoroutine(w.OnRealTime());
        host.RunFor(2.0);
        Assert.True(w.realDone);
        Assert.False(w.gameDone);
        Assert.False(fired);
        Assert.Equal(0f, engine.Time.time);

        engine.Time.timeScale = 1f;
        // Game time stood at 0 during the pause, so both waits still have their full length to go;
        // 1.05 s covers the longer one, of 1 s, with a little to spare.
        host.RunFor(1.05);
        Assert.True(w.gameDone);
        Assert.True(fired);
    }

    /// <summary>
    /// Steps are scale × frame × frames / 0.02, up to five a frame: 0.5 × 0.02 × 100 is 1 s of game
    /// time, so 50 steps, while a single 0.3 s frame holds 15 and runs 5.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.02, 1, 1)]       // a 0.02 s frame: one step
    [InlineData(1.0, 1.0 / 60, 60, 50)] // 60 frames of 1/60 s: 50 steps
    [InlineData(0.5, 0.02, 100, 50)]    // half speed halves the steps
    [InlineData(0.0, 0.02, 100, 0)]     // paused: no step
    [InlineData(1.0, 0.3, 1, 5)]        // a long frame runs at most five steps and drops the rest
    public void Physics_steps_follow_scaled_time_with_a_cap(double scale, double frame, int frames, int expectedSteps)
    {
        var s = new GameObject(engine, "s").AddComponent<Stepper>();
        engine.Time.timeScale = (float)scale;
        host.frameTime = frame;
        host.Frames(frames);
        Assert.Equal(expectedSteps, s.steps);
    }

    [Fact]
    public void Inside_a_step_delta_time_is_the_fixed_step()
    {
        var probe = new GameObject(engine, "p").AddComponent<DeltaProbe>();
        // The frame length has to differ from the 0.02 s step, or the two delta times could not be
        // told apart.
        host.frameTime = 0.05;
        host.Frames(2);
        Assert.All(probe.fixedDeltas, d => Assert.Equal(Time.FixedStep, d));
        Assert.Equal(0.05f, probe.frameDelta, 5);
    }

    sealed class DeltaProbe : Behaviour
    {
        public readonly List<float> fixedDeltas = new();
        public float frameDelta;
        protected internal override void FixedUpdate() => fixedDeltas.Add(Time.deltaTime);
        protected internal override void Update() => frameDelta = Time.deltaTime;
    }

    [Fact]
    public void Stopping_a_routine_by_handle_stops_only_that_routine()
    {
        var w = new GameObject(engine, "w").AddComponent<Waiter>();
        var a = w.StartCoroutine(w.OnGameTime());
        w.StartCoroutine(w.OnRealTime());
        w.StopCoroutine(a);
        host.RunFor(1.2);
        Assert.False(w.gameDone);
        Assert.True(w.realDone);
        Assert.False(a.isRunning);
    }

    [Fact]
    public void Repeating_timers_fire_at_their_rate_until_cancelled()
    {
        var w = new GameObject(engine, "w").AddComponent<Waiter>();
        var count = 0;
        w.InvokeRepeating(() => count++, 0.1f, 0.25f);
        host.RunFor(1.0); // fires at 0.1, 0.35, 0.6, 0.85
        Assert.Equal(4, count);
        // The next firing would come at 1.1 s, inside the second run, so a count still at 4 shows
        // that the cancel worked.
        w.CancelInvoke();
        host.RunFor(1.0);
        Assert.Equal(4, count);
    }

    [Fact]
    public void A_routine_can_wait_for_the_end_of_the_frame_and_for_another_routine()
    {
        var w = new GameObject(engine, "w").AddComponent<Waiter>();
        var order = new List<string>();
        w.StartCoroutine(EndOfFrame(order));
        var inner = w.StartCoroutine(w.OnGameTime());
        w.StartCoroutine(After(inner, order));
        // One frame ends the first routine but is far short of inner's 1 s, so "after-inner" must
        // not be there yet.
        host.Frame();
        Assert.Equal(["end-of-frame"], order);
        host.RunFor(1.1);
        Assert.Equal(["end-of-frame", "after-inner"], order);
    }

    static IEnumerator EndOfFrame(List<string> order)
    {
        yield return WaitForEndOfFrame.Instance;
        order.Add("end-of-frame");
    }

    static IEnumerator After(Coroutine inner, List<string> order)
    {
        yield return inner;
        order.Add("after-inner");
    }

    /// <summary>
    /// Once armed, starts 0.75 s waits from inside a physics step (as a contact callback would) and from Update;
    /// records the game time each started and ended at.
    /// </summary>
    sealed class LateWaits : Behaviour
    {
        public bool armed;
        public readonly List<(double from, double to)> waits = new();
        public int steps;
        bool _fromUpdate;

        protected internal override void FixedUpdate()
        {
            steps++;
            if (!armed) return;
            // Disarms at once, as a frame can hold several steps and the waits are to start from
            // one. _fromUpdate has the following Update start the third wait.
            armed = false;
            _fromUpdate = true;
            StartCoroutine(Wait());
            var from = Time.timeAsDouble;
            Invoke(() => waits.Add((from, Time.timeAsDouble)), 0.75f);
        }

        protected internal override void Update()
        {
            if (!_fromUpdate) return;
            _fromUpdate = false;
            StartCoroutine(Wait());
        }

        IEnumerator Wait()
        {
            var from = Time.timeAsDouble;
            yield return new WaitForSeconds(0.75f);
            waits.Add((from, Time.timeAsDouble));
        }
    }

    [Theory]
    [InlineData(0.0, 1f)]
    [InlineData(1.0, 1f)]    // an hour of 60 Hz frames
    [InlineData(10.0, 120f)] // ten hours on a fast clock: steps capped at five a frame and the rest dropped
    public void Waits_and_steps_keep_their_length_after_hours_of_play(double hours, float speed)
    {
        var w = new GameObject(engine, "w").AddComponent<LateWaits>();
        engine.Time.timeScale = speed;
        host.frameTime = 1.0 / 60;
        // Ten hours at speed 120 take 18000 frames of 2 s game time each. Such a frame holds 100
        // steps, of which five run.
        host.Frames((int)Math.Round(hours * 3600 * 60 / speed));
        Assert.InRange(engine.Time.timeAsDouble, hours * 3600 - 1, hours * 3600 + 3);
        // Dropped steps must move the fixed clock on too, or it would fall behind game time by
        // more than one step.
        Assert.InRange(engine.Time.timeAsDouble - engine.Time.fixedTimeAsDouble, 0, Time.FixedStep);

        engine.Time.timeScale = 1f;
        host.frameTime = Time.FixedStep;
        var stepsBefore = w.steps;
        host.Frames(500);
        Assert.Equal(500, w.steps - stepsBefore); // a 0.02 s frame is one step, however long the game has run

        host.frameTime = 1.0 / 60;
        w.armed = true;
        host.RunFor(2.0);
        // Each wait ends in the first frame after its 0.75 s of game time, neither early nor late.
        Assert.Equal(3, w.waits.Count);
        // Needs times in double: at 36000 s neighbouring floats lie 1/256 s apart, far coarser
        // than the 1e-6 s of slack. The upper bound adds one 60 Hz frame, since a wait can end
        // only when a frame runs.
        foreach (var (from, to) in w.waits) Assert.InRange(to - from, 0.75 - 1e-6, 0.75 + 1.0 / 60 + 1e-6);
    }
}
