using Tidefall.Platform.Core;

namespace Tidefall.Platform.Services;

/// <summary>
/// An ad service that runs on this machine: its "ads" are cards the game draws through an <see cref="IAdPresenter"/>
/// (the game's own house ads), and its remote data is a JSON file in the data folder (<see cref="RemoteDataFileName"/>).
/// <list type="bullet">
/// <item>Ads become available like a real service's: a fetch takes <see cref="fetchSeconds"/> of real time, and makes no
/// progress while the costly background work is paused. Unless the start options carry
/// <see cref="DisableAutomaticFetching"/>, every kind is fetched at start and again after each show.</item>
/// <item>A show request takes the loaded ad at once (so it is no longer available) and puts it on screen at the start
/// of the next frame, as a real service's ad arrives after the call returns. While it is on screen the game's clock
/// stands still (time scale 0); the scale it had when the ad came up is put back when it goes, before its events are
/// delivered, so what a listener does with the clock wins.</item>
/// <item>Interstitial: "show" when it comes up, "hide" when closed (closing works after
/// <see cref="interstitialClosableAfter"/> seconds); "available" when one has loaded; "failed" for a show with nothing
/// loaded; "fetch_failed" when a fetch finds nothing to show.</item>
/// <item>Rewarded video: a card with a progress bar of <see cref="rewardedSeconds"/>; when the bar is full the card
/// closes by itself and reports "incentivized_result_complete"; closed early, "incentivized_result_incomplete".
/// A show with nothing loaded reports "incentivized_result_incomplete" at once, so a screen waiting for the result
/// always gets one.</item>
/// <item>Banner: "loaded" each time it comes on screen, "click" when tapped, "error" when one was asked for and
/// there is nothing to show.</item>
/// </list>
/// Everything runs on the main thread, on real time; nothing leaves the machine.
/// </summary>
public sealed class LocalAdService : IAdService, IEngineSystem
{
    /// <summary>The remote data file, in the data folder.</summary>
    public const string RemoteDataFileName = "remote-config.json";

    /// <summary>The start option that switches the fetching at start and after each show off.</summary>
    public const int DisableAutomaticFetching = 1;

    /// <summary>Seconds a rewarded card stays full before it closes by itself, so the full bar is seen.</summary>
    const float FullBarHoldSeconds = 0.4f;

    readonly Engine _engine;
    readonly string? _remoteDataPath;
    readonly bool[] _ready = new bool[3];
    // Seconds of loading left per kind; negative when not loading.
    readonly float[] _loading = [-1f, -1f, -1f];
    readonly Queue<(AdKind kind, string tag, bool loaded)> _requests = new();
    AdSession? _session;
    float _scaleBefore = 1f;
    bool _paused, _automatic, _debug;
    (BannerPosition position, string tag)? _banner;
    bool _bannerOnScreen;
    Action? _bannerClicked;

    LocalAdService(Engine engine, string? dataFolder)
    {
        _engine = engine;
        _remoteDataPath = dataFolder is null ? null : Path.Combine(dataFolder, RemoteDataFileName);
    }

    /// <summary>Puts a local ad service into <paramref name="engine"/> (as itself and as its <see cref="IAdService"/>), once.</summary>
    public static LocalAdService Install(Engine engine, string? dataFolder)
    {
        if (engine.Services.Get<LocalAdService>() is { } existing) return existing;
        var service = new LocalAdService(engine, dataFolder);
        engine.Services.Set(service);
        engine.Services.Set<IAdService>(service);
        engine.AddSystem(service);
        return service;
    }

    /// <summary>Draws the ads; without one every fetch fails.</summary>
    public IAdPresenter? presenter { get; set; }

    public float fetchSeconds { get; set; } = 1f;
    public float interstitialClosableAfter { get; set; } = 2f;
    public float rewardedSeconds { get; set; } = 5f;

    /// <summary>The ad on screen, or null.</summary>
    public AdSession? current => _session;

    public bool started { get; private set; }
    public bool paused => _paused;
    public Action<string>? networkListener { get; set; }
    public event Action<AdKind, string, string>? displayEvent;

    public void Start(string publisherKey, int options)
    {
        if (started) return;
        started = true;
        _automatic = (options & DisableAutomaticFetching) == 0;
        networkListener?.Invoke("started");
        if (_automatic)
        {
            Fetch(AdKind.RewardedVideo);
            Fetch(AdKind.Interstitial);
            Fetch(AdKind.Banner);
        }
    }

    public void SetDebugLogs(bool service, bool networks) => _debug = service || networks;

    public void Fetch(AdKind kind, string? tag = null)
    {
        if (!started || _ready[(int)kind] || _loading[(int)kind] >= 0f) return;
        _loading[(int)kind] = Math.Max(0f, fetchSeconds);
        Debug($"fetching {kind}");
    }

    public bool IsAvailable(AdKind kind, string? tag = null) => started && _ready[(int)kind];

    public void Show(AdKind kind, string? tag = null)
    {
        if (!started || kind == AdKind.Banner) return;
        var loaded = _ready[(int)kind];
        _ready[(int)kind] = false;
        _requests.Enqueue((kind, tag ?? "", loaded));
    }

    public void ShowBanner(BannerPosition position, string tag)
    {
        if (!started) return;
        if (_bannerOnScreen && _banner is { } b && b.position != position) presenter?.HideBanner(destroy: false);
        if (_bannerOnScreen && _banner?.position == position) return;
        _bannerOnScreen = false;
        _banner = (position, tag);
        if (_ready[(int)AdKind.Banner]) PutBannerUp();
        else Fetch(AdKind.Banner);
    }

    public void HideBanner()
    {
        _banner = null;
        if (!_bannerOnScreen) return;
        _bannerOnScreen = false;
        presenter?.HideBanner(destroy: false);
    }

    public void DestroyBanner()
    {
        var wasUp = _bannerOnScreen;
        _banner = null;
        _bannerOnScreen = false;
        _ready[(int)AdKind.Banner] = false;
        if (wasUp) presenter?.HideBanner(destroy: true);
    }

    public void PauseExpensiveWork() => _paused = true;
    public void ResumeExpensiveWork() => _paused = false;

    /// <summary>The text of the remote data file, or null when it is missing or cannot be read (said in the log).</summary>
    public string? GetRemoteData()
    {
        if (_remoteDataPath is null || !File.Exists(_remoteDataPath)) return null;
        try { return File.ReadAllText(_remoteDataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"Cannot read the ads' remote data {_remoteDataPath} ({e.Message}); it counts as missing.");
            return null;
        }
    }

    public void ShowTestSuite() =>
        _engine.Log.Info($"Local ad service: started {started}, background work {(_paused ? "paused" : "running")}; " +
                         $"interstitial {State(AdKind.Interstitial)}, rewarded video {State(AdKind.RewardedVideo)}, banner {State(AdKind.Banner)}" +
                         (_bannerOnScreen ? " (on screen)" : "") + $"; remote data {(_remoteDataPath is not null && File.Exists(_remoteDataPath) ? _remoteDataPath : "missing")}.");

    string State(AdKind kind) => _ready[(int)kind] ? "ready" : _loading[(int)kind] >= 0f ? "loading" : "not loaded";

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart || !started) return;
        var dt = _engine.Time.unscaledDeltaTime;
        if (!_paused) AdvanceLoading(dt);
        if (_session is { } s) Advance(s, dt);
        if (_session is null && _requests.Count > 0) Open(_requests.Dequeue());
    }

    void AdvanceLoading(float dt)
    {
        for (var k = 0; k < _loading.Length; k++)
        {
            if (_loading[k] < 0f) continue;
            _loading[k] -= dt;
            if (_loading[k] > 0f) continue;
            _loading[k] = -1f;
            var kind = (AdKind)k;
            if (presenter?.CanPresent(kind) != true)
            {
                Debug($"nothing to show for {kind}");
                if (kind == AdKind.Interstitial) Raise(kind, "fetch_failed", "");
                else if (kind == AdKind.Banner && _banner is { } wanted) Raise(kind, "error", wanted.tag);
                continue;
            }
            _ready[k] = true;
            Debug($"{kind} loaded");
            if (kind == AdKind.Interstitial) Raise(kind, "available", "");
            if (kind == AdKind.Banner && _banner is not null && !_bannerOnScreen) PutBannerUp();
        }
    }

    void PutBannerUp()
    {
        if (_banner is not { } b || presenter is null) return;
        _bannerOnScreen = true;
        presenter.ShowBanner(b.position, _bannerClicked ??= () => Raise(AdKind.Banner, "click", _banner?.tag ?? ""));
        Raise(AdKind.Banner, "loaded", b.tag);
    }

    void Open((AdKind kind, string tag, bool loaded) request)
    {
        var (kind, tag, loaded) = request;
        if (!loaded || presenter is null)
        {
            Debug($"no {kind} loaded for \"{tag}\"");
            Raise(kind, kind == AdKind.RewardedVideo ? "incentivized_result_incomplete" : "failed", tag);
            return;
        }
        var session = new AdSession(kind, tag, kind == AdKind.RewardedVideo ? Math.Max(0.01f, rewardedSeconds) : 0f, interstitialClosableAfter);
        _session = session;
        _scaleBefore = _engine.Time.timeScale;
        _engine.Time.timeScale = 0f;
        presenter.Present(session);
        if (kind == AdKind.Interstitial) Raise(kind, "show", tag);
        if (_automatic) Fetch(kind);
    }

    void Advance(AdSession s, float dt)
    {
        s.elapsed += dt;
        s.clickRequested = false;
        var watched = s.kind == AdKind.RewardedVideo && s.elapsed >= s.duration;
        if (!s.closeRequested && !(watched && s.elapsed >= s.duration + FullBarHoldSeconds)) return;
        s.closed = true;
        _session = null;
        presenter?.Dismiss(s);
        _engine.Time.timeScale = _scaleBefore;
        if (s.kind == AdKind.Interstitial) Raise(s.kind, "hide", s.tag);
        else Raise(s.kind, watched ? "incentivized_result_complete" : "incentivized_result_incomplete", s.tag);
    }

    void Raise(AdKind kind, string state, string tag)
    {
        Debug($"{kind} {state} \"{tag}\"");
        try { displayEvent?.Invoke(kind, state, tag); }
        catch (Exception e) { _engine.Log.Error($"An ad event handler failed on {kind} \"{state}\": {e}"); }
    }

    void Debug(string line)
    {
        if (_debug) _engine.Log.Info("Local ads: " + line);
    }
}
