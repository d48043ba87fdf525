using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>The shipped triangle laser and light arc in an empty world, on the fixed frame time of the headless host.</summary>
public sealed class PatternTrapTests : GameTestBase
{
    public PatternTrapTests()
    {
        ContentLoader.LoadAll(engine, Boot.BuiltContentFolder);
        Assert.Empty(engine.Log.Errors());
        // The game's random stream gets a fixed seed, so random choices drawn from it repeat from
        // run to run.
        engine.Random.FixSeed(RandomStreams.Game, 77);
    }

    GameObject _chunk = null!;

    T Trap<T>(string template, Action<T>? set = null) where T : Behaviour
    {
        _chunk = new GameObject(engine, "chunk");
        // Built switched off, so its settings are in place before it first starts, as a chunk's are.
        _chunk.SetActive(false);
        var trap = engine.Instantiate(engine.Templates.Get(template)!, new Vector3(0, 10, 0), 0f, _chunk.transform).GetComponent<T>()!;
        set?.Invoke(trap);
        _chunk.SetActive(true);
        return trap;
    }

    /// <summary>The trap's rays in flight, in the order they were made.</summary>
    static TriangleLaserRay[] Rays(TriangleLaserManager trap) => trap.rays.Where(r => r.flying).ToArray();

    /// <summary>
    /// Direction in degrees, anticlockwise from the positive x axis, between -180 and 180.
    /// </summary>
    static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    [Theory]
    [InlineData(TriangleLaserManager.positionType.faceLeft, 180f)]
    [InlineData(TriangleLaserManager.positionType.faceRight, 0f)]
    public void A_limited_fan_fires_its_rays_from_the_top_of_the_fan_down_within_a_second_after_its_delay(
        TriangleLaserManager.positionType facing, float axis)
    {
        var trap = Trap<TriangleLaserManager>("hazards/TriangleLaser", t => t.facing = facing);
        Assert.Equal(17.5f, trap.stepAngle, 3);
        host.RunFor(1.45);
        Assert.Empty(Rays(trap));

        // Brings the time to 2.55 seconds. No ray was out at 1.45, so all eight must have been
        // fired in the 1.1 seconds between.
        host.RunFor(1.1);
        var rays = Rays(trap);
        Assert.Equal(8, rays.Length);
        // The first fan makes its rays in firing order: the first ray is the top of the fan.
        var expected = Enumerable.Range(1, 8).Select(k => 70f - k * 17.5f).ToArray();
        // The expected offsets run from 52.5 (70 - 17.5) down to -70 (70 - 8 * 17.5). DeltaAngle
        // compares around the circle: facing left, the first ray points to 180 + 52.5 = 232.5
        // degrees, which Angle reports as -127.5.
        for (var k = 0; k < 8; k++)
        {
            var v = rays[k].velocity;
            Assert.Equal(5f, v.Length(), 3);
            Assert.Equal(0f, Mathf.DeltaAngle(axis + expected[k], Angle(v)), 1);
        }
        // Facing left turns the order over: the first ray, at 232.5 degrees, points down-left and
        // the last, at 180 - 70 = 110, points up-left.
        if (facing == TriangleLaserManager.positionType.faceLeft)
            Assert.True(rays[0].velocity is { X: < 0, Y: < 0 } && rays[^1].velocity is { X: < 0, Y: > 0 }, "a left-facing fan starts down-left and ends up-left");
        // The comparison with zero binds first, so this reads as: the x scale is negative exactly
        // when the trap faces right.
        Assert.True(trap.transform.localScale.X < 0 == (facing == TriangleLaserManager.positionType.faceRight));

        host.RunFor(3);
        Assert.Equal(0, trap.fansRunning);
    }

    [Fact]
    public void An_endless_fan_begins_again_two_and_a_half_seconds_after_the_last()
    {
        var trap = Trap<TriangleLaserManager>("hazards/TriangleLaser", t => t.mode = TriangleLaserManager.shootingType.endless);
        // The first fan starts at about 1.5 seconds and is complete here. At 3.95 the counter is
        // back to zero with no new ray yet, and at 4.05 the next fan has fired its first, which
        // puts its start 2.5 seconds after the first one's.
        host.RunFor(2.45);
        Assert.Equal(8, trap.firedInFan);
        host.RunFor(1.5);
        Assert.Equal(0, trap.firedInFan);
        host.RunFor(0.1);
        Assert.Equal(1, trap.firedInFan);
        Assert.Equal(1, trap.fansRunning);
    }

    [Fact]
    public void A_switched_laser_waits_for_its_switch_and_a_parked_one_takes_its_rays_away()
    {
        var trap = Trap<TriangleLaserManager>("hazards/TriangleLaser", t => t.activateFromSwitch = true);
        host.RunFor(4);
        Assert.Empty(Rays(trap));

        trap.SendMessage("SwitchActivated");
        host.RunFor(2);
        Assert.NotEmpty(Rays(trap));

        // Parking must end the rays in flight and hide their sprites. After waking, four seconds
        // pass without a shot, so the earlier switch signal does not outlast the parking.
        _chunk.SetActive(false);
        host.Frame();
        Assert.Empty(Rays(trap));
        // The chunk is inactive at this point, so the lookup has to include inactive objects to
        // find the renderers.
        Assert.All(trap.rays, r => Assert.False(r.GetComponentInChildren<Platform.Rendering.SpriteRenderer>(includeInactive: true)!.enabled));
        _chunk.SetActive(true);
        host.RunFor(4);
        Assert.Empty(Rays(trap));
    }

    [Fact]
    public void Ended_rays_are_fired_again_so_fan_after_fan_makes_no_new_ones()
    {
        var trap = Trap<TriangleLaserManager>("hazards/TriangleLaser", t => t.mode = TriangleLaserManager.shootingType.endless);
        // By 12 seconds several fans have been fired and the list, which keeps ended rays too,
        // should have stopped growing. Its count must then hold for 25 more seconds of firing.
        host.RunFor(12);
        var made = trap.rays.Count;
        Assert.InRange(made, 8, 40);
        host.RunFor(25);
        Assert.Equal(made, trap.rays.Count);
        Assert.InRange(trap.raysFlying, 1, made);
    }

    [Fact]
    public void A_ray_ends_at_a_wall()
    {
        // One ray and no spread give a single straight shot. The wall's near face is at x = -2.5,
        // about half a second away at 5 units per second: the ray is still flying at 1.6 seconds
        // and gone by 2.2.
        var trap = Trap<TriangleLaserManager>("hazards/TriangleLaser", t => { t.numProjectiles = 1; t.angleLimit = 0f; });
        var wall = new GameObject(engine, "wall") { tag = "Wall" };
        wall.transform.position = new Vector3(-3, 10, 0);
        wall.AddComponent<Platform.Physics.BoxCollider2D>().size = new Vector2(1, 6);
        host.RunFor(1.6);
        Assert.Single(Rays(trap));
        host.RunFor(0.6);
        Assert.Empty(Rays(trap));
    }

    [Fact]
    public void A_light_arc_lets_out_its_balls_one_by_one_and_each_circles_its_own_centre()
    {
        var trap = Trap<LightArcTrap>("hazards/LightArc");
        // Stopping at 1.95 puts each later check just before the next launch: one ball is out at
        // 3.95 seconds, two at 5.95, and five at 11.95. The six seconds after the loop show that
        // no sixth follows.
        host.RunFor(1.95);
        Assert.Equal(0, trap.launched);
        for (var n = 1; n <= 5; n++)
        {
            host.RunFor(2);
            Assert.Equal(n, trap.launched);
        }
        host.RunFor(6);
        Assert.Equal(5, trap.launched);
        Assert.Equal(5, trap.GetComponentsInChildren<BallFire>().Length);

        foreach (var ball in trap.bullets)
        {
            Assert.NotNull(ball);
            Assert.True(ball!.moving);
            Assert.Equal(ball.center.X, ball.center.Y);
            Assert.InRange(ball.center.X, -trap.radiusLimit, trap.radiusLimit);
            // A new ball starts at the trap's origin, so its circle runs through it; small circles run faster.
            Assert.Equal(ball.center.Length(), ball.radius, 3);
            // A centre at (0.5, 0.5) gives radius 0.707 and 1.707 times the trap's speed; one at
            // (1, 1) gives radius 1.414 and the plain speed.
            Assert.Equal(trap.speed * (ball.radius < 1f ? ball.radius + 1f : 1f), ball.speed, 3);
        }
        var first = trap.bullets[0]!;
        for (var i = 0; i < 30; i++)
        {
            host.Frame();
            var p = first.transform.localPosition;
            Assert.Equal(first.radius, Vector2.Distance(new Vector2(p.X, p.Y), first.center), 3);
        }
    }

    [Fact]
    public void A_ball_circles_clockwise_from_the_top_of_its_circle()
    {
        var trap = Trap<LightArcTrap>("hazards/LightArc", t => { t.numBullets = 1; t.delay = 0.5f; });
        host.RunFor(0.55);
        var ball = trap.bullets[0]!;
        var c = ball.center;
        var a0 = ball.angle;
        host.Frame();
        var p = ball.transform.localPosition;
        // Sine drives x and cosine drives y, so angle 0 is the top of the circle and a quarter
        // turn is its right side.
        var expected = c + ball.radius * new Vector2(MathF.Sin(ball.angle), MathF.Cos(ball.angle));
        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
        Assert.True(ball.angle > a0, "the angle grows: clockwise, as sin and cos run from the top");
    }

    [Fact]
    public void A_parked_light_arc_hides_its_balls_and_lets_them_out_again_one_by_one()
    {
        var trap = Trap<LightArcTrap>("hazards/LightArc", t => t.activateFromSwitch = true);
        host.RunFor(3);
        Assert.Equal(0, trap.launched);
        // Each signal brings out a ball of its own after the same wait, so three are out after
        // about two seconds, where the single signal further down brings one.
        for (var i = 0; i < 3; i++) trap.SendMessage("SwitchActivated");
        host.RunFor(2.05);
        Assert.Equal(3, trap.launched);
        host.RunFor(10);
        Assert.Equal(5, trap.launched);

        // With all five balls out, another signal must add none.
        trap.SwitchActivated();
        host.RunFor(6);
        Assert.Equal(5, trap.launched);
        Assert.Equal(5, trap.GetComponentsInChildren<BallFire>().Length);

        // Parking sets the count back to zero, and waking alone shows no ball: the sprites stay
        // hidden until a new signal.
        _chunk.SetActive(false);
        host.Frame();
        Assert.Equal(0, trap.launched);
        _chunk.SetActive(true);
        host.Frame();
        Assert.All(trap.bullets, b => Assert.False(b!.GetComponent<Platform.Rendering.SpriteRenderer>()!.enabled));
        trap.SwitchActivated();
        host.RunFor(2.05);
        Assert.Equal(1, trap.launched);
        Assert.Single(trap.bullets, b => b!.moving);
        // The same five balls, relaunched from their slots.
        Assert.Equal(5, trap.GetComponentsInChildren<BallFire>(includeInactive: true).Length);
    }

    [Fact]
    public void The_tripwire_chunk_wakes_its_light_arc_and_its_laser_as_the_hero_crosses_each_wire()
    {
        var chunk = engine.Instantiate(engine.Templates.Get("chunks/endless/d04")!, Vector3.Zero, 0f);
        var arc = chunk.GetComponentInChildren<LightArcTrap>()!;
        var laser = chunk.GetComponentInChildren<TriangleLaserManager>()!;
        var hero = new GameObject(engine, "hero") { tag = "Player" };
        // The kinematic body lets the test place the hero by hand without gravity moving it.
        hero.AddComponent<Platform.Physics.Rigidbody2D>().bodyType = Platform.Physics.RigidbodyType2D.Kinematic;
        hero.AddComponent<Platform.Physics.CircleCollider2D>().radius = 0.4f;
        hero.transform.position = new Vector3(-1.3f, 0.5f, 0);
        host.RunFor(3);
        Assert.Equal(0, arc.launched);
        Assert.Equal(0, laser.fansRunning);

        // From y = 0.5 to 2 the hero meets only the first wire, so the laser must stay idle; the
        // move to y = 8 then sets off the second.
        hero.transform.position = new Vector3(-1.3f, 2f, 0);
        host.RunFor(1);
        Assert.True(arc.launched > 0, "the first wire wakes the light arc");
        Assert.Equal(0, laser.fansRunning);

        hero.transform.position = new Vector3(-1.3f, 8f, 0);
        host.RunFor(1);
        Assert.True(laser.raysFlying > 0, "the second wire wakes the laser");
    }
}
