/*
 * Runs a path-following cannon in simulated time and checks how many shots it fires, when it fires
 * them and what becomes of its balls. Each test gets its cannon from Cannon, which hangs a route
 * and the cannon under one chunk, then advances the host and reads firedCount, cycleSeconds and
 * the balls in flight. The chunk is switched off and on to stand for reuse, which must start the
 * count again from zero.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Traps;
using static Tidefall.Traps.CannonPathTrap;

namespace Tidefall.Tests.Traps;

public sealed class CannonPathTrapTests : TrapTestBase
{
    /// <summary>
    /// The route is 4 + 2.83 = 6.83 units long, so a ball at the cannon's speed of 8 needs about
    /// 0.85 s for it.
    /// </summary>
    static readonly Vector3[] Track = [new(1, 0, 0), new(1, 4, 0), new(-1, 6, 0)];

    GameObject BallTemplate()
    {
        var t = GameObject.CreateTemplate(engine, "ball");
        t.AddComponent<BulletOnPath>();
        return t;
    }

    (CannonPathTrap cannon, GameObject chunk) Cannon(shootingType mode, int count = 3, bool fromSwitch = false, float delay = 0.4f)
    {
        var chunk = Chunk();
        var route = Route(chunk.transform, Track);
        var go = new GameObject(engine, "cannon");
        go.SetActive(false);   // set up like a loaded object: fields first, then it comes to life
        go.transform.SetParent(chunk.transform, false);
        var c = go.AddComponent<CannonPathTrap>();
        c.path = route;
        c.mode = mode;
        c.numProjectiles = count;
        c.delay = delay;
        c.speed = 8f;
        c.reachDistance = 0.3f;
        c.activateFromSwitch = fromSwitch;
        c.projectile = BallTemplate();
        go.SetActive(true);
        return (c, chunk);
    }

    /// <summary>
    /// Goes by isMoving because a ball that has ended its flight is kept and flown again by a later
    /// shot.
    /// </summary>
    BulletOnPath[] Flying(CannonPathTrap c) => c.GetComponentsInChildren<BulletOnPath>().Where(b => b.isMoving).ToArray();

    [Fact]
    public void A_limited_cannon_fires_its_count_at_its_interval_and_then_stops()
    {
        var (c, _) = Cannon(shootingType.limited, count: 3);
        host.RunFor(0.45);
        Assert.Equal(0, c.firedCount);   // the first shot comes 0.5 s after the start
        host.RunFor(0.1);
        Assert.Equal(1, c.firedCount);
        // The clock stands at 0.55 s. The second shot is due at 0.5 + 0.4 = 0.9 s, so this run
        // ends just past it, at 0.95 s.
        host.RunFor(0.4);
        Assert.Equal(2, c.firedCount);
        host.RunFor(5);
        Assert.Equal(3, c.firedCount);
        Assert.Empty(Flying(c));   // each ball flew the route and removed itself
    }

    [Fact]
    public void A_switch_starts_a_new_series_and_reuse_of_the_chunk_starts_again()
    {
        var (c, chunk) = Cannon(shootingType.limited, count: 2, fromSwitch: true);
        // A cannon that waits for its switch has no rhythm of its own, hence a cycle of zero.
        Assert.Equal(0f, c.cycleSeconds);
        host.RunFor(2);
        Assert.Equal(0, c.firedCount);

        c.gameObject.SendMessage("SwitchActivated");
        host.RunFor(3);
        Assert.Equal(2, c.firedCount);
        c.gameObject.SendMessage("SwitchActivated");
        host.RunFor(0.6);
        // Only the shot at 0.5 s fits into 0.6 s. A count carried over from the first series would
        // read 3 here.
        Assert.Equal(1, c.firedCount);   // a fresh count, one series at a time

        // Changed before the reuse, so the restarted cannon finds the flag off and fires
        // unprompted.
        c.activateFromSwitch = false;
        Reuse(chunk);
        Assert.Equal(0, c.firedCount);
        host.RunFor(3);
        Assert.Equal(2, c.firedCount);
        Assert.Equal(c.delay, c.cycleSeconds);   // fires on its own now: its shots repeat every delay
    }

    [Fact]
    public void An_endless_cannon_keeps_firing_and_its_balls_in_flight_go_when_its_chunk_is_parked()
    {
        // The count of 1 must not limit an endless cannon: from 0.5 s on, a shot every 0.2 s makes
        // about 13 in 3 s.
        var (c, chunk) = Cannon(shootingType.endless, count: 1, delay: 0.2f);
        host.RunFor(3);
        Assert.True(c.firedCount > 10);
        Assert.NotEmpty(Flying(c));

        chunk.SetActive(false);
        host.Frame();
        chunk.SetActive(true);
        host.Frame();
        Assert.Empty(Flying(c));
        Assert.Equal(0, c.firedCount);
    }

    [Fact]
    public void A_ball_jumps_to_the_first_node_flies_the_route_and_is_reused_by_a_later_shot()
    {
        // The long delay lets the first ball finish its route well before the second shot, so it
        // is free to be reused.
        var (c, _) = Cannon(shootingType.limited, count: 2, delay: 2f);
        host.RunFor(0.5);
        host.Frame();
        var ball = Assert.Single(Flying(c));
        Assert.True(ball.transform.position.Y < 0.5f && ball.transform.position.X > 0.9f, $"starts at node 0, is at {ball.transform.position}");
        var highest = 0f;
        for (var i = 0; i < 60 && ball.isMoving; i++) { host.Frame(); highest = MathF.Max(highest, ball.transform.position.Y); }
        Assert.False(ball.isMoving);
        Assert.InRange(highest, 5.5f, 6f);   // within reach of the last node, where it went

        Assert.True(host.RunUntil(() => c.firedCount == 2, 200));
        Assert.Same(ball, Assert.Single(Flying(c)));
    }
}
