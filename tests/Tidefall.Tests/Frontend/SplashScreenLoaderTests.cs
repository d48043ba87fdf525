using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;

namespace Tidefall.Tests.Frontend;

/// <summary>The game started cold on the splash, with recording stand-ins for the services the splash starts.</summary>
public sealed class SplashScreenLoaderTests : IDisposable
{
    const string PublisherKey = "0123456789abcdef0123456789ABCDEF";

    /// <summary>
    /// Kept in the order the steps happen. xUnit makes a new instance of the class for each test,
    /// so the list starts empty.
    /// </summary>
    readonly List<(string step, float bar)> _steps = new();
    /// <summary>
    /// Set by Start, or by a test that builds its own game; bar, Record, RunSplash and Dispose all
    /// need it.
    /// </summary>
    FrontEndGame _game = null!;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Gives -1 once no splash loader or bar can be found, a value the bar itself does not take in
    /// these tests; callers read a negative value as no bar.
    /// </summary>
    float bar => _game.engine.FindObjectOfType<SplashScreenLoader>()?.loadingBar?.value ?? -1f;
    void Record(string step) => _steps.Add((step, bar));

    SplashScreenLoader Start(bool pushAgreed = true, bool oldKeys = false, bool crossPromoReady = false, bool networkReady = false)
    {
        _game = new FrontEndGame(stored: s =>
        {
            s.SetString(Constants.AdsPublisherIdKey, PublisherKey);
            // An earlier session's save (its coin balance marks one), in which the player agreed or not.
            s.SetInt(Constants.CoinsKey, 10);
            s.SetInt(Constants.hasRegisteredForPushKey, pushAgreed ? 1 : 0);
            if (oldKeys) s.SetString(OldProgress.ScoresKey, "1_2_3");
        }, install: e =>
        {
            e.Services.Set<INotificationService>(new Notifications(this));
            e.Services.Set<ILeaderboardService>(new Leaderboard(this));
            e.Services.Set<ISocialNetworkService>(new SocialNetwork(this, networkReady));
            e.Services.Set<IAdService>(new Ads(this, crossPromoReady));
        });
        return _game.engine.FindObjectOfType<SplashScreenLoader>()!;
    }

    /// <summary>Frames until the splash has left its scene; the progress load is noted on the frame it happens.</summary>
    int RunSplash(int maxFrames = 600)
    {
        // Counts from 1 and returns the frame on which the scene changed, or -1 when the splash is
        // still open after maxFrames.
        for (var frame = 1; frame <= maxFrames; frame++)
        {
            // Read before the frame and compared after it, so the change from unloaded to loaded
            // is recorded once, with the bar value that frame left.
            var loaded = GameController.controller?.loaded == true;
            _game.host.Frame();
            if (!loaded && GameController.controller?.loaded == true) Record("progress");
            if (_game.scene != 0) return frame;
        }
        return -1;
    }

    [Theory]
    [InlineData(100, new[] { "progress@10", "social network@25", "ads fetch@35", "notifications@50", "sign-in@60", "banner@100" })]
    // The steps from 50 on never come: no notifications, no sign-in; the splash ends after step 40.
    [InlineData(40, new[] { "progress@10", "social network@25", "ads fetch@35", "banner@40" })]
    public void The_splash_starts_the_services_at_their_bar_values_then_opens_the_main_menu(int barMaxValue, string[] expected)
    {
        // With the network ready from the start there is no init step, which keeps the expected
        // lists to one social entry.
        var splash = Start(networkReady: true);
        splash.barMaxValue = barMaxValue;
        // Kept now because the loader may be gone with its scene by the time maxValue is checked.
        var bar = splash.loadingBar!;
        Assert.True(RunSplash() > 0, "the splash never ended");

        // Turns each step into text such as "ads fetch@35". The cross-promotion fetch is left out
        // because it has its own test, and a step recorded without a bar would appear as its bare
        // name.
        Assert.Equal(expected, _steps.Where(s => s.step != "cross-promotion fetch").Select(s => s.bar < 0 ? s.step : $"{s.step}@{s.bar}"));
        Assert.Equal((float)barMaxValue, bar.maxValue);
        Assert.True(Tidefall.Presentation.AudioController.controller!.gameMusic!.isPlaying, "the music did not start");
        Assert.Equal(Constants.MainMenuScreenId, _game.scene);
        Assert.Equal(["splash", "main-menu"], _game.ScreenViews());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Notifications_start_only_when_agreed_and_the_wait_at_50_is_kept_either_way(bool agreed)
    {
        Start(pushAgreed: agreed);
        var framesAt50 = 0;
        // Ends when the splash leaves its scene, with 600 frames as the limit so that a stuck
        // splash cannot hang the test.
        for (var i = 0; i < 600 && _game.scene == 0; i++)
        {
            _game.host.Frame();
            if (bar == 50f) framesAt50++;
        }
        // Holds the service to the stored choice; the frame count below must come out the same for
        // both choices.
        Assert.Equal(agreed, _steps.Any(s => s.step == "notifications"));
        // 0.2 s then the step's 0.01 s, at 60 frames a second.
        Assert.InRange(framesAt50, 12, 15);
    }

    [Fact]
    public void With_the_defaults_the_splash_takes_a_little_over_101_frames_and_three_quarters_of_a_second()
    {
        Start();
        var frames = RunSplash();
        // Three quarters of a second is 45 frames at 60 a second, so the range is 146 to 158. The
        // 12 spare frames allow for waits that round up to whole frames.
        Assert.InRange(frames, 101 + 45, 101 + 45 + 12);
    }

    [Fact]
    public void The_bar_holds_short_of_its_end_until_the_start_has_finished_its_work_then_the_menu_opens()
    {
        // A task that stays unfinished until SetResult, so the test decides when the start's work
        // is done.
        var held = new TaskCompletionSource();
        var rest = 3;
        // Built without Start, as this test needs the install callback to add start-up work and
        // records no steps.
        _game = new FrontEndGame(install: e =>
        {
            var work = StartupWork.Of(e);
            work.Add("held", held.Task);
            // Work for the engine's thread, a slice a frame: three frames' worth.
            work.Add("slices", (_, _) => --rest == 0);
        });
        // Far more than the 158 frames a default splash may take, so still being in scene 0 means
        // it is waiting and not merely slow.
        for (var i = 0; i < 400; i++) _game.host.Frame();

        Assert.Equal(0, _game.scene);
        // The slices finish on their third call, going 3, 2, 1, 0. A further call would leave -1,
        // so this also proves finished work is not called again.
        Assert.Equal(0, rest);
        Assert.Equal((float)SplashScreenLoader.WaitForStartStep, bar);
        held.SetResult();
        // RunSplash gives -1 on a timeout, which falls outside the pattern, so a splash that never
        // ends fails here as well.
        Assert.True(RunSplash() is > 0 and < 60, "the splash did not go on once the work was done");
        Assert.Equal(Constants.MainMenuScreenId, _game.scene);
    }

    [Fact]
    public void Old_keys_send_the_splash_to_the_data_rescue()
    {
        // The old scores key is stored beside a newer save, so its presence must win over the
        // usual way to the main menu.
        Start(oldKeys: true);
        RunSplash();
        Assert.Equal(SceneController.RescueDataSceneId, _game.scene);
        Assert.Equal(["splash", "data-rescue"], _game.ScreenViews());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_ready_cross_promotion_card_is_shown_once_loading_ends(bool ready, bool shown)
    {
        Start(crossPromoReady: ready);
        RunSplash();
        // The fetch is expected at bar value 0 in both cases, since whether a card is ready is
        // asked only later.
        Assert.Contains(("cross-promotion fetch", 0f), _steps);
        Assert.Equal(shown, _steps.Any(s => s.step == "cross-promotion show"));
    }

    [Theory]
    [InlineData(false, new[] { "social init", "social network" })]   // activation once the network says it is ready
    [InlineData(true, new[] { "social network" })]
    public void The_social_network_is_started_once_and_told_of_the_activation(bool alreadyReady, string[] expected)
    {
        Start(networkReady: alreadyReady);
        RunSplash();
        // The exact list proves the order and that neither step is repeated. When the network is
        // not ready, init comes first and its callback leads to the activation.
        Assert.Equal(expected, _steps.Where(s => s.step.StartsWith("social")).Select(s => s.step));
    }

    [Fact]
    public void The_application_wide_objects_of_the_splash_outlive_it()
    {
        Start();
        RunSplash();
        // Checked after scene 0 has been left, so these hold only if the objects were carried over
        // the scene change.
        Assert.NotNull(GameController.controller);
        Assert.NotNull(SceneController.controller);
        Assert.NotNull(NotificationsController.instance);
        Assert.NotNull(KelpwiseSDK.Ads.AdsController.instance);
        Assert.NotNull(KelpwiseSDK.Analytics.AnalyticsController.instance);
        Assert.NotNull(SocialController.controller);
        Assert.NotNull(Tidefall.Presentation.AudioController.controller);
        Assert.Empty(_game.engine.Log.Errors());
    }

    // ---------------------------------------------------------------- recording stand-ins

    sealed class Notifications(SplashScreenLoaderTests t) : INotificationService
    {
        public bool started { get; private set; }
        public void Start() { started = true; t.Record("notifications"); }
        public void Show(string title, string body) => t.Record("notification shown");
    }

    sealed class Leaderboard(SplashScreenLoaderTests t) : ILeaderboardService
    {
        public string playerName { get; set; } = "";
        /// <summary>
        /// Answers at once and with success, so the splash never waits on sign-in here.
        /// </summary>
        public void Authenticate(Action<bool> done) { t.Record("sign-in"); done(true); }
        public void ReportScore(long score, string board, Action<bool>? done = null) => done?.Invoke(true);
        public IReadOnlyList<LeaderboardEntry> Top(string board, int count) => [];
        public LeaderboardEntry? BestOf(string board, string player) => null;
    }

    sealed class SocialNetwork(SplashScreenLoaderTests t, bool ready) : ISocialNetworkService
    {
        public bool isInitialized { get; private set; } = ready;
        /// <summary>
        /// The flag is set before the callback runs, so code called from it already finds the
        /// network ready.
        /// </summary>
        public void Init(Action done) { t.Record("social init"); isInitialized = true; done(); }
        public void ActivateApp() => t.Record("social network");
    }

    sealed class Ads(SplashScreenLoaderTests t, bool crossPromoReady) : IAdService
    {
        public bool started { get; private set; }
        public void Start(string publisherKey, int options) => started = true;
        public Action<string>? networkListener { get; set; }
        /// <summary>
        /// Empty accessors satisfy the interface: handlers are accepted and dropped, and the event
        /// is never raised.
        /// </summary>
        public event Action<AdKind, string, string>? displayEvent { add { } remove { } }
        public void SetDebugLogs(bool service, bool networks) { }
        /// <summary>
        /// Set by the first rewarded video fetch, so later ones add no second "ads fetch" step.
        /// </summary>
        bool _fetched;
        public void Fetch(AdKind kind, string? tag = null)
        {
            // The tag is tested before the kind, so a cross-promotion fetch is never counted as
            // the general one.
            if (tag == SplashScreenLoader.CrossPromoTag) t.Record("cross-promotion fetch");
            // The facade's fetch asks for a video then an interstitial: one step.
            else if (kind == AdKind.RewardedVideo && !_fetched) { _fetched = true; t.Record("ads fetch"); }
        }
        /// <summary>
        /// Availability is limited to the cross-promotion tag; any other request is told no,
        /// whatever the test asked for.
        /// </summary>
        public bool IsAvailable(AdKind kind, string? tag = null) => crossPromoReady && tag == SplashScreenLoader.CrossPromoTag;
        public void Show(AdKind kind, string? tag = null) { if (tag == SplashScreenLoader.CrossPromoTag) t.Record("cross-promotion show"); }
        public void ShowBanner(BannerPosition position, string tag) => t.Record("banner");
        public void HideBanner() { }
        public void DestroyBanner() { }
        public void PauseExpensiveWork() { }
        public void ResumeExpensiveWork() { }
        public string? GetRemoteData() => null;
        public void ShowTestSuite() { }
    }
}
