/*
 * Drives mines through ShooterRig, which places them from templates and switches their chunk on
 * and off. A test usually places the mine, adds a hero if it needs one, calls On to begin a life,
 * runs frames and reads the result; Off ends the life and must bring the mine back to its place.
 * Several tests go through more than one life to show that nothing of the earlier one, such as
 * position, burst state or swing, carries over.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>Mines from the shipped templates: floating, drifting, homing, bursting, and the pendulum on its hinge.</summary>
public sealed class MineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a rig.
    /// </summary>
    readonly ShooterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    static readonly Vector3 At = new(0, 1, 0);

    MineManager Mine(MineManager.mineType mode, float speed = 1f, float radius = 2f) =>
        _rig.Place<MineManager>("hazards/Mine", At, m => { m.mode = mode; m.speed = speed; m.radius = radius; });

    /// <summary>A hero stand-in: a round body tagged "Player", kinematic (it floats where put) unless asked.</summary>
    GameObject Hero(Vector3 at, bool dynamic = false)
    {
        var go = new GameObject(_rig.engine, "hero") { tag = "Player" };
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = dynamic ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic;
        go.AddComponent<CircleCollider2D>().radius = 0.2f;
        return go;
    }

    /// <summary>
    /// The radius is 2. At 2.4 even the near edge of the hero's 0.2 collider is 2.2 away and stays
    /// outside, while at 1.8 the hero is within.
    /// </summary>
    [Theory]
    [InlineData(MineManager.mineType.areaChase, 1.8f, true)]
    [InlineData(MineManager.mineType.areaChase, 2.4f, false)]   // outside the area: no homing
    [InlineData(MineManager.mineType.stationary, 1.0f, false)]
    public void Only_an_area_chase_mine_homes_and_only_while_the_hero_is_inside_its_radius(MineManager.mineType mode, float distance, bool homes)
    {
        var mine = Mine(mode);
        var hero = At + new Vector3(distance, 0, 0);
        Hero(hero);
        _rig.On();
        _rig.host.RunFor(1);

        var p = mine.transform.position;
        if (!homes)
        {
            Assert.Equal(At, p);
            return;
        }
        // Straight along the line to the hero, most of the way after a second at a rate of 1.
        Assert.Equal(At.Y, p.Y, 3);
        // Each step closes a share of the remaining distance equal to speed × step, here 0.02.
        // After 50 steps 0.98^50 ≈ 0.36 of the way is left, so the mine is well past half but has
        // not arrived.
        Assert.InRange(p.X, 0.5f * distance, distance - 0.01f);
    }

    [Fact]
    public void A_drifting_mine_ignores_the_hero_and_moves_only_by_its_drawn_direction()
    {
        var mine = Mine(MineManager.mineType.randomDirection, speed: 1.5f);
        // The hero is well within the default radius of 2, so any homing would pull the mine off
        // its drawn line.
        Hero(At + new Vector3(1, 0, 0));
        _rig.On();
        var t0 = _rig.engine.Time.timeAsDouble;
        _rig.host.RunFor(1);
        // Read from the engine's clock, so the expected distance rests on the time that really
        // passed and not on the second asked for.
        var elapsed = (float)(_rig.engine.Time.timeAsDouble - t0);

        var d = mine.randomDirection;
        // The drawn direction is in the mine's own axes, so it is turned by the mine's rotation
        // before being scaled by speed and time.
        var expected = At + new Vector3(Mathf.Rotate(new Vector2(d.X, d.Y), mine.transform.rotation), 0) * (1.5f * elapsed);
        Assert.Equal(expected.X, mine.transform.position.X, 2);
        Assert.Equal(expected.Y, mine.transform.position.Y, 2);
    }

    [Theory]
    [InlineData(50f)]   // speed × step = 1: onto the hero at once
    [InlineData(200f)]  // above 1: still onto the hero, never past it
    public void Homing_at_a_rate_of_one_step_or_more_puts_the_mine_on_the_hero(float speed)
    {
        var mine = Mine(MineManager.mineType.areaChase, speed);
        // The offset is 1.5 units long, inside the radius of 2. At speed 200 a step's share is 200
        // × 0.02 = 4, which without a limit would throw the mine far past the hero.
        var hero = At + new Vector3(-1.2f, 0.9f, 0);
        Hero(hero);
        _rig.On();
        _rig.host.Frames(4);   // the hero enters, then stays

        Assert.Equal(hero.X, mine.transform.position.X, 4);
        Assert.Equal(hero.Y, mine.transform.position.Y, 4);
    }

    [Fact]
    public void A_drifting_mine_draws_a_new_direction_at_each_placing_and_is_back_at_its_place_when_parked()
    {
        var mine = Mine(MineManager.mineType.randomDirection);
        var directions = new List<(Vector3 d, float turn)>();
        for (var life = 0; life < 3; life++)
        {
            _rig.On();
            _rig.host.RunFor(0.5);
            Assert.True(mine.drifting);
            Assert.NotEqual(At, mine.transform.position);
            Assert.InRange(mine.randomDirection.X, 0f, 1f);
            Assert.InRange(mine.randomDirection.Y, 0f, 1f);
            // The path depends on both the direction and the rotation, so the two are compared as
            // a pair.
            directions.Add((mine.randomDirection, mine.transform.rotation));
            _rig.Off();
            Assert.Equal(At, mine.transform.position);
            Assert.False(mine.drifting);
        }
        Assert.Equal(3, directions.Distinct().Count());
    }

    [Fact]
    public void A_homing_mine_that_closed_in_is_back_at_its_place_when_parked()
    {
        var mine = Mine(MineManager.mineType.areaChase, speed: 3f);
        var hero = Hero(At + new Vector3(1, 1, 0));
        _rig.On();
        _rig.host.RunFor(0.5);
        Assert.NotEqual(At, mine.transform.position);

        _rig.Off();
        // The hero goes before the next life starts; otherwise it would draw the mine away again
        // and hide whether the place was restored.
        hero.SetActive(false);
        _rig.On();
        _rig.host.Frames(3);
        Assert.Equal(At, mine.transform.position);
    }

    [Fact]
    public void A_mine_bursts_once_when_the_hero_hits_it_and_is_whole_again_when_its_chunk_is_placed_anew()
    {
        var mine = Mine(MineManager.mineType.stationary);
        var body = mine.transform.Find("Body")!;
        var fx = body.GetComponent<MineFX>()!;
        _rig.On();
        // Dynamic, so that it flies into the mine. At 6 units a second it covers the 1.2 units in
        // about 0.2 s, well within the second that is watched.
        var hero = Hero(At + new Vector3(0, 1.2f, 0), dynamic: true);
        hero.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0, -6);

        var bursts = _rig.Appearances(1.0, "MineExplosion");

        var only = Assert.Single(bursts);
        Assert.True(fx.burst);
        Assert.False(body.GetComponent<SpriteRenderer>()!.enabled);
        Assert.False(body.GetComponent<CircleCollider2D>()!.enabled);
        // Bursting switches off the picture, the collider and the lamp separately, so each has to
        // be restored for the next life.
        Assert.False(body.Find("Lamp")!.gameObject.activeSelf);
        Assert.Equal(At.X, only.clone.transform.position.X, 2);

        _rig.Off();
        _rig.On();
        _rig.host.Frame();
        Assert.False(fx.burst);
        Assert.True(body.GetComponent<SpriteRenderer>()!.enabled);
        Assert.True(body.Find("Lamp")!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_pendulum_mine_swings_on_its_hinge_and_every_placing_swings_the_same_way_from_rest()
    {
        var pendulum = _rig.Place<MinePendulum>("hazards/MinePendulum", At);
        var mine = pendulum.mineBody!.transform;
        // Taken before the first life, so it is the place every Off has to restore.
        var rest = mine.position;
        var paths = new List<Vector3[]>();
        for (var life = 0; life < 2; life++)
        {
            _rig.On();
            var path = new Vector3[60];
            for (var f = 0; f < path.Length; f++)
            {
                _rig.host.Frame();
                path[f] = mine.position;
                // Held on the hinge: the mine stays on its circle about the pin.
                Assert.Equal(1.5f, Vector2.Distance(new Vector2(path[f].X, path[f].Y), new Vector2(At.X, At.Y)), 1);
            }
            Assert.True(path.Max(p => p.X) > 0.4f, "the push to the right swings the mine out");
            // On a circle of radius 1.5, swinging 0.4 sideways from the lowest point lifts the
            // mine by 1.5 - √(2.25 - 0.16) ≈ 0.054, which is why the two limits go together.
            Assert.True(path.Max(p => p.Y) > rest.Y + 0.05f, "swinging out lifts it on its circle");
            paths.Add(path);
            _rig.Off();
            Assert.Equal(rest, mine.position);
        }
        // The two lives are compared frame by frame, so speed or angle left over from the first
        // would show as a shifted path.
        for (var f = 0; f < 60; f++)
            Assert.Equal(paths[0][f].X, paths[1][f].X, 3);
    }
}
