/*
 * Plays the shipped smasher in a ShooterRig and checks its jaws by the gap between them and its
 * sound by the snaps the recording backend has counted. Each test places the smasher while the
 * chunk is off, sets its fields, and then switches the chunk on, which starts the cycle.
 */
using System.Numerics;
using Tidefall.Platform.Rendering;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>The shipped smasher: jaws that slam shut on game time with a snap each time, drawn on one layer.</summary>
public sealed class SmasherTests : IDisposable
{
    readonly ShooterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    SmashManager Smasher(float speed = 1f) => _rig.Place<SmashManager>("hazards/Smasher", new Vector3(0, 1, 0), s => s.speed = speed);

    float Gap(SmashManager s) => s.rightObject!.transform.localPosition.X - s.leftObject!.transform.localPosition.X;

    /// <summary>Game times, from the chunk's switching on, at which a snap started.</summary>
    List<double> Snaps(double seconds)
    {
        var times = new List<double>();
        var t0 = _rig.engine.Time.timeAsDouble;
        var frames = (int)Math.Round(seconds / _rig.host.frameTime);
        for (var f = 0; f < frames; f++)
        {
            var before = _rig.StartsOf("smasher-snap");
            _rig.host.Frame();
            // The count of started sounds is compared across a single frame, so two snaps in one
            // frame would add the same time twice.
            for (var n = _rig.StartsOf("smasher-snap") - before; n > 0; n--) times.Add(_rig.engine.Time.timeAsDouble - t0);
        }
        return times;
    }

    // The jaws meet 1.65 s into each 3 s of the clip; the snap starts on the frame that passes it.
    [Theory]
    [InlineData(1f, 3)]
    [InlineData(2f, 6)]
    [InlineData(10f, 10)]   // a snap every 0.3 s, each restarted over the one still sounding
    public void The_jaws_snap_shut_once_a_cycle_and_each_snap_is_heard_from_its_start(float speed, int closings)
    {
        var smasher = Smasher(speed);
        _rig.On();
        Assert.Equal(3f / speed, smasher.cycleSeconds, 3);
        // Runs 0.1 s past the last expected snap and stops before the next. At speed 2 with 6
        // closings that is (1.65 + 15) / 2 + 0.1 = 8.425 s, while a seventh would come at 9.825 s.
        var heard = Snaps((1.65 + 3 * (closings - 1)) / speed + 0.1);
        Assert.Equal(closings, heard.Count);
        for (var k = 0; k < closings; k++)
            Assert.InRange(heard[k], (1.65 + 3 * k) / speed - 0.01, (1.65 + 3 * k) / speed + 0.04);
    }

    [Fact]
    public void The_jaws_open_wide_meet_in_the_middle_and_stand_still_while_the_game_is_paused()
    {
        var smasher = Smasher();
        _rig.On();
        _rig.host.Frame();
        Assert.Equal(3.8f, Gap(smasher), 1);
        _rig.host.RunFor(1.75);
        Assert.Equal(1.04f, Gap(smasher), 1);

        _rig.engine.Time.timeScale = 0f;
        var held = Gap(smasher);
        var snaps = _rig.StartsOf("smasher-snap");
        // Three seconds is one full cycle, which would bring moving jaws back to the same gap, so
        // the snap count is compared too.
        _rig.host.RunFor(3);
        Assert.Equal(held, Gap(smasher));
        Assert.Equal(snaps, _rig.StartsOf("smasher-snap"));

        _rig.engine.Time.timeScale = 1f;
        _rig.host.RunFor(1.3);
        Assert.Equal(3.8f, Gap(smasher), 1);
    }

    [Fact]
    public void A_reused_smasher_starts_its_cycle_again_wide_open()
    {
        var smasher = Smasher();
        _rig.On();
        _rig.host.RunFor(1.8);
        _rig.Off();
        _rig.On();
        _rig.host.Frame();
        Assert.Equal(3.8f, Gap(smasher), 1);
        // A cycle carried on from 1.8 s would not snap for another 2.85 s, and Single would find
        // nothing. One frame has already run since the restart, so the time measured here is
        // slightly short of the full 1.65 s.
        Assert.InRange(Snaps(2).Single(), 1.64, 1.69);
    }

    [Fact]
    public void Both_jaws_draw_on_the_smashers_layer_and_order()
    {
        var smasher = Smasher();
        smasher.DisplayOrder = LayerOrder.Enemies;
        smasher.sortLayer = 7;
        _rig.On();
        _rig.host.Frame();
        foreach (var jaw in new[] { smasher.leftObject!, smasher.rightObject! })
        {
            var r = jaw.GetComponent<SpriteRenderer>()!;
            Assert.Equal("Enemies", r.sortingLayerName);
            Assert.Equal(7, r.sortingOrder);
        }
    }
}
