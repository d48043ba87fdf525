/*
 * Runs the local ad service on a headless host, where RunFor and Frame advance the game's time. An
 * ad goes through a fixed course: Start begins the fetch, Show requests a loaded ad, the next
 * frame hands its session to the presenter, and closing that session is reported a frame later.
 * Cards plays the presenter and keeps what is on screen, while _events collects each report as
 * kind:state:tag. The constructor sets short delays, and the times in the tests are chosen to fall
 * on either side of them.
 */
using Tidefall.Platform.Services;

namespace Tidefall.Platform.Tests.Services;

public sealed class LocalAdServiceTests : EngineTestBase
{
    sealed class Cards : IAdPresenter
    {
        public bool canPresent = true;
        public AdSession? shown;
        public BannerPosition? banner;
        public Action? bannerClicked;
        public bool CanPresent(AdKind kind) => canPresent;
        public void Present(AdSession session) => shown = session;
        /// <summary>
        /// Only the session on screen is cleared, so dismissing an older one leaves its successor
        /// up.
        /// </summary>
        public void Dismiss(AdSession session) { if (shown == session) shown = null; }
        public void ShowBanner(BannerPosition position, Action clicked) => (banner, bannerClicked) = (position, clicked);
        public void HideBanner(bool destroy) => banner = null;
    }

    readonly Cards _cards = new();
    readonly List<string> _events = new();
    readonly LocalAdService _ads;

    public LocalAdServiceTests()
    {
        _ads = LocalAdService.Install(engine, null);
        _ads.presenter = _cards;
        _ads.fetchSeconds = 0.5f;
        _ads.rewardedSeconds = 2f;
        _ads.interstitialClosableAfter = 1f;
        // Reports that belong to no particular show have an empty tag, as in
        // "Interstitial:available:".
        _ads.displayEvent += (kind, state, tag) => _events.Add($"{kind}:{state}:{tag}");
    }

    [Fact]
    public void Ads_become_available_after_the_fetch_delay_and_not_while_background_work_is_paused()
    {
        _ads.Start("", 0);
        _ads.PauseExpensiveWork();
        // Four times the fetch delay, so only the pause can explain that nothing is available.
        host.RunFor(2);
        Assert.False(_ads.IsAvailable(AdKind.Interstitial));

        _ads.ResumeExpensiveWork();
        // 0.3 s is short of the 0.5 s delay and the next 0.3 s passes it; the time spent paused
        // did not count.
        host.RunFor(0.3);
        Assert.False(_ads.IsAvailable(AdKind.RewardedVideo));
        host.RunFor(0.3);
        Assert.True(_ads.IsAvailable(AdKind.RewardedVideo));
        Assert.True(_ads.IsAvailable(AdKind.Interstitial));
        Assert.Contains("Interstitial:available:", _events);
    }

    [Fact]
    public void An_interstitial_stops_the_clock_closes_only_after_its_delay_and_reports_show_then_hide()
    {
        _ads.Start("", 0);
        host.RunFor(1);
        // Unlike the default of 1, so the check at the end tells restoring the earlier speed from
        // resetting it.
        engine.Time.timeScale = 0.6f;
        _ads.Show(AdKind.Interstitial, "GameOverInterstitial");
        Assert.False(_ads.IsAvailable(AdKind.Interstitial)); // taken by the request
        host.Frame();
        var card = Assert.IsType<AdSession>(_cards.shown);
        Assert.Equal(0f, engine.Time.timeScale);
        Assert.Equal("Interstitial:show:GameOverInterstitial", _events[^1]);

        card.Close(); // too early: ignored
        // Half of the one-second delay: the card must still be up, which shows that the early
        // Close was not remembered either. The game clock stands at 0 here, so the delay cannot
        // depend on scaled time.
        host.RunFor(0.5);
        Assert.Same(card, _cards.shown);
        // 1.1 s in all, past the delay, so this time Close takes effect.
        host.RunFor(0.6);
        card.Close();
        host.Frame();
        Assert.Null(_cards.shown);
        Assert.Equal(0.6f, engine.Time.timeScale);
        Assert.Equal("Interstitial:hide:GameOverInterstitial", _events[^1]);
    }

    [Theory]
    [InlineData(2.5, "incentivized_result_complete")]   // watched to the end: the card closes by itself
    [InlineData(1.0, "incentivized_result_incomplete")] // closed half-way
    public void A_rewarded_video_reports_whether_it_was_watched_to_the_end(double closeAfter, string result)
    {
        _ads.Start("", 0);
        host.RunFor(1);
        _ads.Show(AdKind.RewardedVideo, "ReviveRewardedVideo");
        host.Frame();
        var card = _cards.shown!;
        // The video lasts 2 s: after 2.5 s it has ended and closed by itself, so the Close below
        // changes nothing, while after 1 s that Close cuts it short.
        host.RunFor(closeAfter);
        card.Close();
        host.Frame();
        Assert.True(card.closed);
        // The last report of this kind has to be the result, with nothing following it.
        Assert.Equal($"RewardedVideo:{result}:ReviveRewardedVideo", _events.Last(e => e.StartsWith("RewardedVideo", StringComparison.Ordinal)));
        Assert.Equal(1f, engine.Time.timeScale);
    }

    [Theory]
    [InlineData(false, AdKind.Interstitial, "Interstitial:failed:t")]          // shown before anything loaded
    [InlineData(false, AdKind.RewardedVideo, "RewardedVideo:incentivized_result_incomplete:t")]
    [InlineData(true, AdKind.Interstitial, "Interstitial:fetch_failed:")]      // nothing to show at all
    [InlineData(false, AdKind.Banner, "Banner:error:t")]
    public void A_show_or_fetch_with_nothing_ready_reports_failure(bool waitForFetch, AdKind kind, string expected)
    {
        // True for the first two rows, which fail because Show comes before the fetch is done;
        // false for the other two, where the presenter refuses.
        _cards.canPresent = !waitForFetch && kind != AdKind.Banner;
        _ads.Start("", 0);
        if (waitForFetch) host.RunFor(1);
        if (kind == AdKind.Banner) _ads.ShowBanner(BannerPosition.Top, "t");
        else _ads.Show(kind, "t");
        // A banner request waits for loading, so its failure comes only after the fetch delay; the
        // other kinds need just the frame below.
        if (kind == AdKind.Banner) host.RunFor(1);
        host.Frame();
        Assert.Null(_cards.shown);
        Assert.Contains(expected, _events);
    }

    [Fact]
    public void A_banner_comes_up_once_loaded_and_reports_its_clicks()
    {
        _ads.Start("", 0);
        _ads.ShowBanner(BannerPosition.Bottom, "Banner");
        Assert.Null(_cards.banner);
        host.RunFor(1);
        Assert.Equal(BannerPosition.Bottom, _cards.banner);
        // Stands in for a tap by calling the callback that the service passed to the presenter.
        _cards.bannerClicked!();
        Assert.Equal(["Banner:loaded:Banner", "Banner:click:Banner"], _events.Where(e => e.StartsWith("Banner", StringComparison.Ordinal)));
        _ads.HideBanner();
        Assert.Null(_cards.banner);
    }

    [Fact]
    public void An_unstarted_service_shows_nothing_and_the_remote_data_is_read_from_the_data_folder()
    {
        // Without Start, even the failure report is left out.
        _ads.Show(AdKind.Interstitial, "t");
        host.RunFor(1);
        Assert.Empty(_events);
        Assert.Null(_cards.shown);

        var folder = Directory.CreateTempSubdirectory("tidefall-ads-").FullName;
        // A second engine, because the constructor has already installed a service without a data
        // folder on the first.
        using var other = new Tidefall.Platform.Hosting.HeadlessHost();
        try
        {
            var local = LocalAdService.Install(other.engine, folder);
            Assert.Null(local.GetRemoteData()); // missing
            // Written after both the install and the first read, so the file must be looked up
            // when asked for and a miss not remembered.
            File.WriteAllText(Path.Combine(folder, LocalAdService.RemoteDataFileName), "{\"AdsCount\": 2}");
            Assert.Equal("{\"AdsCount\": 2}", local.GetRemoteData());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
