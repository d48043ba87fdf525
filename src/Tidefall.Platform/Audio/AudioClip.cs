namespace Tidefall.Platform.Audio;

/// <summary>
/// A named sound: mono PCM samples from −1 to 1 at <see cref="sampleRate"/>. Clips are immutable and shared by every
/// engine of the process, so cloning an object that refers to one shares it.
/// </summary>
public sealed class AudioClip
{
    readonly float[] _samples;
    short[]? _pcm16;

    public AudioClip(string name, float[] samples, int sampleRate, bool seamlessLoop = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        _samples = samples;
        this.sampleRate = sampleRate;
        this.seamlessLoop = seamlessLoop;
    }

    public string name { get; }
    public int sampleRate { get; }
    public int sampleCount => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public float length => _samples.Length / (float)sampleRate;

    /// <summary>True when the clip was made to repeat without a seam (its end runs on into its start).</summary>
    public bool seamlessLoop { get; }

    public ReadOnlySpan<float> samples => _samples;

    /// <summary>The samples as 16-bit integers, computed once (for output devices and WAV files).</summary>
    public ReadOnlySpan<short> pcm16
    {
        get
        {
            if (_pcm16 is null)
            {
                var pcm = new short[_samples.Length];
                for (var i = 0; i < pcm.Length; i++)
                    pcm[i] = (short)Math.Clamp((int)MathF.Round(_samples[i] * 32767f), -32767, 32767);
                Interlocked.CompareExchange(ref _pcm16, pcm, null);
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
            foreach (var s in _samples) p = Math.Max(p, Math.Abs(s));
            return p;
        }
    }

    /// <summary>Root-mean-square level (1 is a full-scale square wave).</summary>
    public float rms
    {
        get
        {
            double sum = 0;
            foreach (var s in _samples) sum += s * s;
            return _samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / _samples.Length);
        }
    }

    public override string ToString() => $"{name} ({length:0.###} s)";
}
