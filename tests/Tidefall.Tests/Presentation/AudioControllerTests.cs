/*
 * Checks which sounds the game starts, and when, by reading the recording that SoundGame keeps of
 * each start with its clip and volume. The tests drive the run through its host, by presses, coins
 * and frames, or call the audio controller directly, and then compare the list of started clips.
 * Booting already starts the music, so tests that count effects clear the recording first. The
 * last test leaves it uncleared, so that a restart of the music would show up as a second start.
 */
using Tidefall.Platform.Audio;
using Tidefall.Presentation;
using Tidefall.Run;
using Tidefall.Tests.Run;
using static Tidefall.Run.CoinManager;

namespace Tidefall.Tests.Presentation;

public sealed class AudioControllerTests : IDisposable
{
    readonly SoundGame _g = new();

    public void Dispose() => _g.Dispose();

    [Fact]
    public void The_boot_makes_one_controller_with_a_quiet_source_per_sound_and_starts_the_looping_music()
    {
        var a = _g.audio;
        var sources = new[] { a.gameMusic, a.clickFX, a.rightBlopFX, a.leftBlopFX, a.normalCoinFX1, a.normalCoinFX2,
            a.extraCoinFX, a.explosionFX, a.keyFX, a.PathTravelFX, a.trapDoorOpenFX, a.cantBuyFX, a.laserFX };
        Assert.All(sources, s => Assert.NotNull(s!.clip));
        // Clips are compared by name, so a template that gave two sources the same clip would fail
        // here.
        Assert.Equal(sources.Length, sources.Select(s => s!.clip!.name).Distinct().Count()); // no two share a sound
        Assert.All(sources, s => Assert.False(s!.playOnAwake));
        // The expected list is true only at index 0, so gameMusic has to stay first in the array
        // above.
        Assert.Equal(sources.Select((_, i) => i == 0), sources.Select(s => s!.loop)); // only the music loops
        Assert.True(a.gameMusic!.isPlaying);
        Assert.Equal(_g.progress.MusicVolume, a.gameMusic.volume);
        // Nothing but the music may be heard at boot, which also shows that no effect starts by
        // itself.
        Assert.Equal(["music"], _g.Started());
    }

    // What the player does, and the one sound it makes.
    [Theory]
    [InlineData("press left", "bloop-left")]
    [InlineData("press right", "bloop-right")]
    [InlineData("fly into the wall", "explosion")]
    [InlineData("take a path", "path-travel")]
    [InlineData("pause", "click")]
    public void Each_action_plays_its_own_sound(string action, string sound)
    {
        var run = _g.run;
        // Drops the music's start, so that the list holds only what the action causes.
        _g.recording.Clear();
        switch (action)
        {
            case "press left": run.host.Press(run.leftX, run.midY); run.host.Frames(3); break;
            case "press right": run.host.Press(run.rightX, run.midY); run.host.Frames(3); break;
            case "fly into the wall":
                run.host.Press(run.rightX, run.midY);
                // Holding right steers the hero into the wall; 600 limits the wait should it never
                // die.
                run.host.RunUntil(() => run.hero.IsDead, 600);
                Assert.Equal(sound, _g.Started()[^1]); // the bloops and coins of the flight come before it
                Assert.Equal(1, _g.StartsOf(sound));
                // Returns early because the flight makes other sounds too, and the check below
                // allows exactly one.
                return;
            case "take a path":
                var node = new Platform.Core.GameObject(_g.engine, "node");
                node.transform.position = run.hero.transform.position + new System.Numerics.Vector3(0, 3, 0);
                // The path is a single node 3 units above the hero, and the sound is due within
                // one frame.
                run.hero.prepareHeroToFollowAPath([node.transform]);
                run.host.Frame();
                break;
            case "pause": _g.game.PauseGamePressed(); break;
        }
        Assert.Equal([sound], _g.Started());
    }

    // Two coins taken one after the other, 0.1 s apart: the same effect is dropped while it sounds; different ones overlap.
    [Theory]
    [InlineData(coinFXType.Audio1, coinFXType.Audio1, new[] { "coin-1" })]
    [InlineData(coinFXType.Audio2, coinFXType.Audio2, new[] { "coin-2" })]
    [InlineData(coinFXType.Audio1, coinFXType.Audio2, new[] { "coin-1", "coin-2" })]
    public void Two_coins_taken_within_the_coin_sound_play_the_same_sound_once(coinFXType first, coinFXType second, string[] expected)
    {
        _g.recording.Clear();
        _g.CoinOnHero(audioType: first);
        _g.run.host.RunFor(0.1);
        _g.CoinOnHero(audioType: second);
        _g.run.host.RunFor(0.1);

        // Both coins are counted even when the second one's sound is dropped.
        Assert.Equal(2, _g.game.coins);
        Assert.Equal(expected, _g.Started());

        // Once the sound has ended, the next coin plays it again.
        _g.run.host.RunFor(Tidefall.Sound.SoundLibrary.Get("coin-2").length + Tidefall.Sound.SoundLibrary.Get("coin-1").length);
        // Waiting for the lengths of both clips together is enough whichever of them was played
        // last.
        _g.CoinOnHero(audioType: first);
        _g.Step();
        // One more start than before: 2 in the rows with a single sound, 3 in the row with two.
        Assert.Equal(expected.Length + 1, _g.recording.started.Count);
    }

    /// <summary>
    /// A silent effect still occupies its source for the clip's whole length, so volume 0 changes
    /// what is heard and not when a sound may start.
    /// </summary>
    [Fact]
    public void With_the_effects_volume_at_0_an_effect_starts_silently_and_still_blocks_a_second_start_while_it_runs()
    {
        _g.progress.SoundVolume = 0f;
        _g.recording.Clear();
        var click = _g.audio.clickFX!;

        _g.audio.PlayclickFX();
        _g.run.host.Frame();
        _g.audio.PlayclickFX();
        // The second call left no trace: the only start is the first, recorded at volume 0.
        var start = Assert.Single(_g.recording.started);
        Assert.Equal(("click", 0f), (start.clip, start.volume));
        Assert.True(click.isPlaying);

        // The extra 0.05 s carries the clock past the clip's end.
        _g.run.host.RunFor(click.clip!.length + 0.05);
        Assert.False(click.isPlaying);
        _g.progress.SoundVolume = 0.7f;   // the new volume applies to the next effect started
        _g.audio.PlayclickFX();
        Assert.Equal(2, _g.recording.started.Count);
        Assert.Equal(0.7f, _g.recording.started[1].volume);
    }

    [Fact]
    public void A_second_controller_removes_itself_and_the_music_plays_on_across_a_scene_change()
    {
        var first = _g.audio;
        var firstObject = first.gameObject;
        // Lets the music get some way in, so that a restart from zero could be told from playing
        // on.
        _g.run.host.RunFor(0.5);
        var musicTime = first.gameMusic!.time;

        var second = _g.engine.Instantiate(_g.Template("app/AudioController"));
        _g.run.host.Frame();
        // The newcomer is gone after one frame and the static reference still points at the first
        // controller.
        Assert.True(second.destroyed);
        Assert.Same(first, AudioController.controller);

        _g.engine.Scenes.LoadScene(4);
        _g.run.host.Frame();
        // The controller's object has to outlive the loading of a scene, or the music would stop
        // with it.
        Assert.False(firstObject.destroyed);
        Assert.Same(first, AudioController.controller);
        Assert.True(first.gameMusic.isPlaying);
        Assert.True(first.gameMusic.time > musicTime, "the music went on from where it was");
        Assert.Equal(1, _g.StartsOf("music"));
    }
}
