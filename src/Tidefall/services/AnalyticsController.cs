using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;

namespace KelpwiseSDK.Analytics;

/// <summary>Progression status of a level event, numbered as the game analytics service numbers it.</summary>
public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

/// <summary>Severity of an error event.</summary>
public enum ErrorSeverity { Undefined = 0, Debug = 1, Info = 2, Warning = 3, Error = 4, Critical = 5 }

/// <summary>Direction of a resource event: coins earned (source) or spent (sink).</summary>
public enum ResourceFlow { Source = 1, Sink = 2 }

/// <summary>
/// The game's facade over the four analytics services: game code reports what happened with one <c>Register…</c> call
/// and the facade sends the matching event to each service, in this order: the game analytics event, the engine
/// analytics event (only while the engine's analytics is enabled), the web analytics hit and, for screen views, the
/// usage analytics event. It keeps no state between calls. Whether anything is recorded at all is the player's
/// setting <see cref="Constants.AnalyticsEnabledKey"/> (and the environment's <c>DO_NOT_TRACK</c>), applied by the
/// recorders behind the services.
/// </summary>
public class AnalyticsController : Behaviour
{
    const string Coins = "Coins";

    /// <summary>The live instance of the current engine; empty until the first one is created there.</summary>
    public static AnalyticsController? instance
    {
        get => Engine.current?.Singletons.Get<AnalyticsController>();
        set => Engine.requireCurrent.Singletons.Set(value);
    }

    /// <summary>The usage analytics keys per platform (settings; empty by default). The desktop uses the Android one.</summary>
    public string iosUsageAnalyticsKey = "";
    public string androidUsageAnalyticsKey = "";

    /// <summary>The tracker that receives the web analytics hits; the engine's web analytics service when not set.</summary>
    public IWebAnalyticsService? webAnalytics;

    IGameAnalyticsService? _game;
    IEngineAnalyticsService? _engineAnalytics;
    IUsageAnalyticsService? _usage;
    LocalAnalytics? _recorders;
    SettingsStore? _settings;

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
        _game = engine.Services.Get<IGameAnalyticsService>();
        _engineAnalytics = engine.Services.Get<IEngineAnalyticsService>();
        webAnalytics ??= engine.Services.Get<IWebAnalyticsService>();
        _usage = engine.Services.Get<IUsageAnalyticsService>();
        _recorders = engine.Services.Get<LocalAnalytics>();
        _settings = engine.Services.Get<SettingsStore>();
        if (_recorders is not null && _settings is not null)
            _recorders.recording = SettingsEncodings.GetBool(_settings, Constants.AnalyticsEnabledKey, true);
    }

    protected override void Start()
    {
        if (instance == this) StartUsageAnalytics();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The player's choice to record analytics on this machine (the settings screen offers it). Setting it stores the
    /// choice for the next save point and takes effect at once; it cannot switch recording on while <c>DO_NOT_TRACK</c> is set.
    /// </summary>
    public bool recordingEnabled
    {
        get => _settings is null || SettingsEncodings.GetBool(_settings, Constants.AnalyticsEnabledKey, true);
        set
        {
            if (_settings is not null) SettingsEncodings.SetBool(_settings, Constants.AnalyticsEnabledKey, value);
            if (_recorders is not null) _recorders.recording = value;
        }
    }

    /// <summary>Whether events are being written now (the player's choice and the environment both allow it).</summary>
    public bool recording => _recorders?.recording ?? false;

    public void StartUsageAnalytics() => _usage?.StartTracking(androidUsageAnalyticsKey);

    bool engineEnabled => _engineAnalytics is { enabled: true };

    // ---------------------------------------------------------------- tutorial

    public void RegisterEventTutorialStarted()
    {
        _game?.AddDesignEvent("Tutorial:TutorialStarted");
        if (engineEnabled) _engineAnalytics!.CustomEvent("TutorialStarted");
        webAnalytics?.LogEvent("Event", "Start", "Tutorial Started", 0);
    }

    public void RegisterEventTutorialStepFinished(int step)
    {
        var name = "Tutorial:Step_" + step + "_Finished";
        _game?.AddDesignEvent(name);
        if (engineEnabled) _engineAnalytics!.CustomEvent(name);
        webAnalytics?.LogEvent("Event", "Progression", "Tutorial Step Finished", step);
    }

    public void RegisterEventTutorialFinished()
    {
        _game?.AddDesignEvent("Tutorial:TutorialFinished");
        if (engineEnabled) _engineAnalytics!.CustomEvent("TutorialFinished");
        webAnalytics?.LogEvent("Event", "Finished", "Tutorial Finished", 0);
    }

    // ---------------------------------------------------------------- runs and levels

    public void RegisterEventShowGameOverAd()
    {
        _game?.AddDesignEvent("GameOver:AdShown");
        if (engineEnabled) _engineAnalytics!.CustomEvent("GameOver:AdShown");
        webAnalytics?.LogEvent("Event", "Action", "Game Over Ad Shown", 0);
    }

    public void RegisterCustomDesignEvent(string customEvent)
    {
        _game?.AddDesignEvent(customEvent);
        if (engineEnabled) _engineAnalytics!.CustomEvent(customEvent);
        webAnalytics?.LogEvent("Event", "Custom", customEvent, 0);
    }

    public void RegisterEventGameOverWithScore(int score)
    {
        _game?.AddProgressionEvent((int)ProgressionStatus.Complete, "Level_Progress", null, null, score);
        if (engineEnabled) _engineAnalytics!.CustomEvent("endlessLevel_Level_Progress", new Dictionary<string, object> { ["score"] = score });
        webAnalytics?.LogEvent("Event", "Progress", "Game Over With Score", score);
    }

    public void RegisterEventGameOverWithProgression(string world, string stage, string level, ProgressionStatus progressionStatus)
    {
        _game?.AddProgressionEvent((int)progressionStatus, world, stage, level);
        if (engineEnabled)
            _engineAnalytics!.CustomEvent("Level_Progress", new Dictionary<string, object>
            {
                ["world"] = world, ["stage"] = stage, ["level"] = level, ["Progression"] = (int)progressionStatus,
            });
        webAnalytics?.LogEvent("Event", "Progress", "World:" + world + "|Stage:" + stage, 0);
    }

    public void RegisterEventGameOverWithProgressionAndScore(string world, string stage, string level, int score)
    {
        _game?.AddProgressionEvent((int)ProgressionStatus.Complete, world, stage, level, score);
        if (engineEnabled)
            _engineAnalytics!.CustomEvent("Level_Progress", new Dictionary<string, object>
            {
                ["world"] = world, ["stage"] = stage, ["level"] = level, ["score"] = score,
            });
        webAnalytics?.LogEvent("Event", "Progress", "World:" + world + "|Stage:" + stage, score);
    }

    // ---------------------------------------------------------------- coins

    public void RegisterEventUserLootedCurrencyFromGame(int amount) =>
        Looted(amount, "GamePlay", "LootedCoins", "Loot", "Looted Coins");

    public void RegisterEventUserLootedCurrencyFromRewardedVideo(int amount) =>
        Looted(amount, "RewardVideo", "RewardVideoCoins", "Rewarded", "Video Reward Coins");

    public void RegisterEventUserLootedCurrencyFromRewardedMechanism(int amount) =>
        Looted(amount, "RewardMechanism", "RewardMechanismCoins", "Rewarded", "Mechanism Reward Coins");

    void Looted(int amount, string itemId, string engineEvent, string action, string label)
    {
        _game?.AddResourceEvent((int)ResourceFlow.Source, Coins, amount, "Looting", itemId);
        if (engineEnabled) _engineAnalytics!.CustomEvent(engineEvent, new Dictionary<string, object> { ["coins"] = amount });
        webAnalytics?.LogEvent("Event", action, label, amount);
    }

    public void RegisterEventUserSpentCurrencyInShop(int amount, string itemBought) =>
        Spent(amount, itemBought, "Shop", "SpentCoins", "Coins");

    public void RegisterEventUserSpentCurrencyInGame(int amount, string itemBought) =>
        Spent(amount, itemBought, "InGame", "SpentCoinsInGame", "Coins InGame");

    void Spent(int amount, string itemBought, string itemType, string engineEvent, string label)
    {
        _game?.AddResourceEvent((int)ResourceFlow.Sink, Coins, amount, itemType, itemBought);
        if (engineEnabled) _engineAnalytics!.CustomEvent(engineEvent, new Dictionary<string, object> { ["coins"] = amount, ["item"] = itemBought });
        webAnalytics?.LogEvent("Event", "Spent", label, amount);
    }

    // ---------------------------------------------------------------- errors and screens

    public void RegisterEventError(ErrorSeverity severity, string msg)
    {
        _game?.AddErrorEvent((int)severity, msg);
        if (engineEnabled) _engineAnalytics!.CustomEvent("Error", new Dictionary<string, object> { ["Severity"] = (int)severity, ["Message"] = msg });
        webAnalytics?.LogException(msg, false);
    }

    public void RegisterScreenViewEvent(string sceneTitle)
    {
        _game?.AddDesignEvent("NewSceneVisit:" + sceneTitle);
        if (engineEnabled) _engineAnalytics!.CustomEvent(sceneTitle);
        webAnalytics?.LogScreen(sceneTitle);
        _usage?.LogEvent(sceneTitle);
    }
}
