/*
 * Checks how an AudioSource starts, stops and reports its sound. A test installs an AudioSystem
 * with a Null or Recording backend, makes a source, calls Play and steps the host's frames by
 * hand. With Null the tests watch isPlaying and time; with Recording they read the list of starts.
 * The last test installs nothing, to see what a source falls back on.
 */
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Audio;

public class AudioSourceTests : EngineTestBase
{
    /// <summary>
    /// Puts a source on a new object without starting it. The object's name matters in the
    /// recording tests, where it identifies who played.
    /// </summary>
    AudioSource Source(string clip, float volume = 1f, bool loop = false, string name = "speaker")
    {
        var go = new GameObject(engine, name);
        var s = go.AddComponent<AudioSource>();
        s.clip = engine.Assets.Get<AudioClip>(clip);
        s.volume = volume;
        s.loop = loop;
        return s;
    }

    [Theory]
    [InlineData("click", 1f)]
    [InlineData("coin-1", 1f)]
    [InlineData("explosion", 0f)]   // a stopped game clock does not stop a sound
    public void Null_backend_plays_for_the_clip_length_in_real_time(string clipName, float timeScale)
    {
        AudioSystem.Install(engine, AudioBackendKind.Null);
        // 1/64 is exact in binary, so adding up frames brings no rounding drift near the clip's
        // end.
        host.frameTime = 1.0 / 64;
        engine.Time.timeScale = timeScale;
        var source = Source(clipName);
        // Rounded up to the first frame at or past the end. A 0.05 second clip gives 3.2, so 4
        // frames: still playing after 3, finished after the fourth.
        var frames = (int)Math.Ceiling(source.clip!.length * 64);

        source.Play();
        Assert.True(source.isPlaying);
        host.Frames(frames - 1);
        Assert.True(source.isPlaying);
        host.Frame();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_looping_source_plays_on_until_stopped_and_switching_its_object_off_stops_it()
    {
        AudioSystem.Install(engine, AudioBackendKind.Null);
        var hum = Source("rotor-hum", loop: true);
        hum.Play();
        // Two and a half lengths is well past where a one-shot would end, and lands in the middle
        // of a pass.
        host.RunFor(hum.clip!.length * 2.5);
        Assert.True(hum.isPlaying);
        // The position wraps with each pass instead of growing with the total time played.
        Assert.InRange(hum.time, 0f, hum.clip.length);

        hum.Stop();
        Assert.False(hum.isPlaying);
        // Started again so that switching the object off, not the earlier Stop, is what ends it.
        hum.Play();
        hum.gameObject.SetActive(false);
        Assert.False(hum.isPlaying);
    }

    [Fact]
    public void Recording_backend_lists_every_start_with_its_volume_and_loop()
    {
        var audio = AudioSystem.Install(engine, AudioBackendKind.Recording);
        var coin = Source("coin-1", volume: 0.3f, name: "coin");
        var music = Source("music", volume: 0.8f, loop: true, name: "music");
        // Moves the frame count to 3 before the first start; the two frames after it make the last
        // start fall on frame 5.
        host.Frames(3);
        coin.Play();
        music.Play();
        host.Frames(2);
        coin.Play();   // from the start again: a second start

        var started = audio.recording!.started;
        Assert.Equal(3, started.Count);
        // The time is taken from the record itself, so this line checks the other fields; the last
        // assertion checks that time advances.
        Assert.Equal(new AudioStart("coin-1", "coin", started[0].time, 3, 0.3f, false), started[0]);
        Assert.Equal(("music", 0.8f, true), (started[1].clip, started[1].volume, started[1].loop));
        Assert.Equal(5, started[2].frame);
        Assert.True(started[2].time > started[0].time);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_again_each_time_the_object_comes_back()
    {
        var audio = AudioSystem.Install(engine, AudioBackendKind.Recording);
        var template = GameObject.CreateTemplate(engine, "rotor");
        var src = template.AddComponent<AudioSource>();
        src.clip = engine.Assets.Get<AudioClip>("rotor-hum");
        src.playOnAwake = true;
        src.loop = true;
        src.volume = 0.5f;

        // The clone is active on creation and gives the first start. Switching it off and on gives
        // the second, hence the count of 2 below.
        var rotor = engine.Instantiate(template);
        rotor.SetActive(false);
        rotor.SetActive(true);

        Assert.Equal(2, audio.recording!.started.Count);
        Assert.All(audio.recording.started, s => Assert.Equal(("rotor-hum", 0.5f, true), (s.clip, s.volume, s.loop)));
        Assert.All(audio.recording.started, s => Assert.Equal("rotor(Clone)", s.source));   // the template itself never plays
    }

    /// <summary>
    /// NaN has its own case because it compares false with both limits, so an ordinary clamp would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_between_silent_and_full(float asked, float kept)
    {
        var audio = AudioSystem.Install(engine, AudioBackendKind.Recording);
        var s = Source("click", volume: asked);
        s.Play();
        Assert.Equal(kept, s.volume);
        // The backend must receive the limited value as well, not just the property.
        Assert.Equal(kept, audio.recording!.started[0].volume);
    }

    [Fact]
    public void A_source_without_an_installed_system_plays_through_a_null_backend()
    {
        var s = Source("click");
        s.Play();
        Assert.True(s.isPlaying);
        // Asked only after Play, so it reports the system the source actually played through.
        Assert.Equal(AudioBackendKind.Null, AudioSystem.Of(engine).kind);
    }
}
