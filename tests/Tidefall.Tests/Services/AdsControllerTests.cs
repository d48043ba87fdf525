/*
 * Checks when ads appear, what their listeners hear and what is counted in the settings, playing
 * against the local ad service. Each test builds its own ServicesGame, passing stored settings,
 * remote config or publisher key to the constructor so that they are in place when the game
 * starts. A test then registers a listener, which notes events as "state:tag", and either finishes
 * a run or asks for an ad directly. Results are read from those notes, the card on screen, the
 * settings and the logs.
 */
using KelpwiseSDK.Ads;
using Tidefall.Frontend;
using Tidefall.Platform.Services;
using Tidefall.Services;

namespace Tidefall.Tests.Services;

public sealed class AdsControllerTests
{
    /// <summary>
    /// The returned list goes on filling as events arrive, so callers can clear it between runs and
    /// read it again.
    /// </summary>
    static List<string> ListenToInterstitials()
    {
        var seen = new List<string>();
        AdsController.setInterstitialListener((state, tag) => seen.Add($"{state}:{tag}"));
        return seen;
    }

    /// <summary>
    /// Each run adds one to the count, and an ad comes when it reaches the rate and wraps to 0.
    /// With rate 4 and 2 stored, the runs give 3, 0, 1, 2, 3, 0, so the second and sixth show one.
    /// </summary>
    [Theory]
    [InlineData(4, 2, new[] { false, true, false, false, false, true })]   // stored 2: the second run reaches 4
    [InlineData(3, 0, new[] { false, false, true, false, false, true })]   // rate 3 from a fresh count
    public void The_game_over_interstitial_comes_every_rate_th_run_counted_from_the_stored_count(int rate, int stored, bool[] shown)
    {
        using var g = new ServicesGame(stored: s => s.SetInt(Constants.RealGamePlaysKey, stored));
        g.ads.adsRate = rate;
        var seen = ListenToInterstitials();
        for (var run = 0; run < shown.Length; run++)
        {
            // Cleared before each run, so an ad from an earlier run can't pass for this one.
            seen.Clear();
            g.FinishRun();
            Assert.Equal(shown[run], seen.Contains("show:GameOverInterstitial"));
            Assert.Equal(shown[run], FindCard(g) is not null);
            // The same count is expected in memory and in the settings, so a restart of the game
            // would carry on from it.
            var count = (stored + run + 1) % rate;
            Assert.Equal(count, g.ads.getRealGamePlays());
            Assert.Equal(count, g.settings.GetInt(Constants.RealGamePlaysKey));
            // Starts the next run and clears any card, so FindCard can't see an old one on the
            // next pass.
            g.PlayAgain();
        }
        // Both rows show two ads in six runs, and the stored total and the analytics log have to
        // agree with that.
        Assert.Equal(shown.Count(s => s), g.settings.GetInt(Constants.NumInterstitialsKey));
        Assert.Equal(shown.Count(s => s), g.Lines("game.jsonl").Count(l => l.Contains("\"GameOver:AdShown\"")));
    }

    /// <summary>
    /// Null both when there is no card component and when it has no card up; either way nothing is
    /// being shown.
    /// </summary>
    static object? FindCard(ServicesGame g) => g.engine.FindObjectOfType<HouseAdCards>()?.card;

    [Fact]
    public void A_shown_interstitial_covers_the_screen_and_the_stopped_game_stays_stopped_after_it()
    {
        using var g = new ServicesGame();
        // With a rate of 1 every count wraps to 0, so the first run already brings an ad.
        g.ads.adsRate = 1;
        g.FinishRun();
        Assert.NotNull(FindCard(g));
        // While the card is up, input has to count as taken, so presses don't reach the game
        // beneath it.
        Assert.True(g.engine.Input.screenTakenTest!());
        Assert.Equal(0f, g.engine.Time.timeScale);
        g.PlayAgain();
        Assert.Null(FindCard(g));
        Assert.Equal(1f, g.engine.Time.timeScale); // the restart set the clock going again
    }

    [Theory]
    [InlineData("{\"AdsCount\": 1}", 1, false)]
    [InlineData("{\"AdsCount\": 0}", 0, false)]
    [InlineData("{}", 4, true)]             // too short: ignored
    [InlineData("{\"other\": 5}", 0, false)] // a missing member reads as 0
    [InlineData("AdsCount=2", 4, true)]     // not JSON
    [InlineData(null, 4, true)]             // no remote data
    public void The_remote_rate_is_read_five_seconds_after_start(string? remote, int rate, bool warned)
    {
        using var g = new ServicesGame(remoteConfig: remote);
        // Building the game has already used 1.5 s, so this reaches 4.5 s, where the rate is still
        // the default 4. The next second passes the five-second mark and the remote value is in.
        g.f.host.RunFor(3); // 4.5 s since start
        Assert.Equal(4, g.ads.adsRate);
        g.f.host.RunFor(1);
        Assert.Equal(rate, g.ads.adsRate);
        Assert.Equal(warned, g.engine.Log.Warnings().Any(w => w.message.Contains("ads count", StringComparison.OrdinalIgnoreCase)));

        var seen = ListenToInterstitials();
        g.FinishRun();
        // The first run makes the count 1. A rate of 1 is reached at once, a rate of 0 shows an ad
        // as well, and the default 4 doesn't.
        Assert.Equal(rate <= 1, seen.Contains("show:GameOverInterstitial"));
    }

    /// <summary>
    /// With the default rate of 4 a count runs from 0 to 3, so 9 is above the range and -3 below
    /// it.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-3)]
    public void A_stored_count_out_of_range_is_corrected_in_memory_and_stored_with_the_next_run(int stored)
    {
        using var g = new ServicesGame(stored: s => s.SetInt(Constants.RealGamePlaysKey, stored));
        Assert.Equal(0, g.ads.getRealGamePlays());
        // The correction isn't written back at start: the settings keep the bad value until a run
        // ends, which then stores 0 + 1 = 1.
        Assert.Equal(stored, g.settings.GetInt(Constants.RealGamePlaysKey));
        Assert.Equal(0, g.settings.GetInt(Constants.NumInterstitialsKey));
        g.FinishRun();
        Assert.Equal(1, g.settings.GetInt(Constants.RealGamePlaysKey));
    }

    [Fact]
    public void A_second_rewarded_listener_replaces_the_first_and_hears_the_tag_of_a_video_watched_to_the_end()
    {
        using var g = new ServicesGame();
        var first = new List<string>();
        var second = new List<string>();
        AdsController.setRewardVideoListener((state, tag) => first.Add($"{state}:{tag}"));
        // There is a single rewarded listener, so this call drops the first one and its list has
        // to stay empty.
        AdsController.setRewardVideoListener((state, tag) => second.Add($"{state}:{tag}"));
        Assert.True(g.ads.RewardedVideoAvailable());

        g.ads.ShowReviveRewardedVideo();
        g.f.host.RunFor(g.engine.Services.Get<LocalAdService>()!.rewardedSeconds + 1);

        Assert.Empty(first);
        Assert.Equal(["incentivized_result_complete:ReviveRewardedVideo"], second);
        // Only a video watched to the end adds to this count; the test below closes one early and
        // it stays 0.
        Assert.Equal(1, g.settings.GetInt(Constants.NumVideosKey));
    }

    [Fact]
    public void A_rewarded_video_closed_early_says_incomplete_and_is_not_counted()
    {
        using var g = new ServicesGame();
        var heard = new List<string>();
        AdsController.setRewardVideoListener((state, tag) => heard.Add($"{state}:{tag}"));
        g.ads.ShowGiveCoinsRewardedVideo();
        // One second is short of the full length, so the close counts as giving up.
        g.f.host.RunFor(1);
        g.engine.Services.Get<LocalAdService>()!.current!.Close();
        g.f.host.Frame();
        Assert.Equal(["incentivized_result_incomplete:CoinsRewardedVideo"], heard);
        Assert.Equal(0, g.settings.GetInt(Constants.NumVideosKey));
    }

    [Fact]
    public void A_rewarded_video_without_a_listener_is_not_shown()
    {
        using var g = new ServicesGame();
        // Null removes the listener. With nobody to receive the result, the video is refused with
        // a warning instead of being played.
        AdsController.setRewardVideoListener(null);
        g.ads.ShowReviveRewardedVideo();
        g.f.host.Frame();
        Assert.Null(g.engine.Services.Get<LocalAdService>()!.current);
        Assert.Contains(g.engine.Log.Warnings(), w => w.message.StartsWith("Can't show a rewarded video without a listener.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The third key has the right length of 32, but its last character, g, isn't a hexadecimal
    /// digit, so both length and characters have to be checked.
    /// </summary>
    [Theory]
    [InlineData(null, "no publisher key")]
    [InlineData("not-a-key", "not 32 hexadecimal")]
    [InlineData("0123456789abcdef0123456789abcdeg", "not 32 hexadecimal")]
    public void Without_a_valid_publisher_key_nothing_is_shown_but_runs_are_still_counted(string? key, string warning)
    {
        using var g = new ServicesGame(publisherKey: key);
        Assert.Contains(g.engine.Log.Warnings(), w => w.message.Contains(warning));
        Assert.False(g.ads.started);
        // At this rate the first run is due an ad, so the silence below comes from the key and not
        // from the count.
        g.ads.adsRate = 1;
        var seen = ListenToInterstitials();
        g.FinishRun();
        g.f.host.Frames(5);
        Assert.Empty(seen);
        Assert.Null(FindCard(g));
        Assert.Equal(0, g.settings.GetInt(Constants.RealGamePlaysKey)); // the game-over path reset it all the same
    }

    /// <summary>
    /// Null options must neither throw nor put up an ad. The messages are compared whole, spelling
    /// included, so rewording one in the controller means changing it here too.
    /// </summary>
    [Fact]
    public void Options_that_are_missing_only_log()
    {
        using var g = new ServicesGame();
        g.ads.ShowInterstitial(null);
        g.ads.ShowRewardVideo(null);
        g.ads.ShowBanner(null);
        g.f.host.Frame();
        Assert.Null(g.engine.Services.Get<LocalAdService>()!.current);
        var said = g.engine.Log.Warnings().Select(w => w.message).ToList();
        Assert.Contains("Options can't be null. For that use ShowIntertitial instead.", said);
        Assert.Contains("Options can't be null. For that use ShowRewardVideo() instead.", said);
        Assert.Contains("Options can't be null. For that use ShowBannerTop() or ShowBannerBottom() instead.", said);
    }

    [Theory]
    [InlineData("top")]
    [InlineData("bottom")]
    public void The_banner_strip_sits_on_its_edge_clear_of_the_panels_buttons(string position)
    {
        using var g = new ServicesGame();
        var heard = new List<string>();
        AdsController.setBannerListener((state, tag) => heard.Add($"{state}:{tag}"));
        // Hidden first, so both rows start from no banner before asking for their edge.
        g.ads.HideBanner();
        if (position == "top") g.ads.ShowBannerTop(); else g.ads.ShowBannerBottom();
        g.f.host.Frames(2);
        var cards = g.engine.FindObjectOfType<HouseAdCards>()!;
        var strip = cards.banner!.transform.Find("Strip")!.GetComponent<Platform.UI.RectTransform>()!;
        // Only the latest event is read, so whatever was heard before doesn't matter.
        Assert.Equal("loaded:Banner", heard[^1]);

        // Every button of the game's panels stays clear of the strip: in play, and on the game-over panel.
        var canvas = g.engine.Find("Canvas")!;
        void NoButtonUnder()
        {
            var buttons = canvas.GetComponentsInChildren<Platform.UI.Button>().Where(b => b.isActiveAndEnabled).ToList();
            // Assert.All passes on an empty list, so without this a panel with no active buttons
            // would count as clear.
            Assert.NotEmpty(buttons);
            Assert.All(buttons, b =>
            {
                var r = b.rectTransform;
                // Only heights are compared: a button has to lie wholly above or wholly below the
                // strip, and touching edges count as clear.
                Assert.True(r.rectMin.Y >= strip.rectMax.Y || r.rectMax.Y <= strip.rectMin.Y, $"{b.name} is under the banner");
            });
        }
        // The press starts the run, so the first check sees the buttons shown during play.
        g.f.host.Press(g.f.rightX, g.f.midY);
        g.f.host.Frames(3);
        g.f.host.Release();
        NoButtonUnder();
        g.f.game.ShowGameOver();
        // Gives the game-over panel time to come in before its buttons are measured.
        g.f.host.Frames(30);
        NoButtonUnder();

        strip.GetComponent<Platform.UI.Button>()!.Click();
        Assert.Equal("click:Banner", heard[^1]);
    }
}
