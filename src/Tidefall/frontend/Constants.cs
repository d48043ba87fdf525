namespace Tidefall.Frontend;

/// <summary>
/// Game-wide fixed values: the keys of the stored progress, scene numbers, coin values, level counts, default volumes,
/// and the links and leaderboard identifiers of this game.
/// </summary>
public static class Constants
{
    // Keys of the stored settings. "availalbeHeroes" is spelled as existing saves have it.
    public static string SelectedHeroKey => "selectedHero";
    public static string KidsScoreKey => "kidsScore";
    public static string EndlessScoreKey => "endlessScore";
    public static string DivingScoreKey => "divingScore";
    public static string HotDogScoreKey => "hotdogScore";
    public static string CoinsKey => "coins";
    public static string MusicVolumeKey => "musicVolume";
    public static string SoundVolumeKey => "soundVolume";
    public static string NaturalGamePlaysKey => "gamePlays";
    public static string LastChallengeKey => "lastChallenge";
    public static string LastZigZagKey => "lastZigZag";
    public static string AvailableHeroesKey => "availalbeHeroes";
    public static string hasRegisteredForPushKey => "registeredPush";
    public static string ChallengeRewardKey => "ChallengeCompletedReward";
    public static string ZigZagRewardKey => "ZigZagCompletedReward";
    public static string UpdatePopUpKey => "updateKey";
    // The ads facade's counters (see AdsController) and the settings of the services.
    public static string RealGamePlaysKey => "realGamePlays";
    public static string NumInterstitialsKey => "numInterstitials";
    public static string NumVideosKey => "numVideos";
    /// <summary>The ad service's publisher key: 32 hexadecimal characters; without one no ads are shown.</summary>
    public static string AdsPublisherIdKey => "adsPublisherID";
    /// <summary>1 (the default) records analytics in the data folder, 0 records nothing.</summary>
    public static string AnalyticsEnabledKey => "analyticsEnabled";
    /// <summary>The name the leaderboards show for this player; the login name when not set.</summary>
    public static string PlayerNameKey => "playerName";

    // Scene numbers. The data-rescue scene (10) has no getter.
    public static int SplashScreenId => 0;
    public static int MainMenuScreenId => 1;
    public static int GameModesScreenId => 2;
    public static int ChallengesScreenId => 3;
    public static int GameScreenId => 4;
    public static int StoreScreenId => 5;
    public static int TutorialScreenId => 6;
    public static int kidsGameModeId => 7;
    public static int DivingGameModeId => 8;
    public static int ChallengesGameModeId => 9;
    public static int ZigZagScreenId => 11;
    public static int ZigZagGameModeId => 12;
    public static int HotDogGameModeId => 13;

    public static int normalCoinValue => 1;
    public static int SuperCoinValue => 10;
    public static int InitialCoins => 0;
    public static float DefaultMusicVolume => 0.7f;
    public static float DefaultSoundVolume => 1.0f;
    public static int maxChallengeLevel => 30;
    public static int maxZigZagLevel => 15;
    /// <summary>The play-counter ceiling used when progress is loaded.</summary>
    public static int adsCount => 4;
    public static int CurrentGameUpdate => 2;

    // Links: the game's own pages. The cross-promoted game has no page on Android.
    public static string shareMessageLink => "https://tidefall.example/";
    public static string androidStoreURL => "https://tidefall.example/get/android";
    public static string appleStoreURL => "https://tidefall.example/get/apple";
    public static string androidStoreGloamerURL => "";
    /// <summary>The maker's page of games, opened by the game-over panel's "more games".</summary>
    public static string developerPageURL => "https://tidefall.example/more";
    public static string appleStoreGloamerURL => "https://tidefall.example/more/gloamer";

    // Leaderboards: endless, kids and diving, on each platform.
    public static string androidLeaderboardId => "tidefall.endless";
    public static string androidKidsLeaderboardId => "tidefall.kids";
    public static string androidDivingLeaderboardId => "tidefall.diving";
    public static string appleLeaderboardId => "tidefall.apple.endless";
    public static string appleKidsLeaderboardId => "tidefall.apple.kids";
    public static string appleDivingLeaderboardId => "tidefall.apple.diving";

    // The desktop settings, each a key of its own beside the progress (see GameSettings).
    public static string FullscreenKey => "settingsFullscreen";
    public static string PauseOnFocusLossKey => "settingsPauseOnFocusLoss";
    public static string ReducedMotionKey => "settingsReducedMotion";
    public static string HazardOutlinesKey => "settingsHazardOutlines";
    public static string UiScaleKey => "settingsUiScale";
    public static string MutedKey => "settingsMuted";
    public static string KeysLeftKey => "keysLeft";
    public static string KeysRightKey => "keysRight";
    public static string KeysTapKey => "keysTap";
    public static string KeysPauseKey => "keysPause";
}
