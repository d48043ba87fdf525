using Tidefall.Platform.Audio;

namespace Tidefall.Sound;

/// <summary>
/// The game's music: a 72-second loop in D minor at 80 beats a minute, four sections of six bars. Warm detuned pads
/// and a round sine bass throughout; a plucked arpeggio with a dark echo enters in the second section; glassy bells
/// carry a slow tune in the third; the fourth thins out to pads and bubbles before the loop comes round again.
/// Notes that ring past the end are folded onto the start and the echo runs round the loop, so there is no seam.
/// </summary>
internal static class Music
{
    const double Bpm = 80;
    const double Beat = 60 / Bpm;
    const double Bar = Beat * 4;
    const int BarsPerSection = 6;

    // Chords as MIDI notes, voiced close so the pads move smoothly from one to the next.
    static readonly int[] Dm7 = [57, 60, 62, 65], Bbmaj7 = [58, 62, 65, 69], Fmaj7 = [53, 57, 60, 64],
        Cadd9 = [55, 60, 62, 64], Am7 = [55, 57, 60, 64], Gm7 = [55, 58, 62, 65], Asus4 = [57, 62, 64, 69],
        Cmaj = [55, 60, 64, 67], Amaj = [57, 61, 64, 69];

    sealed record Section(int[][] chords, int[] bass, bool arp, bool arpDense, bool bells, float padGain);

    static readonly Section[] Sections =
    [
        new([Dm7, Bbmaj7, Fmaj7, Cadd9, Dm7, Am7], [38, 34, 41, 36, 38, 33], arp: true, arpDense: false, bells: false, padGain: 1f),
        new([Gm7, Dm7, Bbmaj7, Fmaj7, Gm7, Asus4], [43, 38, 34, 41, 43, 45], arp: true, arpDense: true, bells: false, padGain: 0.9f),
        new([Bbmaj7, Cmaj, Am7, Dm7, Bbmaj7, Amaj], [34, 36, 33, 38, 34, 33], arp: true, arpDense: true, bells: true, padGain: 0.85f),
        new([Dm7, Dm7, Bbmaj7, Bbmaj7, Gm7, Asus4], [38, 38, 34, 34, 43, 45], arp: false, arpDense: false, bells: false, padGain: 1.05f),
    ];

    // The bell tune of the third section: (bar, beat, MIDI note, beats held), on the D minor pentatonic.
    static readonly (int bar, double beat, int note, double beats)[] Tune =
    [
        (0, 0, 74, 2), (0, 2.5, 77, 1.5), (1, 0, 79, 3), (2, 0, 76, 1.5), (2, 1.5, 74, 1.5), (2, 3, 72, 1),
        (3, 0, 74, 4), (4, 0, 81, 2), (4, 2, 79, 1), (4, 3, 77, 1), (5, 0, 76, 3), (5, 3, 73, 1),
    ];

    public static AudioClip Make(Synth s)
    {
        var loopSeconds = Sections.Length * BarsPerSection * Bar;
        var loopSamples = s.ToSamples(loopSeconds);
        var tail = 4.0;
        var total = loopSeconds + tail;
        var bass = s.Buffer(total);
        var arp = s.Buffer(total);
        var bells = s.Buffer(total);
        var bubbles = s.Buffer(total);
        var sectionPads = new float[Sections.Length][];

        // The parts are independent, so they are rendered side by side; only the bubbles draw on the seeded noise,
        // so the result is the same on every run. The pads are most of the work: their notes are rendered on all
        // cores as one batch, which adds them in order, so the sum is the same as playing them one by one.
        var padNotes = new Synth.ToneBatch(s);
        for (var si = 0; si < Sections.Length; si++)
        {
            var buf = s.Buffer(total);
            for (var bi = 0; bi < BarsPerSection; bi++)
                Pad(padNotes, buf, (si * BarsPerSection + bi) * Bar, Sections[si].chords[bi], Sections[si].padGain);
            sectionPads[si] = buf;
        }
        var jobs = new List<Action> { padNotes.Render };
        jobs.Add(() => ForEachBar((at, sec, bi) => Bass(s, bass, at, sec.bass[bi], dense: sec.arpDense)));
        jobs.Add(() => ForEachBar((at, sec, bi) => { if (sec.arp) Arpeggio(s, arp, at, sec.chords[bi], sec.arpDense, bi); }));
        jobs.Add(() => ForEachBar((at, sec, bi) => Bubbles(s, bubbles, at, sec.arp ? 1 : 3)));
        jobs.Add(() =>
        {
            for (var si = 0; si < Sections.Length; si++)
            {
                if (!Sections[si].bells) continue;
                foreach (var (bar, beat, note, beats) in Tune)
                    SoundLibrary.Bell(s, bells, (si * BarsPerSection + bar) * Bar + beat * Beat, Synth.Midi(note), (float)(beats * Beat * 0.8 + 0.6), 0.5f);
            }
        });
        Parallel.Invoke(jobs.ToArray());
        var pads = sectionPads[0];
        for (var si = 1; si < Sections.Length; si++) Synth.Mix(pads, sectionPads[si]);

        // The pad bus is filtered once (the filter is linear, so this equals filtering each note).
        Parallel.Invoke(() => s.Filter(pads, FilterKind.LowPass, 1100, 1100, 0.8f), () => s.Filter(arp, FilterKind.LowPass, 2600, 2600, 0.7f));
        var mix = new float[pads.Length];
        for (var i = 0; i < mix.Length; i++)
            mix[i] = 0.5f * pads[i] + 0.55f * bass[i] + 0.32f * arp[i] + 0.22f * bells[i] + 0.12f * bubbles[i];
        var loop = Synth.FoldIntoLoop(mix, loopSamples);
        // A dotted-eighth echo, darkened in its feedback: the underwater space around everything.
        s.Echo(loop, Beat * 0.75, feedback: 0.38f, wet: 0.35f, damping: 0.45f, circular: true);
        Synth.RemoveDc(loop);
        Synth.Normalize(loop, -3f);
        return new AudioClip("music", loop, s.sampleRate, seamlessLoop: true);
    }

    static void ForEachBar(Action<double, Section, int> each)
    {
        for (var si = 0; si < Sections.Length; si++)
        for (var bi = 0; bi < BarsPerSection; bi++)
            each((si * BarsPerSection + bi) * Bar, Sections[si], bi);
    }

    // Two saws a few cents apart per chord note, with a slow swell, held the whole bar and released into the next.
    static void Pad(Synth.ToneBatch s, float[] b, double at, int[] chord, float gain)
    {
        var env = new Envelope(0.9f, 0.8f, 0.8f, 1.6f);
        foreach (var n in chord)
        {
            var f = Synth.Midi(n);
            s.Tone(b, at, Bar, Waveform.Saw, f * 0.996, f * 0.996, env, 0.11f * gain, sweep: 0, vibratoHz: 0.3f, vibratoCents: 4f);
            s.Tone(b, at, Bar, Waveform.Saw, f * 1.004, f * 1.004, env, 0.11f * gain, sweep: 0, phase: 0.37, vibratoHz: 0.23f, vibratoCents: 4f);
        }
        s.Note(b, at, Bar, Waveform.Sine, Synth.Midi(chord[0] - 12), env, 0.14f * gain);
    }

    // A soft round bass: the root for most of the bar, and in the busier sections a fifth on the third beat.
    static void Bass(Synth s, float[] b, double at, int root, bool dense)
    {
        var f = Synth.Midi(root);
        var env = new Envelope(0.03f, 0.6f, 0.7f, 0.35f);
        if (!dense)
        {
            s.Note(b, at, Bar * 0.9, Waveform.Sine, f, env, 0.8f);
            s.Note(b, at, Bar * 0.9, Waveform.Triangle, f, env, 0.12f);
            return;
        }
        s.Note(b, at, Beat * 2.2, Waveform.Sine, f, env, 0.8f);
        s.Note(b, at, Beat * 2.2, Waveform.Triangle, f, env, 0.12f);
        var fifth = Synth.Midi(root + 7);
        s.Note(b, at + Beat * 2.5, Beat * 1.2, Waveform.Sine, fifth, env, 0.55f);
        s.Note(b, at + Beat * 3.5, Beat * 0.35, Waveform.Sine, f * 2, env, 0.3f);
    }

    // Plucked chord tones an octave up: quarter notes in the opening section, eighths later, the figure changing by bar.
    static readonly int[][] Figures = [[0, 1, 2, 3, 2, 1, 2, 3], [0, 2, 1, 3, 2, 3, 1, 2], [3, 2, 1, 0, 1, 2, 3, 2]];

    static void Arpeggio(Synth s, float[] b, double at, int[] chord, bool dense, int bar)
    {
        var figure = Figures[bar % Figures.Length];
        var steps = dense ? 8 : 4;
        var step = Bar / steps;
        for (var i = 0; i < steps; i++)
        {
            var note = chord[figure[i % figure.Length]] + 12;
            var accent = i % 4 == 0 ? 1f : 0.75f;
            s.Note(b, at + i * step, 0.02, Waveform.Triangle, Synth.Midi(note), Envelope.Pluck(0.55f, 0.004f), 0.5f * accent);
            s.Note(b, at + i * step, 0.02, Waveform.Sine, Synth.Midi(note + 12), Envelope.Pluck(0.25f, 0.003f), 0.12f * accent);
        }
    }

    // A few small bubbles rising at seeded moments in the bar.
    static void Bubbles(Synth s, float[] b, double at, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var when = at + (s.NextNoise() + 1) * 0.5 * Bar;
            var f0 = 380 + (s.NextNoise() + 1) * 160;
            s.Tone(b, when, 0.03, Waveform.Sine, f0, f0 * 2.3, new Envelope(0.004f, 0.06f, 0f, 0.03f), 0.6f, sweep: 0.07);
        }
    }
}
