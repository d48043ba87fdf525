using Tidefall.Art;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Caching;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Rendering;
using Tidefall.Sound;

namespace Tidefall;

/// <summary>
/// The game's pictures and sounds, made side by side on the thread pool as soon as the game starts (while the window
/// opens), or read from the start-up cache when an earlier run left them there. The cache key is the version id of
/// the game and platform assemblies, which change whenever the code that paints or synthesises does, plus
/// <see cref="CacheVersion"/> for changes to the stored form.
/// The sounds are handed out at once as a set of named clips still without samples, so content that names them loads
/// and the first frame draws without waiting for synthesis; each clip's samples are filled in as it is made (or all
/// of them once the cache is read). Until then an effect is not heard and the music starts when its clip is ready.
/// </summary>
public sealed class GameAssets
{
    /// <summary>Raised when the stored form of the cached pictures or sounds changes.</summary>
    public const int CacheVersion = 1;
    public const string ArtFile = "art", SoundFile = "sounds", SplashArtFile = "art-splash";

    readonly Task<ArtSet> _art;
    readonly Task<ArtSet> _splashArt;
    readonly Task<SoundSet> _sounds;
    readonly Task _soundsFilled;
    readonly AssetCache? _cache;
    // Holds back the whole set and the sounds until the first frame is on screen; opened by whoever needs them sooner.
    StartupGate _rest = StartupGate.AlreadyOpen();

    GameAssets(Task<ArtSet> art, Task<SoundSet> sounds, Task soundsFilled, AssetCache? cache = null, Task<ArtSet>? splashArt = null)
    {
        _art = art;
        _splashArt = splashArt ?? art;
        _sounds = sounds;
        _soundsFilled = soundsFilled;
        _cache = cache;
    }

    /// <summary>The key of the cached files made by this build.</summary>
    public static string CacheKey =>
        $"{typeof(GameAssets).Assembly.ManifestModule.ModuleVersionId:N}-{typeof(ArtSet).Assembly.ManifestModule.ModuleVersionId:N}-{CacheVersion}";

    /// <summary>
    /// Starts making the pictures and sounds, through the cache in <paramref name="cacheFolder"/> when one is given
    /// (see <see cref="AssetCache.DefaultFolder"/>); <paramref name="report"/> hears of damaged or unwritable files.
    /// With <paramref name="forWindow"/>, the atlas's mipmap levels, which the window's renderer uploads, are made as
    /// soon as the pictures are. With <paramref name="splashFirst"/>, the splash's own pictures are made (or read) first
    /// as a set of their own (<see cref="splashArt"/>), and the rest after them; the whole set and the sounds also wait
    /// for <paramref name="rest"/> (the window's first frame), unless <see cref="art"/>, <see cref="WaitForSounds"/> or
    /// <see cref="WaitForCache"/> asks for them sooner.
    /// </summary>
    public static GameAssets Start(string? cacheFolder, Action<string>? report = null, bool forWindow = false, bool splashFirst = false,
        StartupGate? rest = null)
    {
        var cache = cacheFolder is null ? null : new AssetCache(cacheFolder, CacheKey, report);
        // The splash's few pictures, on their own and first: a window's first frame needs only these.
        ArtSet SplashArt()
        {
            var set = cache is null ? GameArt.PaintSplash() : cache.GetOrMake(SplashArtFile, GameArt.PaintSplash, ArtSet.Read, (a, s) => a.Write(s));
            StartupTimeline.Mark("assets: splash pictures ready");
            if (forWindow) set.PrepareMipmaps();
            return set;
        }
        var splash = splashFirst ? Task.Run(SplashArt) : null;
        // The rest waits for the splash's pictures, which would otherwise share the cores with it on a cold start, and
        // for the gate (the first frame on screen) when there is one.
        rest ??= StartupGate.AlreadyOpen();
        Task<T> AfterSplash<T>(Func<T> work) => rest.Then(work, splash);
        ArtSet Art()
        {
            var set = cache is null ? GameArt.Paint() : cache.GetOrMake(ArtFile, GameArt.Paint, ArtSet.Read, (a, s) => a.Write(s));
            StartupTimeline.Mark("assets: pictures ready");
            if (forWindow) set.PrepareMipmaps();
            return set;
        }
        var sounds = SoundLibrary.Pending();
        void FillSounds()
        {
            try
            {
                if (cache is null) { SoundLibrary.MakeInto(sounds); return; }
                // A stored set that does not match the names this build plays counts as damaged, and is made again.
                SoundSet Read(Stream stream)
                {
                    var read = SoundSet.Read(stream);
                    sounds.FillFrom(read);
                    return sounds;
                }
                cache.GetOrMake(SoundFile, () => { SoundLibrary.MakeInto(sounds); return sounds; }, Read, (c, s) => c.Write(s));
                StartupTimeline.Mark("assets: sounds filled");
            }
            catch (Exception e)
            {
                // The game goes on: the clips that were not made stay silent.
                (report ?? Console.Error.WriteLine)($"The sounds could not all be made ({e.Message}); the missing ones stay silent.");
                throw;
            }
        }
        return new(AfterSplash(Art), Task.FromResult(sounds), AfterSplash(() => { FillSounds(); return true; }), cache, splash) { _rest = rest };
    }

    /// <summary>
    /// Waits until the pictures and sounds made in this run are stored in the cache (before the process ends). A
    /// failure to make them was already met by whoever asked for them, so it is not raised again here.
    /// </summary>
    public void WaitForCache()
    {
        if (_cache is null) return;
        _rest.Open();
        try { Task.WaitAll(_splashArt, _art, _soundsFilled); }
        catch (AggregateException) { }
        _cache.WaitForWrites();
    }

    /// <summary>This process's shared pictures and sounds, with no cache (tests and tools).</summary>
    public static GameAssets Shared()
    {
        var sounds = Task.Run(() => SoundLibrary.shared);
        return new(Task.Run(() => GameArt.shared), sounds, sounds);
    }

    /// <summary>The pictures, waiting for them if they are still being made.</summary>
    public ArtSet art
    {
        get
        {
            _rest.Open();
            return _art.GetAwaiter().GetResult();
        }
    }

    /// <summary>Ends when <see cref="art"/> is made (not before the gate given to <see cref="Start"/> opens).</summary>
    public Task artMade => _art;

    /// <summary>
    /// The splash's pictures as a small set of their own, made first (see <see cref="ArtPainter.PaintSplash"/>), when
    /// the assets were started with the splash first; otherwise the whole set. Waits for them if they are still being made.
    /// </summary>
    public ArtSet splashArt => _splashArt.GetAwaiter().GetResult();

    /// <summary>The sounds by name; from <see cref="Start"/> their samples may still be coming (see <see cref="WaitForSounds"/>).</summary>
    public SoundSet sounds => _sounds.GetAwaiter().GetResult();

    /// <summary>
    /// Ends when every clip has its samples (or some could not be made, which was reported); not before the gate given
    /// to <see cref="Start"/> opens.
    /// </summary>
    public Task soundsFilled => _soundsFilled;

    /// <summary>Waits until every clip has its samples; false when some could not be made (that was reported).</summary>
    public bool WaitForSounds()
    {
        _rest.Open();
        try { _soundsFilled.Wait(); return true; }
        catch (AggregateException) { return false; }
    }

    /// <summary>
    /// Hands the pictures and sounds to <paramref name="engine"/>, unless it already has a set of each. With
    /// <paramref name="splashFirst"/> only the splash's pictures are put in now; <see cref="InstallRest"/> puts in the
    /// whole set once it is made.
    /// </summary>
    public void Install(Engine engine, bool splashFirst = false)
    {
        if (ArtSet.Of(engine) is null) (splashFirst ? splashArt : art).Install(engine);
        if (SoundSet.Of(engine) is null) sounds.Install(engine);
    }

    /// <summary>
    /// A step of <see cref="StartupWork"/> after <see cref="Install"/> with the splash first: once the whole set is made
    /// (at once with an unlimited budget, waiting for it), it goes in over the splash's. True when it is in.
    /// </summary>
    public bool InstallRest(Engine engine, TimeSpan budget)
    {
        if (!_art.IsCompleted && budget != Timeout.InfiniteTimeSpan) return false;
        var whole = art;
        if (ArtSet.Of(engine) != whole) whole.Install(engine);
        return true;
    }
}
