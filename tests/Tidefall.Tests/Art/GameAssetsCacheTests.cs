/*
 * Runs the asset start-up against a private temporary folder and checks what ends up in memory and
 * on disk. The tests fill the cache with a first start, wait for its writes, sometimes alter the
 * files, then start again and compare with the freshly made shared sets. Reopening the cache with
 * a factory that throws proves that a stored file was read, not remade. Waiting for the cache
 * before touching or reopening its files is essential, since writing may still be under way when a
 * start returns.
 */
using Tidefall.Art;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Caching;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Rendering;
using Tidefall.Sound;

namespace Tidefall.Tests.Art;

/// <summary>The start-up cache of the game's pictures and sounds, as a start meets it: empty, damaged, from another build.</summary>
public sealed class GameAssetsCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each test begins with an empty folder and an empty
    /// report list.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("tidefall-assets-").FullName;
    readonly List<string> _reports = new();
    readonly HeadlessHost _first = new();

    public void Dispose()
    {
        _first.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    string CacheFile(string name) => Path.Combine(_dir, name + ".cache");

    [Fact]
    public void A_damaged_atlas_and_stale_sounds_are_made_again_and_the_start_goes_on_with_the_same_assets()
    {
        var first = GameAssets.Start(_dir, _reports.Add);
        first.Install(_first.engine);
        // The file read next must be completely written, otherwise the damage would land in a
        // partial or missing file.
        first.WaitForCache();
        // Damage the stored atlas in its middle, and leave sounds as an older build would have stored them.
        var art = File.ReadAllBytes(CacheFile(GameAssets.ArtFile));
        // XOR with 0xFF flips all eight bits, so the byte changes whatever it held; writing a
        // fixed value might leave it as it was.
        art[art.Length / 2] ^= 0xFF;
        File.WriteAllBytes(CacheFile(GameAssets.ArtFile), art);
        // Same folder but another key, so the sound file is intact yet belongs to a different
        // build. Its single short clip would be easy to tell from the real set if it were
        // accepted.
        var older = new AssetCache(_dir, "an older build", null);
        older.GetOrMake(GameAssets.SoundFile, () => new SoundSet([new AudioClip("click", new float[100], 44100)]), SoundSet.Read, (s, st) => s.Write(st), out _);
        older.WaitForWrites();

        using var host = new HeadlessHost();
        host.engine.Log.echo = false;
        var assets = GameAssets.Start(_dir, _reports.Add);
        Boot.Configure(host.engine, HostOptions.Parse(["--data-dir", Path.Combine(_dir, "data")]), assets);
        assets.WaitForCache();

        Assert.Empty(host.engine.Log.Errors());
        // The report has to name the damaged file's path as well as the damage, so a message about
        // some other file does not satisfy this.
        Assert.Contains(_reports, r => r.Contains("damaged") && r.Contains(CacheFile(GameAssets.ArtFile)));
        SameArt(GameArt.shared, ArtSet.Of(host.engine)!);
        Assert.True(SoundLibrary.Get("music").samples.SequenceEqual(host.engine.Assets.Get<AudioClip>("music")!.samples));

        // Both files were replaced by whole, current ones: the next start reads them and makes nothing.
        var cache = new AssetCache(_dir, GameAssets.CacheKey);
        // The factory runs only if the stored file is not accepted, and then it fails the test.
        // The outcome is compared below as a second proof.
        cache.GetOrMake(GameAssets.ArtFile, () => throw new Xunit.Sdk.XunitException("the atlas was painted again"), ArtSet.Read, (a, s) => a.Write(s), out var artOutcome);
        cache.GetOrMake(GameAssets.SoundFile, () => throw new Xunit.Sdk.XunitException("the sounds were made again"), SoundSet.Read, (c, s) => c.Write(s), out var soundOutcome);
        Assert.Equal((AssetCache.Outcome.Read, AssetCache.Outcome.Read), (artOutcome, soundOutcome));
    }

    [Fact]
    public void Assets_read_from_the_cache_are_the_painted_and_synthesised_ones()
    {
        var first = GameAssets.Start(_dir);
        first.Install(_first.engine);
        first.WaitForCache();
        var read = GameAssets.Start(_dir);
        SameArt(GameArt.shared, read.art);
        Assert.True(read.WaitForSounds());
        // Compares order as well as content, so a clip that is missing, added or moved fails
        // before the samples are compared.
        Assert.Equal(SoundLibrary.Names, read.sounds.clips.Select(c => c.name));
        foreach (var clip in SoundLibrary.shared.clips)
            Assert.True(clip.samples.SequenceEqual(read.sounds.Get(clip.name).samples), clip.name);
    }

    [Fact]
    public void The_splash_pictures_are_cached_on_their_own_and_a_damaged_copy_is_made_again_while_the_whole_set_is_read()
    {
        var expected = GameArt.PaintSplash();
        var first = GameAssets.Start(_dir, _reports.Add, forWindow: true, splashFirst: true);
        SameArt(expected, first.splashArt);
        Assert.Equal(["bg-kelp-far", "bg-kelp-near", "ui-bar-fill", "ui-bar-back", "logo"], first.splashArt.pictures.Select(p => p.name));
        first.WaitForCache();
        var splash = File.ReadAllBytes(CacheFile(GameAssets.SplashArtFile));
        // The tenth byte from the end is flipped, which leaves the length and the beginning of the
        // file intact; the damage must be noticed from the content.
        splash[^10] ^= 0xFF;
        File.WriteAllBytes(CacheFile(GameAssets.SplashArtFile), splash);

        var again = GameAssets.Start(_dir, _reports.Add, forWindow: true, splashFirst: true);
        SameArt(expected, again.splashArt);
        SameArt(GameArt.shared, again.art);
        // The repaired splash file is reopened below, so its write has to be finished first.
        again.WaitForCache();

        Assert.Contains(_reports, r => r.Contains("damaged") && r.Contains(CacheFile(GameAssets.SplashArtFile)));
        // Damage stays confined to one file: the full atlas is stored separately and must not be
        // reported.
        Assert.DoesNotContain(_reports, r => r.Contains(CacheFile(GameAssets.ArtFile)));
        var cache = new AssetCache(_dir, GameAssets.CacheKey);
        cache.GetOrMake(GameAssets.SplashArtFile, () => throw new Xunit.Sdk.XunitException("the splash was painted again"), ArtSet.Read, (a, s) => a.Write(s), out var outcome);
        Assert.Equal(AssetCache.Outcome.Read, outcome);
    }

    static void SameArt(ArtSet expected, ArtSet actual)
    {
        // Picture entries and page count are compared before the bytes, so the loop cannot index
        // past the actual pages and a mismatch is reported at its simplest level.
        Assert.Equal(expected.pictures, actual.pictures);
        Assert.Equal(expected.defaultParticle, actual.defaultParticle);
        Assert.Equal(expected.atlas.pageCount, actual.atlas.pageCount);
        for (var i = 0; i < expected.atlas.pageCount; i++)
            Assert.True(expected.atlas.pages[i].AsSpan().SequenceEqual(actual.atlas.pages[i]), $"atlas page {i} differs");
    }
}
