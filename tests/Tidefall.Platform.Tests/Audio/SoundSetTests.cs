/*
 * Checks the stored form of a SoundSet by a round trip through memory, and the Synth by comparing
 * two ways of making the same samples. The batch test sends one list of notes through Synth.Tone
 * and through Synth.ToneBatch, whose Render must run before its buffers are read. The echo test
 * holds Synth.Echo against NaiveLoopEcho, a slow model in plain steps. Samples are compared for
 * exact equality, with no tolerance, so a change in rounding or in the order of additions can fail
 * these tests.
 */
using Tidefall.Platform.Audio;
using Tidefall.Platform.Tests.Art;

namespace Tidefall.Platform.Tests.Audio;

/// <summary>The sound set's stored form, and the batch of notes rendered on many cores.</summary>
public class SoundSetTests
{
    [Fact]
    public void A_stored_set_reads_back_equal_and_a_cut_one_is_refused()
    {
        var set = TestArt.sounds;
        using var stream = new MemoryStream();
        set.Write(stream);
        var bytes = stream.ToArray();
        var back = SoundSet.Read(new MemoryStream(bytes));

        Assert.Equal(set.clips.Select(c => (c.name, c.sampleRate, c.seamlessLoop)), back.clips.Select(c => (c.name, c.sampleRate, c.seamlessLoop)));
        foreach (var c in set.clips) Assert.True(c.samples.SequenceEqual(back.Get(c.name).samples), c.name);
        // A cut at the tail (7 bytes lost) and one near the start (5 bytes left) must both surface
        // as InvalidDataException, not as a shorter set.
        Assert.Throws<InvalidDataException>(() => SoundSet.Read(new MemoryStream(bytes[..(bytes.Length - 7)])));
        Assert.Throws<InvalidDataException>(() => SoundSet.Read(new MemoryStream(bytes[..5])));
    }

    [Fact]
    public void A_set_refuses_two_clips_of_one_name_and_names_a_missing_one()
    {
        var clip = new AudioClip("a", new float[10], 44100);
        Assert.Throws<ArgumentException>(() => new SoundSet([clip, new AudioClip("a", new float[5], 44100)]));
        var e = Assert.Throws<KeyNotFoundException>(() => new SoundSet([clip]).Get("b"));
        Assert.Contains("\"b\"", e.Message);
    }

    [Fact]
    public void Batched_notes_add_up_to_exactly_what_playing_them_one_by_one_makes()
    {
        // Overlapping notes, one starting before the buffer, one running past its end (cut), one wrapping round.
        var one = new Synth(8000);
        var direct = new[] { one.Buffer(1.0), one.Buffer(1.0) };
        var batched = new[] { one.Buffer(1.0), one.Buffer(1.0) };
        void Play(Action<float[], double, double, Waveform, double, double, Envelope, float, double, float, float, float, double, bool> tone, float[][] b)
        {
            tone(b[0], 0.1, 0.3, Waveform.Saw, 220, 330, new Envelope(0.05f, 0.1f, 0.7f, 0.2f), 0.4f, -1, 0.5f, 3f, 20f, 0.37, false);
            tone(b[0], 0.2, 0.3, Waveform.Square, 440, 440, new Envelope(0.01f, 0.1f, 0.5f, 0.1f), 0.3f, 0, 0.3f, 0f, 0f, 0, false);
            tone(b[0], -0.05, 0.2, Waveform.Sine, 300, 150, Envelope.Pluck(0.3f), 0.5f, 0.1, 0.5f, 0f, 0f, 0, false);
            // 0.8 + 0.4 runs past the 1 s buffer, and the last argument, true, wraps the rest
            // round to the start. The next note overruns too but passes false and is cut.
            tone(b[1], 0.8, 0.4, Waveform.Triangle, 500, 500, new Envelope(0.02f, 0.1f, 0.6f, 0.3f), 0.6f, 0, 0.5f, 5f, 30f, 0, true);
            tone(b[1], 0.9, 0.4, Waveform.Saw, 110, 110, new Envelope(0.02f, 0.1f, 0.6f, 0.3f), 0.6f, 0, 0.5f, 0f, 0f, 0, false);
        }
        Play((d, s, h, w, f0, f1, e, g, sw, pw, vh, vc, ph, wr) => one.Tone(d, s, h, w, f0, f1, e, g, sw, pw, vh, vc, ph, wr), direct);
        var batch = new Synth.ToneBatch(one);
        Play((d, s, h, w, f0, f1, e, g, sw, pw, vh, vc, ph, wr) => batch.Tone(d, s, h, w, f0, f1, e, g, sw, pw, vh, vc, ph, wr), batched);
        Assert.All(batched[0], v => Assert.Equal(0f, v));   // nothing is added before Render
        batch.Render();

        for (var b = 0; b < 2; b++) Assert.True(direct[b].AsSpan().SequenceEqual(batched[b]), $"buffer {b} differs");
        Assert.Contains(direct[1][..800], v => v != 0f);     // the wrapped note reached the start
    }

    [Theory]
    [InlineData(0.38f, 0.45f)]
    [InlineData(0.9f, 0.1f)]      // a long ring: many turns round the loop before it settles
    public void A_looped_echo_stops_turning_only_once_it_has_settled_to_the_last_bit(float feedback, float damping)
    {
        var synth = new Synth(8000);
        var buf = synth.Buffer(0.5);
        synth.Note(buf, 0.05, 0.1, Waveform.Saw, 330, new Envelope(0.01f, 0.05f, 0.5f, 0.05f), 0.8f);
        // Must be worked out before Echo runs, because Echo writes its result into buf.
        var expected = NaiveLoopEcho(buf, synth.ToSamples(0.07), feedback, 0.35f, damping);
        synth.Echo(buf, 0.07, feedback, wet: 0.35f, damping: damping, circular: true);
        Assert.True(expected.AsSpan().SequenceEqual(buf));
    }

    /// <summary>The echo as a plain feedback line run round the loop for every turn it needs.</summary>
    static float[] NaiveLoopEcho(float[] input, int d, float feedback, float wet, float damping)
    {
        var n = input.Length;
        var line = new float[n];
        float lp = 0;
        // Enough turns for feedback^turns to fall to 0.003 or less: 0.38 gives 7 and 0.9 gives 56.
        // At least two are run, since an echo of the loop's end reaches its start only on the next
        // turn.
        var turns = Math.Max(2, (int)Math.Ceiling(Math.Log(0.003) / Math.Log(feedback)));
        for (var k = 0; k < turns * n; k++)
        {
            var i = k % n;
            // Reads d samples back round the loop, so d must not exceed n. With n = 4000 and d =
            // 560, sample 100 reads index 3540, which still holds the previous turn's value, or
            // zero on the first turn.
            var delayed = i - d >= 0 ? line[i - d] : line[i - d + n];
            lp += (delayed - lp) * (1f - damping);
            // Overwrites the slot instead of adding to it, so repeated turns settle to a steady
            // loop and do not pile up the input.
            line[i] = input[i] + lp * feedback;
        }
        var result = new float[n];
        // line holds input plus echo, so taking input away leaves the echo alone for wet to scale.
        for (var i = 0; i < n; i++) result[i] = input[i] + wet * (line[i] - input[i]);
        return result;
    }
}
