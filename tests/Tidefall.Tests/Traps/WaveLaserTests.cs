/*
 * Checks the wave laser's sweep: first the back-and-forth function alone, then the moving ray
 * against that function. The ray's place comes from the game clock rather than from its own start,
 * so two lasers made at different times must move together.
 */
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

public sealed class WaveLaserTests : LaserTestBase
{
    const string Template = "traps/WaveLaser";

    /// <summary>
    /// With length 2.5 a round takes 5: 3.0 is on the way back at 5 - 3 = 2, 5.25 has begun the
    /// next round, and negative times mirror positive ones.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(1.0, 1f)]
    [InlineData(2.5, 2.5f)]
    [InlineData(3.0, 2f)]
    [InlineData(5.0, 0f)]
    [InlineData(5.25, 0.25f)]
    [InlineData(-1.0, 1f)]
    public void Ping_pong_runs_up_to_the_length_and_back(double t, float expected) =>
        Assert.Equal(expected, LaserManager.PingPong(t, 2.5f), 4);

    [Theory]
    [InlineData(LaserManager.fireType.ShotFromLeft)]
    [InlineData(LaserManager.fireType.ShotFromRight)]
    public void The_ray_sweeps_between_its_limits_on_the_game_clock_whenever_its_chunk_came_into_play(LaserManager.fireType mode)
    {
        var (first, _) = Laser<LaserManager>(Template, l => { l.fireMode = mode; l.speed = 2f; });
        host.Frames(37);
        var (late, _) = Laser<LaserManager>(Template, l => l.speed = 2f);
        host.Frames(2);
        // Each limit lies 0.85 inside its emitter, which leaves -1.3 to 1.3.
        Assert.Equal(-2.15f + 0.85f, first.minX, 3);
        Assert.Equal(2.15f - 0.85f, first.maxX, 3);

        var width = first.maxX - first.minX; // 2.6: there in 1.3 s, back in 2.6 s
        Assert.Equal(2.6f, first.cycleSeconds, 3);
        for (var i = 0; i < 150; i++)
        {
            // Taken before the frame runs, because the ray is placed by the clock as it stands at
            // that point.
            var expected = first.minX + LaserManager.PingPong(engine.Time.timeAsDouble * 2f, width);
            host.Frame();
            Assert.Equal(expected, first.ray!.localPosition.X, 3);
            Assert.Equal(first.ray.localPosition.X, late.ray!.localPosition.X, 4);
            Assert.InRange(first.ray.localPosition.X, first.minX - 1e-4f, first.maxX + 1e-4f);
        }
        // The ray's collider is where the ray is drawn.
        var box = first.ray!.GetComponent<Platform.Physics.BoxCollider2D>()!;
        // The two points below put the collider's half width between 0.55 and 0.65.
        var at = first.ray.position;
        Assert.True(box.OverlapPoint(new System.Numerics.Vector2(at.X + 0.55f, at.Y)));
        Assert.False(box.OverlapPoint(new System.Numerics.Vector2(at.X + 0.65f, at.Y)));
    }
}
