/*
 * Checks the endless stream of chunks: the order in which ordinary chunks and gates are placed,
 * how few are out at once, how a reset starts over, and which faulty settings are refused. A
 * StreamRig builds the stream with ordinary chunks named c0, c1 and so on and gates named g0, g1
 * and so on, and records the names in placements as chunks are switched on. Tests run one frame,
 * climb with ClimbTo, then read placements or the stream's own fields. Heights are written as
 * multiples of 20, one chunk's height unless heightOf changes it.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Run;

namespace Tidefall.Tests.Run;

public class EndlessStreamTests : GameTestBase
{
    [Fact]
    public void List_order_places_four_chunks_then_the_first_gate_then_continues_the_list()
    {
        var rig = new StreamRig(engine, ordinary: 10, gates: 3);
        host.Frame();
        rig.ClimbTo(20 * 7);
        Assert.Equal(["c0", "c1", "c2", "c3", "g0", "c4", "c5"], rig.placements.Take(7));
    }

    [Fact]
    public void The_first_four_gates_are_entry_zero_and_the_gates_then_come_every_eight_or_nine_chunks()
    {
        var sawOtherFifthGate = false;
        for (var seed = 0; seed < 12; seed++)
        {
            using var h = new Platform.Hosting.HeadlessHost(seed: seed);
            h.engine.Log.echo = false;
            var rig = new StreamRig(h.engine, ordinary: 40, gates: 4, loop: true);
            h.Frame();
            // Far enough for a fifth gate with either spacing: the first is at index 4 and each
            // later one comes 9 or 10 places on, so the fifth is at index 40 to 44.
            rig.ClimbTo(20 * 52);
            var gates = rig.placements.Select((n, i) => (n, i)).Where(p => p.n.StartsWith('g')).ToList();
            Assert.True(gates.Count >= 5);
            Assert.All(gates.Take(4), g => Assert.Equal("g0", g.n));
            Assert.Equal(4, gates[0].i);
            // The indexes differ by one more than the number of chunks between the gates: gates at
            // 4 and 13 have 13 - 4 - 1 = 8 between them.
            for (var k = 1; k < gates.Count; k++) Assert.InRange(gates[k].i - gates[k - 1].i - 1, 8, 9);
            // The fifth gate is free to be g0 again, so a single seed proves nothing. One other
            // gate among the twelve seeds is enough.
            sawOtherFifthGate |= gates[4].n != "g0";
        }
        Assert.True(sawOtherFifthGate);
    }

    [Fact]
    public void Random_order_never_repeats_and_keeps_to_the_opening_set_until_the_first_gate()
    {
        var rig = new StreamRig(engine, ordinary: 40, gates: 2, randomOrder: true);
        host.Frame();
        rig.ClimbTo(20 * 60);
        var seenGate = false;
        string? last = null;
        foreach (var n in rig.placements)
        {
            // A gate does not clear the last name, so the chunks on either side of a gate must
            // differ as well.
            if (n.StartsWith('g')) { seenGate = true; continue; }
            var index = int.Parse(n[1..]);
            // With 40 ordinary chunks, c0 to c29 are the opening set and c30 to c39 are drawn from
            // once a gate has been placed.
            if (seenGate) Assert.InRange(index, 30, 39);
            else Assert.InRange(index, 0, 29);
            Assert.NotEqual(last, n);
            last = n;
        }
        Assert.True(seenGate);
    }

    [Fact]
    public void List_order_without_loop_jumps_to_a_random_entry_and_continues_in_order()
    {
        var rig = new StreamRig(engine, ordinary: 6, gates: 1);
        host.Frame();
        rig.ClimbTo(20 * 14);
        // Gates are taken out first, since one falls between c3 and c4 and would break up the list
        // order.
        var ordinary = rig.placements.Where(n => n.StartsWith('c')).Select(n => int.Parse(n[1..])).ToList();
        Assert.Equal([0, 1, 2, 3, 4, 5], ordinary.Take(6));
        // The entry jumped to is random, so only the step after it is checked: a jump to c2 has to
        // be followed by c3.
        var jump = ordinary[6];
        Assert.Equal(jump + 1, ordinary[7]);
    }

    /// <summary>
    /// The lists are kept very short on purpose: with two or three chunks, the next one due is soon
    /// the one the hero is still in, which the stream must not take.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(3, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void List_order_never_takes_the_chunk_in_view_and_keeps_the_gate_cadence(int ordinary, bool loop)
    {
        for (var seed = 0; seed < 10; seed++)
        {
            using var h = new Platform.Hosting.HeadlessHost(seed: seed);
            h.engine.Log.echo = false;
            var rig = new StreamRig(h.engine, ordinary, gates: 1, loop: loop);
            h.Frame();
            var placed = new List<string>();
            var lastY = 0f;
            rig.ClimbTo(20 * 45, eachFrame: () =>
            {
                var top = rig.stream.levelPlaying!;
                Assert.True(top.gameObject.activeSelf, $"seed {seed}: {top.name}, the chunk in view, was parked");
                // An unchanged height means the same chunk is still in view. As lastY starts at 0,
                // where the initial chunk stands, that chunk is not added to the list.
                if (top.transform.position.Y == lastY) return;
                Assert.True(top.transform.position.Y > lastY, $"seed {seed}: {top.name} was moved down");
                lastY = top.transform.position.Y;
                // The list holds what came into view, gates included, so this also rules out a
                // gate directly after itself.
                Assert.NotEqual(placed.LastOrDefault(), top.name);
                placed.Add(top.name);
            });
            var gates = placed.Select((n, i) => (n, i)).Where(p => p.n == "g0").Select(p => p.i).ToList();
            Assert.True(gates.Count >= 4, string.Join(" ", placed));
            Assert.Equal(4, gates[0]);
            for (var k = 1; k < gates.Count; k++)
                Assert.True(gates[k] - gates[k - 1] - 1 is 8 or 9, $"seed {seed}: {string.Join(" ", placed)}");
        }
    }

    /// <summary>
    /// With a single chunk the next placement could only be the one in view. The stream logs an
    /// error, places c0 once on top of the initial chunk at 20, and leaves it there however far the
    /// hero climbs.
    /// </summary>
    [Fact]
    public void A_list_of_one_chunk_in_list_order_is_refused_and_the_chunk_in_view_stays_put()
    {
        var rig = new StreamRig(engine, ordinary: 1, gates: 1, loop: true);
        Assert.Contains(engine.Log.Errors(), e => e.message.Contains("at least 2 chunks"));
        host.Frame();
        rig.ClimbTo(20 * 3);
        Assert.Equal(["c0"], rig.placements);
        Assert.True(rig.stream.levelList[0].activeSelf);
        Assert.Equal(20f, rig.stream.levelList[0].transform.position.Y);
    }

    [Theory]
    [InlineData(0, 10)] // a gate on top of a gate would be the chunk in view
    [InlineData(9, 8)]
    public void Gate_rates_without_a_chunk_between_gates_are_refused(int min, int max)
    {
        // The two cases are a minimum of zero and a minimum above the maximum. Each gives one
        // error, and the spacing of 8 or 9 checked below is then what the stream uses in place of
        // the refused rates.
        var rig = new StreamRig(engine, ordinary: 12, gates: 1, loop: true, setup: s => (s.MinGateLevelRate, s.MaxGateLevelRate) = (min, max));
        Assert.Contains("MinGateLevelRate", Assert.Single(engine.Log.Errors()).message);
        host.Frame();
        rig.ClimbTo(20 * 20);
        var gates = rig.placements.Select((n, i) => (n, i)).Where(p => p.n == "g0").Select(p => p.i).ToList();
        Assert.True(gates.Count >= 2);
        Assert.InRange(gates[1] - gates[0] - 1, 8, 9);
    }

    [Fact]
    public void A_short_chunk_parks_the_chunk_below_just_before_the_next_placement()
    {
        // Chunks of 10 units against a margin of 8.5: shorter than twice the margin.
        var rig = new StreamRig(engine, ordinary: 8, gates: 1, heightOf: _ => 10f);
        host.Frame();
        var maxOut = 0;
        // The climb covers the 20-unit initial chunk and three short ones. The small step keeps
        // the frames close enough together to fall between two limits that are only 0.1 apart.
        rig.ClimbTo(20 + 10 * 3, step: 0.05f, () =>
        {
            maxOut = Math.Max(maxOut, rig.stream.placedChunkCount);
            if (rig.stream.oldLevel is not null)
                Assert.Equal(rig.stream.newlimit.Y - 0.1f, rig.stream.oldlimit.Y, 4);
        });
        // The lower bound shows that chunks were placed at all, as a stream that did nothing would
        // also stay under two.
        Assert.InRange(maxOut, 1, 2);
    }

    [Fact]
    public void Reset_mid_run_returns_the_chunks_and_starts_over_with_the_gate_after_four()
    {
        var rig = new StreamRig(engine, ordinary: 10, gates: 2);
        host.Frame();
        // Stops halfway through a chunk, so the reset comes while pooled chunks are still out.
        rig.ClimbTo(20 * 6.5f);
        Assert.True(rig.stream.placedChunkCount > 0);
        var initialEnables = rig.placements.Count(n => n == "initial");

        rig.stream.ResetLevels();
        // The camera goes back to the start before the next frame runs, so the stream begins again
        // from the initial chunk and not from the height reached before.
        rig.camera.position = new Vector3(0, 0, -10);
        Assert.Equal(0, rig.stream.placedChunkCount);
        Assert.Equal(Vector3.Zero, rig.initial.transform.position);
        Assert.True(rig.initial.activeSelf);
        Assert.Equal(initialEnables + 1, rig.placements.Count(n => n == "initial")); // its contents restarted
        // This far-off point is where the pooled chunks wait, and after a reset none may be left
        // in the climb.
        Assert.All(rig.stream.levelList, c => Assert.Equal(new Vector3(999, 999, 999), c.transform.position));

        // Clears the names from before the reset, so the next check sees only the new run.
        rig.placements.Clear();
        host.Frame();
        rig.ClimbTo(20 * 6);
        Assert.Equal(["c0", "c1", "c2", "c3", "g0"], rig.placements.Take(5));
    }

    [Fact]
    public void Chunks_are_placed_unrotated_on_top_of_each_other()
    {
        var rig = new StreamRig(engine, ordinary: 5, gates: 1);
        host.Frame();
        rig.ClimbTo(20 * 2);
        var placed = rig.stream.levelPlaying!;
        Assert.Equal(0f, placed.transform.rotation);
        // A chunk's position is its foot, so standing on the chunk below means having exactly the
        // height of that chunk's top anchor.
        Assert.Equal(rig.stream.oldLevel!.getTopAnchorPosition(), placed.transform.position);
    }

    [Fact]
    public void A_long_climb_never_has_more_than_two_pooled_chunks_out()
    {
        // The heights repeat as 12, 19, 26, 33 and 40: chunk 3 gets 12 + 3 x 7 = 33. The 12-unit
        // ones are shorter than twice the margin, so the climb mixes short and tall chunks.
        var rig = new StreamRig(engine, ordinary: 34, gates: 2, randomOrder: true, heightOf: i => 12 + i % 5 * 7);
        host.Frame();
        var maxOut = 0;
        rig.ClimbTo(10_000, step: 1.5f, () => maxOut = Math.Max(maxOut, rig.stream.placedChunkCount));
        Assert.InRange(maxOut, 1, 2);
        // More than 300 placements in 10,000 units means an average height below about 33, which
        // shows that the stream did not stall on the way.
        Assert.True(rig.placements.Count > 300);
    }

    [Theory]
    [InlineData("random-too-few")]
    [InlineData("no-gates")]
    [InlineData("twice")]
    [InlineData("initial-in-list")]
    public void Broken_lists_are_refused_with_one_error_and_play_goes_on(string fault)
    {
        StreamRig rig;
        switch (fault)
        {
            case "random-too-few":
                rig = new StreamRig(engine, ordinary: 10, gates: 1, randomOrder: true);
                break;
            case "no-gates":
                rig = new StreamRig(engine, ordinary: 10, gates: 0);
                break;
            default:
                rig = new StreamRig(engine, ordinary: 10, gates: 1);
                break;
        }
        if (fault is "twice" or "initial-in-list")
        {
            // Rebuild the stream's lists with the fault, then let a fresh stream object check them.
            var extra = fault == "twice" ? rig.stream.levelList[0] : rig.initial;
            // The first rig only supplies the chunks, so its messages are cleared and the count
            // below belongs to the second stream.
            engine.Log.Clear();
            // The lists are set inside the batch and the errors read after it has closed, when the
            // stream has had its complete lists to check.
            using (engine.Batch())
            {
                var s = new GameObject(engine, "stream2").AddComponent<EndlessLevelManager>();
                s.levelList = [.. rig.stream.levelList, extra];
                s.GateLevelList = rig.stream.GateLevelList;
                s.initialLevel = rig.initial;
            }
            var errors = engine.Log.Errors().ToList();
            // Checks the count first with all the messages in the failure text, which tells more
            // than the plain single-item check that follows.
            Assert.True(errors.Count == 1, string.Join(" / ", errors.Select(e => e.message)));
            var error = Assert.Single(errors);
            Assert.Contains("levelList", error.message);
            return;
        }
        var only = Assert.Single(engine.Log.Errors());
        // The comparison is case-sensitive, so a message that names only GateLevelList does not
        // pass as one about levelList.
        Assert.Contains(fault == "no-gates" ? "GateLevelList" : "levelList", only.message);
        host.Frame();
        rig.ClimbTo(20 * 12);
        // A refused setting must not stop the game: a climb of twelve chunk heights still has to
        // place at least ten.
        Assert.True(rig.placements.Count >= 10);
    }
}
