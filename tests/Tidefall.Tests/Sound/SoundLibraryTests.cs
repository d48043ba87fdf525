/*
 * Checks the generated sound clips as data: level, clean edges, length, repeatability and WAV
 * encoding. Most tests read the shared SoundLibrary, so its clips must not be altered here; only
 * the repeatability test makes a second library to compare with. The per-clip theories draw their
 * cases from SoundLibrary.Names, so a newly named clip is tested without further changes.
 */
using System.Buffers.Binary;
using Tidefall.Platform.Audio;
using Tidefall.Sound;

namespace Tidefall.Tests.Sound;

public class SoundLibraryTests : GameTestBase
{
    public static TheoryData<string> Names => new(SoundLibrary.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_named_clip_is_registered_audible_and_below_full_scale(string name)
    {
        // The clip is then fetched from the engine's assets by name, so registration is tested
        // along with the samples.
        SoundLibrary.shared.Install(engine);
        var clip = engine.Assets.Get<AudioClip>(name);

        Assert.NotNull(clip);
        Assert.Equal(name, clip.name);
        Assert.True(clip.rms > 0.01f, $"{name} is nearly silent (rms {clip.rms})");
        Assert.InRange(clip.peak, 0.1f, 0.98f);
        Assert.All(clip.samples.ToArray(), s => Assert.True(float.IsFinite(s)));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void One_shots_start_and_end_in_silence_and_loops_run_on_into_their_start(string name)
    {
        var clip = SoundLibrary.Get(name);
        var s = clip.samples;
        if (clip.seamlessLoop)
        {
            // The step across the seam is no larger than the steps inside the clip.
            var largest = 0f;
            // The largest step between neighbouring samples is this clip's own measure of
            // smoothness; a bigger step from last sample to first would be heard as a click on
            // each repeat.
            for (var i = 1; i < s.Length; i++) largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
            Assert.True(Math.Abs(s[0] - s[^1]) <= largest, $"{name} jumps {Math.Abs(s[0] - s[^1])} at its seam");
        }
        else
        {
            Assert.True(Math.Abs(s[0]) < 0.01f, $"{name} starts at {s[0]}");
            Assert.True(Math.Abs(s[^1]) < 0.01f, $"{name} ends at {s[^1]}");
        }
    }

    [Fact]
    public void The_music_loops_for_at_least_a_minute_and_effects_are_short()
    {
        Assert.True(SoundLibrary.Get("music").length >= 60f);
        Assert.True(SoundLibrary.Get("music").seamlessLoop);
        foreach (var name in SoundLibrary.Names.Where(n => n is not "music"))
            Assert.InRange(SoundLibrary.Get(name).length, 0.03f, 2f);
    }

    [Fact]
    public void Every_clip_comes_out_the_same_on_every_make_to_the_last_bit()
    {
        // The music is rendered on many cores; its notes are still added in one fixed order.
        var again = SoundLibrary.Make();
        // Samples are compared without tolerance, so even a changed order of floating-point
        // additions could fail this.
        foreach (var clip in SoundLibrary.shared.clips)
            Assert.True(clip.samples.SequenceEqual(again.Get(clip.name).samples), $"{clip.name} differs between makes");
    }

    [Fact]
    public void Wav_encoding_holds_the_clip_as_16_bit_mono_at_its_rate()
    {
        var clip = SoundLibrary.Get("coin-2");
        var bytes = WavFile.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // In the 44-byte header the sample rate is at offset 24 and the data size at 40, two bytes
        // per sample.
        Assert.Equal(clip.sampleRate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(clip.sampleCount * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        // Finds the first sample whose magnitude equals the peak exactly; sample 10, for example,
        // would be stored at byte 44 + 20 = 64.
        var peakIndex = clip.samples.ToArray().Select(Math.Abs).ToList().IndexOf(clip.peak);
        var stored = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + peakIndex * 2));
        // A tolerance of one step accepts either rounding or truncation to 16 bits.
        Assert.Equal(clip.samples[peakIndex] * 32767f, stored, 1f);
    }
}
