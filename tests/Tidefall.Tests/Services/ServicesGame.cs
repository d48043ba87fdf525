using KelpwiseSDK.Ads;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;
using Tidefall.Tests.Run;

namespace Tidefall.Tests.Services;

/// <summary>
/// The endless scene with the local services live: a publisher key stored (unless told otherwise), analytics recorded
/// whatever the machine's DO_NOT_TRACK says (unless told), and whatever stored values and remote data a test gives.
/// </summary>
public sealed class ServicesGame : IDisposable
{
    public const string Key = "0123456789abcdef0123456789ABCDEF";

    public readonly EndlessSceneFixture f;

    public ServicesGame(string? publisherKey = Key, Action<SettingsStore>? stored = null, string? remoteConfig = null,
        string? doNotTrack = null, Action<string>? folder = null, Action<Engine>? services = null, int scene = 4)
    {
        f = new EndlessSceneFixture(scene: scene, prepare: dir =>
        {
            var log = new Log { echo = false };
            using (var s = SettingsStore.Open(dir, log))
            {
                if (publisherKey is not null) s.SetString(Constants.AdsPublisherIdKey, publisherKey);
                stored?.Invoke(s);
                s.Flush();
            }
            if (remoteConfig is not null) File.WriteAllText(Path.Combine(dir, LocalAdService.RemoteDataFileName), remoteConfig);
            folder?.Invoke(dir);
        }, install: (engine, dir) =>
        {
            Boot.InstallAnalytics(engine, LocalAnalytics.Open(dir, recording: true, engine.Log, env: n => n == "DO_NOT_TRACK" ? doNotTrack : null));
            services?.Invoke(engine);
        });
        // Past the ad service's first fetch.
        f.host.RunFor(1.5);
        // What the start wrote (the first scene's screen view) is not a test's to see.
        foreach (var file in new[] { LocalAnalytics.GameFile, LocalAnalytics.EngineFile, LocalAnalytics.WebFile, LocalAnalytics.UsageFile })
            _linesAtStart[file] = AllLines(file).Length;
    }

    readonly Dictionary<string, int> _linesAtStart = new();

    public Engine engine => f.engine;
    public AdsController ads => AdsController.instance!;
    public SettingsStore settings => engine.Services.Get<SettingsStore>()!;
    public string records => Path.Combine(f.dataDir, LocalAnalytics.FolderName);

    /// <summary>One run from the first touch to the game-over panel with <paramref name="score"/> and <paramref name="coins"/>.</summary>
    public void FinishRun(int score = 5, int coins = 0)
    {
        f.host.Press(f.rightX, f.midY);
        f.host.Frames(3);
        f.host.Release();
        f.game.UpdateScoreText(score);
        if (coins > 0) f.game.UpdateCoinsText(coins);
        f.game.ShowGameOver();
        f.host.Frame();
    }

    /// <summary>Closes the ad card on screen (once it may be closed) and plays again in place.</summary>
    public void PlayAgain()
    {
        var service = engine.Services.Get<LocalAdService>()!;
        if (service.current is { } ad)
        {
            f.host.RunFor(service.interstitialClosableAfter + 0.1);
            ad.Close();
            f.host.Frame();
        }
        f.game.PlayAgainPressed();
        f.host.RunFor(1.5);
    }

    /// <summary>The lines recorded in one of the analytics files since the game started.</summary>
    public string[] Lines(string file) => AllLines(file)[_linesAtStart.GetValueOrDefault(file)..];

    string[] AllLines(string file)
    {
        engine.Services.Get<LocalAnalytics>()!.WaitUntilWritten();
        var path = Path.Combine(records, file);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    public void Dispose() => f.Dispose();
}
