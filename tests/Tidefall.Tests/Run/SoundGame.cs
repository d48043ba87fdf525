using System.Numerics;
using Tidefall.Frontend;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Presentation;
using Tidefall.Run;

namespace Tidefall.Tests.Run;

/// <summary>
/// The shipped game in the endless scene with a recording sound backend, so tests see every sound started. The music
/// that the boot started on the silent backend is started again on the recording one.
/// </summary>
public sealed class SoundGame : IDisposable
{
    public readonly EndlessSceneFixture run = new();
    public readonly RecordingAudioBackend recording;

    public SoundGame()
    {
        recording = AudioSystem.Install(engine, AudioBackendKind.Recording).recording!;
        audio.PlayMusic();
        run.host.Frame();
    }

    public Engine engine => run.engine;
    public GameManager game => run.game;
    public AudioController audio => AudioController.controller!;
    public GameController progress => GameController.controller!;

    /// <summary>The clips started so far, in order.</summary>
    public string[] Started() => recording.started.Select(s => s.clip).ToArray();

    public int StartsOf(string clip) => recording.started.Count(s => s.clip == clip);

    public GameObject Template(string path) => engine.Templates.Get(path) ?? throw new InvalidOperationException($"no template {path}");

    /// <summary>A coin from its template at <paramref name="at"/>, woken and started (one frame run).</summary>
    public CoinManager Coin(string template, Vector3 at, CoinManager.coinFXType? audioType = null, Transform? parent = null)
    {
        var go = engine.Instantiate(Template(template), at, 0f, parent);
        var coin = go.GetComponent<CoinManager>()!;
        if (audioType is { } a) coin.audioType = a;
        return coin;
    }

    /// <summary>A coin placed on the hero: the next physics step hands it to the hero's trigger contact.</summary>
    public CoinManager CoinOnHero(string template = "pickups/Coin", CoinManager.coinFXType? audioType = null) =>
        Coin(template, run.hero.transform.position, audioType);

    /// <summary>Runs long enough for at least one physics step (frames are shorter than the 0.02 s step).</summary>
    public void Step() => run.host.RunFor(0.04);

    public void Dispose() => run.Dispose();
}
