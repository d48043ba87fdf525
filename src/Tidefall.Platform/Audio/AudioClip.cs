namespace Tidefall.Platform.Audio;

/// <summary>
/// A named sound: mono PCM samples from −1 to 1 at <see cref="sampleRate"/>. Clips are shared by every engine of the
/// process, so cloning an object that refers to one shares it.
/// A clip may be made <see cref="Pending"/>: it has its name, rate and loop flag (so content can refer to it) but no
/// samples yet; until <see cref="Fill"/> hands them over, from any thread, it is empty and not <see cref="isReady"/>.
/// Once filled it never changes again.
/// </summary>
public sealed class AudioClip
{
    static readonly float[] NoSamples = [];

    // Null until the samples are there; published once, so a reader on any thread sees either none or all of them.
    float[]? _samples;
    short[]? _pcm16;

    public AudioClip(string name, float[] samples, int sampleRate, bool seamlessLoop = false)
        : this(name, sampleRate, seamlessLoop)
    {
        ArgumentNullException.ThrowIfNull(samples);
        _samples = samples;
    }

    AudioClip(string name, int sampleRate, bool seamlessLoop)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        this.sampleRate = sampleRate;
        this.seamlessLoop = seamlessLoop;
    }

    /// <summary>A clip whose samples are still being made; <see cref="Fill"/> gives it them.</summary>
    public static AudioClip Pending(string name, int sampleRate, bool seamlessLoop = false) => new(name, sampleRate, seamlessLoop);

    /// <summary>True once the clip has its samples (always for a clip made with them).</summary>
    public bool isReady => Volatile.Read(ref _samples) is not null;

    /// <summary>
    /// Hands a pending clip its samples (the clip keeps the array: the caller must not change it afterwards). Safe
    /// from any thread; a clip that already has samples throws, since a clip never changes once it is ready.
    /// </summary>
    public void Fill(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        // The 16-bit form is made here, on the filling thread, so that the frame whose start sees the samples does
        // not convert a minute of music. It is published first: whoever sees the samples also sees it. A clip that
        // is ready is refused before anything is touched (its own 16-bit form may not be made yet).
        if (isReady || Interlocked.CompareExchange(ref _pcm16, ToPcm16(samples), null) is not null ||
            Interlocked.CompareExchange(ref _samples, samples, null) is not null)
            throw new InvalidOperationException($"The sound \"{name}\" already has its samples.");
    }

    static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32767, 32767);
        return pcm;
    }

    float[] Data => Volatile.Read(ref _samples) ?? NoSamples;

    /// <summary>The samples array itself (null while pending), for a set handing a made clip's data to its pending clip.</summary>
    internal float[]? SampleArray => Volatile.Read(ref _samples);

    public string name { get; }
    public int sampleRate { get; }
    public int sampleCount => Data.Length;

    /// <summary>Length in seconds.</summary>
    public float length => Data.Length / (float)sampleRate;

    /// <summary>True when the clip was made to repeat without a seam (its end runs on into its start).</summary>
    public bool seamlessLoop { get; }

    public ReadOnlySpan<float> samples => Data;

    /// <summary>The samples as 16-bit integers, computed once (for output devices and WAV files).</summary>
    public ReadOnlySpan<short> pcm16
    {
        get
        {
            if (_pcm16 is null)
            {
                // A pending clip has none yet, and nothing is kept, so the real samples are converted once they come.
                if (SampleArray is not { } samples) return default;
                Interlocked.CompareExchange(ref _pcm16, ToPcm16(samples), null);
            }
            return _pcm16;
        }
    }

    /// <summary>The largest absolute sample value (1 is full scale).</summary>
    public float peak
    {
        get
        {
            var p = 0f;
            foreach (var s in Data) p = Math.Max(p, Math.Abs(s));
            return p;
        }
    }

    /// <summary>Root-mean-square level (1 is a full-scale square wave).</summary>
    public float rms
    {
        get
        {
            var samples = Data;
            double sum = 0;
            foreach (var s in samples) sum += s * s;
            return samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / samples.Length);
        }
    }

    public override string ToString() => isReady ? $"{name} ({length:0.###} s)" : $"{name} (not made yet)";
}
