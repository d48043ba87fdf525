using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Physics;
using Tidefall.Run;
using Xunit.Abstractions;

namespace Tidefall.Tests.Run;

/// <summary>
/// Every shipped diving chunk can be dived through with its hazards in motion, from every entry phase: the hero comes
/// in just under the chunk's top marker (the first chunk of the dive where the scene holds the hero, at its foot) and
/// must reach the bottom marker alive, under the diving camera, which follows downward only and kills at its top edge.
/// Every YAML file in content/chunks/diving is dived through: nothing to register.
/// </summary>
public sealed class DiveFairnessTests(ITestOutputHelper output)
{
    public static TheoryData<string> DivingChunks() => ChunkSource.FilesIn(ChunkSource.DivingFolder);

    [Theory]
    [MemberData(nameof(DivingChunks))]
    public void The_hero_can_dive_through_the_chunk_from_every_entry_phase(string chunk) =>
        ClimbProof.AssertPassable(ChunkSource.Diving(chunk), output);

    /// <summary>
    /// The dive streams what this proof covers: the diving scene starts from the initial chunk and its list holds every
    /// other diving chunk once (a chunk left out is never played; one not in the folder is not proven), in random order.
    /// </summary>
    [Fact]
    public void The_diving_scene_streams_every_proven_diving_chunk_once_in_random_order()
    {
        var data = Directory.CreateTempSubdirectory("tidefall-dive-").FullName;
        // The host goes before its data folder: its writer threads (settings, records, log) may still be creating
        // files there until it is disposed, and a folder deleted under them is "not empty".
        try
        {
            using (var host = new HeadlessHost(seed: 1))
            {
                host.engine.Log.echo = false;
                Boot.Configure(host.engine, HostOptions.Parse(["--headless", "--scene", "8", "--data-dir", data]));
                Assert.Empty(host.engine.Log.Errors());
                var stream = host.engine.objects.Select(o => o.GetComponent<DivingLevelManager>()).Single(m => m is not null)!;
                Assert.Equal("initial", stream.initialLevel!.name);
                var files = Directory.GetFiles(Path.Combine(Boot.BuiltContentFolder, ChunkSource.DivingFolder), "*.yaml")
                    .Select(Path.GetFileNameWithoutExtension).Where(c => c != "initial").Order(StringComparer.Ordinal).ToArray();
                Assert.Equal(files, stream.levelList.Select(c => c.name).Order(StringComparer.Ordinal));
                // The dive draws its chunks at random, which the stream allows only with enough of them (else it falls
                // back to list order with an error).
                Assert.True(stream.randomOrder, $"random order with {stream.levelList.Length} chunks");
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// A shelf across the corridor with upward spikes along it and a gap at <paramref name="gapAt"/>; a dive through
    /// the gap is found and played alive, and a shelf with no gap rejects the dive by name, though the way back up is
    /// wide open (the goal is the bottom marker, not any way out).
    /// </summary>
    [Theory]
    [InlineData(-1.4f, true)]
    [InlineData(1.4f, true)]
    [InlineData(float.NaN, false)]
    public void A_dive_is_proven_through_the_gap_in_a_spiked_shelf_and_rejected_where_the_shelf_is_shut(float gapAt, bool passable)
    {
        var source = ShelfChunk(float.IsNaN(gapAt) ? "fixture-shut-shelf" : "fixture-spiked-shelf", gapAt);
        var outcomes = ClimbProof.Prove(source);
        foreach (var o in outcomes) output.WriteLine(o.detail);
        var outcome = Assert.Single(outcomes);
        Assert.Equal(passable, outcome.passed);
        if (passable) Assert.Contains("dived in", outcome.detail);
        else Assert.StartsWith($"chunk {source.name}, entry at 0.00 s (nothing moves): no diving script found", outcome.detail);
    }

    /// <summary>
    /// The diving camera's top edge kills: a hero that keeps braking (left and right in turn) rises into it and dies,
    /// and not before it has risen further above its lowest point than the planner ever lets a dive rise.
    /// </summary>
    [Fact]
    public void A_hero_that_rises_too_far_in_a_dive_is_taken_by_the_top_edge_beyond_the_planners_limit()
    {
        using var stage = new ChunkStage(ShelfChunk("fixture-open", gapAt: 0f, shelf: false));
        var hero = stage.AddHero();
        var lowest = hero.transform.position.Y;
        string? killer = null;
        var died = float.NaN;
        for (var f = 0; f < 8 * 60 && !hero.IsDead; f++)
        {
            stage.Apply((f / 10) % 2 == 0 ? PlanMove.Left : PlanMove.Right);
            stage.Frame();
            lowest = MathF.Min(lowest, hero.transform.position.Y);
            if (hero.IsDead) (killer, died) = (LastTouch(stage), hero.transform.position.Y);
        }
        Assert.True(hero.IsDead, $"the hero rose to {hero.transform.position.Y} alive");
        Assert.Equal("TopLimit", killer);
        Assert.True(died - lowest > ChunkPlanner.MaxRise + new ChunkPlanner().radius, $"died {died - lowest:0.00} above its lowest point");
    }

    /// <summary>The name of the camera edge the hero is inside of, if any.</summary>
    static string? LastTouch(ChunkStage stage)
    {
        var at = stage.hero!.GetComponent<Rigidbody2D>()!.position;
        foreach (var go in stage.engine.objects)
            if (go is { name: "TopLimit" or "BottomLimit", activeInHierarchy: true } && go.GetComponent<BoxCollider2D>() is { } box
                && MathF.Abs(at.Y - go.transform.position.Y) < box.size.Y / 2 + 0.6f)
                return go.name;
        return null;
    }

    const float Height = 14f, ShelfY = 7f, GapWidth = 1.8f;

    /// <summary>
    /// A 14-unit diving chunk between two rock walls (the 4.8-wide corridor of the shipped chunks) with, at half
    /// height, a rock shelf across and a deadly strip along its top; the gap of <see cref="GapWidth"/> centred at
    /// <paramref name="gapAt"/> (NaN: no gap). Without <paramref name="shelf"/>, open water.
    /// </summary>
    static ChunkSource ShelfChunk(string name, float gapAt, bool shelf = true) => new(name, engine =>
    {
        var chunk = new FixtureCorridor(engine, name, Height);
        var Piece = chunk.Piece;
        if (shelf)
        {
            // Pieces of shelf from each wall to the gap's edges (or one piece across).
            var (from, to) = float.IsNaN(gapAt) ? (2.4f, 2.4f) : (gapAt - GapWidth / 2, gapAt + GapWidth / 2);
            foreach (var (a, b) in new[] { (-2.4f, from), (to, 2.4f) })
            {
                if (b - a <= 0f) continue;
                Piece("Shelf", new Vector2((a + b) / 2, ShelfY), new Vector2(b - a, 0.6f), "Wall", false);
                Piece("Spikes", new Vector2((a + b) / 2, ShelfY + 0.45f), new Vector2(b - a, 0.3f), "Enemy", true);
            }
        }
        return chunk.Done();
    }, descends: true);
}
