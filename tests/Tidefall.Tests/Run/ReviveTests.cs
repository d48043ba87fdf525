/*
 * Plays deaths in a headless game and checks what follows: the revive offer or game over, the
 * video, the invincible hero and the coins paid. DieWithScore brings a run to the moment a panel
 * opens, WatchReviveVideo takes the offer and sits through the video, and FlyUntilMortal spends
 * the protection so the hero can die again. They have to be used in that order, because each
 * relies on the state the one before leaves behind. All of them act on the one ServicesGame held
 * by the test instance, which xUnit builds anew for each test case.
 */
using System.Numerics;
using KelpwiseSDK.Ads;
using Tidefall.Frontend;
using Tidefall.Hero;
using Tidefall.Run;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Services;
using Tidefall.Platform.UI;
using Tidefall.Tests.Services;

namespace Tidefall.Tests.Run;

/// <summary>The revive offer and the game-over rewards, in the endless scene with the local ad service and its cards.</summary>
public sealed class ReviveTests : IDisposable
{
    readonly ServicesGame _g = new();

    public void Dispose() => _g.Dispose();

    HeadlessHost host => _g.f.host;
    GameManager game => _g.f.game;
    HeroController hero => _g.f.hero;
    LocalAdService ads => _g.engine.Services.Get<LocalAdService>()!;

    /// <summary>Starts the run, climbs a little, sets the score and kills the hero; then waits for the hand-over.</summary>
    void DieWithScore(int score, bool startRun = true)
    {
        // Pass false when a run is already going, as after a revive; the opening press and climb
        // are then skipped.
        if (startRun)
        {
            host.Press(_g.f.rightX, _g.f.midY);
            host.Frames(20);
            host.Release();
            host.Frames(5);
        }
        // The score is set directly, so which panel opens doesn't depend on how far the hero
        // climbed.
        game.UpdateScoreText(score);
        hero.Die();
        // The extra 0.05 s puts the clock just past the hand-over, so a panel is already open when
        // the caller looks.
        host.RunFor(HeroController.HandOverDelay + 0.05);
    }

    void WatchReviveVideo()
    {
        // Without an open offer the wait below would prove nothing, so a missing one fails here.
        Assert.True(game.reviveOfferOpen);
        game.ShowReviveVideoPressed();
        // The video has to play to its end to count as watched; the extra second leaves time for
        // the result to arrive and the hero to be revived.
        host.RunFor(ads.rewardedSeconds + 1);
    }

    // Presses once and waits out the invincibility of a revive.
    void FlyUntilMortal()
    {
        // The rise has to finish before the press, because the press made while the hero waits is
        // what starts the countdown.
        host.RunFor(HeroController.ReviveRiseSeconds + 0.1);
        host.Press(_g.f.leftX, _g.f.midY);
        host.Frame();
        host.Release();
        host.RunFor(HeroController.ReviveInvincibleSeconds + 0.1);
        Assert.False(hero.godMode);
    }

    bool OfferShown => game.reviveUIPanel!.activeSelf;
    bool GameOverShown => game.gameOverUIPanel!.activeSelf;

    /// <summary>
    /// The two rows sit on either side of the limit: 10 goes straight to game over and 11 gets the
    /// offer. Both panels are checked, so a case also fails if they open together or not at all.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void A_score_above_the_limit_gets_the_offer_and_one_at_the_limit_goes_to_game_over(int score, bool offered)
    {
        DieWithScore(score);
        Assert.Equal(offered, OfferShown);
        Assert.Equal(!offered, GameOverShown);
        // The world holds still behind either panel.
        Assert.Equal(0f, _g.engine.Time.timeScale);
    }

    [Fact]
    public void The_ring_empties_on_real_time_and_game_over_follows_when_it_is_empty()
    {
        DieWithScore(20);
        var ring = game.timerImage!;
        // The ring has been running for at most the 0.05 s margin of DieWithScore, so it is still
        // almost full.
        Assert.InRange(ring.fillAmount, 0.98f, 1f);
        // Game time is stopped while the offer is open, so a ring driven by scaled time would stay
        // full here instead of reaching about a half.
        host.RunFor(game.timerDuration / 2);
        Assert.InRange(ring.fillAmount, 0.45f, 0.55f);
        Assert.False(GameOverShown);
        host.RunFor(game.timerDuration / 2 + 0.05);
        Assert.True(GameOverShown);
        Assert.False(OfferShown);
        Assert.True(hero.IsDead);
    }

    [Fact]
    public void A_revived_hero_rises_to_where_it_died_blinks_and_stays_invincible_until_five_seconds_after_its_press()
    {
        host.Press(_g.f.rightX, _g.f.midY);
        host.Frames(30);
        host.Release();
        host.Frames(5);
        game.UpdateScoreText(20);
        game.UpdateCoinsText(30);
        // Read back after the update, so the later check compares with what the run really held
        // and not with the 30 passed in.
        var coins = game.coins;
        var diedAt = hero.transform.position;
        hero.Die();
        var body = hero.GetComponent<Rigidbody2D>()!;
        host.RunFor(HeroController.HandOverDelay + 0.05);
        // The dead body waits where it died instead of falling unseen.
        Assert.Equal(diedAt, hero.transform.position);

        WatchReviveVideo();
        Assert.False(hero.IsDead);
        Assert.False(OfferShown);
        Assert.False(GameOverShown);
        Assert.Equal(1f, _g.engine.Time.timeScale);
        // The run's revive is now spent, which is why the second death at the end of this test
        // gets no offer.
        Assert.False(game.canRevive);

        host.RunFor(HeroController.ReviveRiseSeconds + 0.1);
        Assert.False(hero.Rising);
        Assert.Equal(diedAt, hero.transform.position);
        Assert.Equal(Vector2.Zero, body.velocity);
        // The body stays kinematic with no velocity, so gravity can't pull the hero down while it
        // waits for the player's press.
        Assert.True(body.isKinematic);
        Assert.True(hero.Blinking && hero.godMode);
        Assert.Equal((20, coins), (game.score, game.coins));
        Assert.Contains(_g.Lines(LocalAnalytics.GameFile), l => l.Contains("\"eventId\":\"Revived:Endless:20\""));

        // The blink alternates grey and white.
        var colours = new HashSet<Color>();
        var sprite = hero.GetComponent<SpriteRenderer>()!;
        // Twelve frames are enough to catch both phases of the blink. The set drops repeats, and
        // sorting by red puts grey (0.5) before white (1).
        for (var i = 0; i < 12; i++) { host.Frame(); colours.Add(sprite.color); }
        Assert.Equal([new Color(0.5f, 0.5f, 0.5f, 1f), Color.white], colours.OrderBy(c => c.r));

        // A hazard while waiting does nothing.
        hero.Die();
        Assert.False(hero.IsDead);
        host.RunFor(3);
        Assert.True(hero.godMode);

        // The press starts the five seconds; a hazard just before they end still does nothing.
        host.Press(_g.f.leftX, _g.f.midY);
        host.Frame();
        host.Release();
        // The same press hands the body back to physics.
        Assert.False(body.isKinematic);
        // Stops 0.2 s before the protection ends, so the hazard must still fail; the 0.3 s after
        // it crosses the end by 0.1 s.
        host.RunFor(HeroController.ReviveInvincibleSeconds - 0.2);
        hero.Die();
        Assert.False(hero.IsDead);
        host.RunFor(0.3);
        Assert.False(hero.godMode || hero.Blinking);
        // The blink may end in either phase, so the sprite has to be put back to white and left
        // visible.
        Assert.Equal(Color.white, sprite.color);
        Assert.True(sprite.enabled);

        // The second death of the run goes to game over, with the run's score.
        game.UpdateScoreText(35);
        DieWithScore(35, startRun: false);
        Assert.False(OfferShown);
        Assert.True(GameOverShown);
        Assert.Equal("35", game.gameOverScoreText!.text);
    }

    [Fact]
    public void A_revive_video_closed_early_ends_the_run_and_a_late_revive_result_does_nothing()
    {
        DieWithScore(20);
        game.ShowReviveVideoPressed();
        // One second is short of the video's full length, so closing it now gives an incomplete
        // result.
        host.RunFor(1);
        ads.current!.Close();
        host.Frame();
        Assert.True(GameOverShown);
        Assert.True(hero.IsDead);
        // The revive is still unspent, so this flag alone can't be what turns away the late result
        // below.
        Assert.True(game.canRevive);

        // A completed revive video nobody asked for now must not bring the hero back.
        AdsController.rewardedVideoListener!("incentivized_result_complete", AdsController.TagReviveVideo);
        Assert.True(hero.IsDead);
        Assert.Equal(0f, _g.engine.Time.timeScale);
    }

    [Fact]
    public void The_coins_video_pays_each_time_it_is_watched_and_a_revive_video_pays_nothing()
    {
        var progress = GameController.controller!;
        // A round starting balance makes any payment from the revive video show up at once.
        progress.Coins = 100;
        DieWithScore(20);
        WatchReviveVideo();
        Assert.Equal(100, progress.Coins);
        // Die does nothing to an invincible hero, so without this wait the second death wouldn't
        // register and game over wouldn't open.
        FlyUntilMortal();

        DieWithScore(25, startRun: false);
        Assert.True(GameOverShown);
        var balance = progress.Coins; // with the coins the run picked up
        for (var i = 1; i <= 2; i++)
        {
            // The button has to be showing before it is pressed; on the second pass this waits for
            // it to be offered again.
            Assert.True(host.RunUntil(() => game.rewardVideoBtn!.activeSelf, 600));
            game.watchVideoRewardPressed();
            host.RunFor(ads.rewardedSeconds + 1);
            // Each video adds 250 to the balance: 250 after the first, 500 after the second.
            Assert.Equal(balance + 250 * i, progress.Coins);
            Assert.Equal((balance + 250 * i).ToString(), game.gameOverCoinsText!.text);
        }
        Assert.Equal(2, _g.Lines(LocalAnalytics.GameFile).Count(l => l.Contains("RewardVideo") && l.Contains("250")));
        // Closed early: nothing more.
        host.RunUntil(() => _g.ads.RewardedVideoAvailable(), 600);
        game.watchVideoRewardPressed();
        host.RunFor(1);
        ads.current!.Close();
        host.Frame();
        // Still only the two full videos, 2 * 250 = 500; the third was closed early and added
        // nothing.
        Assert.Equal(balance + 500, progress.Coins);
    }

    [Fact]
    public void Every_registered_revive_callback_hears_the_answer_in_order_until_it_is_removed()
    {
        var heard = new List<string>();
        // The delegates are kept in variables because removal needs an equal delegate, and a
        // lambda written again at the remove call wouldn't be one.
        GameManager.GameManagerDelegate first = r => heard.Add($"first:{r}"), second = r => heard.Add($"second:{r}");
        GameManager.setReviveListener(first);
        // This listener is added behind the first, unlike the rewarded video listener, where a new
        // one replaces the old.
        GameManager.setReviveListener(second);
        DieWithScore(20);
        // Letting the offer run out counts as a refusal, so the callbacks hear False.
        host.RunFor(game.timerDuration + 0.1);
        Assert.Equal(["first:False", "second:False"], heard);
        Assert.True(GameOverShown); // the hero's own callback was called too

        GameManager.removeReviveListener(first);
        heard.Clear();
        // Raised directly, so the removal is tested without a second death and offer.
        GameManager.gameManagerReviveListener!(true);
        Assert.Equal(["second:True"], heard);
    }
}
