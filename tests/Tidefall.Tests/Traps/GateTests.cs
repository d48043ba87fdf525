/*
 * Plays gates and their keys against the real hero and checks opening, payment, reuse, the flight
 * along the route and the editing operations. Build links a gate, its keys and a route under one
 * chunk, Touch lets the hero take a key, and Reuse restarts the whole chunk. A taken key reports
 * to its gate, which counts it in keysTaken and opens once every key is in. Opening plays through
 * the animator, so tests run a second of game time before they expect the Open state.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Tests.Run;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>
/// Gates and keys in the shipped endless scene, with the real hero: keys are brought onto the hero, which takes them
/// through its trigger contact as in play; a chunk is reused by switching it off and on as the level stream does.
/// </summary>
public sealed class GateTests : IDisposable
{
    readonly SoundGame _g = new();

    public void Dispose() => _g.Dispose();

    sealed record Rig(GameObject chunk, GateManager gate, GateKey[] keys);

    /// <summary>A chunk holding a gate with <paramref name="keyCount"/> keys, off to the side, started (frames run).</summary>
    Rig Build(int keyCount, int routeNodes = 2)
    {
        var chunk = new GameObject(_g.engine, "chunk");
        chunk.transform.position = new Vector3(0, 30, 0);
        var gate = _g.engine.Instantiate(_g.Template("hazards/Gate"), new Vector3(0, 40, 0), 0f, chunk.transform).GetComponent<GateManager>()!;
        var keys = new GateKey[keyCount];
        for (var i = 0; i < keyCount; i++)
        {
            keys[i] = _g.engine.Instantiate(_g.Template("pickups/Key"), new Vector3(i - 1, 34, 0), 0f, chunk.transform).GetComponent<GateKey>()!;
            // The link goes both ways: the key needs its gate to report to, and the gate needs the
            // list to know how many to wait for. Both are set before the first step, when the
            // objects start.
            keys[i].setGateManagerObject(gate);
            gate.keys.Add(keys[i].gameObject);
        }
        var route = new GameObject(_g.engine, "route");
        route.transform.SetParent(chunk.transform, false);
        var path = route.AddComponent<FollowPath>();
        // Zero nodes gives an empty array rather than null, the case of a route that leads
        // nowhere.
        path.pathNodes = Enumerable.Range(0, routeNodes).Select(i =>
        {
            var node = new GameObject(_g.engine, $"node{i}");
            node.transform.SetParent(route.transform, false);
            node.transform.position = new Vector3(0, 42 + i * 2, 0);
            return node.transform;
        }).ToArray();
        gate.path = path;
        _g.Step();
        return new Rig(chunk, gate, keys);
    }

    /// <summary>Brings a key onto the hero for a physics step, then back where it was.</summary>
    void Touch(GateKey key)
    {
        // Contacts are found only while a step runs, so the key stays on the hero for one. The
        // second step, with the key back home, ends the contact so that a later Touch begins a new
        // one.
        var home = key.transform.position;
        key.transform.position = _g.run.hero.transform.position;
        _g.Step();
        key.transform.position = home;
        _g.Step();
    }

    static bool Closed(GateManager gate) => gate.anim!.currentStateName == GateManager.ClosedState;

    void Reuse(GameObject chunk)
    {
        chunk.SetActive(false);
        // A step between off and on lets the parked state take effect before the chunk returns.
        _g.Step();
        chunk.SetActive(true);
        _g.Step();
    }

    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(2, 0, 1)]
    [InlineData(1, 2, 0)]
    public void A_gate_opens_on_its_last_key_in_any_order_and_each_key_pays_fifty_with_its_sound(int first, int second, int third)
    {
        var rig = Build(3);
        // The gate has two box colliders that take turns: the one on Bars is enabled while it is
        // closed, the one on the gate itself while it is open.
        var bars = rig.gate.transform.Find("Bars")!.GetComponent<BoxCollider2D>()!;
        Assert.True(Closed(rig.gate));
        Assert.True(bars.enabled, "a closed gate's bars kill");
        var coins = _g.game.coins;

        Touch(rig.keys[first]);
        Assert.Equal(1, _g.StartsOf("key"));
        Touch(rig.keys[second]);
        // Two of three keys must not be enough, whichever two they are.
        Assert.True(Closed(rig.gate));
        Assert.Equal(2, rig.gate.keysTaken);

        Touch(rig.keys[third]);
        _g.run.host.RunFor(1.0);
        Assert.Equal("Open", rig.gate.anim!.currentStateName);
        Assert.False(bars.enabled);
        Assert.True(rig.gate.GetComponent<BoxCollider2D>()!.enabled, "the open gate's entry takes the hero");
        Assert.Equal(coins + 3 * 50, _g.game.coins);
        Assert.All(rig.keys, k => Assert.True(k.taken));
    }

    [Fact]
    public void A_key_counts_once_however_often_it_is_touched_or_taken()
    {
        var rig = Build(2);
        var coins = _g.game.coins;
        Touch(rig.keys[0]);
        Touch(rig.keys[0]);
        // This call bypasses the collider, so the key itself must remember that it was taken, or
        // the gate would count two and open.
        rig.keys[0].playerGotThisKey();
        _g.Step();

        Assert.Equal(1, rig.gate.keysTaken);
        Assert.Equal(coins + 50, _g.game.coins);
        Assert.True(Closed(rig.gate));
        Assert.False(rig.keys[0].GetComponent<CircleCollider2D>()!.enabled);
        Assert.All(rig.keys[0].transform.Children, c => Assert.False(c.gameObject.activeSelf));
    }

    [Fact]
    public void A_reused_chunk_closes_its_gate_and_brings_every_key_back_to_be_counted_again()
    {
        var rig = Build(2);
        foreach (var k in rig.keys) Touch(k);
        _g.run.host.RunFor(1.0);
        Assert.False(Closed(rig.gate));

        // Nothing is reset by hand: switching the chunk off and on must restore the gate, its
        // count, both colliders and the keys.
        Reuse(rig.chunk);
        Assert.True(Closed(rig.gate));
        Assert.Equal(0, rig.gate.keysTaken);
        Assert.True(rig.gate.transform.Find("Bars")!.GetComponent<BoxCollider2D>()!.enabled);
        Assert.False(rig.gate.GetComponent<BoxCollider2D>()!.enabled);
        foreach (var k in rig.keys)
        {
            Assert.False(k.taken);
            Assert.True(k.GetComponent<CircleCollider2D>()!.enabled);
            Assert.All(k.transform.Children, c => Assert.True(c.gameObject.activeSelf));
        }

        // Taken in the reverse order this time. One key of two must leave the gate closed, which
        // also shows that the earlier count of two is gone.
        Touch(rig.keys[1]);
        Assert.True(Closed(rig.gate));
        Touch(rig.keys[0]);
        _g.run.host.RunFor(1.0);
        Assert.Equal("Open", rig.gate.anim!.currentStateName);
    }

    [Fact]
    public void A_gate_without_keys_is_never_opened_by_a_key()
    {
        var rig = Build(0);
        // With no keys to wait for, the count reaches the needed number at once. That must not
        // pass for a complete set, on the first call or the second.
        rig.gate.UserGotAKey();
        rig.gate.UserGotAKey();
        _g.run.host.RunFor(1.0);
        Assert.True(Closed(rig.gate));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void The_open_gate_flies_the_hero_only_along_a_route_with_nodes(int nodes, bool flies)
    {
        var rig = Build(1, nodes);
        Touch(rig.keys[0]);
        _g.run.host.RunFor(1.0);
        var hero = _g.run.hero;

        // The route leads a little way up from the hero, clear of the stream's chunks.
        var start = hero.transform.position;
        // Two nodes lie at (0, 1.5) and (0.5, 2.5) from the hero. With none, the loop does nothing
        // and the route stays empty.
        for (var i = 0; i < nodes; i++) rig.gate.path!.pathNodes[i].position = start + new Vector3(0.5f * i, 1.5f + i, 0);
        // At 1.05 below the hero the open gate's entry reaches him while its bars do not; the
        // closed-gate test uses the same distance and he survives.
        rig.gate.transform.position = start - new Vector3(0, 1.05f, 0);
        _g.Step();
        Assert.Equal(flies, hero.MovingOnPath);
        if (!flies) return;
        // Waits for the flight to end by itself, since its length depends on the hero's speed, and
        // gives up at the limit with his position in the message.
        Assert.True(_g.run.host.RunUntil(() => !hero.MovingOnPath, 120), $"the hero never reached the route's end: at {hero.transform.position}, dead {hero.IsDead}");
        Assert.False(hero.IsDead);
        Assert.True(Vector3.Distance(rig.gate.path!.pathNodes[^1].position, hero.transform.position) <= 1.1f, $"the flight ended at {hero.transform.position}");
    }

    [Fact]
    public void A_closed_gate_does_not_take_the_hero_and_its_bars_kill()
    {
        var rig = Build(2);
        var hero = _g.run.hero;
        // First the gate lies just below the hero, where an open one would take him. Then it is
        // centred on him, where the bars touch.
        rig.gate.transform.position = hero.transform.position - new Vector3(0, 1.05f, 0);
        _g.Step();
        Assert.False(hero.MovingOnPath);
        Assert.False(hero.IsDead);

        rig.gate.transform.position = hero.transform.position;
        _g.Step();
        Assert.True(hero.IsDead);
    }

    [Fact]
    public void The_editing_operations_place_linked_keys_above_the_gate_and_clear_them_again()
    {
        var rig = Build(0);
        var gate = rig.gate;
        gate.keyPrefab = _g.Template("pickups/Key");
        // The empty slots tell createKeys how many keys to make.
        gate.keys.AddRange([null, null, null]);

        gate.createKeys();
        Assert.Equal(3, gate.keys.Count);
        var at = gate.transform.position;
        for (var i = 0; i < 3; i++)
        {
            var key = gate.keys[i]!;
            Assert.Equal(gate.transform, key.transform.parent);
            // Key i stands i + 2 units above the gate, so the three are at 2, 3 and 4.
            Assert.Equal(at + new Vector3(0, i + 2, 0), key.transform.position);
            Assert.Same(gate, key.GetComponent<GateKey>()!.gateLink);
        }
        Assert.Equal(3, gate.keysNeeded);
        // A copy, because cleanChilds sets the list's entries to null and the destroyed keys must
        // still be checked.
        var made = gate.keys.ToArray();

        gate.cleanChilds();
        _g.Step();
        // The slots survive cleanChilds, so the next createKeys makes three keys again. cleanKeys
        // then removes the slots as well.
        Assert.Equal(3, gate.keys.Count);
        Assert.All(gate.keys, Assert.Null);
        Assert.All(made, k => Assert.True(k!.destroyed));

        gate.createKeys();
        gate.cleanKeys();
        _g.Step();
        Assert.Empty(gate.keys);
    }
}
