using System.Numerics;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Physics;
using Tidefall.Presentation;
using Tidefall.Run;

namespace Tidefall.Tests.Run;

/// <summary>
/// The coins placed in the shipped endless chunks: each one clear of every wall and hazard (a coin drawn into rock or
/// sitting on spikes is a trap, not a reward), inside its chunk, and part of a line or arc; super coins in a good
/// share of the chunks.
/// </summary>
public sealed class ChunkCoinTests
{
    const string Folder = "chunks/endless";
    /// <summary>The least gap between a coin's pickup circle and any wall or hazard collider.</summary>
    const float Clearance = 0.15f;
    /// <summary>Coins come in lines and arcs about 0.7 apart: every coin has a neighbour at most this far away.</summary>
    const float Neighbour = 1.0f;

    public static TheoryData<string> Chunks() => ChunkFairnessTests.Chunks();

    static (GameObject root, float top, CoinManager[] coins, HeadlessHost host) Load(string chunk) => Load(Folder, chunk);

    static (GameObject root, float top, CoinManager[] coins, HeadlessHost host) Load(string folder, string chunk)
    {
        var host = new HeadlessHost(seed: 5);
        var engine = host.engine;
        engine.Log.echo = false;
        GameAssets.Shared().Install(engine);
        AudioSystem.Install(engine, AudioBackendKind.Null);
        ContentLoader.LoadAll(engine, Boot.BuiltContentFolder);
        Assert.Empty(engine.Log.Errors());
        var root = engine.Instantiate(engine.Templates.Get($"{folder}/{chunk}")!, Vector3.Zero, 0f);
        var top = root.GetComponent<LevelProperties>()!.getTopAnchorPosition().Y;
        return (root, top, root.GetComponentsInChildren<CoinManager>().ToArray(), host);
    }

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Every_coin_is_in_a_line_inside_the_chunk_and_clear_of_walls_and_hazards(string chunk) =>
        CoinsAreInLinesAndClear(Folder, chunk);

    public static TheoryData<string> KidsChunks() => ModeChunkFairnessTests.KidsChunks();

    [Theory]
    [MemberData(nameof(KidsChunks))]
    public void Every_kids_coin_is_in_a_line_inside_the_chunk_and_clear_of_walls_and_hazards(string chunk) =>
        CoinsAreInLinesAndClear(ChunkSource.KidsFolder, chunk);

    public static TheoryData<string> DivingChunks() => DiveFairnessTests.DivingChunks();

    /// <summary>
    /// The diving chunks hold their coins as the others do; the first chunk of the dive may hold none, since the hero
    /// waits at its foot and falls straight out below it (coins above the hero would never be reached).
    /// </summary>
    [Theory]
    [MemberData(nameof(DivingChunks))]
    public void Every_diving_coin_is_in_a_line_inside_the_chunk_and_clear_of_walls_and_hazards(string chunk) =>
        CoinsAreInLinesAndClear(ChunkSource.DivingFolder, chunk, leastCoins: chunk == "initial" ? 0 : 3);

    static void CoinsAreInLinesAndClear(string folder, string chunk, int leastCoins = 3)
    {
        var (root, top, coins, host) = Load(folder, chunk);
        using var _ = host;
        Assert.True(coins.Length >= leastCoins, $"chunk {chunk}: {coins.Length} coins; every chunk has at least one line of coins");

        var planner = new ChunkPlanner();
        planner.AddColliders(root);
        var walls = Enumerable.Range(0, planner.shapes.Count)
            .Where(i => planner.sources[i] is var c && (!c.isTrigger || c.CompareTag("Enemy") || c.CompareTag("Wall")))
            .Select(i => (shape: planner.shapes[i], name: planner.sources[i].gameObject.name))
            .ToArray();
        Assert.NotEmpty(walls);

        var failures = new List<string>();
        foreach (var coin in coins)
        {
            var circle = coin.GetComponent<CircleCollider2D>()!;
            var scale = coin.transform.lossyScale;
            var radius = circle.radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var p3 = coin.transform.TransformPoint(new Vector3(circle.offset, 0));
            var p = new Vector2(p3.X, p3.Y);
            foreach (var (shape, name) in walls)
            {
                var gap = shape.Distance(p) - radius;
                if (gap < Clearance) failures.Add($"{coin.gameObject.name} at {p} is {gap:0.00} from {name} (needs {Clearance})");
            }
            if (p.Y < radius || p.Y > top - radius) failures.Add($"{coin.gameObject.name} at {p} lies outside the chunk (0 to {top})");
            if (!coins.Any(o => o != coin && Vector2.Distance(new Vector2(o.transform.position.X, o.transform.position.Y), p) <= Neighbour))
                failures.Add($"{coin.gameObject.name} at {p} stands alone, in no line or arc");
        }
        Assert.True(failures.Count == 0, $"chunk {chunk}:\n" + string.Join("\n", failures));
    }

    [Fact]
    public void The_climbing_planner_flies_through_coins_but_not_through_rocks()
    {
        var (root, _, _, host) = Load("initial");
        using var _h = host;
        var engine = root.engine;
        foreach (var (template, x) in new[] { ("pickups/Coin", -1f), ("pickups/SuperCoin", 0f), ("hazards/Rock", 1f) })
            engine.Instantiate(engine.Templates.Get(template)!, new Vector3(x, 8f, 0f), 0f).transform.SetParent(root.transform, true);
        var planner = new ChunkPlanner();
        planner.AddColliders(root);
        Assert.False(planner.Hits(new Vector2(-1f, 8f)));
        Assert.False(planner.Hits(new Vector2(0f, 8f)));
        Assert.True(planner.Hits(new Vector2(1f, 8f)));
    }

    [Fact]
    public void Super_coins_reward_the_daring_in_at_least_six_chunks()
    {
        var with = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Boot.BuiltContentFolder, Folder), "*.yaml"))
        {
            var chunk = Path.GetFileNameWithoutExtension(file);
            var (_, _, coins, host) = Load(chunk);
            using var _h = host;
            if (coins.Any(c => c.type == CoinManager.coinType.Super)) with.Add(chunk);
        }
        Assert.True(with.Count >= 6, $"super coins in {with.Count} chunks ({string.Join(", ", with)}); at least 6 expected");
    }
}
