/*
 * Steps a MegaLaserManager made from its template through its firing cycle and checks its state,
 * beam travel, lines, colliders and glints at chosen moments. OnOff sets the timing before the
 * laser wakes, RunTo runs frames up to a time counted from that waking, and ColliderMatchesLine
 * compares a drawn line with its box. The frame counter handed to RunTo starts at 0 with the laser
 * and carries on between calls, so the times within a test must rise. Each beam is measured along
 * x from its own emitter, the left one growing towards plus and the right one towards minus.
 */
using Tidefall.Platform.Physics;
using Tidefall.Traps;
using static Tidefall.Traps.MegaLaserManager;

namespace Tidefall.Tests.Traps;

public sealed class MegaLaserTests : LaserTestBase
{
    const string Template = "traps/MegaLaser";
    const float Gap = 4.3f;

    // speed 0.1 per 60 Hz frame is 6 units a second: the tips travel 4.3 + 4 = 8.3 units in 1.3833 s.
    (MegaLaserManager laser, Platform.Core.GameObject chunk) OnOff() =>
        Laser<MegaLaserManager>(Template, l => { l.fireMode = fireType.OnOff; l.delay = 1f; l.duration = 0.5f; l.speed = 0.1f; });

    static BoxCollider2D LeftBox(MegaLaserManager l) => l.laserLeft!.GetComponent<BoxCollider2D>()!;
    static BoxCollider2D RightBox(MegaLaserManager l) => l.laserRight!.GetComponent<BoxCollider2D>()!;

    [Fact]
    public void The_beams_take_the_gap_plus_four_units_at_their_speed_to_grow_and_as_long_to_retract()
    {
        var (laser, _) = OnOff();
        Assert.Equal(Gap, laser.gap, 3);
        Assert.Equal(8.3f / 0.1f, laser.growTime * 60f, 1); // (distance + 4) ÷ speed frames
        // One cycle is off, grow, stay and retract: 1 + 1.3833 + 0.5 + 1.3833 = 4.2667 s.
        Assert.Equal(1f + 2 * laser.growTime + 0.5f, laser.period, 3);
        Assert.Equal(laser.period, laser.cycleSeconds, 3); // what the fairness check spreads its entries over
    }

    // Times in the first cycle: off until 1, growing until 2.383, on until 2.883, retracting until 4.267, then off.
    [Theory]
    [InlineData(0.5f, false, 0f)]
    [InlineData(1.2f, true, 1.2f)]     // tips still behind the emitters: nothing deadly yet
    [InlineData(1.7f, true, 4.2f)]
    [InlineData(2.6f, true, 8.3f)]
    [InlineData(3.2f, true, 8.3f - 0.317f * 6f)]
    [InlineData(4.1f, true, 8.3f - 1.217f * 6f)]
    [InlineData(4.4f, false, 0f)]
    [InlineData(5.5f, true, 0.233f * 6f)]
    public void An_on_off_mega_laser_is_off_then_grows_stays_retracts_and_repeats(float at, bool on, float travel)
    {
        var (laser, _) = OnOff();
        var frames = 0;
        RunTo(ref frames, at);
        Assert.Equal(on, laser.isOn);
        Assert.Equal(on, laser.laserLeft!.activeSelf);
        Assert.Equal(on, laser.laserRight!.activeSelf);
        // Travel is the time spent growing times 6 units a second: at 1.7 s it is 0.7 × 6 = 4.2.
        // The 5.5 s row falls in the second cycle, 1.233 s after 4.267, so 0.233 s into its
        // growth.
        Assert.Equal(travel, laser.travel, 1);
        if (!on) return;
        // Each line runs from 2 behind its own emitter; its collider covers only what lies between the emitters.
        Assert.Equal(-2f, laser.leftLine!.GetPosition(0).X, 3);
        Assert.Equal(2f, laser.rightLine!.GetPosition(0).X, 3);
        Assert.Equal(-2f + travel, laser.leftLine.GetPosition(1).X, 1);
        Assert.Equal(2f - travel, laser.rightLine!.GetPosition(1).X, 1);
        // The limits cut the line to the stretch between the emitters. At 1.2 s the left tip is at
        // -2 + 1.2 = -0.8, still short of 0, so the box must be next to nothing. At full travel
        // the tip is at 6.3, yet the box ends at 4.3.
        ColliderMatchesLine(laser.leftLine, LeftBox(laser), 0f, Gap);
        ColliderMatchesLine(laser.rightLine, RightBox(laser), -Gap, 0f);
        Assert.True(LeftBox(laser).size.X >= MinColliderWidth);
        Assert.True(LeftBox(laser).size.X <= Gap + 1e-3f);
    }

    [Fact]
    public void The_glints_warn_before_each_firing_on_both_emitters()
    {
        var (laser, _) = OnOff();
        var frames = 0;
        RunTo(ref frames, 0.3f);
        Assert.False(laser.leftGlint!.enabled);
        // The laser fires at 1 s, so 0.8 s lies in the warning and 1.1 s just after it.
        RunTo(ref frames, 0.8f);
        Assert.True(laser.leftGlint.enabled);
        Assert.True(laser.rightGlint!.enabled);
        RunTo(ref frames, 1.1f);
        Assert.False(laser.leftGlint.enabled);
    }

    [Fact]
    public void A_continuous_mega_laser_is_on_at_full_length_from_the_start_and_after_reuse()
    {
        var (laser, chunk) = Laser<MegaLaserManager>(Template, l => l.fireMode = fireType.continuous);
        host.Frames(3);
        Assert.True(laser.isOn);
        Assert.Equal(Gap, LeftBox(laser).size.X, 3);
        Assert.Equal(Gap, RightBox(laser).size.X, 3);
        Reuse(chunk);
        host.Frames(100);
        Assert.True(laser.isOn);
        // The full travel of 8.3 from a root at -2 puts the tip at 6.3, two units past the far
        // emitter.
        Assert.Equal(Gap + 2f, laser.leftLine!.GetPosition(1).X, 3);
    }

    [Fact]
    public void A_reused_mega_laser_starts_again_with_its_off_time_and_pause_holds_it()
    {
        var (laser, chunk) = OnOff();
        var frames = 0;
        RunTo(ref frames, 1.7f);
        Assert.True(laser.isOn);
        engine.Time.timeScale = 0f;
        // 50 frames would be a whole second of laser time and would bring the beam to its full 8.3
        // if the pause did not hold it.
        host.Frames(50);
        Assert.Equal(4.2f, laser.travel, 1);
        engine.Time.timeScale = 1f;

        chunk.SetActive(false);
        host.Frame();
        Assert.False(laser.laserLeft!.activeSelf);
        chunk.SetActive(true);
        // Had the clock carried on from 1.7 s, the laser would be on by now.
        host.Frames(45); // 0.9 s: still off
        Assert.False(laser.isOn);
        host.Frames(10);
        Assert.True(laser.isOn);
    }
}
