using System.Collections;
using System.Numerics;
using KelpwiseSDK.Ads;
using KelpwiseSDK.Analytics;
using Tidefall.Frontend;
using Tidefall.Hero;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Services;
using Tidefall.Platform.Transitions;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Run;

/// <summary>
/// The run manager of a game scene: creates the hero, keeps the run's score and coins and shows them, pauses and
/// resumes, ends the run (best score, stored coins, save, leaderboard upload, analytics, interstitial count) and
/// restarts it in place behind a fade.
/// Its public parameterless methods are the handlers of the panels' buttons.
/// </summary>
public sealed class GameManager : Behaviour
{
    public enum gameType { Endless = 0, diving = 1, kids = 2, challenge = 3, zigzag = 4, HotDog = 5 }

    /// <summary>A revive callback: true revives the hero, false lets it die.</summary>
    public delegate void GameManagerDelegate(bool revive);

    /// <summary>
    /// Game time from a revive until the camera follows again: just after the revived hero's one-second rise from the
    /// bottom of the view, so the camera never chases the rise and starts again from a hero at rest.
    /// </summary>
    public const float CameraFollowAfterReviveSeconds = 1.1f;

    /// <summary>Seconds the in-place restart takes to cover the screen, and the time it stays covered.</summary>
    const float RestartFadeSeconds = 0.5f, RestartHoldSeconds = 0.2f;

    public LevelManager? levelManager;
    public GameObject? theHeroPrefab;
    GameObject? theHero;
    public Vector3 heroInitialPosition;
    public CustomCamera2DFollow? cameraFollow;
    public gameType gameMode = gameType.Endless;
    public bool isLevelBased;
    public bool shouldTryToRevive;
    public float timerDuration = 3f;
    public int scoreLimitToRevive = 10;
    public bool canRevive = true;
    public GameObject? tutorialPanel;
    public GameObject? gameUIPanel;
    public GameObject? pauseUIPanel;
    public GameObject? gameOverUIPanel;
    public GameObject? reviveUIPanel;
    public Text? scoreText;
    public Text? coinsText;
    public GameObject? rewardVideoBtn;
    public Text? gameOverScoreText;
    public Text? gameOverHighScoreText;
    public Text? gameOverCoinsText;
    public int CoinsReward = 250;
    public Animator? animController;
    public Image? timerImage;
    [NonSerialized] public int score;
    [NonSerialized] public int coins;
    CapturedImage? screenshot;
    // Made once: a death asks for a picture every run.
    Action<CapturedImage?>? _keepScreenshot;

    ScreenFade? _fade;
    bool _restartPending;
    bool _runOver;

    // The revive offer: the countdown routine while the ring shows, and whether a revive video was asked for and has
    // not answered yet (a revive result arriving at any other time is ignored, so one video never revives twice).
    Coroutine? countdown;
    bool _reviveVideoPending;
    AdsController.RewardedVideoDelegate? myRewardVideoListener;
    Action? _enableCameraFollow;

    // The revive callbacks of the heroes, kept per engine like the other application-wide values.
    sealed class ReviveListeners { public GameManagerDelegate? listener; }

    static ReviveListeners reviveListeners
    {
        get
        {
            var engine = Engine.requireCurrent;
            var l = engine.Singletons.Get<ReviveListeners>();
            if (l is null) engine.Singletons.Set(l = new ReviveListeners());
            return l;
        }
    }

    /// <summary>The revive callbacks registered by heroes, called in the order they were added.</summary>
    public static GameManagerDelegate? gameManagerReviveListener => Engine.current?.Singletons.Get<ReviveListeners>()?.listener;

    public static void setReviveListener(GameManagerDelegate listener) => reviveListeners.listener += listener;

    public static void removeReviveListener(GameManagerDelegate listener) => reviveListeners.listener -= listener;

    /// <summary>Whether the revive offer is on screen with its ring running.</summary>
    public bool reviveOfferOpen => countdown is not null;

    /// <summary>The hero of the current run (for tests and tools).</summary>
    public GameObject? hero => theHero;

    /// <summary>The picture taken at the last death; null without a window.</summary>
    public CapturedImage? lastScreenshot { get => screenshot; internal set => screenshot = value; }

    /// <summary>A short message over the game (a share's outcome); its parent object is shown with it.</summary>
    public Text? toastText;
    public float toastSeconds = 4f;
    Coroutine? _toast;

    /// <summary>Where shared pictures go (a <c>Tidefall</c> folder is made inside); the user's pictures folder.</summary>
    internal Func<string> picturesFolder = () => UserFolders.Pictures();

    /// <summary>The challenge text of a share, with the link to the game.</summary>
    public static string ShareMessage(int score) =>
        "Try to beat my score of " + score + " in #Tidefall by @kelpwisestudio. Download here " + Constants.shareMessageLink;

    protected override void Awake()
    {
        // The texts of the counts are made here, while the scene loads, not at the first point scored.
        NumberText.Of(0);
        Init();
    }

    protected override void Start() => PostInit();

    protected override void OnEnable()
    {
        _fade = engine.Services.Get<ScreenFade>();
        if (_fade is not null) _fade.onScreenObscured += OnScreenObscured;
    }

    protected override void OnDisable()
    {
        if (_fade is not null) _fade.onScreenObscured -= OnScreenObscured;
        _fade = null;
        engine.ambientScreen = false;
    }

    protected override void OnDestroy()
    {
        Time.timeScale = 1f;
        // A later scene's run manager sets its own; this one's must not be called once it is gone.
        if (myRewardVideoListener is not null && AdsController.rewardedVideoListener == myRewardVideoListener)
            AdsController.setRewardVideoListener(null);
    }

    /// <summary>Creates the run's hero (destroying an earlier one) and resets the panels.</summary>
    void Init()
    {
        if (theHero is not null && !theHero.destroyed) engine.DestroyImmediate(theHero);
        theHero = null;
        if (theHeroPrefab is not null)
        {
            theHero = Instantiate(theHeroPrefab, heroInitialPosition, 0f);
            if (theHero.GetComponent<HeroBase>() is { } heroBase) heroBase.setGameManager(this);
            else Log.Error($"GameManager: the hero template {theHeroPrefab.name} has no hero controller.");
            if (cameraFollow is not null)
            {
                cameraFollow.SetTarget(theHero.transform);
                cameraFollow.canFollow = true;
            }
        }
        _runOver = false;
        StopCountdown();
        _reviveVideoPending = false;
        tutorialPanel?.SetActive(true);
        gameUIPanel?.SetActive(true);
        pauseUIPanel?.SetActive(false);
        gameOverUIPanel?.SetActive(false);
        reviveUIPanel?.SetActive(false);
    }

    void PostInit()
    {
        Time.timeScale = 1f;
        scoreText?.gameObject.SetActive(!isLevelBased);
        canRevive = true;
        CheckVideoAvailable();
        SetRewardVideoListener();
    }

    // ---------------------------------------------------------------- rewarded videos and the revive

    /// <summary>Shows the coins-video button when a rewarded video is ready, hides it otherwise.</summary>
    public void CheckVideoAvailable() => rewardVideoBtn?.SetActive(videoReady);

    bool videoReady => AdsController.instance?.RewardedVideoAvailable() == true;

    /// <summary>Makes this run manager the one the ads controller tells about rewarded videos.</summary>
    public void SetRewardVideoListener()
    {
        myRewardVideoListener ??= OnRewardVideo;
        AdsController.setRewardVideoListener(myRewardVideoListener);
    }

    /// <summary>
    /// Whether the hero's hand-over may offer a revive: offered in this scene, none used in this run, a rewarded video
    /// ready to show, and a score above the limit. The video is checked at the moment of the offer, not only when the
    /// run starts, so a video that finished loading during the run still counts.
    /// </summary>
    public bool reviveAllowed => shouldTryToRevive && canRevive && videoReady && aboveScoretoRevive();

    /// <summary>
    /// Opens the revive offer: the game clock stops (the world holds still behind the panel) and the ring empties
    /// over <see cref="timerDuration"/> seconds of real time; when it is empty the heroes hear "no revive".
    /// </summary>
    public void ShowReviveMenu()
    {
        if (_runOver || countdown is not null) return;
        // The revived hero comes back up from the bottom of the view: the camera holds still until it is in place.
        if (cameraFollow is not null) cameraFollow.canFollow = false;
        Time.timeScale = 0f;
        gameUIPanel?.SetActive(false);
        reviveUIPanel?.SetActive(true);
        if (timerImage is not null) timerImage.fillAmount = 1f;
        countdown = StartCoroutine(Countdown());
        Log.Info($"The hero died at score {score}: a revive is offered.");
    }

    IEnumerator Countdown()
    {
        var elapsed = 0f;
        while (elapsed < timerDuration)
        {
            if (timerImage is not null) timerImage.fillAmount = 1f - elapsed / timerDuration;
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
        if (timerImage is not null) timerImage.fillAmount = 0f;
        countdown = null;
        InvokeReviveListener(false);
    }

    void StopCountdown()
    {
        if (countdown is null) return;
        StopCoroutine(countdown);
        countdown = null;
    }

    /// <summary>The offer's watch button: closes the offer and shows the revive video.</summary>
    public void ShowReviveVideoPressed()
    {
        if (countdown is null) return; // the offer is not open (a second press, or the time ran out)
        AudioController.controller?.PlayclickFX();
        StopCountdown();
        reviveUIPanel?.SetActive(false);
        if (AdsController.instance is not { } ads)
        {
            // No ad service at all: nothing will answer, so this is a declined video.
            InvokeReviveListener(false);
            return;
        }
        _reviveVideoPending = true;
        ads.ShowReviveRewardedVideo();
    }

    void OnRewardVideo(string adState, string tag)
    {
        if (adState == "incentivized_result_complete")
        {
            if (tag == AdsController.TagGiveCoins) GiveCoinsReward();
            else if (tag == AdsController.TagReviveVideo && _reviveVideoPending) Revive();
            CheckVideoAvailable();
        }
        else if (adState == "incentivized_result_incomplete" && tag == AdsController.TagReviveVideo && _reviveVideoPending)
        {
            _reviveVideoPending = false;
            InvokeReviveListener(false);
        }
    }

    void GiveCoinsReward()
    {
        var progress = GameController.controller;
        if (progress is not null) progress.Coins += CoinsReward;
        if (gameOverCoinsText is not null && progress is not null) gameOverCoinsText.text = progress.Coins.ToString();
        AnalyticsController.instance?.RegisterEventUserLootedCurrencyFromRewardedVideo(CoinsReward);
    }

    void Revive()
    {
        _reviveVideoPending = false;
        canRevive = false;
        Time.timeScale = 1f;
        gameUIPanel?.SetActive(true);
        Log.Info($"The hero is revived at score {score}.");
        InvokeReviveListener(true);
        Invoke(_enableCameraFollow ??= EnableCameraFollow, CameraFollowAfterReviveSeconds);
        AnalyticsController.instance?.RegisterCustomDesignEvent("Revived:" + gameMode + ":" + score);
    }

    static void InvokeReviveListener(bool revive) => gameManagerReviveListener?.Invoke(revive);

    public void EnableCameraFollow()
    {
        if (cameraFollow is not null) cameraFollow.canFollow = true;
    }

    /// <summary>The game-over panel's coins-video button.</summary>
    public void watchVideoRewardPressed() => AdsController.instance?.ShowGiveCoinsRewardedVideo();

    // ---------------------------------------------------------------- called by the hero

    public void GameStarted()
    {
        levelManager?.seedNewRandom();
        tutorialPanel?.SetActive(false);
        AdsController.instance?.PauseExpensiveAdsWork();
    }

    public void ShowTutorial() => tutorialPanel?.SetActive(true);

    public void UpdateScoreText(int newScore)
    {
        score = newScore;
        if (scoreText is not null) scoreText.text = NumberText.Of(score);
    }

    /// <summary>Adds <paramref name="newCoinsValue"/> to the run's coins and shows the total.</summary>
    public void UpdateCoinsText(int newCoinsValue)
    {
        coins += newCoinsValue;
        if (coinsText is not null) coinsText.text = NumberText.Of(coins);
    }

    /// <summary>Asks for a picture of this frame, kept for sharing the finished run.</summary>
    public void TakeScreenshot()
    {
        // The picture is the play as drawn: no pause card over it.
        pauseUIPanel?.SetActive(false);
        ScreenCapture.Of(engine).Capture(_keepScreenshot ??= img => screenshot = img);
    }

    /// <summary>
    /// The share button: saves the picture of the moment of death, with the game's name and the score on a band along
    /// the bottom, in the pictures folder, copies the challenge text to the clipboard, and says what happened in a toast.
    /// </summary>
    public void SharePressed()
    {
        AudioController.controller?.PlayclickFX();
        var copied = Clipboard.Of(engine).SetText(ShareMessage(score), Log);
        var clip = copied ? "Challenge copied to the clipboard" : "The clipboard could not be used";
        if (screenshot is null)
        {
            ShowToast("No picture of this run to save\n" + clip);
            return;
        }
        string folder;
        try { folder = Path.Combine(picturesFolder(), "Tidefall"); }
        catch (Exception e)
        {
            Log.Warning($"No pictures folder for the share: {e.Message}");
            ShowToast("No pictures folder to save in\n" + clip);
            return;
        }
        var file = $"Tidefall-{DateTime.Now:yyyy-MM-dd-HHmmss}-score-{score}.png";
        var path = Path.Combine(folder, file);
        var card = screenshot.WithBanner("Tidefall", "Score " + score, ShareBand, Color.white, Log);
        if (card.SavePng(path, Log))
        {
            Log.Info($"Shared picture saved to {path}.");
            ShowToast($"Saved {file} in {folder}\n{clip}");
        }
        else ShowToast($"Could not save the picture in {folder}\n{clip}");
    }

    static readonly Color ShareBand = new(0.043f, 0.165f, 0.227f, 1f);

    void ShowToast(string text)
    {
        if (toastText is null)
        {
            Log.Info(text.Replace('\n', ' '));
            return;
        }
        toastText.text = text;
        var holder = toastText.transform.parent?.gameObject ?? toastText.gameObject;
        holder.SetActive(true);
        if (_toast is not null) StopCoroutine(_toast);
        _toast = StartCoroutine(HideToast(holder));
    }

    IEnumerator HideToast(GameObject holder)
    {
        yield return new WaitForSecondsRealtime(toastSeconds);
        holder.SetActive(false);
        _toast = null;
    }

    public bool aboveScoretoRevive() => score > scoreLimitToRevive;

    /// <summary>Ends the run: records the mode's best, adds the run's coins to the balance, saves and shows the panel.</summary>
    public void ShowGameOver()
    {
        // Once per run: a second call (a late hand-over) must not add the run's coins or count the run again.
        if (_runOver) return;
        _runOver = true;
        if (gameMode == gameType.diving && cameraFollow is not null) cameraFollow.canFollow = false;
        StopCountdown();
        _reviveVideoPending = false;
        reviveUIPanel?.SetActive(false);
        Log.Info($"Game over at score {score}.");
        // A video may have finished loading during the run.
        CheckVideoAvailable();
        OnGameOver();
        Time.timeScale = 0f;

        var progress = GameController.controller;
        var best = 0;
        var newBest = false;
        switch (gameMode)
        {
            case gameType.Endless:
                if (progress is not null) progress.EndlessBestScore = Best(progress.EndlessBestScore, ref best, ref newBest);
                ReportScore(Constants.androidLeaderboardId, "Endless");
                break;
            case gameType.diving:
                if (progress is not null) progress.DivingBestScore = Best(progress.DivingBestScore, ref best, ref newBest);
                ReportScore(Constants.androidDivingLeaderboardId, "Diving");
                break;
            case gameType.kids:
                if (progress is not null) progress.KidsBestScore = Best(progress.KidsBestScore, ref best, ref newBest);
                ReportScore(Constants.androidKidsLeaderboardId, "Kids");
                break;
            case gameType.challenge:
                ReportFailedLevel("Challenges", progress?.ChallangeToLoad ?? 0);
                break;
            case gameType.zigzag:
                ReportFailedLevel("ZigZag", progress?.ZigZagLeveToLoad ?? 0);
                break;
            case gameType.HotDog:
                // Stored as a best, but there is no HotDog leaderboard.
                if (progress is not null) progress.HotDogBestScore = Best(progress.HotDogBestScore, ref best, ref newBest);
                AnalyticsController.instance?.RegisterEventGameOverWithProgressionAndScore(AnalyticsWorld, "Hotdog", "Level_Progress", score);
                break;
        }
        if (progress is not null) progress.Coins += coins;

        if (gameOverScoreText is not null) gameOverScoreText.text = score.ToString();
        if (gameOverHighScoreText is not null) gameOverHighScoreText.text = best.ToString();
        if (gameOverCoinsText is not null) gameOverCoinsText.text = (progress?.Coins ?? coins).ToString();
        gameUIPanel?.SetActive(false);
        pauseUIPanel?.SetActive(false);
        gameOverUIPanel?.SetActive(true);
        progress?.SaveData();
        if (animController is not null && newBest) animController.SetTrigger("NewHighScore");
    }

    const string AnalyticsWorld = "Game Mode";

    // The run's own score (not the best) goes to the mode's board, then the run is reported.
    void ReportScore(string leaderboardId, string stage)
    {
        SocialController.controller?.UploadScore(score, leaderboardId);
        AnalyticsController.instance?.RegisterEventGameOverWithProgressionAndScore(AnalyticsWorld, stage, "Level_Progress", score);
    }

    static void ReportFailedLevel(string stage, int level) =>
        AnalyticsController.instance?.RegisterEventGameOverWithProgression(AnalyticsWorld, stage, "Level" + level, ProgressionStatus.Fail);

    /// <summary>
    /// Counts the finished run for the interstitial: the run's coins are reported, the ad service's background work
    /// resumes, and every <see cref="AdsController.adsRate"/>-th run shows the game-over interstitial.
    /// </summary>
    void OnGameOver()
    {
        AnalyticsController.instance?.RegisterEventUserLootedCurrencyFromGame(coins);
        if (AdsController.instance is not { } ads) return;
        ads.ResumeExpensiveAdsWork();
        ads.IncreaseRealGamePlays();
        if (ads.getRealGamePlays() < ads.adsRate) return;
        ads.showGameOverInterstitial();
        AnalyticsController.instance?.RegisterEventShowGameOverAd();
    }

    // Strictly greater than the stored best is a new best; equal is not.
    int Best(int stored, ref int best, ref bool newBest)
    {
        newBest = score > stored;
        best = Math.Max(score, stored);
        return best;
    }

    // The pause control (a gamepad's Start, and any bound pause key) opens the pause panel during play and closes it
    // again; on the game-over panel or during a revive offer it does nothing.
    // While the ready screen waits for the first touch, or the pause panel is up, nothing on screen follows the
    // player: the window may draw that ambient motion at a lower rate.
    // On the game-over panel the coins-video button also follows the ad service: it appears once a video has loaded.
    protected override void LateUpdate()
    {
        engine.ambientScreen = tutorialPanel?.activeInHierarchy == true || pauseUIPanel?.activeInHierarchy == true;
        if (_runOver && rewardVideoBtn is not null && rewardVideoBtn.activeSelf != videoReady) CheckVideoAvailable();
    }

    // ---------------------------------------------------------------- keys and the window

    /// <summary>Whether the run is in play with nothing over it: the moment a pause (key or lost focus) applies to.</summary>
    bool inPlay => !_runOver && !_restartPending && gameUIPanel?.activeSelf != false &&
                   pauseUIPanel?.activeSelf != true && reviveUIPanel?.activeSelf != true;

    /// <summary>
    /// The pause binding (Esc or P unless rebound) pauses a run in play and resumes a paused one; R plays again from
    /// the game-over panel (unless R is bound to an action).
    /// </summary>
    protected override void Update()
    {
        var settings = GameSettings.Of(engine);
        if (settings.PausePressed(Input))
        {
            if (settingsOpen) return;
            if (pauseUIPanel?.activeSelf == true) ResumeGamePressed();
            else if (inPlay && countdown is null && Time.timeScale > 0f && pauseUIPanel is not null) PauseGamePressed();
        }
        else if (_runOver && gameOverUIPanel?.activeSelf == true && Input.GetKeyDown(Key.R) && !settings.IsBoundToAny(Key.R))
            PlayAgainPressed();
    }

    // A settings panel opened from the pause card takes the pause key itself (it closes back to the card).
    bool settingsOpen => pauseUIPanel is not null && SettingsPanel.IsOpenIn(pauseUIPanel);

    /// <summary>
    /// The window losing focus (or the app going to the background) pauses a run in play when the player's setting
    /// says so; getting focus back leaves it paused until the player resumes it.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !inPlay || pauseUIPanel is null || !GameSettings.Of(engine).pauseOnFocusLoss) return;
        pauseUIPanel.SetActive(true);
        Time.timeScale = 0f;
        gameUIPanel?.SetActive(false);
    }

    // ---------------------------------------------------------------- buttons

    public void PauseGamePressed()
    {
        pauseUIPanel?.SetActive(true);
        Time.timeScale = 0f;
        gameUIPanel?.SetActive(false);
        gameOverUIPanel?.SetActive(false);
        AudioController.controller?.PlayclickFX();
    }

    public void ResumeGamePressed()
    {
        if (pauseUIPanel is not null) SettingsPanel.CloseIn(pauseUIPanel);
        gameUIPanel?.SetActive(true);
        pauseUIPanel?.SetActive(false);
        Time.timeScale = 1f;
        gameOverUIPanel?.SetActive(false);
    }

    public void GoToMainMenuPressed()
    {
        Scenes.loadMainMenuScene();
        AdsController.instance?.ResumeExpensiveAdsWork();
    }

    public void GoToGameModes()
    {
        AudioController.controller?.PlayclickFX();
        Scenes.loadGameModesScene();
        AdsController.instance?.ResumeExpensiveAdsWork();
    }

    public void GoToStorePressed()
    {
        AudioController.controller?.PlayclickFX();
        Scenes.loadStoreScene();
        AdsController.instance?.ResumeExpensiveAdsWork();
    }

    public void ShowLeaderBoardPressed()
    {
        AudioController.controller?.PlayclickFX();
        SocialController.controller?.ShowLeaderboard();
    }

    public void RateUsPressed() => LinkOpener.Of(engine).Open(Constants.androidStoreURL);

    public void GoToNewGamePressed() => LinkOpener.Of(engine).Open(Constants.androidStoreGloamerURL);

    public void MoreGamesPressed() => LinkOpener.Of(engine).Open(Constants.developerPageURL);

    public void PlayAgainPressed()
    {
        AudioController.controller?.PlayclickFX();
        switch (gameMode)
        {
            case gameType.Endless or gameType.diving or gameType.kids:
                Restart();
                break;
            case gameType.challenge:
                // The same level again: the level to load is left as it is.
                Scenes.loadChallengesGameModeScene();
                break;
            case gameType.zigzag:
                Scenes.loadZigZagGameModeScene();
                break;
            case gameType.HotDog:
                Scenes.loadHotDogGameModeScene();
                break;
            default:
                Scenes.loadMainMenuScene();
                break;
        }
    }

    /// <summary>The scene controller, made on the spot in a scene started without one (a bare test engine).</summary>
    SceneController Scenes =>
        SceneController.controller ?? new GameObject(engine, "SceneController").AddComponent<SceneController>();

    /// <summary>Restarts the run in place behind a fade to black, on real time (the clock stands at 0 here).</summary>
    void Restart()
    {
        if (_fade is null)
        {
            // Without a fade service the restart happens at once.
            OnScreenObscured();
            return;
        }
        if (_fade.Fade(new FadeRequest(RestartFadeSeconds, Color.black, RestartHoldSeconds))) _restartPending = true;
    }

    void OnScreenObscured()
    {
        if (_fade is not null && !_restartPending) return;
        _restartPending = false;
        levelManager?.ResetLevels();
        score = 0;
        coins = 0;
        if (scoreText is not null) scoreText.text = "0";
        if (coinsText is not null) coinsText.text = "0";
        Init();
        PostInit();
    }
}
