/*
 * Checks how rotors and the decorative propeller turn, wait for a switch, hum and come back after
 * reuse. Each test places a shipped template through the rig with its settings applied, calls On
 * to start it, steps the host, and measures the turn with TurnedOver or reads the hum's audio
 * source. Off and a second On stand for parking and reuse. The hum tests also need a tagged hero
 * in the scene, since the volume follows its distance.
 */
using System.Numerics;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>Rotors from the shipped templates: turning, waiting for a switch, humming with the hero's distance.</summary>
public sealed class RotorTests : IDisposable
{
    readonly ShooterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    static readonly Vector3 At = new(0, 1, 0);

    /// <summary>
    /// The 30-degree placement is deliberately not zero in effect: a rotor that returned to zero
    /// after reuse, and not to its placed angle, would be caught.
    /// </summary>
    ProppelerManager Rotor(Action<ProppelerManager>? set = null) => _rig.Place("hazards/Rotor", At, set, rotation: 30f);

    KillerSnakeProppeler Silent(Action<KillerSnakeProppeler>? set = null) => _rig.Place("hazards/SilentRotor", At, set, rotation: 30f);

    GameObject Hero(Vector3 at)
    {
        var go = new GameObject(_rig.engine, "hero") { tag = "Player" };
        go.transform.position = at;
        return go;
    }

    /// <summary>
    /// Throws if the rotor has no audio source yet, so it is for use once the rotor has been
    /// started.
    /// </summary>
    AudioSource Hum(ProppelerManager r) => r.source!.source!;

    /// <summary>
    /// Average turning rate in degrees per second, positive for anticlockwise. It divides by the
    /// game time that really passed, not by the seconds asked for. It cannot be used with the time
    /// scale at zero, when no game time passes.
    /// </summary>
    float TurnedOver(Transform t, double seconds)
    {
        var before = t.localRotation;
        var t0 = _rig.engine.Time.timeAsDouble;
        _rig.host.RunFor(seconds);
        return (t.localRotation - before) / (float)(_rig.engine.Time.timeAsDouble - t0);
    }

    [Theory]
    [InlineData("loud", 0, 90f)]     // RotateToLeft: anticlockwise
    [InlineData("loud", 1, -90f)]
    [InlineData("silent", 0, 45f)]
    [InlineData("silent", 1, -45f)]
    [InlineData("helice", 0, 40f)]
    [InlineData("helice", 1, -40f)]
    public void A_rotor_turns_at_its_speed_anticlockwise_to_the_left_clockwise_to_the_right(string kind, int direction, float degreesPerSecond)
    {
        var speed = MathF.Abs(degreesPerSecond);
        // The number is cast to each type's own direction enum, where 0 turns left. For the
        // propeller it is the inner heliceTransform that spins, so that one is measured and not
        // the root.
        Transform spun = kind switch
        {
            "loud" => Rotor(r => { r.rotationDirection = (ProppelerManager.rotationType)direction; r.speed = speed; }).transform,
            "silent" => Silent(r => { r.rotationDirection = (KillerSnakeProppeler.rotationType)direction; r.speed = speed; }).transform,
            _ => _rig.Place<HeliceManager>("decor/Helice", At, h => { h.rotationDirection = (HeliceManager.rotationType)direction; h.speed = speed; }).heliceTransform!,
        };
        _rig.On();
        // One frame lets the rotor start before the measurement begins.
        _rig.host.Frame();
        Assert.Equal(degreesPerSecond, TurnedOver(spun, 1), 0);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 40f)]
    public void A_propeller_on_real_time_spins_on_while_the_game_is_frozen(bool unscaled, float degreesPerSecond)
    {
        var helice = _rig.Place<HeliceManager>("decor/Helice", At, h => h.useUnscaledtime = unscaled);
        _rig.On();
        _rig.engine.Time.timeScale = 0f;
        var before = helice.heliceTransform!.localRotation;
        var frames = 60;
        _rig.host.Frames(frames);
        // Game time stands still here, so the rate is worked out from the frames stepped: 60 times
        // the host's frame time. The propeller on game time must show no turn at all.
        Assert.Equal(degreesPerSecond, (helice.heliceTransform.localRotation - before) / (float)(frames * _rig.host.frameTime), 0);
    }

    [Fact]
    public void A_switched_rotor_waits_silent_until_its_switch_then_turns_and_hums_and_after_reuse_still_does_from_its_placed_angle()
    {
        var rotor = Rotor(r => r.activatedFromSwitch = true);
        Hero(At + new Vector3(1, 0, 0));
        _rig.On();
        _rig.host.RunFor(1);
        Assert.False(rotor.turning);
        Assert.Equal(30f, rotor.transform.localRotation);
        Assert.False(Hum(rotor).isPlaying);
        Assert.False(rotor.blur!.enabled);

        rotor.gameObject.SendMessage("SwitchActivated");
        Assert.Equal(90f, TurnedOver(rotor.transform, 1), 0);
        Assert.True(Hum(rotor).isPlaying);
        Assert.True(rotor.blur.enabled);

        // Parking puts the rotor back to its placed angle and stops the hum. The switch signal is
        // remembered, though: after On it turns and hums again with no second SwitchActivated.
        _rig.Off();
        Assert.Equal(30f, rotor.transform.localRotation);
        Assert.False(Hum(rotor).isPlaying);
        _rig.On();
        _rig.host.Frame();
        Assert.True(rotor.turning);
        Assert.True(Hum(rotor).isPlaying);
        Assert.Equal(90f, TurnedOver(rotor.transform, 1), 0);
    }

    [Fact]
    public void A_switched_silent_rotor_waits_for_its_switch_and_keeps_turning_after_reuse()
    {
        var rotor = Silent(r => { r.activatedFromSwitch = true; r.rotationDirection = KillerSnakeProppeler.rotationType.RotateToLeft; });
        _rig.On();
        _rig.host.RunFor(1);
        Assert.Equal(30f, rotor.transform.localRotation);

        rotor.gameObject.SendMessage("SwitchActivated");
        // The rate is per second, so half a second at 90 means a turn of about 45 degrees.
        Assert.Equal(90f, TurnedOver(rotor.transform, 0.5), 0);
        _rig.Off();
        Assert.Equal(30f, rotor.transform.localRotation);
        _rig.On();
        _rig.host.Frame();
        Assert.Equal(90f, TurnedOver(rotor.transform, 0.5), 0);
        // Looks at the whole test, the reuse included: the hum was not started once.
        Assert.Equal(0, _rig.StartsOf("rotor-hum"));
    }

    [Theory]
    [InlineData(1f, 1f)]       // within the near distance: full
    [InlineData(5.5f, 0.5f)]   // halfway between near (2) and far (9)
    [InlineData(12f, 0f)]      // beyond the far distance: silent
    public void A_free_rotor_hums_from_the_start_louder_the_nearer_the_hero(float distance, float level)
    {
        var rotor = Rotor();
        // The hero stands straight above the rotor, so its y offset is the distance. It is in the
        // scene before the rotor starts.
        Hero(At + new Vector3(0, distance, 0));
        _rig.On();
        _rig.host.Frames(3);
        Assert.True(Hum(rotor).isPlaying);
        Assert.True(Hum(rotor).loop);
        // The level scales the default sound volume. At 5.5 units it is (9 - 5.5) / (9 - 2) = 0.5.
        Assert.Equal(level * Tidefall.Frontend.Constants.DefaultSoundVolume, Hum(rotor).volume, 2);
    }

    [Theory]
    [InlineData(ProppelerManager.graphicType.red, "rotor-blade")]
    [InlineData(ProppelerManager.graphicType.orange, "rotor-blade-orange")]
    [InlineData(ProppelerManager.graphicType.pink, "rotor-blade-pink")]
    public void A_rotor_shows_the_blades_of_its_colour_variant(ProppelerManager.graphicType variant, string sprite)
    {
        // The variant is set before the rotor starts, and the sprite is read a frame after that.
        var rotor = Rotor(r => r.Graphics = variant);
        _rig.On();
        _rig.host.Frame();
        Assert.Equal(sprite, rotor.transform.Find("Blades")!.GetComponent<SpriteRenderer>()!.sprite!.name);
    }

    [Fact]
    public void In_the_switched_rotor_chunk_the_hero_crossing_the_switch_wakes_the_rotor_above()
    {
        var chunk = _rig.engine.Instantiate(_rig.Template("chunks/endless/m02"), Vector3.Zero, 0f);
        var sleeper = chunk.transform.Find("Rotor2")!.GetComponent<ProppelerManager>()!;
        // The hero waits at y = 8, short of the switch, for a full second to show that the rotor
        // sleeps on. Moving it to 9.5 makes the contact, and three frames are enough for the rotor
        // to turn and hum.
        var hero = Hero(new Vector3(1.5f, 8, 0));
        var body = hero.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        hero.AddComponent<CircleCollider2D>().radius = 0.3f;
        _rig.host.RunFor(1);
        Assert.False(sleeper.turning);

        hero.transform.position = new Vector3(1.5f, 9.5f, 0);
        _rig.host.Frames(3);
        Assert.True(sleeper.turning);
        Assert.True(Hum(sleeper).isPlaying);
    }
}
