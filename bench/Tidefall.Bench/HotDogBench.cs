using Tidefall.Hero;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Run;
using Tidefall.Tests.Run;

namespace Tidefall.Bench;

/// <summary>
/// The shipped HotDog scene played headless by the simple HotDog player for ten minutes of game time, after a
/// minute's warm-up: frame times, bytes allocated by the engine's frames while the hero is in play (the player's own
/// decisions left out), and garbage collections during the measured frames. A run that ends is played again (the
/// scene reloads); those frames are not counted as play.
/// </summary>
public static class HotDogBench
{
    public static void Run()
    {
        var dataDir = Directory.CreateTempSubdirectory("tidefall-bench-").FullName;
        using var host = new HeadlessHost(seed: 5);
        host.engine.Log.echo = false;
        Boot.Configure(host.engine, HostOptions.Parse(["--scene", "13", "--data-dir", dataDir, "--headless"]));
        Boot.CollectLoadingGarbage();
        var engine = host.engine;
        GameManager game = null!;
        HotDogPilot pilot = null!;
        ColumnPool? pool = null;
        var runs = 0;
        var runFrame = 0;
        long playBytes = 0, playFrames = 0;
        void Step()
        {
            if (pool is null || pool.destroyed)
            {
                game = engine.FindObjectOfType<GameManager>()!;
                pool = engine.FindObjectOfType<ColumnPool>()!;
                pilot = new HotDogPilot(host, pool);
                runFrame = 0;
            }
            var hero = game.hero?.GetComponent<HotDogController>();
            if (game.gameOverUIPanel!.activeSelf)
            {
                host.Release();
                if (runFrame++ % 30 == 0) { game.PlayAgainPressed(); runs++; }
            }
            else if (hero is not null) pilot.Frame(hero);
            var playing = hero is { IsDead: false } && runFrame > 120;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            if (playing && game.hero?.GetComponent<HotDogController>() is { IsDead: false })
            {
                playBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                playFrames++;
            }
            runFrame++;
        }

        const int warmup = 3_600;
        var total = (int)(600 / host.frameTime);
        for (var i = 0; i < warmup; i++) Step();
        playBytes = playFrames = 0;
        var score0 = game.score;
        var (gc0, gc1, gc2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var (mean, p99, max, _) = Measure.Frames(Step, warmup: 0, count: total - warmup);
        Measure.Print("hotdog-frame-mean", mean, "ms");
        Measure.Print("hotdog-frame-p99", p99, "ms");
        Measure.Print("hotdog-frame-max", max, "ms");
        Measure.Print("hotdog-alloc-per-play-frame", playFrames == 0 ? 0 : playBytes / (double)playFrames, "B");
        Console.WriteLine($"hotdog-play-frames: {playFrames}");
        Console.WriteLine($"hotdog-gc0: {GC.CollectionCount(0) - gc0}");
        Console.WriteLine($"hotdog-gc1: {GC.CollectionCount(1) - gc1}");
        Console.WriteLine($"hotdog-gc2: {GC.CollectionCount(2) - gc2}");
        Console.WriteLine($"hotdog-runs-restarted: {runs}");
        Console.WriteLine($"hotdog-columns-passed-while-measured: {(runs == 0 ? game.score - score0 : game.score)}");
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
