using System.Buffers;

namespace Tidefall.Platform.Audio;

/// <summary>Oscillator shapes of the synthesiser.</summary>
public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>Which part of the spectrum a filter keeps.</summary>
public enum FilterKind { LowPass, BandPass, HighPass }

/// <summary>
/// Attack, decay, sustain, release, in seconds (sustain is a level from 0 to 1). The level rises linearly, then falls
/// along a soft curve to the sustain level. A note held H seconds with a sustain above 0 lasts H plus the release; a
/// struck sound (sustain 0) lasts its attack and decay whatever the hold. Every note ends at exactly zero with a
/// flat slope, so none starts or stops with a click.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>A struck sound: quick attack, then a fall to silence over <paramref name="decay"/> seconds.</summary>
    public static Envelope Pluck(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0f);

    bool struck => sustain <= 0f;

    public float Level(float t, float hold) => Level(t, hold, Length(hold), HoldLevel(hold));

    /// <summary><see cref="Level(float, float)"/> with the note's length and its level at release worked out once.</summary>
    internal float Level(float t, float hold, float length, float releaseLevel)
    {
        if (t < 0f) return 0f;
        if (struck) return t < length ? HoldLevel(t) : 0f;
        if (t < hold) return HoldLevel(t);
        var r = Math.Max(release, 1e-4f);
        var v = (t - hold) / r;
        if (v >= 1f) return 0f;
        return releaseLevel * (1f - v) * (1f - v);
    }

    internal float HoldLevel(float x)
    {
        var a = Math.Max(attack, 1e-4f);
        if (x < a) return x / a;
        if (decay <= 0f) return sustain;
        var u = Math.Min((x - a) / decay, 1f);
        return sustain + (1f - sustain) * (1f - u) * (1f - u);
    }

    public float Length(float hold) => struck ? Math.Max(attack, 1e-4f) + Math.Max(decay, 0f) : hold + Math.Max(release, 1e-4f);
}

/// <summary>
/// A small additive synthesiser writing into float buffers at one sample rate: band-limited oscillators with pitch
/// sweeps and vibrato, seeded noise, resonant state-variable filters with swept cut-off, a feedback echo that can run
/// round a loop, mixing and normalising. Used once at start-up to make the game's clips; not a real-time engine.
/// </summary>
public sealed class Synth
{
    uint _noise;

    public Synth(int sampleRate, uint seed = 0x9E3779B9u)
    {
        this.sampleRate = sampleRate;
        _noise = seed == 0 ? 1u : seed;
    }

    public int sampleRate { get; }

    public float[] Buffer(double seconds) => new float[(int)Math.Ceiling(seconds * sampleRate)];

    public int ToSamples(double seconds) => (int)Math.Round(seconds * sampleRate);

    /// <summary>White noise from −1 to 1, from this synth's own seeded sequence (the same clip every run).</summary>
    public float NextNoise()
    {
        var x = _noise;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _noise = x;
        return (x / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>
    /// Adds one note to <paramref name="dst"/>: starts at <paramref name="start"/> s, held <paramref name="hold"/> s
    /// then released by the envelope. The pitch glides exponentially from <paramref name="f0"/> to
    /// <paramref name="f1"/> over <paramref name="sweep"/> seconds (the hold when not given). With
    /// <paramref name="wrap"/>, samples past the end continue at the start (for loops).
    /// </summary>
    public void Tone(float[] dst, double start, double hold, Waveform wave, double f0, double f1, Envelope env, float gain,
        double sweep = -1, float pulseWidth = 0.5f, float vibratoHz = 0f, float vibratoCents = 0f, double phase = 0,
        bool wrap = false)
    {
        var first = ToSamples(start);
        var count = StepCount(dst.Length, first, hold, env, wrap);
        var values = ArrayPool<float>.Shared.Rent(count);
        try
        {
            ToneSamples(values.AsSpan(0, count), first, hold, wave, f0, f1, env, gain, sweep, pulseWidth, vibratoHz, vibratoCents, phase);
            AddInto(dst, first, values.AsSpan(0, count), wrap);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(values);
        }
    }

    /// <summary>How many steps a note starting at sample <paramref name="first"/> takes in a buffer of <paramref name="dstLength"/>.</summary>
    int StepCount(int dstLength, int first, double hold, Envelope env, bool wrap)
    {
        var count = (int)Math.Ceiling(env.Length((float)hold) * sampleRate);
        return wrap ? count : Math.Max(0, Math.Min(count, dstLength - first));
    }

    /// <summary>
    /// The samples <see cref="Tone"/> adds, one per step of the note (a step that lands before the buffer's start is
    /// 0 and is skipped when added). Pure: safe on several threads at once.
    /// </summary>
    void ToneSamples(Span<float> values, int first, double hold, Waveform wave, double f0, double f1, Envelope env, float gain,
        double sweep, float pulseWidth, float vibratoHz, float vibratoCents, double phase)
    {
        if (sweep < 0) sweep = hold;
        var sweepSamples = sweep > 0 ? (int)(sweep * sampleRate) : 0;
        // The glide is exponential: the frequency is multiplied by the same factor every sample.
        var step = sweepSamples > 0 ? Math.Pow(f1 / f0, 1.0 / sweepSamples) : 1.0;
        var f = sweepSamples > 0 ? f0 : f1;
        var vibrato = 1.0;
        var p = phase;
        var holdF = (float)hold;
        var length = env.Length(holdF);
        var releaseLevel = env.HoldLevel(holdF);
        for (var i = 0; i < values.Length; i++)
        {
            if (vibratoCents != 0f && (i & 31) == 0)
                vibrato = Math.Pow(2, vibratoCents / 1200.0 * Math.Sin(2 * Math.PI * vibratoHz * i / sampleRate));
            var dt = f * vibrato / sampleRate;
            if (i < sweepSamples) f *= step;
            if (first + i < 0)
            {
                values[i] = 0f;
                continue;
            }
            var level = env.Level(i / (float)sampleRate, holdF, length, releaseLevel);
            values[i] = gain * level * Oscillator(wave, p, dt, pulseWidth);
            p += dt;
            if (p >= 1) p -= Math.Floor(p);
        }
    }

    /// <summary>Adds a note's samples into <paramref name="dst"/> from sample <paramref name="first"/>, round to the start with <paramref name="wrap"/>.</summary>
    static void AddInto(float[] dst, int first, ReadOnlySpan<float> values, bool wrap)
    {
        for (var i = 0; i < values.Length; i++)
        {
            var idx = first + i;
            if (idx >= dst.Length)
            {
                if (!wrap) break;
                idx %= dst.Length;
            }
            if (idx < 0) continue;
            dst[idx] += values[i];
        }
    }

    /// <summary>
    /// Notes noted now and rendered later on several cores (<see cref="Render"/>). Each note's samples are added to
    /// its buffer in the order the notes were noted, so the buffers hold exactly what calling <see cref="Tone"/> for
    /// each in turn would have made, to the last bit.
    /// </summary>
    public sealed class ToneBatch
    {
        readonly Synth _synth;
        readonly List<(float[] dst, int first, int count, bool wrap, SpanAction<float, Synth> render)> _notes = new();

        public ToneBatch(Synth synth) => _synth = synth;

        /// <inheritdoc cref="Synth.Tone"/>
        public void Tone(float[] dst, double start, double hold, Waveform wave, double f0, double f1, Envelope env, float gain,
            double sweep = -1, float pulseWidth = 0.5f, float vibratoHz = 0f, float vibratoCents = 0f, double phase = 0,
            bool wrap = false)
        {
            var first = _synth.ToSamples(start);
            _notes.Add((dst, first, _synth.StepCount(dst.Length, first, hold, env, wrap), wrap,
                (values, s) => s.ToneSamples(values, first, hold, wave, f0, f1, env, gain, sweep, pulseWidth, vibratoHz, vibratoCents, phase)));
        }

        /// <inheritdoc cref="Synth.Note"/>
        public void Note(float[] dst, double start, double hold, Waveform wave, double freq, Envelope env, float gain,
            float vibratoHz = 0f, float vibratoCents = 0f, bool wrap = false) =>
            Tone(dst, start, hold, wave, freq, freq, env, gain, 0, 0.5f, vibratoHz, vibratoCents, 0, wrap);

        /// <summary>
        /// Renders the noted notes on all cores, a few per core at a time, adding each group in order before the next
        /// (so only a few note buffers are alive at once); the batch is empty again after.
        /// </summary>
        public void Render()
        {
            var group = Math.Max(1, Environment.ProcessorCount * 2);
            var buffers = new float[group][];
            for (var from = 0; from < _notes.Count; from += group)
            {
                var to = Math.Min(_notes.Count, from + group);
                Parallel.For(from, to, i =>
                {
                    var note = _notes[i];
                    var buffer = ArrayPool<float>.Shared.Rent(note.count);
                    note.render(buffer.AsSpan(0, note.count), _synth);
                    buffers[i - from] = buffer;
                });
                for (var i = from; i < to; i++)
                {
                    var note = _notes[i];
                    AddInto(note.dst, note.first, buffers[i - from].AsSpan(0, note.count), note.wrap);
                    ArrayPool<float>.Shared.Return(buffers[i - from]);
                }
            }
            _notes.Clear();
        }
    }

    /// <summary>Adds a steady note with no sweep.</summary>
    public void Note(float[] dst, double start, double hold, Waveform wave, double freq, Envelope env, float gain,
        float vibratoHz = 0f, float vibratoCents = 0f, bool wrap = false) =>
        Tone(dst, start, hold, wave, freq, freq, env, gain, 0, 0.5f, vibratoHz, vibratoCents, 0, wrap);

    /// <summary>Adds enveloped noise, optionally through a filter whose cut-off glides from <paramref name="cut0"/> to <paramref name="cut1"/> Hz.</summary>
    public void Noise(float[] dst, double start, double hold, Envelope env, float gain, FilterKind? filter = null,
        float cut0 = 1000f, float cut1 = 1000f, float q = 0.707f)
    {
        var first = ToSamples(start);
        var count = Math.Min((int)Math.Ceiling(env.Length((float)hold) * sampleRate), dst.Length - first);
        if (count <= 0) return;
        var tmp = new float[count];
        for (var i = 0; i < count; i++) tmp[i] = NextNoise();
        if (filter is { } kind) Filter(tmp, kind, cut0, cut1, q);
        for (var i = 0; i < count; i++)
            dst[first + i] += gain * env.Level(i / (float)sampleRate, (float)hold) * tmp[i];
    }

    static float Oscillator(Waveform wave, double phase, double dt, float pulseWidth)
    {
        var t = phase;
        switch (wave)
        {
            case Waveform.Sine: return MathF.Sin((float)(2 * Math.PI * t));
            case Waveform.Triangle: return (float)(4 * Math.Abs(t - 0.5) - 1) * -1f;
            case Waveform.Saw: return (float)(2 * t - 1 - Blep(t, dt));
            case Waveform.Square:
            {
                var v = t < pulseWidth ? 1.0 : -1.0;
                v += Blep(t, dt);
                v -= Blep((t + 1 - pulseWidth) % 1.0, dt);
                return (float)v;
            }
            default: return 0f;
        }
    }

    // A polynomial band-limited step: rounds the saw and square edges so high notes do not alias into hiss.
    static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>
    /// Filters <paramref name="buf"/> in place with a resonant state-variable filter (trapezoidal form, stable at any
    /// cut-off); the cut-off glides exponentially from <paramref name="cut0"/> to <paramref name="cut1"/> across the buffer.
    /// </summary>
    public void Filter(float[] buf, FilterKind kind, float cut0, float cut1, float q = 0.707f) =>
        Filter(buf, 0, buf.Length, kind, cut0, cut1, q);

    public void Filter(float[] buf, int from, int count, FilterKind kind, float cut0, float cut1, float q)
    {
        var k = 1.0 / Math.Max(q, 0.05f);
        double ic1 = 0, ic2 = 0, a1 = 0, a2 = 0, a3 = 0;
        var nyquistSafe = sampleRate * 0.45;
        for (var i = 0; i < count; i++)
        {
            if ((i & 15) == 0)
            {
                var u = count > 1 ? i / (double)(count - 1) : 0;
                var fc = Math.Min(cut0 * Math.Pow(cut1 / (double)cut0, u), nyquistSafe);
                var g = Math.Tan(Math.PI * fc / sampleRate);
                a1 = 1 / (1 + g * (g + k));
                a2 = g * a1;
                a3 = g * a2;
            }
            var v0 = (double)buf[from + i];
            var v3 = v0 - ic2;
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            buf[from + i] = (float)(kind switch
            {
                FilterKind.LowPass => v2,
                FilterKind.BandPass => v1,
                _ => v0 - k * v1 - v2,
            });
        }
    }

    /// <summary>Filters a buffer that is one turn of a loop: the filter runs round it twice, so its end flows into its start.</summary>
    public void FilterLoop(float[] buf, FilterKind kind, float cut, float q = 0.707f)
    {
        var twice = new float[buf.Length * 2];
        buf.CopyTo(twice, 0);
        buf.CopyTo(twice, buf.Length);
        Filter(twice, kind, cut, cut, q);
        Array.Copy(twice, buf.Length, buf, 0, buf.Length);
    }

    /// <summary>Adds <paramref name="src"/> × <paramref name="gain"/> into <paramref name="dst"/> from sample <paramref name="at"/>.</summary>
    public static void Mix(float[] dst, float[] src, int at = 0, float gain = 1f)
    {
        for (var i = 0; i < src.Length && at + i < dst.Length; i++)
            if (at + i >= 0) dst[at + i] += src[i] * gain;
    }

    /// <summary>
    /// A feedback echo with a darkening low-pass in its loop. With <paramref name="circular"/> the buffer is treated as
    /// one turn of a loop: the echoes of the end ring on into the start, as they will when the loop repeats.
    /// </summary>
    public void Echo(float[] buf, double delaySeconds, float feedback, float wet, float damping = 0.3f, bool circular = false)
    {
        var n = buf.Length;
        var d = Math.Max(1, ToSamples(delaySeconds));
        var dry = (float[])buf.Clone();
        var line = new float[n];
        float lp = 0;
        // Around a loop, enough turns for the feedback to die away (feedback^turns below −50 dB).
        var turns = circular ? Math.Max(2, (int)Math.Ceiling(Math.Log(0.003) / Math.Log(Math.Max(feedback, 0.01f)))) : 1;
        var lastTurnEnd = float.NaN;
        for (var turn = 0; turn < turns; turn++)
        {
            var changed = false;
            for (var i = 0; i < n; i++)
            {
                var j = i - d;
                float delayed;
                if (j >= 0) delayed = line[j];
                else delayed = circular ? line[j + n] : 0f;
                lp += (delayed - lp) * (1f - damping);
                var v = dry[i] + lp * feedback;
                changed |= v != line[i];
                line[i] = v;
            }
            // A turn that changed no sample and ended in the same filter state as the last one will repeat forever:
            // the echo round the loop has settled, to the last bit, and further turns would give the same samples.
            if (!changed && lp == lastTurnEnd) break;
            lastTurnEnd = lp;
        }
        for (var i = 0; i < n; i++) buf[i] = dry[i] + wet * (line[i] - dry[i]);
    }

    /// <summary>Folds everything past <paramref name="loopSamples"/> back onto the start and cuts the buffer there.</summary>
    public static float[] FoldIntoLoop(float[] buf, int loopSamples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(loopSamples);
        var loop = new float[loopSamples];
        for (var start = 0; start < buf.Length; start += loopSamples)
        for (int i = start, k = 0; i < buf.Length && k < loopSamples; i++, k++) loop[k] += buf[i];
        return loop;
    }

    /// <summary>Ramps the first and last few milliseconds so a one-shot starts and ends at silence.</summary>
    public void FadeEdges(float[] buf, float inMs = 2f, float outMs = 8f)
    {
        var fi = Math.Min(buf.Length / 2, (int)(inMs * 0.001f * sampleRate));
        var fo = Math.Min(buf.Length / 2, (int)(outMs * 0.001f * sampleRate));
        for (var i = 0; i < fi; i++) buf[i] *= i / (float)fi;
        for (var i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= i / (float)fo;
    }

    /// <summary>Removes a constant offset so the wave swings about zero.</summary>
    public static void RemoveDc(float[] buf)
    {
        if (buf.Length == 0) return;
        double mean = 0;
        foreach (var s in buf) mean += s;
        mean /= buf.Length;
        for (var i = 0; i < buf.Length; i++) buf[i] -= (float)mean;
    }

    /// <summary>Scales the buffer so its peak sits at <paramref name="peakDb"/> dBFS (below zero: headroom for mixing).</summary>
    public static void Normalize(float[] buf, float peakDb)
    {
        var peak = 0f;
        foreach (var s in buf) peak = Math.Max(peak, Math.Abs(s));
        if (peak <= 0f) return;
        var k = MathF.Pow(10f, peakDb / 20f) / peak;
        for (var i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Trims the silent end of a one-shot (below −60 dB of its peak), keeping a short tail.</summary>
    public float[] TrimTail(float[] buf, float keepMs = 20f)
    {
        var peak = 0f;
        foreach (var s in buf) peak = Math.Max(peak, Math.Abs(s));
        var floor = peak * 0.001f;
        var last = buf.Length - 1;
        while (last > 0 && Math.Abs(buf[last]) < floor) last--;
        var n = Math.Min(buf.Length, last + 1 + (int)(keepMs * 0.001f * sampleRate));
        return n == buf.Length ? buf : buf[..n];
    }

    /// <summary>Equal-temperament frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);
}
