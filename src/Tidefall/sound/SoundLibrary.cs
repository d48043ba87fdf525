using Tidefall.Platform.Audio;

namespace Tidefall.Sound;

/// <summary>
/// The game's sounds, each made by its own seeded synth, so the same sounds come out on every run. The set is made
/// once per process (the clips are immutable) or read from the start-up cache, and handed to each engine.
/// </summary>
public static class SoundLibrary
{
    public const int SampleRate = 44100;

    /// <summary>The names content files and the audio controller use, in the order the set holds them.</summary>
    public static readonly string[] Names =
    [
        "click", "bloop-left", "bloop-right", "coin-1", "coin-2", "super-coin", "explosion", "key", "path-travel",
        "trap-door", "rotor-hum", "cannon", "smasher-snap", "music", "arrow-shot", "star-burst", "launch",
        "cant-buy", "laser",
    ];

    // The clips made to repeat without a seam; a pending set must know them before the clips are made.
    static readonly string[] SeamlessLoops = ["rotor-hum", "music"];

    static readonly Lazy<SoundSet> Made = new(Make, isThreadSafe: true);

    /// <summary>This process's set, made on first use.</summary>
    public static SoundSet shared => Made.Value;

    public static AudioClip Get(string name) => Made.Value.Get(name);

    /// <summary>Synthesises every clip; the clips are independent, so they are made on several cores.</summary>
    public static SoundSet Make()
    {
        var set = Pending();
        MakeInto(set);
        return set;
    }

    /// <summary>
    /// Every sound by name, without samples yet: content and the audio controller can refer to them at once, and
    /// <see cref="MakeInto"/> (or a set read from the cache) fills them in.
    /// </summary>
    public static SoundSet Pending() =>
        SoundSet.Pending(Names.Select(n => (n, SampleRate, SeamlessLoops.Contains(n))));

    /// <summary>
    /// Synthesises every clip of <paramref name="pending"/> on several cores, filling each in as soon as it is made
    /// (the short effects are ready long before the music), and returns when all are.
    /// </summary>
    public static void MakeInto(SoundSet pending)
    {
        var makers = new (string name, Func<Synth, AudioClip> make)[]
        {
            ("click", Click), ("bloop-left", s => Bloop(s, "bloop-left", 240, 600)),
            ("bloop-right", s => Bloop(s, "bloop-right", 300, 760)),
            ("coin-1", s => Coin(s, "coin-1", 83, 88)), ("coin-2", s => Coin(s, "coin-2", 84, 91)),
            ("super-coin", SuperCoin), ("explosion", Explosion), ("key", Key), ("path-travel", PathTravel),
            ("trap-door", TrapDoor), ("rotor-hum", RotorHum), ("cannon", Cannon), ("smasher-snap", SmasherSnap),
            ("music", Music.Make), ("arrow-shot", ArrowShot), ("star-burst", StarBurst), ("launch", Launch),
            ("cant-buy", CantBuy), ("laser", Laser),
        };
        // The music is by far the longest, so it starts first.
        var musicAt = Array.FindIndex(makers, m => m.name == "music");
        Parallel.For(0, makers.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var idx = i == 0 ? musicAt : i <= musicAt ? musicAt - i : i;
            // Each clip's seed follows its place in the list, so the same sounds come out on every run.
            var synth = new Synth(SampleRate, (uint)(0x51ED2701 + idx * 7919));
            pending.Fill(makers[idx].make(synth));
        });
    }

    /// <summary>Finishes a one-shot: no offset, silent edges, trimmed tail, peak at <paramref name="peakDb"/> dBFS.</summary>
    static AudioClip OneShot(Synth s, string name, float[] buf, float peakDb)
    {
        // A 20 Hz high-pass rather than subtracting the mean: the silent tail stays silent, so it can be trimmed.
        s.Filter(buf, FilterKind.HighPass, 20f, 20f);
        buf = s.TrimTail(buf);
        s.FadeEdges(buf);
        Synth.Normalize(buf, peakDb);
        return new AudioClip(name, buf, s.sampleRate);
    }

    // A short refusal for a purchase the balance cannot pay: two low, slightly buzzy notes, the second lower.
    static AudioClip CantBuy(Synth s)
    {
        var b = s.Buffer(0.32);
        var env = new Envelope(0.004f, 0.09f, 0.35f, 0.05f);
        s.Tone(b, 0, 0.11, Waveform.Square, 330, 330, env, 0.35f);
        s.Tone(b, 0, 0.11, Waveform.Sine, 165, 165, env, 0.5f);
        s.Tone(b, 0.14, 0.13, Waveform.Square, 247, 240, env, 0.35f);
        s.Tone(b, 0.14, 0.13, Waveform.Sine, 123, 120, env, 0.5f);
        return OneShot(s, "cant-buy", b, -9f);
    }

    // A soft tick for buttons: a falling sine blip over a breath of bright noise.
    static AudioClip Click(Synth s)
    {
        var b = s.Buffer(0.08);
        s.Tone(b, 0, 0.004, Waveform.Sine, 2100, 1300, new Envelope(0.001f, 0.03f, 0f, 0.03f), 0.9f, sweep: 0.025);
        s.Noise(b, 0, 0.002, new Envelope(0.0005f, 0.004f, 0f, 0.008f), 0.25f, FilterKind.HighPass, 3500, 3500);
        return OneShot(s, "click", b, -4f);
    }

    // A bubble rising: a sine gliding up with a faint octave, the right one a little higher than the left.
    static AudioClip Bloop(Synth s, string name, double f0, double f1)
    {
        var b = s.Buffer(0.22);
        var env = new Envelope(0.004f, 0.12f, 0f, 0.04f);
        s.Tone(b, 0, 0.05, Waveform.Sine, f0, f1, env, 1f, sweep: 0.09, vibratoHz: 30f, vibratoCents: 12f);
        s.Tone(b, 0, 0.04, Waveform.Triangle, f0 * 2, f1 * 2, env, 0.12f, sweep: 0.09);
        return OneShot(s, name, b, -5f);
    }

    // Two bright notes, the second ringing out: the classic pickup chime, through a gentle low-pass.
    static AudioClip Coin(Synth s, string name, int first, int second)
    {
        var b = s.Buffer(0.5);
        var f1 = Synth.Midi(first);
        var f2 = Synth.Midi(second);
        s.Note(b, 0, 0.06, Waveform.Square, f1, new Envelope(0.001f, 0.05f, 0.6f, 0.01f), 0.35f);
        s.Note(b, 0, 0.06, Waveform.Sine, f1, new Envelope(0.001f, 0.05f, 0.6f, 0.01f), 0.5f);
        s.Note(b, 0.065, 0.02, Waveform.Square, f2, Envelope.Pluck(0.38f), 0.35f);
        s.Note(b, 0.065, 0.02, Waveform.Sine, f2, Envelope.Pluck(0.4f), 0.55f);
        s.Filter(b, FilterKind.LowPass, 6000, 6000);
        return OneShot(s, name, b, -4f);
    }

    // A quick rising major arpeggio with a shimmer on top and a ringing final chord.
    static AudioClip SuperCoin(Synth s)
    {
        var b = s.Buffer(1.1);
        int[] notes = [88, 92, 95, 100];
        for (var i = 0; i < notes.Length; i++)
        {
            var f = Synth.Midi(notes[i]);
            var at = i * 0.06;
            var decay = i == notes.Length - 1 ? 0.8f : 0.35f;
            s.Note(b, at, 0.02, Waveform.Square, f, Envelope.Pluck(decay), 0.18f);
            s.Note(b, at, 0.02, Waveform.Sine, f, Envelope.Pluck(decay), 0.4f);
        }
        s.Note(b, 0.24, 0.3, Waveform.Sine, Synth.Midi(100) * 2, new Envelope(0.05f, 0.2f, 0.4f, 0.4f), 0.12f, vibratoHz: 7f, vibratoCents: 25f);
        s.Note(b, 0.24, 0.02, Waveform.Triangle, Synth.Midi(88), Envelope.Pluck(0.7f), 0.25f);
        s.Filter(b, FilterKind.LowPass, 7000, 7000);
        return OneShot(s, "super-coin", b, -3f);
    }

    // A soft-edged burst: falling low-passed noise over a deep thump and a scatter of crackles.
    static AudioClip Explosion(Synth s)
    {
        var b = s.Buffer(1.6);
        s.Noise(b, 0, 0.05, new Envelope(0.004f, 1.2f, 0f, 0.2f), 1f, FilterKind.LowPass, 3200, 140, 0.9f);
        s.Tone(b, 0, 0.05, Waveform.Sine, 120, 34, new Envelope(0.003f, 0.7f, 0f, 0.15f), 0.9f, sweep: 0.45);
        for (var i = 0; i < 7; i++)
        {
            var at = 0.03 + i * 0.07 + (s.NextNoise() + 1) * 0.02;
            s.Noise(b, at, 0.005, new Envelope(0.001f, 0.03f, 0f, 0.02f), 0.35f * (1f - i / 9f), FilterKind.BandPass, 1800, 900, 1.2f);
        }
        return OneShot(s, "explosion", b, -1.5f);
    }

    // Glassy bells climbing an A major chord: a sine with two inharmonic partials each.
    static AudioClip Key(Synth s)
    {
        var b = s.Buffer(1.6);
        int[] notes = [81, 85, 88, 93];
        for (var i = 0; i < notes.Length; i++) Bell(s, b, i * 0.085, Synth.Midi(notes[i]), i == notes.Length - 1 ? 1.1f : 0.6f, 0.5f);
        return OneShot(s, "key", b, -3f);
    }

    internal static void Bell(Synth s, float[] b, double at, double f, float decay, float gain, bool wrap = false)
    {
        s.Tone(b, at, 0.01, Waveform.Sine, f, f, Envelope.Pluck(decay), gain, wrap: wrap);
        s.Tone(b, at, 0.01, Waveform.Sine, f * 2.76, f * 2.76, Envelope.Pluck(decay * 0.45f), gain * 0.28f, wrap: wrap);
        s.Tone(b, at, 0.01, Waveform.Sine, f * 5.4, f * 5.4, Envelope.Pluck(decay * 0.2f), gain * 0.1f, wrap: wrap);
    }

    // A swell of water: band-passed noise sweeping up with a wavering sine glide under it.
    static AudioClip PathTravel(Synth s)
    {
        var b = s.Buffer(1.2);
        s.Noise(b, 0, 0.45, new Envelope(0.3f, 0.3f, 0.6f, 0.35f), 0.9f, FilterKind.BandPass, 300, 2600, 1.6f);
        s.Tone(b, 0, 0.5, Waveform.Sine, 220, 880, new Envelope(0.12f, 0.2f, 0.7f, 0.3f), 0.3f, sweep: 0.75, vibratoHz: 6f, vibratoCents: 30f);
        s.Tone(b, 0, 0.5, Waveform.Triangle, 330, 1320, new Envelope(0.2f, 0.2f, 0.5f, 0.3f), 0.08f, sweep: 0.75);
        return OneShot(s, "path-travel", b, -4f);
    }

    // A short creak of a hinge, then the door's dull thud.
    static AudioClip TrapDoor(Synth s)
    {
        var b = s.Buffer(0.8);
        var creak = s.Buffer(0.3);
        s.Tone(creak, 0, 0.2, Waveform.Saw, 82, 61, new Envelope(0.02f, 0.1f, 0.7f, 0.06f), 0.5f, vibratoHz: 23f, vibratoCents: 60f);
        s.Filter(creak, FilterKind.BandPass, 700, 1100, 2.5f);
        Synth.Mix(b, creak);
        s.Tone(b, 0.22, 0.02, Waveform.Sine, 95, 44, Envelope.Pluck(0.35f), 1f, sweep: 0.15);
        s.Noise(b, 0.22, 0.01, Envelope.Pluck(0.12f), 0.5f, FilterKind.LowPass, 600, 250);
        return OneShot(s, "trap-door", b, -3f);
    }

    // A one-second loop of a turning rotor: a low buzz chopped twelve times a second, with airy noise on the chops.
    // Every tone fits a whole number of cycles in the loop and the filters run round it, so it repeats with no seam.
    static AudioClip RotorHum(Synth s)
    {
        const double seconds = 1.0;
        var n = s.ToSamples(seconds);
        var buzz = new float[n];
        var air = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)s.sampleRate;
            buzz[i] = (float)(0.6 * SawAt(55 * t) + 0.25 * SawAt(110 * t + 0.3) + 0.3 * Math.Sin(2 * Math.PI * 55 * t));
            air[i] = s.NextNoise();
        }
        s.FilterLoop(buzz, FilterKind.LowPass, 420, 1.1f);
        s.FilterLoop(air, FilterKind.BandPass, 900, 0.9f);
        var b = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)s.sampleRate;
            var chop = 0.65 + 0.35 * Math.Sin(2 * Math.PI * 12 * t);
            b[i] = (float)(chop * buzz[i] + 0.22 * chop * chop * air[i]);
        }
        Synth.RemoveDc(b);
        Synth.Normalize(b, -6f);
        return new AudioClip("rotor-hum", b, s.sampleRate, seamlessLoop: true);
    }

    static double SawAt(double cycles) => 2 * (cycles - Math.Floor(cycles)) - 1;

    // A muffled boom: a crack of noise, a falling sine kick and a rumble that dies away.
    static AudioClip Cannon(Synth s)
    {
        var b = s.Buffer(1.0);
        s.Noise(b, 0, 0.002, new Envelope(0.0005f, 0.025f, 0f, 0.01f), 0.5f, FilterKind.HighPass, 1800, 1800);
        s.Tone(b, 0, 0.03, Waveform.Sine, 170, 42, new Envelope(0.002f, 0.45f, 0f, 0.1f), 1f, sweep: 0.22);
        s.Noise(b, 0, 0.03, new Envelope(0.002f, 0.4f, 0f, 0.1f), 0.7f, FilterKind.LowPass, 2400, 180, 0.8f);
        return OneShot(s, "cannon", b, -2f);
    }

    // Steel jaws meeting: a sharp band of noise, a quick low knock and a short inharmonic ring.
    static AudioClip SmasherSnap(Synth s)
    {
        var b = s.Buffer(0.5);
        s.Noise(b, 0, 0.003, new Envelope(0.0005f, 0.045f, 0f, 0.02f), 0.9f, FilterKind.BandPass, 3200, 2000, 1.8f);
        s.Tone(b, 0, 0.01, Waveform.Square, 190, 85, new Envelope(0.001f, 0.07f, 0f, 0.02f), 0.35f, sweep: 0.05);
        s.Note(b, 0.002, 0.005, Waveform.Sine, 1150, Envelope.Pluck(0.28f), 0.3f);
        s.Note(b, 0.002, 0.005, Waveform.Sine, 1723, Envelope.Pluck(0.2f), 0.2f);
        s.Note(b, 0.002, 0.005, Waveform.Sine, 2437, Envelope.Pluck(0.12f), 0.12f);
        s.Filter(b, FilterKind.LowPass, 8000, 8000);
        return OneShot(s, "smasher-snap", b, -2f);
    }

    // A bowstring's twang under an arrow's hiss: a plucked low saw and a quick downward sweep of airy noise.
    static AudioClip ArrowShot(Synth s)
    {
        var b = s.Buffer(0.3);
        s.Tone(b, 0, 0.01, Waveform.Saw, 180, 150, Envelope.Pluck(0.12f), 0.45f, sweep: 0.08);
        s.Filter(b, FilterKind.LowPass, 1400, 700);
        s.Noise(b, 0.005, 0.06, new Envelope(0.01f, 0.1f, 0f, 0.03f), 0.6f, FilterKind.BandPass, 5200, 1600, 1.4f);
        return OneShot(s, "arrow-shot", b, -6f);
    }

    // A spiked star bursting: a dull pop, then a bright metallic scatter of little rings.
    static AudioClip StarBurst(Synth s)
    {
        var b = s.Buffer(0.6);
        s.Tone(b, 0, 0.01, Waveform.Sine, 260, 70, new Envelope(0.002f, 0.16f, 0f, 0.04f), 0.9f, sweep: 0.1);
        s.Noise(b, 0, 0.01, new Envelope(0.001f, 0.09f, 0f, 0.03f), 0.5f, FilterKind.BandPass, 2600, 900, 1.1f);
        for (var i = 0; i < 5; i++)
        {
            var at = 0.02 + i * 0.03 + (s.NextNoise() + 1) * 0.008;
            s.Note(b, at, 0.004, Waveform.Sine, 1900 + i * 430, Envelope.Pluck(0.09f), 0.16f);
        }
        return OneShot(s, "star-burst", b, -4f);
    }

    // Something thrown from below: a soft whoosh rising under a low, round plop.
    static AudioClip Launch(Synth s)
    {
        var b = s.Buffer(0.45);
        s.Tone(b, 0, 0.02, Waveform.Sine, 150, 320, new Envelope(0.004f, 0.12f, 0f, 0.04f), 0.8f, sweep: 0.08);
        s.Noise(b, 0, 0.12, new Envelope(0.05f, 0.15f, 0f, 0.08f), 0.45f, FilterKind.BandPass, 400, 1800, 1.2f);
        return OneShot(s, "launch", b, -6f);
    }

    // A beam powering up: a bright zap sweeping down into a buzzing hum that wavers and fades, with a fizz of noise.
    static AudioClip Laser(Synth s)
    {
        var b = s.Buffer(0.7);
        s.Tone(b, 0, 0.02, Waveform.Sine, 2400, 620, new Envelope(0.002f, 0.12f, 0f, 0.04f), 0.55f, sweep: 0.1);
        s.Tone(b, 0.02, 0.3, Waveform.Saw, 220, 208, new Envelope(0.03f, 0.1f, 0.55f, 0.2f), 0.3f, vibratoHz: 31f, vibratoCents: 40f);
        s.Tone(b, 0.02, 0.3, Waveform.Square, 440, 416, new Envelope(0.03f, 0.1f, 0.4f, 0.2f), 0.1f, vibratoHz: 31f, vibratoCents: 40f);
        s.Noise(b, 0, 0.25, new Envelope(0.005f, 0.1f, 0.3f, 0.15f), 0.25f, FilterKind.BandPass, 5200, 2600, 1.4f);
        s.Filter(b, FilterKind.LowPass, 7000, 3000);
        return OneShot(s, "laser", b, -4f);
    }
}
