using System.Diagnostics;
using Tidefall.Frontend;
using Tidefall.Hero;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;
using Tidefall.Run;
using Tidefall.Traps;

namespace Tidefall.Bench;

/// <summary>
/// Scripted runs of the shipped endless scene back to back (weave until death, then play again) for ten minutes of
/// game time, headless: frame times, allocation per frame after warm-up, and garbage collections. Then the same with
/// the stream fed only the shooter chunks, so arrows, balls, bursts and thrown objects are fired and removed all the
/// time (its figures prefixed "shooters-").
/// <c>run lasers</c> instead streams only the endless chunks that hold laser traps, in list order, so every run climbs
/// through lasers (its figures prefixed "lasers-").
/// <c>run mines</c> streams only the chunks of mines, fish, smashers and rotors (named m..), in list order, looping
/// (its figures prefixed "mines-").
/// </summary>
public static class RunBench
{
    public static void Run()
    {
        if (Environment.GetCommandLineArgs().Contains("lasers"))
        {
            Run("lasers-", stream =>
            {
                stream.levelList = stream.levelList.Where(c => c.GetComponentsInChildren<TripleLaserManager>(true).Length
                    + c.GetComponentsInChildren<MegaLaserManager>(true).Length + c.GetComponentsInChildren<LaserManager>(true).Length > 0).ToArray();
                stream.randomOrder = false;
                stream.levelsLoop = true;
                stream.ResetLevels();
                Console.WriteLine($"laser-chunks: {stream.levelList.Length}");
            });
            return;
        }
        if (Environment.GetCommandLineArgs().Contains("mines"))
        {
            Run("mines-", stream =>
            {
                stream.levelList = stream.levelList.Where(c => c.name.StartsWith('m')).ToArray();
                stream.randomOrder = false;
                stream.levelsLoop = true;
                stream.ResetLevels();
                Console.WriteLine($"mine-chunks: {stream.levelList.Length}");
            });
            return;
        }
        Run("", null);
        Run("shooters-", stream =>
        {
            // In list order: random order needs more chunks than the shooters have.
            stream.levelList = stream.levelList.Where(c => c.name.StartsWith('s')).ToArray();
            stream.randomOrder = false;
            stream.ResetLevels();
        });
    }

    static void Run(string prefix, Action<EndlessLevelManager>? arrange)
    {
        var dataDir = Directory.CreateTempSubdirectory("tidefall-bench-").FullName;
        // With a publisher key the ad service runs too: the banner is up and every fourth run ends on a house ad.
        using (var s = SettingsStore.Open(dataDir, new Log { echo = false }))
        {
            s.SetString(Constants.AdsPublisherIdKey, "0123456789abcdef0123456789abcdef");
            s.Flush();
        }
        using var host = new HeadlessHost(seed: 5);
        host.engine.Log.echo = false;
        Boot.Configure(host.engine, HostOptions.Parse(["--scene", "4", "--data-dir", dataDir, "--headless"]));
        Boot.CollectLoadingGarbage(); // as the game does before its first frame
        var engine = host.engine;
        var game = engine.FindObjectOfType<GameManager>()!;
        var ads = engine.Services.Get<LocalAdService>()!;
        var adsShown = 0;
        if (arrange is not null) arrange(engine.FindObjectOfType<EndlessLevelManager>()!);
        var w = engine.screenWidth;
        var y = engine.screenHeight * 0.5f;
        var frame = 0;
        var runs = 0;
        var runFrame = 0;
        long climbingBytes = 0, climbingFrames = 0;
        // Weave: 0.8 s a side, so a run climbs a while before the walls or hazards end it.
        void Step()
        {
            var hero = game.hero?.GetComponent<HeroController>();
            if (ads.current is { } ad)
            {
                // The player closes the card as soon as it lets them.
                host.Release();
                if (ad.canClose) { ad.Close(); adsShown++; }
            }
            else if (game.gameOverUIPanel!.activeSelf)
            {
                host.Release();
                if (frame % 30 == 0) { game.PlayAgainPressed(); runs++; }
            }
            else if (hero is { IsDead: false })
            {
                // Weave for a while, then drive into the right wall so the run ends.
                var right = frame / 48 % 2 == 0 || game.score > 25;
                host.Press(right ? w * 0.75f : w * 0.25f, y);
            }
            var alive = hero is { IsDead: false } && runFrame > 120;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            if (alive && game.hero?.GetComponent<HeroController>() is { IsDead: false })
            {
                climbingBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                climbingFrames++;
            }
            frame++;
            runFrame = game.gameOverUIPanel!.activeSelf ? 0 : runFrame + 1;
        }

        const int warmup = 3_600;
        var total = (int)(600 / host.frameTime); // ten minutes of frames at the fixed frame time
        for (var i = 0; i < warmup; i++) Step();
        climbingBytes = climbingFrames = 0;
        var gc0 = GC.CollectionCount(0);
        var gc1 = GC.CollectionCount(1);
        var gc2 = GC.CollectionCount(2);
        (double mean, double p99, double max, double alloc) result;
        using (new AllocTrace()) result = Measure.Frames(Step, warmup: 0, count: total - warmup);
        var (mean, p99, max, alloc) = result;
        Measure.Print(prefix + "frame-mean", mean, "ms");
        Measure.Print(prefix + "frame-p99", p99, "ms");
        Measure.Print(prefix + "frame-max", max, "ms");
        Measure.Print(prefix + "alloc-per-frame", alloc, "B");
        // Frames of play, away from deaths and restarts (which create a hero and an explosion and save progress).
        Measure.Print(prefix + "alloc-per-climbing-frame", climbingFrames == 0 ? 0 : climbingBytes / (double)climbingFrames, "B");
        Console.WriteLine($"{prefix}gc0: {GC.CollectionCount(0) - gc0}");
        Console.WriteLine($"{prefix}gc1: {GC.CollectionCount(1) - gc1}");
        Console.WriteLine($"{prefix}gc2: {GC.CollectionCount(2) - gc2}");
        Console.WriteLine($"{prefix}runs: {runs}");
        Console.WriteLine($"{prefix}house-ads-shown: {adsShown}");
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
