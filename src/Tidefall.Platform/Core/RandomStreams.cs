namespace Tidefall.Platform.Core;

/// <summary>
/// A random stream. Real ranges include both ends; integer ranges exclude the upper end.
/// Seeded from the clock unless a seed is given.
/// </summary>
public sealed class GameRandom
{
    System.Random _random;

    public GameRandom(int? seed = null) => _random = seed is { } s ? new System.Random(s) : new System.Random();

    public void Seed(int seed) => _random = new System.Random(seed);

    /// <summary>Reseeds from the clock.</summary>
    public void SeedFromClock() => Seed(ClockSeed());

    /// <summary>A seed read from the clock.</summary>
    public static int ClockSeed() => unchecked((int)DateTime.UtcNow.Ticks ^ Environment.TickCount);

    /// <summary>A real number from 0 to 1, both included.</summary>
    public float value => (float)(_random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Math.Min(1f, value);

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}

/// <summary>The engine's named random streams; each stream the design names is one generator.</summary>
public sealed class RandomStreams
{
    readonly Dictionary<string, GameRandom> _streams = new();
    readonly Dictionary<string, int> _fixedSeeds = new();

    /// <summary>The game-wide stream shared by the traps and the diving stream.</summary>
    public const string Game = "game";

    /// <summary>When set, streams without a fixed seed start from this seed mixed with their name, so a whole run repeats.</summary>
    public int? defaultSeed { get; set; }

    public GameRandom this[string stream] => Get(stream);

    public GameRandom Get(string stream)
    {
        if (!_streams.TryGetValue(stream, out var r))
        {
            r = _fixedSeeds.TryGetValue(stream, out var seed) ? new GameRandom(seed)
                : defaultSeed is { } d ? new GameRandom(d ^ StableHash(stream))
                : new GameRandom();
            _streams[stream] = r;
        }
        return r;
    }

    /// <summary>Fixes a stream's seed (tests and tools); a later clock reseed of that stream uses this seed again.</summary>
    public void FixSeed(string stream, int seed)
    {
        _fixedSeeds[stream] = seed;
        Get(stream).Seed(seed);
    }

    static int StableHash(string s)
    {
        var h = 17;
        foreach (var ch in s) h = unchecked(h * 31 + ch);
        return h;
    }

    /// <summary>Reseeds a stream from the clock, or from its fixed seed when one was set.</summary>
    public void Reseed(string stream) => Reseed(stream, GameRandom.ClockSeed());

    /// <summary>Reseeds a stream with <paramref name="clockSeed"/>, a seed the caller read from the clock, unless a
    /// fixed or default seed rules it (tests and repeatable runs).</summary>
    public void Reseed(string stream, int clockSeed)
    {
        if (_fixedSeeds.TryGetValue(stream, out var seed)) Get(stream).Seed(seed);
        else if (defaultSeed is { } d) Get(stream).Seed(d ^ StableHash(stream));
        else Get(stream).Seed(clockSeed);
    }
}
