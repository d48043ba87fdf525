using Tidefall.Platform.Core;

namespace KelpwiseSDK.Ads;

/// <summary>
/// The game's facade over the ad service, an application-wide object of the splash scene. It decides how often the
/// game-over interstitial comes (<see cref="adsRate"/>).
/// </summary>
public class AdsController : Behaviour
{
    /// <summary>The live instance of the current engine; empty until the first one is created there.</summary>
    public static AdsController? instance
    {
        get => Engine.current?.Singletons.Get<AdsController>();
        set => Engine.requireCurrent.Singletons.Set(value);
    }

    /// <summary>Number of finished runs between game-over interstitials; a remote setting may replace it.</summary>
    public int adsRate = 4;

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
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
