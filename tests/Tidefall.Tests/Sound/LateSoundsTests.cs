using Tidefall.Frontend;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Hosting;
using Tidefall.Presentation;
using Tidefall.Sound;

namespace Tidefall.Tests.Sound;

/// <summary>The game started with its sounds named but not made yet, as a first start does while it synthesises them.</summary>
public sealed class LateSoundsTests : IDisposable
{
    readonly string _dataDir = Directory.CreateTempSubdirectory("tidefall-late-sounds-").FullName;
    readonly HeadlessHost _host = new(seed: 4321);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public void The_game_boots_on_sounds_still_being_made_and_the_music_starts_at_its_volume_when_they_arrive()
    {
        var engine = _host.engine;
        engine.Log.echo = false;
        var sounds = SoundLibrary.Pending();
        sounds.Install(engine);
        Boot.Configure(engine, HostOptions.Parse(["--scene", "4", "--data-dir", _dataDir, "--headless"]));
        var recording = AudioSystem.Install(engine, AudioBackendKind.Recording).recording!;
        var audio = AudioController.controller!;
        audio.PlayMusic();
        _host.Frames(2);

        audio.PlayKeyFX();            // too early: not heard, and not later either
        _host.Frames(2);
        Assert.Empty(recording.started);
        Assert.True(audio.gameMusic!.isPlaying);   // waiting for its samples, not given up

        sounds.FillFrom(SoundLibrary.shared);
        _host.Frame();
        audio.PlayKeyFX();
        _host.Frames(2);

        Assert.Equal([("music", GameController.controller!.MusicVolume, true), ("key", audio.keyFX!.volume, false)],
            recording.started.Select(s => (s.clip, s.volume, s.loop)));
        Assert.Empty(engine.Log.Errors());
    }
}
