using Tidefall.Platform.Core;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;

namespace Tidefall.Frontend;

/// <summary>
/// The connection to the leaderboard service, an application-wide object: signs the player in once per start,
/// uploads run scores to the endless, kids and diving boards while signed in (nothing is queued for later), and opens
/// the leaderboard screen. Scores are reported under the player's name, the stored setting
/// <see cref="Constants.PlayerNameKey"/> (the login name when it is not set).
/// </summary>
public sealed class SocialController : Behaviour
{
    /// <summary>The live instance of the current engine; empty until the first one is created there.</summary>
    public static SocialController? controller
    {
        get => Engine.current?.Singletons.Get<SocialController>();
        set => Engine.requireCurrent.Singletons.Set(value);
    }

    /// <summary>The last sign-in attempt succeeded.</summary>
    [NonSerialized] public bool localUserAuthenticated;

    ILeaderboardService? _service;
    SettingsStore? _settings;
    // Made once: the sign-in result is delivered to it.
    Action<bool>? _signedIn;

    /// <summary>The leaderboard service behind the controller (none when the build has none).</summary>
    public ILeaderboardService? service => _service;

    /// <summary>The three boards, in the order the leaderboard screen shows them as tabs.</summary>
    public static IReadOnlyList<(string title, string id)> Boards =>
    [
        ("Endless", Constants.androidLeaderboardId),
        ("Kids", Constants.androidKidsLeaderboardId),
        ("Diving", Constants.androidDivingLeaderboardId),
    ];

    protected override void Awake()
    {
        // One instance lives for the whole app; a copy in a later scene removes itself and leaves the service alone.
        if (controller is not null && controller != this)
        {
            Destroy(gameObject);
            return;
        }
        controller = this;
        DontDestroyOnLoad(gameObject);
        _service = engine.Services.Get<ILeaderboardService>();
        _settings = engine.Services.Get<SettingsStore>();
        if (_service is not null) _service.playerName = playerName;
    }

    protected override void OnDestroy()
    {
        if (controller == this) controller = null;
    }

    /// <summary>The name scores go under: the stored setting, or the login name.</summary>
    public string playerName
    {
        get => _settings?.GetString(Constants.PlayerNameKey).Trim() is { Length: > 0 } name ? name : SqliteLeaderboard.DefaultPlayerName();
        set
        {
            var name = value.Trim();
            _settings?.SetString(Constants.PlayerNameKey, name);
            if (_service is not null) _service.playerName = playerName;
        }
    }

    /// <summary>Starts the sign-in of the local player; its result decides whether later uploads are sent.</summary>
    public void SocialLogin()
    {
        if (_service is null)
        {
            Log.Warning("Authentication failed");
            localUserAuthenticated = false;
            return;
        }
        try
        {
            _service.Authenticate(_signedIn ??= success =>
            {
                localUserAuthenticated = success;
                if (!success) Log.Warning("Authentication failed");
            });
        }
        catch (Exception e)
        {
            Log.Warning("Exception Social Loging: " + e);
            localUserAuthenticated = false;
        }
    }

    /// <summary>Reports <paramref name="score"/> to the board <paramref name="leaderboardID"/> if signed in; otherwise nothing.</summary>
    public void UploadScore(long score, string leaderboardID)
    {
        if (!localUserAuthenticated || _service is null) return;
        _service.ReportScore(score, leaderboardID);
    }

    /// <summary>Opens the leaderboard screen over the current scene (also when signed out: it then says so).</summary>
    public void ShowLeaderboard() => LeaderboardScreen.Open(engine, _service, localUserAuthenticated, playerName);
}
