/*
 * Checks how a fish turns, swims, chases and returns to its place, using the shipped template in a
 * small simulated world. Fish places one with its mode and speed set, _rig.On starts it, frames
 * are run, and _rig.Off parks it. Expected positions come from the drawn direction and the game
 * time that really passed, not from the time asked for. Parking must undo movement, rotation and
 * mirroring together, since the same object is started again later.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>Fish from the shipped template: waiting, swimming off, homing, and always facing where they swim.</summary>
public sealed class FishTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so no fish or hero carries
    /// over from one to the next.
    /// </summary>
    readonly ShooterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    static readonly Vector3 At = new(0.5f, 1, 0);

    FishEnemyManager Fish(FishEnemyManager.mineType mode, float speed = 1f) =>
        _rig.Place<FishEnemyManager>("hazards/Fish", At, f => { f.mode = mode; f.speed = speed; });

    /// <summary>
    /// A minimal target carrying the Player tag. Its body is kinematic, so gravity does not pull it
    /// away and the fish has a fixed point to chase.
    /// </summary>
    void Hero(Vector3 at)
    {
        var go = new GameObject(_rig.engine, "hero") { tag = "Player" };
        go.transform.position = at;
        go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<CircleCollider2D>().radius = 0.2f;
    }

    /// <summary>
    /// The angle is atan2(y, x) in degrees: (-1, -1) gives -135. One negative component is enough
    /// to mirror, so (1, -0.5) is flipped although it swims right.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false)]       // standing still: unturned, unmirrored
    [InlineData(-1f, 0f, 180f, true)]
    [InlineData(0f, -1f, -90f, true)]
    [InlineData(-1f, -1f, -135f, true)]
    [InlineData(1f, 1f, 45f, false)]
    [InlineData(1f, -0.5f, -26.565f, true)]
    public void A_fish_turns_to_its_direction_and_is_mirrored_when_it_swims_left_or_down(float x, float y, float angle, bool mirrored)
    {
        var fish = Fish(FishEnemyManager.mineType.stationary);
        fish.Face(x, y);
        Assert.Equal(angle, fish.enemyTransform!.localRotation, 2);
        Assert.Equal(mirrored, fish.enemy!.flipY);
    }

    [Fact]
    public void A_swimming_fish_draws_left_down_down_left_or_still_at_each_placing_faces_it_and_is_back_in_place_when_parked()
    {
        var fish = Fish(FishEnemyManager.mineType.randomDirection, speed: 2f);
        var seen = new HashSet<Vector3>();
        for (var life = 0; life < 12; life++)
        {
            _rig.On();
            _rig.host.Frame();
            var t0 = _rig.engine.Time.timeAsDouble;
            // Read after a frame has run in this life, because each start draws anew.
            var d = fish.randomDirection;
            _rig.host.RunFor(0.5);
            var elapsed = (float)(_rig.engine.Time.timeAsDouble - t0);

            Assert.Contains(d, new[] { new Vector3(-1, 0, 0), new Vector3(0, -1, 0), new Vector3(-1, -1, 0), Vector3.Zero });
            seen.Add(d);
            // Movement counts from the placing but elapsed only from after the first frame, so the
            // two are compared to one decimal place.
            var moved = fish.transform.position - At;
            // Speed applies to each axis separately: at speed 2 for 0.5 s, (-1, -1) moves one unit
            // left and one down, about 1.41 in all.
            Assert.Equal(d.X * 2f * elapsed, moved.X, 1);
            Assert.Equal(d.Y * 2f * elapsed, moved.Y, 1);
            Assert.Equal(MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg, fish.enemyTransform!.localRotation, 2);
            Assert.Equal(d.X < 0 || d.Y < 0, fish.enemy!.flipY);

            _rig.Off();
            Assert.Equal(At, fish.transform.position);
            Assert.Equal(0f, fish.enemyTransform.localRotation);
            Assert.False(fish.enemy.flipY);
        }
        // Asks for three of the four possible draws, so one that happens not to come up does not
        // fail the test.
        Assert.True(seen.Count >= 3, $"twelve placings drew only {string.Join(", ", seen)}");
    }

    [Theory]
    [InlineData(FishEnemyManager.mineType.areaChase, true)]
    [InlineData(FishEnemyManager.mineType.stationary, false)]
    [InlineData(FishEnemyManager.mineType.randomDirection, false)]
    public void Only_an_area_chase_fish_homes_on_the_hero_and_faces_it(FishEnemyManager.mineType mode, bool homes)
    {
        var fish = Fish(mode, speed: 1f);
        Hero(At + new Vector3(-1.5f, 0, 0));
        _rig.On();
        _rig.host.Frame();
        // At speed 1 the direction is also the velocity. It is read at the same moment as the
        // start position and time, so the sum below needs no correction.
        var drift = fish.randomDirection;
        var start = fish.transform.position;
        var t0 = _rig.engine.Time.timeAsDouble;
        _rig.host.RunFor(1);
        var elapsed = (float)(_rig.engine.Time.timeAsDouble - t0);

        var p = fish.transform.position;
        if (homes)
        {
            // One second at speed 1 covers most of the 1.5 units to the hero. The far limit stops
            // just short of it, the near one leaves slack for a late start.
            Assert.InRange(p.X, At.X - 1.49f, At.X - 0.6f);
            Assert.Equal(At.Y, p.Y, 3);
            Assert.Equal(180f, fish.enemyTransform!.localRotation, 2);
            Assert.True(fish.enemy!.flipY);
            return;
        }
        // Where its own swimming (none for a waiting fish) took it, whatever the hero does.
        var expected = start + drift * elapsed;
        Assert.Equal(expected.X, p.X, 3);
        Assert.Equal(expected.Y, p.Y, 3);
    }

    [Fact]
    public void A_homing_fish_that_chased_the_hero_is_back_in_place_facing_as_placed_when_parked()
    {
        var fish = Fish(FishEnemyManager.mineType.areaChase, speed: 3f);
        Hero(At + new Vector3(-1, -1, 0));
        _rig.On();
        _rig.host.RunFor(0.5);
        // Shows that the fish really left and turned, otherwise the checks after parking would
        // pass for one that never moved.
        Assert.NotEqual(At, fish.transform.position);
        Assert.Equal(-135f, fish.enemyTransform!.localRotation, 1);

        _rig.Off();
        Assert.Equal(At, fish.transform.position);
        Assert.Equal(0f, fish.enemyTransform.localRotation);
        Assert.False(fish.enemy!.flipY);
    }
}
