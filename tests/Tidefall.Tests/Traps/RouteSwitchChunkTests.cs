using System.Numerics;
using Tidefall.Platform.Physics;
using Tidefall.Tests.Run;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>
/// Every route switch of a shipped endless chunk flies the hero clear of every wall and hazard and lets it go where
/// it can fly on.
/// The climbing proof steers around route switches, so their routes are proven here.
/// </summary>
public sealed class RouteSwitchChunkTests
{
    public static TheoryData<string> ChunksWithRouteSwitches()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Boot.BuiltContentFolder, ChunkSource.EndlessFolder), "*.yaml").Order(StringComparer.Ordinal))
            if (File.ReadAllText(file).Contains("traps/RouteSwitch", StringComparison.Ordinal))
                data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ChunksWithRouteSwitches))]
    public void The_route_switch_flies_the_hero_through_unharmed(string chunk)
    {
        foreach (var name in SwitchNames(chunk))
        {
            // A stage of its own for each switch: the chunk as the stream places it, under the endless camera.
            using var stage = new ChunkStage(ChunkSource.Endless(chunk));
            var sw = stage.root.GetComponentsInChildren<PathSpeederSwitch>().Single(s => s.name == name);
            var last = sw.path!.pathNodes[^1].position;
            var hero = stage.AddHero();
            hero.transform.position = sw.transform.position + new Vector3(0, -0.9f, 0);
            stage.Frame();
            // A press straight up the middle starts the run and lifts the hero into the switch.
            stage.host.Press(stage.engine.screenWidth * 0.5f + 1, stage.engine.screenHeight * 0.5f);
            stage.Frame();
            stage.Frame();
            stage.host.Release();
            Assert.True(stage.host.RunUntil(() => hero.MovingOnPath || hero.IsDead, 60), $"{chunk}: the hero never reached {name}");
            // A kinematic hero on a route would pass through solid rock unharmed: the route itself must keep clear.
            var radius = hero.GetComponent<CircleCollider2D>()!.radius;
            var closest = float.MaxValue;
            var closestTo = "";
            for (var f = 0; f < 900 && hero.MovingOnPath && !hero.IsDead; f++)
            {
                stage.Frame();
                var p = hero.transform.position;
                stage.Obstacles((c, shape) =>
                {
                    var gap = shape.Distance(new Vector2(p.X, p.Y)) - radius;
                    if (gap < closest) (closest, closestTo) = (gap, $"{c.gameObject.name} near {p}");
                });
            }
            Assert.False(hero.MovingOnPath, $"{chunk}: the route of {name} never ended");
            Assert.False(hero.IsDead, $"{chunk}: the hero died on the route of {name} at {hero.RevivePosition}");
            Assert.True(closest > 0f, $"{chunk}: the route of {name} flies the hero through {closestTo} ({closest:0.00})");
            Assert.True(Vector3.Distance(hero.transform.position, last) <= hero.reachDistance + 0.1f,
                $"{chunk}: the route of {name} ended at {hero.transform.position}, away from its last node {last}");
            // Let go where the hero can carry on: nothing deadly within the moments of its upward push.
            stage.host.RunFor(0.4);
            Assert.False(hero.IsDead, $"{chunk}: the hero died just after the route of {name}, at {hero.RevivePosition}");
        }
    }

    static string[] SwitchNames(string chunk)
    {
        using var stage = new ChunkStage(ChunkSource.Endless(chunk));
        return stage.root.GetComponentsInChildren<PathSpeederSwitch>().Select(s => s.name).ToArray();
    }
}
