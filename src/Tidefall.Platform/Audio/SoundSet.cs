using System.Runtime.InteropServices;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Audio;

/// <summary>
/// A game's sounds by name. The game synthesises them (or reads a set it cached earlier) and hands the set to each
/// engine with <see cref="Install"/> before content that names the sounds loads; the set may be <see cref="Pending"/>,
/// its samples filled in while the game already runs. Clips never change once ready, so one set may serve any number
/// of engines at once.
/// </summary>
public sealed class SoundSet
{
    const int FormatVersion = 1;

    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    readonly AudioClip[] _ordered;

    public SoundSet(IEnumerable<AudioClip> clips)
    {
        _ordered = clips.ToArray();
        foreach (var c in _ordered)
            if (!_clips.TryAdd(c.name, c)) throw new ArgumentException($"Two sounds are named \"{c.name}\".", nameof(clips));
    }

    /// <summary>
    /// A set of <see cref="AudioClip.Pending"/> clips, one per (name, rate, loop flag), which content can name at once;
    /// <see cref="Fill(AudioClip)"/> hands each its samples as they are made.
    /// </summary>
    public static SoundSet Pending(IEnumerable<(string name, int sampleRate, bool seamlessLoop)> clips) =>
        new(clips.Select(c => AudioClip.Pending(c.name, c.sampleRate, c.seamlessLoop)));

    /// <summary>True when every clip has its samples.</summary>
    public bool isReady => _ordered.All(c => c.isReady);

    /// <summary>
    /// Gives the pending clip named like <paramref name="made"/> the made clip's samples (safe from any thread). A made
    /// clip that is not part of the set, or differs in rate or loop flag, throws: it would sound wrong or not at all.
    /// </summary>
    public void Fill(AudioClip made)
    {
        if (!_clips.TryGetValue(made.name, out var pending))
            throw new ArgumentException($"The sound \"{made.name}\" is not part of this set.", nameof(made));
        if (pending.sampleRate != made.sampleRate || pending.seamlessLoop != made.seamlessLoop)
            throw new ArgumentException($"The sound \"{made.name}\" was made at {made.sampleRate} Hz (looping: {made.seamlessLoop}), " +
                                        $"but the set expects {pending.sampleRate} Hz (looping: {pending.seamlessLoop}).", nameof(made));
        if (made.SampleArray is not { } samples)
            throw new ArgumentException($"The sound \"{made.name}\" has no samples to give.", nameof(made));
        pending.Fill(samples);
    }

    /// <summary>
    /// Fills every clip from <paramref name="made"/>, which must hold the same names with the same rates and loop
    /// flags (a set read back from a cache); one that does not throws <see cref="InvalidDataException"/> and fills nothing.
    /// </summary>
    public void FillFrom(SoundSet made)
    {
        if (made._ordered.Length != _ordered.Length)
            throw new InvalidDataException($"The sounds hold {made._ordered.Length} clips where {_ordered.Length} were expected.");
        foreach (var c in _ordered)
            if (!made._clips.TryGetValue(c.name, out var m) || m.sampleRate != c.sampleRate || m.seamlessLoop != c.seamlessLoop || !m.isReady)
                throw new InvalidDataException($"The sounds do not hold the expected clip \"{c.name}\".");
        foreach (var m in made._ordered) Fill(m);
    }

    /// <summary>The clips in the order the game gave them.</summary>
    public IReadOnlyList<AudioClip> clips => _ordered;

    public bool TryGet(string name, out AudioClip clip) => _clips.TryGetValue(name, out clip!);

    public AudioClip Get(string name) =>
        _clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"There is no sound named \"{name}\".");

    /// <summary>The set installed in <paramref name="engine"/>, or null when none is.</summary>
    public static SoundSet? Of(Engine engine) => engine.Services.Get<SoundSet>();

    /// <summary>Registers every clip in <paramref name="engine"/>'s assets under its name and makes this the engine's set.</summary>
    public void Install(Engine engine)
    {
        foreach (var c in _ordered) engine.Assets.Register(c.name, c);
        engine.Services.Set(this);
    }

    // ---------------------------------------------------------------- stored form

    /// <summary>Writes the clips (name, rate, loop flag, samples) so that <see cref="Read"/> gives equal clips back.</summary>
    public void Write(Stream stream)
    {
        if (!isReady) throw new InvalidOperationException("The sounds cannot be stored before every clip has its samples.");
        using var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        w.Write(FormatVersion);
        w.Write(_ordered.Length);
        foreach (var c in _ordered)
        {
            w.Write(c.name);
            w.Write(c.sampleRate);
            w.Write(c.seamlessLoop);
            w.Write(c.sampleCount);
            w.Write(MemoryMarshal.AsBytes(c.samples));
        }
    }

    /// <summary>Reads a set written by <see cref="Write"/>; a stream that does not hold one throws <see cref="InvalidDataException"/>.</summary>
    public static SoundSet Read(Stream stream)
    {
        using var r = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        try
        {
            if (r.ReadInt32() != FormatVersion) throw new InvalidDataException("The sounds were stored in another format.");
            var count = r.ReadInt32();
            if (count is < 0 or > 4096) throw new InvalidDataException($"The stored sounds give an impossible count ({count}).");
            var clips = new AudioClip[count];
            for (var i = 0; i < count; i++)
            {
                var name = r.ReadString();
                var rate = r.ReadInt32();
                var loop = r.ReadBoolean();
                var n = r.ReadInt32();
                if (rate <= 0 || n < 0 || (long)n * sizeof(float) > stream.Length - stream.Position)
                    throw new InvalidDataException($"The stored sound \"{name}\" gives an impossible length.");
                var samples = new float[n];
                if (r.Read(MemoryMarshal.AsBytes(samples.AsSpan())) != n * sizeof(float)) throw new EndOfStreamException();
                clips[i] = new AudioClip(name, samples, rate, loop);
            }
            return new SoundSet(clips);
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException)
        {
            throw new InvalidDataException($"The stored sounds are damaged: {e.Message}", e);
        }
    }
}
