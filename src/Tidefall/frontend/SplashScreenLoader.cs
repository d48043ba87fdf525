using System.Collections;
using KelpwiseSDK.Ads;
using Tidefall.Platform.Core;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Frontend;

/// <summary>
/// The first scene's loader: fills the loading bar one step a frame from 0 to <see cref="barMaxValue"/> and, at fixed
/// bar values, starts the app's services in order (progress 10, social network 25, ads 35, notifications 50 when the
/// player agreed, leaderboard sign-in 60), with short waits so the bar is seen to move. At the end it puts up the
/// banner, shows the cross-promotion card when one is ready, starts the music and opens the main menu, or the data
/// rescue when an older version's progress is found. No service's outcome is waited for beyond the fixed waits; what
/// the start left to finish while the splash shows (<see cref="StartupWork"/>) holds the bar at
/// <see cref="WaitForStartStep"/> until it is done.
/// </summary>
public sealed class SplashScreenLoader : Behaviour
{
    /// <summary>The cross-promotion interstitial's tag.</summary>
    public const string CrossPromoTag = "CrossPromoAd";

    public const int ProgressStep = 10, SocialNetworkStep = 25, AdsStep = 35, NotificationsStep = 50, SignInStep = 60;

    /// <summary>
    /// The bar value at which loading waits for what the start left to finish while the splash shows
    /// (<see cref="StartupWork"/>); the bar never reaches its end, nor the menu opens, before that is done.
    /// </summary>
    public const int WaitForStartStep = 90;

    public Slider? loadingBar;
    public bool targetsHigherFrameRate;
    public int barMaxValue;

    // The fixed waits, made once.
    static readonly WaitForSeconds AfterProgress = new(0.05f), AfterAds = new(0.05f), AfterNotifications = new(0.2f),
        AfterSignIn = new(0.15f), AtMilestone = new(0.15f), EveryStep = new(0.01f);

    IAdService? _crossPromotion;

    public SplashScreenLoader()
    {
        targetsHigherFrameRate = true;
        barMaxValue = 100;
    }

    /// <summary>True once <see cref="LoadingFinished"/> has run.</summary>
    public bool finished { get; private set; }

    protected override void Awake()
    {
        if (targetsHigherFrameRate) engine.targetFrameRate = 60;
    }

    protected override void Start()
    {
        if (loadingBar is not null)
        {
            loadingBar.minValue = 0f;
            loadingBar.maxValue = barMaxValue;
        }
        StartCoroutine(Loading());
        InitCrossPromotion();
#if !DEBUG
        // A released game keeps its console quiet; the log file still records everything.
        Log.echo = false;
#endif
    }

    /// <summary>The loading routine: one bar step a frame, each step's work chosen by its whole value.</summary>
    public IEnumerator Loading()
    {
        var max = loadingBar?.maxValue ?? barMaxValue;
        // A shorter bar waits on its last step before the end.
        var holdAt = Math.Min(WaitForStartStep, max - 1);
        for (var val = 0f; val <= max; val += 1f)
        {
            if (loadingBar is not null) loadingBar.value = val;
            var comparison = (int)MathF.Floor(val);
            switch (comparison)
            {
                case ProgressStep:
                    GameController.controller?.LoadValuesFromSavedData();
                    yield return AfterProgress;
                    break;
                case SocialNetworkStep:
                    StartSocialNetwork();
                    break;
                case AdsStep:
                    AdsController.instance?.FetchAds();
                    yield return AfterAds;
                    break;
                case NotificationsStep:
                    NotificationsController.instance?.StartIfAgreed();
                    yield return AfterNotifications;
                    break;
                case SignInStep:
                    SocialController.controller?.SocialLogin();
                    yield return AfterSignIn;
                    break;
                case 70 or 80:
                    yield return AtMilestone;
                    break;
            }
            // What the start left to finish while the splash shows (the rest of the content and pictures, the sounds)
            // holds the bar short of its end until it is done.
            while (comparison >= holdAt && engine.Services.Get<StartupWork>() is { done: false })
                yield return null;
            yield return EveryStep;
        }
        LoadingFinished();
    }

    /// <summary>The end of loading: banner, cross-promotion, music, then the next scene (both loads are immediate).</summary>
    public void LoadingFinished()
    {
        if (finished) return;
        finished = true;
        AdsController.instance?.ShowBannerBottom();
        if (_crossPromotion?.IsAvailable(AdKind.Interstitial, CrossPromoTag) == true) _crossPromotion.Show(AdKind.Interstitial, CrossPromoTag);
        AudioController.controller?.PlayMusic();
        var store = engine.Services.Get<SettingsStore>();
        var next = store is not null && OldProgress.HasOldData(store) ? SceneController.RescueDataSceneId : Constants.MainMenuScreenId;
        engine.Scenes.LoadScene(next);
    }

    /// <summary>The social network's initialisation has completed: report the app activation.</summary>
    public void InitCallback()
    {
        var network = engine.Services.Get<ISocialNetworkService>();
        if (network?.isInitialized == true) network.ActivateApp();
        else Log.Warning("Failed to Initialize the social network SDK");
    }

    void StartSocialNetwork()
    {
        if (engine.Services.Get<ISocialNetworkService>() is not { } network) return;
        if (network.isInitialized) network.ActivateApp();
        else network.Init(InitCallback);
    }

    /// <summary>
    /// The house-ad service carries the cross-promotion card; it is started by the ads facade (here at once, in case
    /// the facade's own start comes later this frame) and takes the request once started.
    /// </summary>
    void InitCrossPromotion()
    {
        AdsController.instance?.InitAds();
        _crossPromotion = engine.Services.Get<IAdService>();
        if (_crossPromotion?.started == true) _crossPromotion.Fetch(AdKind.Interstitial, CrossPromoTag);
    }
}
