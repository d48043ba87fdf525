using System.Collections;
using System.Text.Json;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;

namespace KelpwiseSDK.Ads;

/// <summary>Start options handed unchanged to the ad service (bit flags).</summary>
[Flags]
public enum InitOptions
{
    FLAG_NO_OPTIONS = 0,
    FLAG_DISABLE_AUTOMATIC_FETCHING = 1,
    FLAG_INSTALL_TRACKING_ONLY = 2,
    FLAG_AMAZON = 4,
    FLAG_DISABLE_MEDIATION = 8,
    FLAG_DISABLE_AUTOMATIC_IAP_RECORDING = 16,
    FLAG_NATIVE_ADS_ONLY = 32,
    FLAG_CHILD_DIRECTED_ADS = 64,
}

/// <summary>What a show request carries: the tag that tells its events apart, and for a banner its position ("top" or "bottom").</summary>
public sealed record AdOptions(string tag, string? position = null);

/// <summary>The remote setting: the number of runs between game-over interstitials (a missing member reads as 0).</summary>
public sealed class RemoteConfig
{
    public int AdsCount { get; set; }
}

/// <summary>
/// The game's facade over the ad service, an application-wide object. The rest of the game asks it for the game-over
/// interstitial, rewarded videos by tag, banners, and a pause of the service's costly background work; it starts the
/// service with the publisher key, keeps the stored counters that pace the game-over interstitial, reads the optional
/// remote rate, and relays the service's display events to at most one listener per kind of ad.
/// All of it runs on the main thread; the service's events arrive there too.
/// </summary>
public class AdsController : Behaviour
{
    public delegate void InterstitialDelegate(string adState, string tag);
    public delegate void RewardedVideoDelegate(string adState, string tag);
    public delegate void BannerDelegate(string adState, string tag);

    public const string TagGameOver = "GameOverInterstitial";
    public const string TagMainMenu = "MainMenuInterstitial";
    public const string TagReviveVideo = "ReviveRewardedVideo";
    public const string TagGiveCoins = "CoinsRewardedVideo";
    public const string TagBanners = "Banner";

    /// <summary>Seconds after the start at which the remote rate is read.</summary>
    const float RemoteConfigDelaySeconds = 5f;

    /// <summary>The live instance of the current engine; empty until the first one is created there.</summary>
    public static AdsController? instance
    {
        get => Engine.current?.Singletons.Get<AdsController>();
        set => Engine.requireCurrent.Singletons.Set(value);
    }

    // The three listeners belong to the engine, like the instance, so a screen may register before the facade exists.
    sealed class Listeners
    {
        public InterstitialDelegate? interstitial;
        public RewardedVideoDelegate? rewardedVideo;
        public BannerDelegate? banner;
    }

    static Listeners listeners
    {
        get
        {
            var engine = Engine.requireCurrent;
            var l = engine.Singletons.Get<Listeners>();
            if (l is null) engine.Singletons.Set(l = new Listeners());
            return l;
        }
    }

    public static InterstitialDelegate? interstitialListener => Engine.current?.Singletons.Get<Listeners>()?.interstitial;
    public static RewardedVideoDelegate? rewardedVideoListener => Engine.current?.Singletons.Get<Listeners>()?.rewardedVideo;
    public static BannerDelegate? bannerListener => Engine.current?.Singletons.Get<Listeners>()?.banner;

    /// <summary>The service's publisher key, 32 hexadecimal characters; when empty it is read from the stored setting <see cref="Constants.AdsPublisherIdKey"/>.</summary>
    public string PublisherID = "";
    public bool fetchAdsOnStart;
    public InitOptions AdsInitOptions = InitOptions.FLAG_NO_OPTIONS;
    public bool getRemoteConfig = true;
    /// <summary>Number of finished runs between game-over interstitials; the remote setting may replace it.</summary>
    public int adsRate = 4;
    public bool verbose;
    int realGamePlays;

    IAdService? _service;
    SettingsStore? _settings;
    bool _started, _initialised;

    /// <summary>The ad service behind the facade (none when the engine has no ad service installed).</summary>
    public IAdService? service => _service;

    /// <summary>Whether <see cref="InitAds"/> found a publisher key and started the service.</summary>
    public bool started => _started;

    protected override void Awake()
    {
        // One instance lives for the whole app; a copy in a later scene removes itself.
        if (instance is not null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        _service = engine.Services.Get<IAdService>();
        _settings = engine.Services.Get<SettingsStore>();
    }

    protected override void Start()
    {
        if (instance == this) InitAds();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        if (_service is not null) _service.displayEvent -= OnDisplayEvent;
        instance = null;
    }

    // ---------------------------------------------------------------- start

    /// <summary>Starts the service with the publisher key, registers the display handlers and checks the stored counters.</summary>
    public void InitAds()
    {
        // Once per app: the splash may start it before the object's own start comes.
        if (_initialised) return;
        _initialised = true;
        if (PublisherID.Length == 0 && _settings is not null) PublisherID = _settings.GetString(Constants.AdsPublisherIdKey).Trim();
        if (PublisherID.Length == 0)
        {
            Log.Warning($"AdsController: no publisher key is set (the setting \"{Constants.AdsPublisherIdKey}\", 32 hexadecimal characters); the ad service is not started and no ads are shown.");
            return;
        }
        if (!IsPublisherKey(PublisherID))
        {
            Log.Warning($"AdsController: the publisher key in \"{Constants.AdsPublisherIdKey}\" is not 32 hexadecimal characters; the ad service is not started and no ads are shown.");
            PublisherID = "";
            return;
        }
        if (_service is null)
        {
            Log.Error("AdsController: there is no ad service in this build; no ads are shown.");
            return;
        }
        _service.networkListener = static _ => { };
        _service.Start(PublisherID, (int)AdsInitOptions);
        _started = true;
        SetListeners();
        if (fetchAdsOnStart) FetchAds();
        _service.SetDebugLogs(verbose, verbose);
        realGamePlays = 0;
        CheckStoredCounters();
        if (getRemoteConfig) StartCoroutine(RemoteConfigLater());
    }

    /// <summary>True for a key of exactly 32 hexadecimal characters.</summary>
    public static bool IsPublisherKey(string key) => key.Length == 32 && key.All(Uri.IsHexDigit);

    void SetListeners()
    {
        _service!.displayEvent -= OnDisplayEvent;
        _service.displayEvent += OnDisplayEvent;
    }

    IEnumerator RemoteConfigLater()
    {
        // Real time: the remote rate arrives 5 s after start whether or not the game clock runs.
        yield return new WaitForSecondsRealtime(RemoteConfigDelaySeconds);
        getRemoteconfig();
    }

    /// <summary>Resets the per-start counters and loads the stored run count, correcting it in memory when it lies outside 0 to <see cref="adsRate"/>.</summary>
    public void CheckStoredCounters()
    {
        if (_settings is not { } s) return;
        s.SetInt(Constants.NumInterstitialsKey, 0);
        s.SetInt(Constants.NumVideosKey, 0);
        if (s.HasKey(Constants.RealGamePlaysKey))
        {
            realGamePlays = s.GetInt(Constants.RealGamePlaysKey);
            // The stored value is left as it is; the next increase or reset writes the corrected one.
            if (realGamePlays < 0) realGamePlays = 0;
            else if (realGamePlays > adsRate) realGamePlays = 0;
        }
        else
        {
            s.SetInt(Constants.RealGamePlaysKey, 0);
            realGamePlays = 0;
        }
        s.Save();
    }

    /// <summary>Reads the service's remote data and takes its "AdsCount" as the new <see cref="adsRate"/>.</summary>
    public void getRemoteconfig()
    {
        var text = _service?.GetRemoteData();
        if (text is null || text.Length < 3)
        {
            Log.Warning($"AdsController: the ads count has not been set up in the ad service's remote data (\"{text ?? "missing"}\"); the rate stays {adsRate}.");
            return;
        }
        try
        {
            var config = JsonSerializer.Deserialize<RemoteConfig>(text) ?? throw new JsonException("the remote data is null");
            adsRate = config.AdsCount;
        }
        catch (JsonException e)
        {
            Log.Warning("Exception getting ads count: " + e.Message);
        }
    }

    // ---------------------------------------------------------------- counters

    public int getRealGamePlays() => realGamePlays;

    public void IncreaseRealGamePlays()
    {
        realGamePlays++;
        StoreGamePlays();
    }

    public void resetGamePlays()
    {
        realGamePlays = 0;
        StoreGamePlays();
    }

    void StoreGamePlays()
    {
        if (_settings is not { } s) return;
        s.SetInt(Constants.RealGamePlaysKey, realGamePlays);
        s.Save();
    }

    void RaiseCounter(string key)
    {
        if (_settings is not { } s) return;
        s.SetInt(key, s.GetInt(key) + 1);
        s.Save();
    }

    // ---------------------------------------------------------------- listeners

    public static void setInterstitialListener(InterstitialDelegate? listener) => listeners.interstitial = listener;
    public static void setRewardVideoListener(RewardedVideoDelegate? listener) => listeners.rewardedVideo = listener;
    public static void setBannerListener(BannerDelegate? listener) => listeners.banner = listener;

    void OnDisplayEvent(AdKind kind, string adState, string tag)
    {
        switch (kind)
        {
            case AdKind.Interstitial:
                interstitialListener?.Invoke(adState, tag);
                if (adState == "show") RaiseCounter(Constants.NumInterstitialsKey);
                break;
            case AdKind.RewardedVideo:
                rewardedVideoListener?.Invoke(adState, tag);
                if (adState == "incentivized_result_complete") RaiseCounter(Constants.NumVideosKey);
                break;
            case AdKind.Banner:
                bannerListener?.Invoke(adState, tag);
                break;
        }
    }

    // ---------------------------------------------------------------- interstitials

    /// <summary>Asks the service to fetch a rewarded video, then an interstitial.</summary>
    public void FetchAds()
    {
        _service?.Fetch(AdKind.RewardedVideo);
        _service?.Fetch(AdKind.Interstitial);
    }

    public bool InterstitialAvailable() => _service?.IsAvailable(AdKind.Interstitial) ?? false;

    /// <summary>Shows the game-over interstitial and sets the run count back to 0, shown or not.</summary>
    public void showGameOverInterstitial()
    {
        ShowInterstitial(new AdOptions(TagGameOver));
        resetGamePlays();
    }

    public void showMainMenuInterstitial() => ShowInterstitial(new AdOptions(TagMainMenu));

    public void ShowInterstitial(AdOptions? options)
    {
        if (!InterstitialAvailable()) Log.Warning("AdsController: no interstitial is available; asking the ad service anyway.");
        if (options is null)
        {
            Log.Warning("Options can't be null. For that use ShowIntertitial instead.");
            return;
        }
        _service?.Show(AdKind.Interstitial, options.tag);
        if (_service?.IsAvailable(AdKind.Interstitial, options.tag) == false) _service.Fetch(AdKind.Interstitial, options.tag);
    }

    public void ShowInterstitial()
    {
        if (!InterstitialAvailable()) Log.Warning("AdsController: no interstitial is available; asking the ad service anyway.");
        _service?.Show(AdKind.Interstitial);
        if (_service?.IsAvailable(AdKind.Interstitial) == false) _service.Fetch(AdKind.Interstitial);
    }

    // ---------------------------------------------------------------- rewarded videos

    public bool RewardedVideoAvailable() => _service?.IsAvailable(AdKind.RewardedVideo) ?? false;

    public void ShowReviveRewardedVideo() => ShowRewardVideo(new AdOptions(TagReviveVideo));

    public void ShowGiveCoinsRewardedVideo() => ShowRewardVideo(new AdOptions(TagGiveCoins));

    public void ShowRewardVideo(AdOptions? options)
    {
        if (!RewardedVideoAvailable()) Log.Warning("AdsController: no rewarded video is available; asking the ad service anyway.");
        if (options is null)
        {
            Log.Warning("Options can't be null. For that use ShowRewardVideo() instead.");
            return;
        }
        if (!HasRewardedListener()) return;
        _service?.Show(AdKind.RewardedVideo, options.tag);
        if (_service?.IsAvailable(AdKind.RewardedVideo, options.tag) == false) _service.Fetch(AdKind.RewardedVideo, options.tag);
    }

    public void ShowRewardVideo()
    {
        if (!RewardedVideoAvailable()) Log.Warning("AdsController: no rewarded video is available; asking the ad service anyway.");
        if (!HasRewardedListener()) return;
        _service?.Show(AdKind.RewardedVideo);
        if (_service?.IsAvailable(AdKind.RewardedVideo) == false) _service.Fetch(AdKind.RewardedVideo);
    }

    bool HasRewardedListener()
    {
        if (rewardedVideoListener is not null) return true;
        Log.Warning("Can't show a rewarded video without a listener. Please Assign a listener to AdsController.instance.RewardedVideoListener so you can know when the video finished to give the reward.");
        return false;
    }

    // ---------------------------------------------------------------- banners

    public void ShowBannerTop() => ShowBanner(new AdOptions(TagBanners, "top"));

    public void ShowBannerBottom() => ShowBanner(new AdOptions(TagBanners, "bottom"));

    public void ShowBanner(AdOptions? options)
    {
        if (options is null)
        {
            Log.Warning("Options can't be null. For that use ShowBannerTop() or ShowBannerBottom() instead.");
            return;
        }
        var position = string.Equals(options.position, "top", StringComparison.OrdinalIgnoreCase) ? BannerPosition.Top : BannerPosition.Bottom;
        _service?.ShowBanner(position, options.tag);
    }

    public void HideBanner() => _service?.HideBanner();

    public void DestroyBanner() => _service?.DestroyBanner();

    // ---------------------------------------------------------------- background work

    public void PauseExpensiveAdsWork() => _service?.PauseExpensiveWork();

    public void ResumeExpensiveAdsWork() => _service?.ResumeExpensiveWork();

    /// <summary>Opens the service's test screen (a developer aid).</summary>
    public void ShowTestSuite() => _service?.ShowTestSuite();
}
