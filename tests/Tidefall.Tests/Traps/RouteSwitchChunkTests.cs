using System.Numerics;
using Tidefall.Hero;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Hosting;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>
/// Every route switch of a shipped endless chunk flies the hero through unharmed and lets it go where it can fly on.
/// The climbing proof steers around route switches, so their routes are proven here.
/// </summary>
public sealed class RouteSwitchChunkTests
{
    const string Folder = "chunks/endless";

    public static TheoryData<string> ChunksWithRouteSwitches()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Boot.BuiltContentFolder, Folder), "*.yaml").Order(StringComparer.Ordinal))
            if (File.ReadAllText(file).Contains("traps/RouteSwitch", StringComparison.Ordinal))
                data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ChunksWithRouteSwitches))]
    public void The_route_switch_flies_the_hero_through_unharmed(string chunk)
    {
        using var host = new HeadlessHost(seed: 5);
        var engine = host.engine;
        engine.Log.echo = false;
        GameAssets.Shared().Install(engine);
        AudioSystem.Install(engine, AudioBackendKind.Null);
        ContentLoader.LoadAll(engine, Boot.BuiltContentFolder);
        var root = engine.Instantiate(engine.Templates.Get($"{Folder}/{chunk}")!, Vector3.Zero, 0f);
        host.Frame();

        foreach (var sw in root.GetComponentsInChildren<PathSpeederSwitch>())
        {
            var last = sw.path!.pathNodes[^1].position;
            var hero = engine.Instantiate(engine.Templates.Get("hero/Hero")!, sw.transform.position + new Vector3(0, -0.9f, 0), 0f).GetComponent<HeroController>()!;
            hero.godMode = false;
            host.Frames(2);
            // A press starts the run and lifts the hero into the switch.
            host.Press(engine.screenWidth * 0.5f + 1, engine.screenHeight * 0.5f);
            host.Frames(2);
            host.Release();
            Assert.True(host.RunUntil(() => hero.MovingOnPath || hero.IsDead, 60), $"{chunk}: the hero never reached {sw.name}");
            Assert.True(host.RunUntil(() => !hero.MovingOnPath || hero.IsDead, 900), $"{chunk}: the route of {sw.name} never ended");
            Assert.False(hero.IsDead, $"{chunk}: the hero died on the route of {sw.name} at {hero.RevivePosition}");
            Assert.True(Vector3.Distance(hero.transform.position, last) <= hero.reachDistance + 0.1f, $"{chunk}: the route ended at {hero.transform.position}, away from its last node {last}");
            // Let go where the hero can carry on: nothing deadly within the next moments of its upward push.
            host.RunFor(0.4);
            Assert.False(hero.IsDead, $"{chunk}: the hero died just after the route of {sw.name}, at {hero.RevivePosition}");
            hero.gameObject.SetActive(false);
            host.Frame();
        }
    }
}
