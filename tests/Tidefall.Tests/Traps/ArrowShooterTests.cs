using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Traps;
using static Tidefall.Traps.ArrowShooterManager;

namespace Tidefall.Tests.Traps;

/// <summary>The arrow hubs: which muzzles fire in each mode, when, and what a hub does on reuse and on a switch.</summary>
public sealed class ArrowShooterTests : IDisposable
{
    readonly ShooterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    ArrowShooterManager Hub(string template, fireType mode, float delay = 0.5f, Action<ArrowShooterManager>? more = null) =>
        _rig.Place<ArrowShooterManager>(template, new Vector3(0, 0, 0), s =>
        {
            s.fireMode = mode;
            s.delay = delay;
            s.speed = 0f; // a still hub: a muzzle is known by the direction its arrow flies
            more?.Invoke(s);
        });

    /// <summary>
    /// Runs until <paramref name="volleys"/> volleys have been fired and returns each volley's muzzles (in firing
    /// order) with the game time it was fired at. A muzzle is known by its arrow's heading.
    /// </summary>
    List<(double time, int[] muzzles)> Volleys(ArrowShooterManager hub, int volleys, int maxFrames = 20_000)
    {
        var n = hub.shooters.Count;
        var alive = _rig.Live("Arrow").ToHashSet(); // fired before this call
        var seen = new List<(double, int[])>();
        for (var f = 0; f < maxFrames && seen.Count < volleys; f++)
        {
            _rig.host.Frame();
            var now = _rig.Live("Arrow").Where(a => a.transform.parent == hub.transform).ToList();
            var fresh = now.Where(a => !alive.Contains(a)).ToList();
            if (fresh.Count > 0)
            {
                // Arrows fired in one volley stand in firing order among the hub's children.
                var children = hub.transform.Children.ToList();
                var order = fresh.OrderBy(a => children.IndexOf(a.transform));
                seen.Add((_rig.engine.Time.timeAsDouble, order.Select(a => MuzzleOf(a, n)).ToArray()));
            }
            alive = now.ToHashSet();
        }
        return seen;
    }

    static int MuzzleOf(GameObject arrow, int muzzles)
    {
        var step = 360f / muzzles;
        var turn = -arrow.transform.rotation; // muzzles follow clockwise
        return ((int)MathF.Round(turn / step) % muzzles + muzzles) % muzzles;
    }

    [Theory]
    [InlineData(fireType.clockWise, "hazards/ArrowShooter3", new[] { 0, 1, 2, 0, 1, 2, 0 })]
    [InlineData(fireType.counterClockWise, "hazards/ArrowShooter3", new[] { 0, 2, 1, 0, 2, 1, 0 })]
    [InlineData(fireType.clockWise, "hazards/ArrowShooter", new[] { 0, 1, 2, 3, 0, 1, 2 })]
    [InlineData(fireType.counterClockWise, "hazards/ArrowShooter2", new[] { 0, 1, 0, 1, 0, 1, 0 })]
    public void A_turning_mode_fires_one_muzzle_a_volley_in_its_order(fireType mode, string template, int[] expected)
    {
        var hub = Hub(template, mode);
        _rig.On();

        var volleys = Volleys(hub, expected.Length);

        Assert.All(volleys, v => Assert.Single(v.muzzles));
        Assert.Equal(expected, volleys.Select(v => v.muzzles[0]));
    }

    [Fact]
    public void All_at_time_fires_every_muzzle_in_list_order_each_volley()
    {
        var hub = Hub("hazards/ArrowShooter", fireType.allAtTime);
        _rig.On();

        var volleys = Volleys(hub, 3);

        Assert.All(volleys, v => Assert.Equal([0, 1, 2, 3], v.muzzles));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_never_fires_one_muzzle_twice_running_nor_muzzle_0_first(int seed)
    {
        _rig.engine.Random[RandomStreams.Game].Seed(seed);
        var hub = Hub("hazards/ArrowShooter3", fireType.Random, delay: 0.1f);
        _rig.On();

        var fired = Volleys(hub, 60).Select(v => Assert.Single(v.muzzles)).ToArray();

        Assert.NotEqual(0, fired[0]);
        for (var i = 1; i < fired.Length; i++) Assert.NotEqual(fired[i - 1], fired[i]);
        Assert.Equal([0, 1, 2], fired.Distinct().Order()); // every muzzle gets its turn
    }

    [Fact]
    public void Random_with_a_single_muzzle_fires_that_muzzle_every_volley()
    {
        var hub = Hub("hazards/ArrowShooter", fireType.Random, more: s => s.shooters.RemoveRange(1, 3));
        _rig.On();

        var volleys = Volleys(hub, 4);

        Assert.Equal(4, volleys.Count);
        Assert.All(volleys, v => Assert.Equal([0], v.muzzles));
    }

    [Fact]
    public void Volleys_follow_game_time_and_stand_still_while_the_game_is_paused()
    {
        var hub = Hub("hazards/ArrowShooter", fireType.clockWise, delay: 0.75f);
        _rig.On();
        var start = _rig.engine.Time.timeAsDouble;

        var first = Volleys(hub, 2);
        _rig.engine.Time.timeScale = 0f;
        _rig.host.RunFor(3);
        Assert.Empty(Volleys(hub, 1, maxFrames: 60));
        _rig.engine.Time.timeScale = 0.5f;
        var later = Volleys(hub, 1);

        // Each volley comes delay seconds of game time after the one before, within a frame.
        Assert.Equal(start + 0.75, first[0].time, 1.0 / 60);
        Assert.Equal(start + 1.5, first[1].time, 1.0 / 60);
        Assert.Equal(start + 2.25, later[0].time, 1.0 / 60);
    }

    [Fact]
    public void A_switched_hub_waits_for_its_switch_and_a_second_switch_starts_a_second_chain()
    {
        var hub = Hub("hazards/ArrowShooter", fireType.clockWise, delay: 1f, more: s => s.activateFromSwitch = true);
        _rig.On();
        _rig.host.RunFor(3);
        Assert.Empty(_rig.Live("Arrow"));

        var t0 = _rig.engine.Time.timeAsDouble;
        hub.gameObject.SendMessage("SwitchActivated");
        _rig.host.RunFor(0.25);
        hub.gameObject.SendMessage("SwitchActivated");
        var volleys = Volleys(hub, 4);

        // Two chains a quarter second apart, each a volley a second, sharing the muzzle order.
        Assert.Equal([1.0, 1.25, 2.0, 2.25], volleys.Select(v => Math.Round((v.time - t0) * 4) / 4));
        Assert.Equal([0, 1, 2, 3], volleys.Select(v => v.muzzles[0]));
    }

    [Fact]
    public void The_hub_turns_its_way_from_the_start_and_its_arrows_fly_straight_on_along_the_muzzle()
    {
        var hub = Hub("hazards/ArrowShooter", fireType.clockWise, delay: 1f, more: s =>
        {
            s.speed = 30f;
            s.rotationDirection = rotationType.RotateToRight;
            s.bulletSpeed = 4f;
        });
        _rig.On();
        _rig.host.RunFor(0.5);
        Assert.Equal(-15f, hub.arrowTransform!.localRotation, 0.6f); // clockwise, before any volley

        var arrow = Volleys(hub, 1).Single();
        var shot = _rig.Live("Arrow").Single();
        var heading = shot.transform.rotation;
        _rig.host.RunFor(0.5);

        Assert.Equal(-30f, heading, 0.6f); // muzzle 0 at the moment it fired
        Assert.Equal(heading, shot.transform.rotation); // the arrow does not turn with the hub
        var v = shot.GetComponent<Platform.Physics.Rigidbody2D>()!.velocity;
        var up = Mathf.Rotate(Vector2.UnitY, heading);
        Assert.Equal(4f, v.Length(), 0.01f);
        Assert.True(Vector2.Dot(Vector2.Normalize(v), up) > 0.999f);
    }

    [Fact]
    public void A_hub_switched_off_and_on_again_starts_over_as_it_was_placed()
    {
        var hub = Hub("hazards/ArrowShooter", fireType.clockWise, delay: 0.5f, more: s => s.speed = 40f);
        _rig.On();
        var firstLife = Volleys(hub, 3);
        var angle = hub.arrowTransform!.localRotation;
        _rig.Off();
        _rig.host.Frame();
        Assert.Empty(_rig.Live("Arrow")); // its arrows went with the chunk

        _rig.On();
        Assert.Equal(0f, hub.arrowTransform.localRotation);
        var t0 = _rig.engine.Time.timeAsDouble;
        var secondLife = Volleys(hub, 3);

        Assert.NotEqual(0f, angle);
        Assert.Equal(firstLife.Select(v => v.muzzles[0]), secondLife.Select(v => v.muzzles[0]));
        Assert.Equal(t0 + 0.5, secondLife[0].time, 1.0 / 60);
    }

    [Fact]
    public void Arrows_that_have_flown_off_screen_are_parked_and_fired_again()
    {
        var template = _rig.Template("effects/shots/Arrow");
        var hub = Hub("hazards/ArrowShooter", fireType.allAtTime, delay: 2f, more: s => s.bulletSpeed = 12f);
        _rig.On();
        Volleys(hub, 1);
        var firstArrows = _rig.Live("Arrow").ToHashSet();
        Assert.Equal(4, firstArrows.Count);

        _rig.host.RunFor(1.2); // 14 units out: every arrow has left the view
        Assert.Empty(_rig.Live("Arrow"));
        Assert.Equal(4, _rig.engine.PooledCountOf(template));

        Volleys(hub, 1);
        Assert.True(_rig.Live("Arrow").ToHashSet().SetEquals(firstArrows));
        Assert.Equal(0, _rig.engine.PooledCountOf(template));
    }

    [Theory]
    [InlineData(0f, 2)]  // two volleys in the view: each one twangs
    [InlineData(30f, 0)] // the same above the view: fired unheard
    public void A_volley_is_heard_when_the_player_can_see_it(float y, int heard)
    {
        _rig.Place<ArrowShooterManager>("hazards/ArrowShooter", new Vector3(0, y, 0), s =>
        {
            s.fireMode = fireType.allAtTime;
            s.delay = 1f;
        });
        _rig.On();

        _rig.host.RunFor(2.1);

        Assert.Equal(heard, _rig.StartsOf("arrow-shot"));
    }
}
