/*
 * Runs AssetCache against real files in a temporary folder that belongs to one test instance. Get
 * is the usual way in: it asks for the entry "art", counts in _made how often the value had to be
 * made, and waits for the write so that a test can look at the file. Cache builds a new AssetCache
 * per call, so a second Get does not lean on the first one's instance. The damage test spoils the
 * file between two calls, then checks the outcome, the count and the reports.
 */
using System.Text;
using Tidefall.Platform.Caching;

namespace Tidefall.Platform.Tests.Caching;

/// <summary>The start-up cache: a present, current, whole file is read; anything else is made again and replaced, never a crash.</summary>
public sealed class AssetCacheTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tidefall-cache-").FullName;
    readonly List<string> _reports = new();
    int _made;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    AssetCache Cache(string key = "build-1") => new(_dir, key, _reports.Add);

    string Get(AssetCache cache, out AssetCache.Outcome outcome, string value = "painted pixels")
    {
        var got = cache.GetOrMake("art", () => { _made++; return value; }, ReadText, (v, s) => s.Write(Encoding.UTF8.GetBytes(v)), out outcome);
        // The write may still be going on when GetOrMake returns; without this wait the file
        // checks and the next Get could race with it.
        cache.WaitForWrites();
        return got;
    }

    static string ReadText(Stream s)
    {
        var text = new StreamReader(s).ReadToEnd();
        // A payload that passes the checksum but is not what this build stores (an older layout, say).
        if (text.StartsWith("old:", StringComparison.Ordinal)) throw new InvalidDataException("an older layout");
        return text;
    }

    string FilePath => Path.Combine(_dir, "art.cache");

    [Fact]
    public void A_made_value_is_stored_and_read_back_next_time_without_making_it()
    {
        Assert.Equal("painted pixels", Get(Cache(), out var first));
        Assert.Equal(AssetCache.Outcome.MadeMissing, first);
        Assert.Equal("painted pixels", Get(Cache(), out var second, value: "must not be made"));
        Assert.Equal(AssetCache.Outcome.Read, second);
        Assert.Equal(1, _made);
        Assert.Equal([FilePath], Directory.GetFiles(_dir));   // no temporary file left behind
    }

    public static TheoryData<string, AssetCache.Outcome> Damages() => new()
    {
        { "flip a payload byte", AssetCache.Outcome.MadeDamaged },
        { "flip a checksum byte", AssetCache.Outcome.MadeDamaged },
        { "cut the end off", AssetCache.Outcome.MadeDamaged },
        { "add a byte", AssetCache.Outcome.MadeDamaged },
        { "empty file", AssetCache.Outcome.MadeDamaged },
        { "not a cache file", AssetCache.Outcome.MadeDamaged },
        { "older layout", AssetCache.Outcome.MadeDamaged },
        { "other build", AssetCache.Outcome.MadeStale },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_stale_file_is_made_again_and_replaced(string damage, AssetCache.Outcome expected)
    {
        // Writes the file to be spoiled. Two cases are set up here and not in the switch below:
        // "other build" stores under key build-0 and is read under build-1, and "older layout"
        // stores text that ReadText refuses.
        Get(damage == "other build" ? Cache("build-0") : Cache(), out _, value: damage == "older layout" ? "old:pixels" : "painted pixels");
        var bytes = File.ReadAllBytes(FilePath);
        switch (damage)
        {
            case "flip a payload byte": bytes[^1] ^= 0x20; break;
            // The 14 bytes of "painted pixels" end the file, so the 20th byte from the end lies
            // six bytes before the payload. A change to the file's layout can move what this index
            // hits.
            case "flip a checksum byte": bytes[^20] ^= 0x01; break;
            case "cut the end off": bytes = bytes[..^3]; break;
            case "add a byte": bytes = [.. bytes, 0]; break;
            case "empty file": bytes = []; break;
            case "not a cache file": bytes = Encoding.UTF8.GetBytes("PNG? no, just some text that is long enough"); break;
        }
        File.WriteAllBytes(FilePath, bytes);
        // Forgets the making done by the setup, so the count below covers the Get under test
        // alone.
        _made = 0;

        Assert.Equal("painted pixels", Get(Cache(), out var outcome));
        Assert.Equal(expected, outcome);
        Assert.Equal(1, _made);
        // Damage must be reported with the file's path, while a file from another build must give
        // no such report.
        Assert.Equal(expected == AssetCache.Outcome.MadeDamaged, _reports.Any(r => r.Contains("damaged") && r.Contains(FilePath)));
        // A second read shows that the spoiled file was replaced on disk, not just worked around.
        Assert.Equal("painted pixels", Get(Cache(), out var next, value: "must not be made"));
        Assert.Equal(AssetCache.Outcome.Read, next);
    }

    [Fact]
    public void A_temporary_file_abandoned_by_a_stopped_run_is_cleared_and_a_fresh_one_kept()
    {
        var abandoned = FilePath + ".123.abc.tmp";
        var fresh = FilePath + ".456.def.tmp";   // another copy of the game may be writing it right now
        File.WriteAllText(abandoned, "half a file");
        // Age is what tells the two files apart: this one is made a day old, the other was written
        // just now.
        File.SetLastWriteTimeUtc(abandoned, DateTime.UtcNow.AddDays(-1));
        File.WriteAllText(fresh, "half a file");

        Get(Cache(), out _);
        Assert.False(File.Exists(abandoned));
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_still_gives_the_value_and_says_so()
    {
        // A plain file stands where the parent folder should be, so creating the cache folder
        // fails whatever rights the test runs with.
        var blocked = Path.Combine(_dir, "a-file-not-a-folder");
        File.WriteAllText(blocked, "");
        var cache = new AssetCache(Path.Combine(blocked, "tidefall"), "k", _reports.Add);
        Assert.Equal("painted pixels", cache.GetOrMake("art", () => "painted pixels", ReadText, (v, s) => s.Write(Encoding.UTF8.GetBytes(v))));
        cache.WaitForWrites();
        Assert.Contains(_reports, r => r.Contains("could not be written"));
    }

    [Theory]
    [InlineData("/var/cache/me", "/home/me", "/var/cache/me/tidefall")]
    [InlineData("relative/cache", "/home/me", "/home/me/.cache/tidefall")]   // only an absolute XDG_CACHE_HOME counts
    [InlineData("", "/home/me", "/home/me/.cache/tidefall")]
    [InlineData(null, "", null)]
    public void The_default_folder_follows_the_xdg_rules(string? xdg, string home, string? expected) =>
        Assert.Equal(expected, AssetCache.DefaultFolder("tidefall", xdg, home));
}
