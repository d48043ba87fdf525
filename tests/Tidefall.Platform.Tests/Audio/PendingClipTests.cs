using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Audio;

/// <summary>Clips named before their samples are made: what a source asked to play one does, and when the samples come.</summary>
public class PendingClipTests : EngineTestBase
{
    const int Rate = 1000;

    AudioSource Source(AudioClip clip, float volume, bool loop)
    {
        var s = new GameObject(engine, "speaker").AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.loop = loop;
        return s;
    }

    static float[] Tone(int n) => Enumerable.Range(0, n).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray();

    [Theory]
    [InlineData(false, false)]   // a one-shot asked for too early is not heard, and not played late either
    [InlineData(true, true)]     // a loop (the music) waits and starts with its samples, at the volume it was given
    public void A_source_asked_to_play_a_clip_without_samples(bool loop, bool startsWhenFilled)
    {
        var audio = AudioSystem.Install(engine, AudioBackendKind.Recording);
        var clip = AudioClip.Pending("late", Rate, seamlessLoop: loop);
        var source = Source(clip, 0.4f, loop);
        host.Frames(2);

        source.Play();
        host.Frames(3);
        Assert.Empty(audio.recording!.started);
        Assert.Equal(loop, source.isPlaying);
        Assert.Equal(0f, source.time);

        clip.Fill(Tone(Rate));
        var frameOfFill = engine.Time.frameCount;   // the next frame's start sees the samples
        host.Frame();
        var expected = startsWhenFilled ? [new AudioStart("late", "speaker", engine.Time.unscaledTime, frameOfFill, 0.4f, true)] : Array.Empty<AudioStart>();
        Assert.Equal(expected, audio.recording.started);
        host.RunFor(0.25);
        Assert.Equal(startsWhenFilled, source.isPlaying);
        if (startsWhenFilled) Assert.InRange(source.time, 0.2f, 0.3f);
    }

    [Theory]
    [InlineData("volume", 1, 0.7f)]   // the volume it holds when the samples come
    [InlineData("stop", 0, 0f)]       // stopped while waiting: never heard
    [InlineData("not looping", 0, 0f)] // now a one-shot, which would start late: dropped
    [InlineData("disable", 0, 0f)]    // its object switched off
    public void A_waiting_loop_follows_what_happens_to_its_source_before_the_samples_come(string change, int starts, float volume)
    {
        var audio = AudioSystem.Install(engine, AudioBackendKind.Recording);
        var clip = AudioClip.Pending("late", Rate, seamlessLoop: true);
        var source = Source(clip, 0.4f, loop: true);
        source.Play();
        host.Frame();
        switch (change)
        {
            case "volume": source.volume = 0.7f; break;
            case "stop": source.Stop(); break;
            case "not looping": source.loop = false; break;
            case "disable": source.gameObject.SetActive(false); break;
        }
        host.Frame();
        clip.Fill(Tone(Rate));
        host.Frames(2);

        Assert.Equal(starts, audio.recording!.started.Count);
        if (starts > 0) Assert.Equal(volume, audio.recording.started[0].volume);
        Assert.Equal(starts > 0, source.isPlaying);
    }

    [Fact]
    public void A_one_shot_asked_for_early_replaces_what_the_voice_played()
    {
        AudioSystem.Install(engine, AudioBackendKind.Null);
        var ready = new AudioClip("ready", Tone(Rate * 2), Rate);
        var source = Source(ready, 1f, loop: false);
        source.Play();
        host.Frame();
        Assert.True(source.isPlaying);

        source.clip = AudioClip.Pending("late", Rate);
        source.Play();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_pending_clip_is_empty_until_filled_and_never_changes_afterwards()
    {
        var clip = AudioClip.Pending("late", Rate);
        Assert.False(clip.isReady);
        Assert.Equal((0, 0f, 0), (clip.sampleCount, clip.length, clip.pcm16.Length));

        var samples = Tone(Rate / 2);
        clip.Fill(samples);
        Assert.True(clip.isReady);
        Assert.Equal(0.5f, clip.length);
        // The 16-bit form asked for while pending was not kept: the device gets the real samples.
        Assert.Equal((short)MathF.Round(samples[10] * 32767f), clip.pcm16[10]);
        Assert.Throws<InvalidOperationException>(() => clip.Fill(new float[3]));
        Assert.Equal(Rate / 2, clip.sampleCount);

        // A clip made with its samples refuses too, and its 16-bit form is still its own.
        var made = new AudioClip("made", samples, Rate);
        Assert.Throws<InvalidOperationException>(() => made.Fill(new float[samples.Length]));
        Assert.Equal(clip.pcm16.ToArray(), made.pcm16.ToArray());
    }

    [Fact]
    public void A_pending_set_takes_only_the_clips_it_names_as_it_expects_them_and_is_stored_only_when_whole()
    {
        var set = SoundSet.Pending([("a", Rate, false), ("hum", Rate, true)]);
        Assert.Throws<ArgumentException>(() => set.Fill(new AudioClip("other", new float[4], Rate)));
        Assert.Throws<ArgumentException>(() => set.Fill(new AudioClip("hum", new float[4], Rate)));       // not made looping
        Assert.Throws<ArgumentException>(() => set.Fill(new AudioClip("a", new float[4], Rate * 2)));     // another rate
        // A stored set missing a clip fills none of them.
        Assert.Throws<InvalidDataException>(() => set.FillFrom(new SoundSet([new AudioClip("a", new float[4], Rate), new AudioClip("b", new float[4], Rate)])));
        Assert.False(set.Get("a").isReady);

        set.Fill(new AudioClip("a", new float[4], Rate));
        Assert.Throws<InvalidOperationException>(() => set.Write(new MemoryStream()));
        set.Fill(new AudioClip("hum", Tone(8), Rate, seamlessLoop: true));
        Assert.True(set.isReady);
        using var stored = new MemoryStream();
        set.Write(stored);
        stored.Position = 0;
        var again = SoundSet.Pending([("a", Rate, false), ("hum", Rate, true)]);
        again.FillFrom(SoundSet.Read(stored));
        Assert.True(again.Get("hum").samples.SequenceEqual(Tone(8)));
    }
}
