using KelpwiseSDK.Ads;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;
using Tidefall.Presentation;
using Tidefall.Tests.Run;

namespace Tidefall.Tests.Core;

/// <summary>Two booted games in one process, each with its own progress folder, driven frame by frame in turn.</summary>
public sealed class SideBySideEngineTests : IDisposable
{
    readonly EndlessSceneFixture _a = new(seed: 7);
    readonly EndlessSceneFixture _b = new(seed: 7);

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    [Fact]
    public void Each_engine_keeps_its_own_progress_singletons_and_hero()
    {
        // A plays a run to its end while B, booted the same way, only idles on its Ready screen.
        var frames = 0;
        while (!_a.game.gameOverUIPanel!.activeSelf && frames++ < 60 * 120)
        {
            _a.host.Press(frames / 48 % 2 == 0 ? _a.rightX : _a.leftX, _a.midY);
            _a.host.Frame();
            _b.host.Frame();
        }
        Assert.True(_a.game.gameOverUIPanel!.activeSelf, "the scripted run in A never ended");
        Assert.True(_a.game.score > 0);

        int coinsA;
        using (_a.engine.Enter())
        {
            Assert.Same(_a.engine, GameController.controller!.engine);
            Assert.Same(_a.engine, AdsController.instance!.engine);
            Assert.Same(_a.engine, AudioController.controller!.engine);
            Assert.Same(_a.engine, CameraShake.instance!.engine);
            Assert.Equal(_a.game.score, GameController.controller.EndlessBestScore);
            GameController.controller.Coins += 40;
            coinsA = GameController.controller.Coins;
            GameController.controller.SaveData();
        }
        using (_b.engine.Enter())
        {
            Assert.Same(_b.engine, GameController.controller!.engine);
            Assert.Same(_b.engine, AdsController.instance!.engine);
            Assert.Same(_b.engine, CameraShake.instance!.engine);
            Assert.Equal(0, GameController.controller.EndlessBestScore);
            Assert.Equal(0, GameController.controller.Coins);
            Assert.False(_b.game.gameOverUIPanel!.activeSelf);
        }

        // Each hero lives in its own engine, and B's still stands at the start.
        Assert.Same(_a.engine, _a.game.hero!.engine);
        Assert.Same(_b.engine, _b.game.hero!.engine);
        Assert.True(_a.hero.IsDead);
        Assert.False(_b.hero.IsDead);
        Assert.DoesNotContain(_a.game.hero, _b.engine.objects);

        // A's save reached A's folder only (saves are written off the main thread: wait for the disk first).
        Assert.True(_a.engine.Services.Get<SettingsStore>()!.WaitForDisk());
        using var storeA = SettingsStore.Open(_a.dataDir, new Log { echo = false });
        using var storeB = SettingsStore.Open(_b.dataDir, new Log { echo = false });
        Assert.Equal(coinsA, storeA.GetInt("coins", -1));
        Assert.Equal(_a.game.score, storeA.GetInt("endlessScore", -1));
        Assert.Equal(0, storeB.GetInt("coins", 0));
        Assert.Equal(0, storeB.GetInt("endlessScore", 0));
    }

    [Fact]
    public void Two_engines_on_two_threads_play_the_same_seeded_run_alike()
    {
        // Shared state between engines would make two identical runs at once diverge from each other.
        int Play(EndlessSceneFixture f)
        {
            for (var frame = 0; frame < 60 * 40 && !f.game.gameOverUIPanel!.activeSelf; frame++)
            {
                f.host.Press(frame / 40 % 2 == 0 ? f.rightX : f.leftX, f.midY);
                f.host.Frame();
            }
            return f.game.score;
        }
        var scores = new int[2];
        var failures = new Exception?[2];
        var threads = new[] { _a, _b }.Select((f, i) => new Thread(() =>
        {
            try { scores[i] = Play(f); }
            catch (Exception e) { failures[i] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal([null, null], failures);
        Assert.True(scores[0] > 0);
        Assert.Equal(scores[0], scores[1]);
        Assert.Equal(_a.hero.transform.position, _b.hero.transform.position);
    }
}
