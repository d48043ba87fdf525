/*
 * Moves a camera along streams of small numbered chunks and compares the placements that StreamRig
 * records with each mode's rules for order, gates and position. A test builds a rig over one
 * manager, runs a frame so the stream starts, travels, and then reads the placements or the chunks
 * still in the scene. Tests that need particular seeds create their own HeadlessHost, while the
 * others use the engine and host inherited from GameTestBase. The theories shared between modes
 * get their rig from Build as an IStreamRig, whose Travel serves climbing and diving streams
 * alike.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Run;

namespace Tidefall.Tests.Run;

/// <summary>The kids, HotDog and diving streams: what they do differently from the endless one.</summary>
public class ModeStreamTests : GameTestBase
{
    /// <summary>
    /// Drops the leading letter, so "c18" gives 18. A name such as "initial" throws, so it suits
    /// only lists of numbered chunks.
    /// </summary>
    static int Index(string chunk) => int.Parse(chunk[1..]);

    [Fact]
    public void Kids_in_random_order_never_places_entry_zero_and_still_gates_after_four()
    {
        // The rules must hold for whatever is drawn, so several seeds are tried.
        for (var seed = 0; seed < 8; seed++)
        {
            using var h = new HeadlessHost(seed: seed);
            var rig = new StreamRig<KidsLevelManager>(h.engine, ordinary: 4, gates: 1, randomOrder: true);
            Assert.Empty(h.engine.Log.Errors());
            h.Frame();
            rig.ClimbTo(20 * 30);
            // Without the initial chunk, indexes 0 to 3 are the four ordinary chunks and index 4
            // is the gate.
            var placed = rig.placements.Where(n => n != "initial").ToList();
            Assert.DoesNotContain("c0", placed);
            Assert.Equal("g0", placed[4]);
            // Pairs each chunk with its successor: the same one never comes twice in a row.
            Assert.All(placed.Zip(placed.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        }
    }

    [Fact]
    public void Kids_with_too_few_chunks_for_random_order_says_so_and_plays_in_list_order()
    {
        // Random order leaves out c0 and never repeats a chunk at once, so two chunks would leave
        // c1 alone with nothing to follow it. That is why three are needed.
        var rig = new StreamRig<KidsLevelManager>(engine, ordinary: 2, gates: 1, randomOrder: true, loop: true);
        Assert.Contains("at least 3 chunks", Assert.Single(engine.Log.Errors()).message);
        host.Frame();
        rig.ClimbTo(20 * 6);
        // The list wraps after c1 while the count towards the gate runs on, so g0 still comes
        // fifth.
        Assert.Equal(["c0", "c1", "c0", "c1", "g0"], rig.placements.Take(5));
    }

    [Fact]
    public void HotDog_places_chunk_for_chunk_what_endless_places_for_the_same_draws()
    {
        // Plays one manager type on a fresh host and returns its placements. The two managers draw
        // from differently named random streams, so the name is passed in and that stream is fixed
        // to the same seed.
        List<string> Run<T>(string stream) where T : EndlessLevelManager, new()
        {
            using var h = new HeadlessHost();
            h.engine.Random.FixSeed(stream, 42);
            var rig = new StreamRig<T>(h.engine, ordinary: 40, gates: 3, randomOrder: true);
            h.Frame();
            rig.ClimbTo(20 * 40);
            return rig.placements;
        }
        var endless = Run<EndlessLevelManager>(EndlessLevelManager.RandomStream);
        // Guards the comparison below: two short or empty lists would match without proving
        // anything.
        Assert.True(endless.Count > 30);
        Assert.Equal(endless, Run<HotDogLevelManager>("hotdog"));
    }

    [Fact]
    public void Diving_hangs_each_chunk_below_the_last_and_never_above_zero()
    {
        // The heights differ (12, then 10 to 14), so a chunk hung by the wrong height would leave
        // a gap or an overlap.
        var rig = new StreamRig<DivingLevelManager>(engine, ordinary: 6, gates: 0, loop: true, heightOf: i => i == 0 ? 12f : 9f + i);
        Assert.Empty(engine.Log.Errors());
        host.Frame();
        // The initial chunk's bottom edge is at 0; the first chunk, 12 high, has its root at -12.
        Assert.Equal(new Vector3(0, -12, 0), rig.stream.levelPlaying!.transform.position);
        // One pass through the list is 12 + 10 + 11 + 12 + 13 + 14 = 72 units, so 400 units wrap
        // it several times, with the edges checked on each frame.
        rig.DiveTo(-400, eachFrame: () =>
        {
            var placed = rig.stream.levelPlaying!;
            Assert.True(placed.getTopAnchorPosition().Y <= 0.001f, $"{placed.name} reaches above 0");
            if (rig.stream.oldLevel is { } above)
                Assert.Equal(above.getBotAnchorPosition().Y, placed.getTopAnchorPosition().Y, 3);
        });
        Assert.Equal(["c0", "c1", "c2", "c3", "c4", "c5", "c0"], rig.placements.Take(7));
        // Chunks left behind above are taken away: only the current one and at most the one before
        // it stay placed.
        Assert.InRange(rig.stream.placedChunkCount, 1, 2);
    }

    [Fact]
    public void Diving_in_random_order_keeps_to_the_first_nineteen_for_ten_chunks_and_never_draws_the_last_entry()
    {
        // Gathered over the seeds, because it is enough that some run draws an entry from 19 on
        // after its tenth chunk.
        var laterReached = false;
        for (var seed = 0; seed < 10; seed++)
        {
            using var h = new HeadlessHost(seed: seed);
            var rig = new StreamRig<DivingLevelManager>(h.engine, ordinary: 24, gates: 0, randomOrder: true);
            h.Frame();
            rig.DiveTo(-20 * 80);
            var placed = rig.placements.Select(Index).ToList();
            Assert.True(placed.Count > 60);
            // Indexes 0 to 18 are the first nineteen entries; 23, the last of the 24, must not
            // appear at any point.
            Assert.All(placed.Take(10), i => Assert.InRange(i, 0, 18));
            Assert.DoesNotContain(23, placed);
            Assert.All(placed.Zip(placed.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
            laterReached |= placed.Skip(10).Any(i => i >= 19);
        }
        Assert.True(laterReached);
    }

    [Fact]
    public void Diving_parks_the_chunk_above_a_tall_chunk_just_before_the_next_placement()
    {
        // Chunks of 30 units against a margin of 8.5: taller than twice the margin.
        var rig = new StreamRig<DivingLevelManager>(engine, ordinary: 5, gates: 0, loop: true, heightOf: _ => 30f);
        host.Frame();
        // The small step samples the limits many times within each chunk, not just around a
        // placement.
        rig.DiveTo(-30 * 4, step: 0.05f, () =>
        {
            if (rig.stream.oldLevel is not null)
            {
                // The parking limit lies 0.1 above the placement limit, so a sinking camera
                // reaches it first. With a top edge at -30 and a distance of 8.5, the chunk above
                // is parked at -38.4 and the next one placed at -38.5.
                var expected = rig.stream.levelPlaying!.getTopAnchorPosition().Y - rig.stream.distance + 0.1f;
                Assert.Equal(expected, rig.stream.oldlimit.Y, 3);
                Assert.Equal(expected - 0.1f, rig.stream.newlimit.Y, 3);
            }
        });
    }

    [Fact]
    public void Diving_places_sooner_after_a_reset_than_at_the_first_run()
    {
        // The camera stays at 10 throughout: not below 8.5, so the first run places nothing, but
        // below 11.5, so the reset stream places c0 at once.
        var rig = new StreamRig<DivingLevelManager>(engine, ordinary: 4, gates: 0, loop: true);
        // Initial chunk 0..20, margin 8.5: the first run waits for the camera below 8.5, a reset below 11.5.
        rig.camera.position = new Vector3(0, 10, -10);
        host.Frame();
        host.Frame();
        Assert.Empty(rig.placements);

        rig.stream.ResetLevels();
        rig.placements.Clear();
        host.Frame();
        Assert.Equal(["c0"], rig.placements);
    }

    public static TheoryData<string> Streams => new() { "kids", "hotdog", "diving" };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Reset_returns_every_stream_to_its_first_chunk(string kind)
    {
        var rig = Build(kind, ordinary: 6, gates: 1);
        host.Frame();
        // Stops halfway through a chunk and beyond the first four, so the reset has to undo a
        // stream well under way.
        rig.Travel(20 * 4.5f);
        Assert.True(rig.stream.placedChunkCount > 0);

        rig.stream.ResetLevels();
        // Moved back before the next frame, or the reset stream would start from the old camera
        // position.
        rig.camera.position = new Vector3(0, 0, -10);
        Assert.Equal(0, rig.stream.placedChunkCount);
        Assert.Equal(Vector3.Zero, rig.initial.transform.position);
        Assert.Equal(rig.initial, rig.stream.levelPlaying!.gameObject);
        rig.placements.Clear();
        host.Frame();
        rig.Travel(20 * 2);
        // The initial chunk can turn up among the placements, so it is skipped to find the first
        // streamed one.
        Assert.Equal("c0", rig.placements.First(n => n != "initial"));
    }

    [Theory]
    [InlineData("kids", 1)]
    [InlineData("kids", 2)]
    [InlineData("diving", 1)]
    [InlineData("diving", 2)]
    public void List_order_wrapping_never_moves_the_chunk_in_view(string kind, int ordinary)
    {
        // Both loop settings must give the same outcome for lists this short.
        foreach (var loop in new[] { true, false })
        {
            using var h = new HeadlessHost(seed: ordinary);
            h.engine.Log.echo = false;
            var rig = Build(h.engine, kind, ordinary, gates: 1, loop);
            h.Frame();
            GameObject? inView = null;
            var at = Vector3.Zero;
            var moves = 0;
            rig.Travel(20 * 12, () =>
            {
                var now = rig.stream.levelPlaying!.gameObject;
                // The same object as on the last frame must not have moved. With so few chunks,
                // wrapping could otherwise pick the one on screen and carry it off to the next
                // position.
                if (now == inView) Assert.Equal(at, now.transform.position);
                else moves++;
                Assert.True(now.activeSelf, $"{now.name}, the chunk in view, was parked");
                (inView, at) = (now, now.transform.position);
            });
            // One chunk: it is placed once and the stream stops; two: they alternate all the way.
            if (ordinary == 1) Assert.Equal(["c0"], rig.placements.Where(n => n != "initial"));
            else Assert.True(moves > 8, $"{kind}, loop {loop}: only {moves} placements");
        }
    }

    IStreamRig Build(string kind, int ordinary, int gates, bool loop = false) => Build(engine, kind, ordinary, gates, loop);

    /// <summary>
    /// Takes the engine as an argument so that tests with their own host can use it; the overload
    /// above passes the inherited one. Any name other than "kids" or "hotdog" builds a diving rig.
    /// </summary>
    static IStreamRig Build(Engine engine, string kind, int ordinary, int gates, bool loop) => kind switch
    {
        "kids" => new StreamRig<KidsLevelManager>(engine, ordinary, gates, loop: loop),
        "hotdog" => new StreamRig<HotDogLevelManager>(engine, ordinary, gates, loop: loop),
        _ => new StreamRig<DivingLevelManager>(engine, ordinary, gates, loop: loop),
    };
}
