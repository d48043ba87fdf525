using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Run;
using Tidefall.Traps;

namespace Tidefall.Tests.Run;

/// <summary>
/// The endless climb up to its first gate and through it: the stream places its opening chunks and then a gate
/// chunk; the hero climbs the gate chunk by script, takes its keys, and the open gate flies it through.
/// </summary>
public sealed class GateRunTests : IDisposable
{
    readonly EndlessSceneFixture _f = new(seed: 3);

    public void Dispose() => _f.Dispose();

    EndlessLevelManager stream => _f.engine.FindObjectOfType<EndlessLevelManager>()!;

    [Fact]
    public void The_climb_reaches_a_gate_takes_its_keys_and_is_flown_through_with_fifty_coins_a_key()
    {
        var hero = _f.hero;
        var host = _f.host;
        // The opening chunks are not what this test is about: the hero is flown up through them, unharmed, the way a
        // route flies it, until the stream has placed its first gate chunk.
        hero.godMode = true;
        host.Tap(_f.rightX, _f.midY);
        GameObject? gateChunk = null;
        for (var hop = 0; hop < 40 && gateChunk is null; hop++)
        {
            Fly(hero.transform.position + new Vector3(0, 6, 0));
            gateChunk = stream.GateLevelList.FirstOrDefault(g => g.activeSelf);
        }
        Assert.NotNull(gateChunk);
        var gate = gateChunk!.GetComponentInChildren<GateManager>()!;
        var keys = gateChunk.GetComponentsInChildren<GateKey>();
        var bottom = gateChunk.GetComponent<LevelProperties>()!.getBotAnchorPosition();
        Fly(bottom + new Vector3(0, 0.6f, 0));
        Assert.True(host.RunUntil(() => !hero.MovingOnPath, 120));
        hero.godMode = false;

        var coinsBefore = _f.game.coins;
        // The planner steers by the chunk's walls and hazards; the closed gate's bars are left to the keys to open.
        var planner = new ChunkPlanner();
        foreach (var child in gateChunk.transform.Children)
            if (child != gate.transform) planner.AddColliders(child.gameObject);
        var flown = Climb(planner, gate.transform.position.Y + 0.6f, () => hero.MovingOnPath);
        Assert.False(hero.IsDead, $"the hero died at {hero.RevivePosition}");
        Assert.True(flown, $"the gate never took the hero: keys {gate.keysTaken} of {gate.keysNeeded}, hero at {hero.transform.position}");
        Assert.All(keys, k => Assert.True(k.taken));
        Assert.Equal("Open", gate.anim!.currentStateName);

        Assert.True(host.RunUntil(() => !hero.MovingOnPath, 600));
        Assert.False(hero.IsDead);
        Assert.True(hero.transform.position.Y > gate.path!.pathNodes[^2].position.Y, "the flight ends at the route's last node");
        var coinsTaken = gateChunk.GetComponentsInChildren<CoinManager>(includeInactive: true).Where(c => c.isCollected).Sum(c => c.getCoinValue());
        Assert.Equal(coinsBefore + 50 * keys.Length + coinsTaken, _f.game.coins);
    }

    /// <summary>Flies the hero straight to <paramref name="to"/> along a one-node route.</summary>
    void Fly(Vector3 to)
    {
        var node = new GameObject(_f.engine, "node");
        node.transform.position = to;
        _f.hero.prepareHeroToFollowAPath([node.transform]);
        _f.host.RunUntil(() => !_f.hero.MovingOnPath, 240);
    }

    /// <summary>
    /// Plays a script found by <paramref name="planner"/> from where the hero is up to <paramref name="goalY"/>,
    /// planning again whenever the real hero strays from the model, until <paramref name="done"/> holds.
    /// </summary>
    bool Climb(ChunkPlanner planner, float goalY, Func<bool> done)
    {
        var host = _f.host;
        var hero = _f.hero;
        var body = hero.GetComponent<Rigidbody2D>()!;
        var highest = body.position.Y;
        var held = false;
        for (var replans = 0; replans < 200 && !hero.IsDead; replans++)
        {
            var here = body.position;
            var script = planner.FindFrom(here, body.velocity, highest, held, goalY, out _);
            Assert.True(script is not null, $"no script from {here} to {goalY}");
            var planned = planner.TraceFrom(here, body.velocity, held, script);
            for (var block = 0; block < script.Length; block++)
            {
                switch (script[block])
                {
                    case PlanMove.Left: host.Press(_f.leftX, _f.midY); break;
                    case PlanMove.Right: host.Press(_f.rightX, _f.midY); break;
                    default: host.Release(); break;
                }
                held = script[block] != PlanMove.Release;
                for (var f = 0; f < ChunkPlanner.FramesPerMove; f++)
                {
                    host.Frame();
                    highest = MathF.Max(highest, body.position.Y);
                    if (done()) { host.Release(); return true; }
                    if (hero.IsDead) return false;
                }
                if (Vector2.Distance(planned[block], body.position) > 0.06f) break;
            }
        }
        host.Release();
        return done();
    }
}
