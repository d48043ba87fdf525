using Tidefall.Platform.Core;

namespace KelpwiseSDK.Ads;

/// <summary>
/// The game's facade over the ad service, an application-wide object of the splash scene. It decides how often the
/// game-over interstitial comes (<see cref="adsRate"/>).
/// </summary>
public class AdsController : Behaviour
{
    /// <summary>The live instance; empty until the first one is created, and in every new engine.</summary>
    public static AdsController? instance;

    /// <summary>Number of finished runs between game-over interstitials; a remote setting may replace it.</summary>
    public int adsRate = 4;

    static AdsController() => Engine.RegisterSingletonReset(static () => instance = null);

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
