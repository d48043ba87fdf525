/*
 * Checks the triple laser's two fire modes, its control and switch messages, its reset with the
 * chunk and its sound. Continuous and OnOff make a laser from the shipped template with the
 * settings a test needs; the test then runs a number of frames and compares the beam's length,
 * drawn line, collider and glints with values worked out from elapsed time. TouchLog stands on a
 * body and notes when a deadly trigger reaches it. The sound tests use the whole game instead,
 * because whether a shot is heard depends on where the hero's view is.
 */
using System.Numerics;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Traps;
using static Tidefall.Traps.TripleLaserManager;

namespace Tidefall.Tests.Traps;

public sealed class TripleLaserTests : LaserTestBase
{
    const string Template = "traps/TripleLaser";
    const float Distance = 4.3f; // the template's emitters stand at ±2.15

    /// <summary>
    /// The drawn line and the collider sit on the same object, which is switched off as a whole
    /// when the beam is out.
    /// </summary>
    LineRenderer Line(TripleLaserManager l) => l.laser!.GetComponent<LineRenderer>()!;
    BoxCollider2D Box(TripleLaserManager l) => l.laser!.GetComponent<BoxCollider2D>()!;

    (TripleLaserManager laser, Platform.Core.GameObject chunk) Continuous(animationType anim = animationType.leftToRight, float speed = 0.1f, bool fromSwitch = false) =>
        Laser<TripleLaserManager>(Template, l => { l.fireMode = fireType.continuous; l.fireAnim = anim; l.speed = speed; l.activateFromSwitch = fromSwitch; });

    (TripleLaserManager laser, Platform.Core.GameObject chunk) OnOff(float delay = 1f, float duration = 0.5f) =>
        Laser<TripleLaserManager>(Template, l => { l.fireMode = fireType.OnOff; l.delay = delay; l.duration = duration; });

    [Theory]
    [InlineData(animationType.leftToRight, 5)]
    [InlineData(animationType.leftToRight, 20)]
    [InlineData(animationType.leftToRight, 60)]
    [InlineData(animationType.rightToLeft, 5)]
    [InlineData(animationType.rightToLeft, 20)]
    [InlineData(animationType.rightToLeft, 60)]
    public void A_continuous_beam_grows_from_its_emitter_at_its_speed_and_its_collider_is_the_drawn_beam(animationType anim, int frames)
    {
        // 0.1 units per 60 Hz frame is 6 units a second: full length (4.3) in about 0.72 s.
        var (laser, _) = Continuous(anim);
        host.Frames(frames);

        // The host's frames last 0.02 s, not 1/60 s, so 5 frames give 0.6 units and 20 give 2.4;
        // 60 would give 7.2 and are capped at 4.3.
        var expected = MathF.Min(Distance, 6f * frames * Frame);
        Assert.Equal(expected, laser.beamLength, 3);
        var sign = anim == animationType.leftToRight ? 1f : -1f;
        // Point 1 is the growing end, measured from the beam's root, so it is negative for a beam
        // that runs left.
        Assert.Equal(sign * expected, Line(laser).GetPosition(1).X, 3);
        // The root sits at the firing emitter.
        Assert.Equal(sign * -2.15f, laser.laser!.transform.localPosition.X, 3);
        ColliderMatchesLine(Line(laser), Box(laser));
    }

    [Fact]
    public void The_hero_is_touched_where_the_beam_has_grown_and_not_ahead_of_it()
    {
        var (laser, _) = Continuous(speed: 0.05f); // 3 units a second
        var near = Body("Player", 0.2f);
        var far = Body("Player", 0.2f);
        near.transform.position = new Vector3(-2.15f + 1f, 0, 0);
        // Its near edge is 3.3 units from the emitter: out of reach at 1.2, but covered once the
        // beam has its full 4.3.
        far.transform.position = new Vector3(-2.15f + 3.5f, 0, 0);
        var nearLog = near.AddComponent<TouchLog>();
        var farLog = far.AddComponent<TouchLog>();

        host.Frames(10); // 0.6 units: short of both
        Assert.False(nearLog.touched);
        host.Frames(10); // 1.2: past the near one's edge at 0.8
        Assert.True(nearLog.touched);
        Assert.False(farLog.touched);
        host.Frames(60);
        Assert.True(farLog.touched);
        Assert.Equal(Distance, laser.beamLength, 3);
    }

    [Fact]
    public void Pausing_the_game_freezes_the_growth_and_the_cycle()
    {
        // Slow enough to be only about 0.48 units long at the pause; a beam already at full length
        // could not show that growth stopped.
        var (grower, _) = Continuous(speed: 0.02f);
        var (blinker, _) = OnOff(delay: 1f, duration: 0.5f);
        host.Frames(20);
        var length = grower.beamLength;
        engine.Time.timeScale = 0f;
        // Four seconds of frames: had the cycle run on, it would stand at 4.4 s, which is 1.4 s
        // into its third round, and be on.
        host.Frames(200);
        Assert.Equal(length, grower.beamLength);
        Assert.False(blinker.isOn);
        engine.Time.timeScale = 1f;
        host.Frames(31); // 0.4 + 0.62 s of laser time: on
        Assert.True(blinker.isOn);
    }

    // delay 1 s off, 0.5 s on, starting with the off time; the glint shows in the last 0.5 s before each firing.
    [Theory]
    [InlineData(0.3f, false, false)]
    [InlineData(0.7f, false, true)]
    [InlineData(1.04f, true, false)]
    [InlineData(1.46f, true, false)]
    [InlineData(1.54f, false, false)]
    [InlineData(2.2f, false, true)]
    [InlineData(2.54f, true, false)]
    public void An_on_off_beam_is_off_for_its_delay_then_on_at_full_length_for_its_duration(float at, bool on, bool glint)
    {
        var (laser, _) = OnOff();
        Assert.Equal(1.5f, laser.cycleSeconds, 3);
        var frames = 0;
        // Times past 1.5 s fall in the second round: 2.2 is 0.7 s into it, so off with the glint,
        // and 2.54 is 1.04 s into it, so on.
        RunTo(ref frames, at);
        Assert.Equal(on, laser.isOn);
        Assert.Equal(on, laser.laser!.activeSelf);
        Assert.Equal(glint, laser.leftGlint!.enabled);
        Assert.False(laser.rightGlint!.enabled); // only the firing emitter warns
        if (on)
        {
            // Holds even at 1.04, just after firing starts: this mode does not grow its beam.
            Assert.Equal(Distance, laser.beamLength, 3);
            ColliderMatchesLine(Line(laser), Box(laser));
        }
    }

    [Fact]
    public void A_shut_down_beam_shrinks_back_and_leaves_nothing_drawn_or_deadly()
    {
        var (laser, _) = Continuous(speed: 0.1f);
        host.Frames(60);
        Assert.Equal(Distance, laser.beamLength, 3);

        laser.gameObject.SendMessage("ControlActivated");
        host.Frames(20); // 2.4 units back in
        Assert.Equal(Distance - 2.4f, laser.beamLength, 2);
        ColliderMatchesLine(Line(laser), Box(laser));
        // The 1.9 units left need about 0.32 s at 6 units a second, and these frames give 0.4 s.
        host.Frames(20);
        Assert.False(laser.isOn);
        Assert.False(laser.laser!.activeSelf);
        Assert.Empty(engine.Log.Warnings());
    }

    [Fact]
    public void A_control_message_to_an_on_off_laser_only_warns_and_the_cycle_goes_on()
    {
        var (laser, _) = OnOff();
        var frames = 0;
        RunTo(ref frames, 1.1f);
        laser.gameObject.SendMessage("ControlActivated");
        Assert.Contains(engine.Log.Warnings(), w => w.message == OnOffControlWarning);
        Assert.True(laser.isOn);
        // The message must not shift the cycle: off again after 1.5 s, and on at 2.6, which is 1.1
        // s into the second round.
        RunTo(ref frames, 1.6f);
        Assert.False(laser.isOn);
        RunTo(ref frames, 2.6f);
        Assert.True(laser.isOn);
    }

    [Fact]
    public void A_switched_laser_waits_for_the_switch_and_a_second_switch_changes_nothing()
    {
        var (laser, _) = Continuous(speed: 0.1f, fromSwitch: true);
        // Two seconds, in which an unswitched beam would have reached full length.
        host.Frames(100);
        Assert.False(laser.isOn);

        laser.gameObject.SendMessage("SwitchActivated");
        host.Frames(10); // 6 units a second for 0.2 s
        Assert.Equal(1.2f, laser.beamLength, 2);
        laser.gameObject.SendMessage("SwitchActivated");
        host.Frames(10);
        // A restarted beam would measure 1.2 here, and one growing twice as fast 3.6.
        Assert.Equal(2.4f, laser.beamLength, 2); // still one growth, not two
    }

    [Theory]
    [InlineData(fireType.continuous)]
    [InlineData(fireType.OnOff)]
    public void A_reused_chunk_starts_its_laser_afresh(fireType mode)
    {
        var (laser, chunk) = mode == fireType.continuous ? Continuous(speed: 0.1f) : OnOff();
        var frames = 0;
        RunTo(ref frames, 1.2f);
        Assert.True(laser.isOn);

        chunk.SetActive(false);
        // Time spent switched off must not count towards the growth or the cycle.
        host.Frames(7);
        Assert.False(laser.laser!.activeSelf);
        chunk.SetActive(true);
        host.Frames(5);
        // Five frames are 0.1 s. A cycle carried on from 1.2 s would still be on, while a fresh
        // one is in its delay.
        if (mode == fireType.continuous) Assert.Equal(0.6f, laser.beamLength, 2); // growing again from its emitter
        else Assert.False(laser.isOn); // back in its off time
    }
}

/// <summary>Notes whether an "Enemy" trigger has touched its object.</summary>
public sealed class TouchLog : Platform.Core.Behaviour
{
    public bool touched;
    /// <summary>
    /// The flag is never cleared, so a touch stays noted after beam and body part.
    /// </summary>
    protected override void OnTriggerEnter2D(Collider2D other) { if (other.CompareTag("Enemy")) touched = true; }
}

public sealed class LaserSoundTests : IDisposable
{
    readonly Tidefall.Tests.Run.SoundGame _g = new();

    public void Dispose() => _g.Dispose();

    [Theory]
    [InlineData(3f, 1)]    // in view above the hero
    [InlineData(40f, 0)]   // far above the view: fires in silence
    public void A_laser_firing_in_view_plays_the_laser_sound(float above, int starts)
    {
        var holder = new Platform.Core.GameObject(_g.engine, "chunk");
        holder.transform.position = _g.run.hero.transform.position + new Vector3(0, above, 0);
        // Kept off until the mode and times are set, so the laser does not start with the
        // template's values.
        holder.SetActive(false);
        var laser = _g.engine.Instantiate(_g.Template("traps/TripleLaser"), holder.transform).GetComponent<TripleLaserManager>()!;
        laser.fireMode = fireType.OnOff;
        laser.delay = 0.5f;
        laser.duration = 5f;
        holder.SetActive(true);
        _g.recording.Clear();
        // One second lies past the 0.5 s delay and well inside the 5 s of firing, so exactly one
        // shot has begun.
        _g.run.host.RunFor(1.0);
        // Checked in both cases, so that silence cannot come from a laser that never fired.
        Assert.True(laser.isOn);
        Assert.Equal(starts, _g.StartsOf("laser"));
    }
}
