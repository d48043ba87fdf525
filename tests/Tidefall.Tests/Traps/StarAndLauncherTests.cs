/*
 * Tests spiked stars and launchers by placing them in the switched-off chunk of a ShooterRig,
 * setting their fields, switching the chunk on and watching which clones come to life. Times are
 * game times, usually taken from the moment the chunk or a switch set the trap going, with about a
 * frame of tolerance. Switching the chunk off and on again stands for reuse: a star's bursts go
 * with the chunk, while a launcher's throws have no parent and outlive it.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>Spiked stars and their bursts, launchers and what they throw.</summary>
public sealed class StarAndLauncherTests : IDisposable
{
    readonly ShooterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The one-second delay is set before the caller's own edits, so a test can still override it.
    /// Both happen while the chunk is off.
    /// </summary>
    SpikedStarManager Star(Action<SpikedStarManager>? set = null) =>
        _rig.Place<SpikedStarManager>("hazards/SpikedStar", new Vector3(0, 1, 0), s =>
        {
            s.delay = 1f;
            set?.Invoke(s);
        });

    [Theory]
    [InlineData(SpikedStarManager.fireType.SingleShot, new[] { 1.0 })]
    [InlineData(SpikedStarManager.fireType.repeat, new[] { 1.0, 2.0, 3.0, 4.0, 5.0 })]
    public void A_star_bursts_after_its_delay_once_or_every_delay_and_again_after_reuse(SpikedStarManager.fireType mode, double[] times)
    {
        Star(s => s.fireMode = mode);
        for (var life = 0; life < 2; life++)
        {
            _rig.On();
            var t0 = _rig.engine.Time.timeAsDouble;
            // With a delay of 1 s, a run of 5.5 s has room for five bursts and ends before a
            // sixth. Rounding to one decimal below absorbs the frame on which a burst is first
            // seen.
            var bursts = _rig.Appearances(5.5, "SpikedBurst");
            _rig.Off();
            _rig.host.Frame();
            Assert.Empty(_rig.Live("SpikedBurst")); // a parked chunk takes its bursts with it

            Assert.Equal(times, bursts.Select(b => Math.Round(b.time - t0, 1)));
        }
    }

    [Fact]
    public void A_burst_throws_its_eight_thorns_outwards_at_the_stars_bullet_speed_and_goes_after_its_timeout()
    {
        var star = Star(s => s.BulletSpeed = 3f);
        _rig.On();
        var (at, burst) = _rig.Appearances(1.1, "SpikedBurst").Single();
        _rig.host.Frame();

        var thorns = burst.GetComponent<SpikedBulletManager>()!.bullets;
        Assert.Equal(8, thorns.Count);
        Assert.Same(star.transform, burst.transform.parent);
        var headings = new HashSet<int>();
        foreach (var thorn in thorns)
        {
            var v = thorn.GetComponent<Rigidbody2D>()!.velocity;
            // The star stands at (0, 1), so taking 1 from Y gives the thorn's offset from the
            // centre of the burst. A dot product above 0.99 allows about 8 degrees of error.
            var outward = Vector2.Normalize(new Vector2(thorn.transform.position.X, thorn.transform.position.Y - 1f));
            Assert.Equal(3f, v.Length(), 0.01f);
            Assert.True(Vector2.Dot(Vector2.Normalize(v), outward) > 0.99f, $"{thorn.name} flies {v}, not outwards");
            // Headings are rounded to whole degrees, so float noise cannot make two thorns on the
            // same course look different. Eight distinct values mean that no two share a
            // direction.
            headings.Add((int)MathF.Round(MathF.Atan2(v.Y, v.X) * 180f / MathF.PI));
        }
        Assert.Equal(8, headings.Count);

        var timeout = burst.GetComponent<SpikedBulletManager>()!.timeout;
        // Time already spent since the burst was first seen is taken off, so this stops 0.1 s
        // before the timeout and the next run ends 0.1 s after it.
        _rig.host.RunFor(timeout - 0.1 - (_rig.engine.Time.timeAsDouble - at));
        Assert.False(burst.destroyed);
        _rig.host.RunFor(0.2);
        Assert.True(burst.destroyed);
    }

    [Fact]
    public void A_drifting_star_heads_up_and_right_from_the_shared_generator_and_is_put_back_when_parked()
    {
        var star = Star(s => { s.mode = SpikedStarManager.mineType.randomDirection; s.movementSpeed = 1f; });
        _rig.On();
        _rig.host.RunFor(2);

        var d = star.randomDirection;
        Assert.InRange(d.X, 0f, 2f);
        Assert.Equal(1f, d.Y);
        var moved = star.transform.position - new Vector3(0, 1, 0);
        // Two seconds at speed 1 move the star 2 units up, because the direction's Y is 1. The
        // direction is not normalised, so a larger X makes the star faster and not just more
        // slanted.
        Assert.Equal(2f, moved.Y, 0.05f);
        Assert.Equal(2f * d.X, moved.X, 0.05f);

        _rig.Off();
        Assert.Equal(new Vector3(0, 1, 0), star.transform.position);
    }

    [Fact]
    public void A_star_with_no_positive_bullet_speed_says_so_and_still_bursts()
    {
        Star(s => s.BulletSpeed = 0f);
        _rig.On();

        // No frame has run yet, so the error must be logged by switching the chunk on.
        Assert.Contains(_rig.engine.Log.Errors(), e => e.message == "The Speed in SpikedStarManager it's 0 or negative. Speed needs to be assigned and needs to be positive.");
        Assert.Single(_rig.Appearances(1.1, "SpikedBurst"));
    }

    [Fact]
    public void A_switched_star_bursts_only_after_its_switch()
    {
        var star = Star(s => s.activateFromSwitch = true);
        _rig.On();
        Assert.Empty(_rig.Appearances(3, "SpikedBurst"));

        star.gameObject.SendMessage("SwitchActivated");
        // The delay counts from the message and not from the chunk's switching on; the 3 s already
        // waited must not shorten it.
        var t0 = _rig.engine.Time.timeAsDouble;
        var burst = Assert.Single(_rig.Appearances(3, "SpikedBurst"));
        Assert.Equal(1.0, burst.time - t0, 1.0 / 60);
    }

    LauncherManager Launcher(Action<LauncherManager>? set = null) =>
        _rig.Place<LauncherManager>("hazards/Launcher", new Vector3(0, -4, 0), set);

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void A_launchers_draws_stay_within_their_ranges_and_the_first_two_points_throw_mirrored(int seed)
    {
        // Seeding the game stream makes the draws repeat from run to run. It has to happen before
        // the launcher is switched on and starts drawing.
        _rig.engine.Random[RandomStreams.Game].Seed(seed);
        var launcher = Launcher(l =>
        {
            l.delayRange = new Vector2(0.5f, 1.5f);
            l.speedRange = new Vector2(2f, 4f);
            l.minScale = 0.6f;
        });
        var points = launcher.launchers.Select(p => p.transform).ToArray();
        _rig.On();
        var thrown = new List<(double time, GameObject clone, int point, float scaleX, float scaleY, float speed)>();
        for (var f = 0; f < 60 * 40; f++)
        {
            // Compares the live clones frame by frame here instead of calling Appearances, because
            // lastLaunchPoint has to be read on the frame of the throw, before another throw
            // replaces it.
            var before = _rig.Live("Urchin", "Jelly").ToHashSet();
            _rig.host.Frame();
            foreach (var o in _rig.Live("Urchin", "Jelly").Where(o => !before.Contains(o)))
            {
                var point = Array.IndexOf(points, launcher.lastLaunchPoint);
                thrown.Add((_rig.engine.Time.timeAsDouble, o, point, o.transform.localScale.X, o.transform.localScale.Y, o.GetComponent<LaunchedObject>()!.speed));
            }
        }

        // Delays between 0.5 and 1.5 s over 40 s allow 80 throws at most and about 26 at least;
        // the 1 taken off covers a throw still pending at the end.
        Assert.InRange(thrown.Count, 40 / 1.5 - 1, 40 / 0.5);
        Assert.All(thrown, t =>
        {
            Assert.Null(t.clone.transform.parent);
            Assert.InRange(t.scaleY, 0.6f, 1f);
            // Points 0 and 1 throw mirrored, which shows as a negative X scale of the same size as
            // Y: a scale of 0.8 becomes (-0.8, 0.8).
            Assert.Equal(t.point is 0 or 1 ? -t.scaleY : t.scaleY, t.scaleX);
            Assert.InRange(t.speed, 2f, 4f);
        });
        for (var i = 1; i < thrown.Count; i++) Assert.InRange(thrown[i].time - thrown[i - 1].time, 0.5 - 1.0 / 60, 1.5 + 1.0 / 60);
        // With these seeds the run must use all four launch points and both kinds of object. A
        // change in the number or order of random draws can upset this without any range being
        // broken.
        Assert.Equal(4, thrown.Select(t => t.point).Distinct().Count());
        Assert.Equal(2, thrown.Select(t => t.clone.name).Distinct().Count());
    }

    [Fact]
    public void A_thrown_object_rises_along_its_launch_points_up_mirrored_or_not()
    {
        _rig.engine.Random[RandomStreams.Game].Seed(3);
        var launcher = Launcher(l => l.launchers.RemoveRange(2, 2)); // only the two mirrored side points
        _rig.On();
        GameObject? clone = null;
        Assert.True(_rig.host.RunUntil(() => (clone = _rig.Live("Urchin", "Jelly").FirstOrDefault()) is not null, 600));
        var start = clone!.transform.position;
        var heading = clone.transform.rotation;
        var speed = clone.GetComponent<LaunchedObject>()!.speed;

        _rig.host.RunFor(0.5);

        var moved = clone.transform.position - start;
        // The expected course comes from the rotation alone. The negative X scale mirrors the
        // picture and must not turn the flight around.
        var up = Mathf.Rotate(Vector2.UnitY, heading);
        Assert.True(clone.transform.localScale.X < 0);
        Assert.Equal(speed * 0.5f, new Vector2(moved.X, moved.Y).Length(), 0.1f);
        Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(moved.X, moved.Y)), up) > 0.999f);
    }

    [Fact]
    public void A_launcher_without_launch_points_says_so_and_keeps_its_schedule_without_throwing()
    {
        Launcher(l => l.launchers.Clear());
        _rig.On();
        _rig.host.RunFor(15);

        Assert.Contains(_rig.engine.Log.Errors(), e => e.message == "Launchers have not been assigned in LauncherManager. Please assign some launchers.");
        Assert.Empty(_rig.Live("Urchin", "Jelly"));
    }

    [Fact]
    public void A_launcher_whose_chunk_comes_back_throws_again_and_its_throws_outlive_the_chunk()
    {
        // Equal ends fix the drawn delay at 0.5 s, so 1.2 s holds throws at 0.5 and 1.0 and ends
        // before the third.
        Launcher(l => l.delayRange = new Vector2(0.5f, 0.5f));
        _rig.On();
        _rig.host.RunFor(1.2);
        var before = _rig.Live("Urchin", "Jelly").ToArray();
        Assert.Equal(2, before.Length);

        _rig.Off();
        // Appearances starts from the clones already alive, so the two earlier throws still in
        // flight do not count as new.
        Assert.Empty(_rig.Appearances(2, "Urchin", "Jelly")); // a parked chunk throws nothing
        Assert.Contains(before, o => !o.destroyed); // what it threw flies on without it
        _rig.On();
        var t0 = _rig.engine.Time.timeAsDouble;
        var again = _rig.Appearances(1.1, "Urchin", "Jelly");

        Assert.NotEmpty(again);
        // The wait starts afresh with the chunk. Had the old schedule gone on, 0.3 s would have
        // been left of it and the first throw would have come too early.
        Assert.Equal(0.5, again.Min(a => a.time) - t0, 1.5 / 60);
    }
}
