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
        host.RunFor(1.05);
        Assert.True(w.gameDone);
        Assert.True(fired);
    }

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
}
