/*
 * Checks that a route switch takes over the hero's flight and gives it back at the end of the
 * route, and that a route without nodes changes nothing. RouteSwitchOnHero places the switch right
 * on the waiting hero, so a single press, which starts the run, is enough to trigger it. The
 * fixture's scene, hero and host are shared by the helper and the tests.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Tests.Run;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

public sealed class PathSpeederSwitchTests : IDisposable
{
    readonly EndlessSceneFixture _f = new();
    Engine engine => _f.engine;

    public void Dispose() => _f.Dispose();

    /// <summary>The shipped route switch around the hero's start, with a route of <paramref name="nodes"/> (world).</summary>
    PathSpeederSwitch RouteSwitchOnHero(params Vector3[] nodes)
    {
        var route = engine.Instantiate(engine.Templates.Get("traps/Route")!, Vector3.Zero, 0f).GetComponent<FollowPath>()!;
        // The nodes keep the order of the arguments, which is the order they are flown in. With no
        // arguments this gives an empty array, not null.
        route.pathNodes = nodes.Select(p =>
        {
            var n = engine.Instantiate(engine.Templates.Get("traps/PathNode")!, p, 0f, route.transform);
            return n.transform;
        }).ToArray();
        var sw = engine.Instantiate(engine.Templates.Get("traps/RouteSwitch")!, _f.hero.transform.position, 0f).GetComponent<PathSpeederSwitch>()!;
        sw.path = route;
        return sw;
    }

    [Fact]
    public void The_hero_entering_a_route_switch_flies_the_route_and_carries_on_above_it()
    {
        var start = _f.hero.transform.position;
        var sw = RouteSwitchOnHero(start + new Vector3(1.5f, 2, 0), start + new Vector3(-1.5f, 5, 0), start + new Vector3(0, 8, 0));
        _f.host.Press(_f.rightX, _f.midY);   // the run starts, and the body meets the switch it sits in
        _f.host.Frames(3);
        Assert.True(_f.hero.MovingOnPath);
        Assert.Equal("Switch", sw.tag);
        Assert.False(sw.GetComponent<SpriteRenderer>()!.enabled);   // invisible in play
        var passedLeft = false;
        // The condition also samples the hero's position at each check, because the swing to the
        // left is over by the time the route ends. It gives up at the limit of 600.
        Assert.True(_f.host.RunUntil(() => { passedLeft |= _f.hero.transform.position.X < start.X - 0.5f; return !_f.hero.MovingOnPath; }, 600));
        Assert.True(passedLeft, "it followed the route's bend");
        // The last node is 8 units up, so 6.5 leaves room for letting go a little before it.
        Assert.True(_f.hero.transform.position.Y > start.Y + 6.5f);
        Assert.False(_f.hero.IsDead);
    }

    [Fact]
    public void A_route_switch_without_nodes_hands_nothing_over()
    {
        RouteSwitchOnHero();
        _f.host.Press(_f.rightX, _f.midY);
        _f.host.Frames(5);
        Assert.False(_f.hero.MovingOnPath);
        Assert.Empty(engine.Log.Errors());
    }
}
