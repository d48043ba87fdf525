/*
 * Drives the run manager of the endless scene through its public calls and checks the texts,
 * stored progress, panels and clock that result. xUnit creates a new instance for each test case,
 * so each one gets its own fixture and disposes it afterwards. StartRun gives the first touch;
 * score and coins are then reported by direct calls instead of being earned in play. Nothing
 * advances unless the host runs frames, so a check on an animation, the fade or the ambient flag
 * usually needs frames between the call and the assertion.
 */
using System.Numerics;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;

namespace Tidefall.Tests.Run;

public sealed class GameManagerTests : IDisposable
{
    readonly EndlessSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Leaves the ready screen by holding a touch on the right for five frames. The touch has to
    /// span frames because input is read while a frame runs.
    /// </summary>
    void StartRun()
    {
        _f.host.Press(_f.rightX, _f.midY);
        _f.host.Frames(5);
        _f.host.Release();
    }

    /// <summary>
    /// A score of 8 against a stored 7 replaces it, so both the text and the stored value become 8;
    /// a score of 3 leaves both at 7.
    /// </summary>
    [Theory]
    [InlineData(7, 7, "7", 7, false)]    // equal to the stored best: not a new best
    [InlineData(8, 7, "8", 8, true)]
    [InlineData(3, 7, "7", 7, false)]
    public void Game_over_shows_the_score_and_keeps_the_larger_best(int score, int storedBest, string bestText, int bestAfter, bool newBest)
    {
        var progress = GameController.controller!;
        // Stored before the run ends, because game over compares the score with this value and
        // overwrites it when it is beaten.
        progress.EndlessBestScore = storedBest;
        StartRun();
        _f.game.UpdateScoreText(score);
        _f.game.ShowGameOver();

        Assert.Equal(score.ToString(), _f.game.gameOverScoreText!.text);
        Assert.Equal(bestText, _f.game.gameOverHighScoreText!.text);
        Assert.Equal(bestAfter, progress.EndlessBestScore);
        Assert.True(_f.game.gameOverUIPanel!.activeSelf);
        Assert.False(_f.game.gameUIPanel!.activeSelf);
        Assert.Equal(0f, _f.engine.Time.timeScale);

        _f.host.Frames(5); // the panel animates on real time while the clock stands still
        Assert.Equal(newBest ? "NewHighScore" : "Shown", _f.game.animController!.currentStateName);
        Assert.Equal(newBest, _f.game.gameOverUIPanel!.transform.Find("Card/New Best")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_run_coins_join_the_stored_balance_once_per_game_over()
    {
        var progress = GameController.controller!;
        progress.Coins = 100;
        StartRun();
        // Coin reports add up while a score report replaces the last one: 12 + 50 = 62 coins, and
        // with the 100 already stored the balance becomes 162.
        _f.game.UpdateCoinsText(12);
        _f.game.UpdateCoinsText(50);
        _f.game.ShowGameOver();
        _f.game.ShowGameOver(); // a late second hand-over adds nothing
        Assert.Equal(162, progress.Coins);
        Assert.Equal("162", _f.game.gameOverCoinsText!.text);

        _f.game.PlayAgainPressed();
        // The restart happens behind a fade that needs time to play. Waiting it out makes the next
        // touch start the new run, not land on the old one.
        _f.host.RunFor(1.5);
        StartRun();
        _f.game.ShowGameOver();
        Assert.Equal(162, progress.Coins); // the restarted run had no coins
    }

    [Fact]
    public void Pausing_stops_the_clock_and_keeps_score_and_coins()
    {
        StartRun();
        _f.game.UpdateScoreText(4);
        _f.game.UpdateCoinsText(3);
        _f.game.PauseGamePressed();
        var t = _f.engine.Time.time;
        _f.host.Frames(30);
        // The comparison is exact on purpose: a paused clock must add nothing at all over the
        // thirty frames.
        Assert.Equal(t, _f.engine.Time.time);
        Assert.True(_f.game.pauseUIPanel!.activeSelf);
        Assert.False(_f.game.gameUIPanel!.activeSelf);

        _f.game.ResumeGamePressed();
        Assert.Equal((4, 3), (_f.game.score, _f.game.coins));
        Assert.Equal(1f, _f.engine.Time.timeScale);
        Assert.True(_f.game.gameUIPanel!.activeSelf);
    }

    [Fact]
    public void Only_the_ready_screen_and_the_pause_panel_are_ambient()
    {
        // The flag is brought up to date as frames run, so a frame follows each change of state
        // below before the flag is read.
        _f.host.Frames(2);
        Assert.True(_f.engine.ambientScreen); // waiting for the first touch
        StartRun();
        _f.host.Frame();
        Assert.False(_f.engine.ambientScreen);
        _f.game.PauseGamePressed();
        _f.host.Frame();
        Assert.True(_f.engine.ambientScreen);
        _f.game.ResumeGamePressed();
        _f.host.Frame();
        Assert.False(_f.engine.ambientScreen);
        _f.game.ShowGameOver();
        _f.host.Frame();
        Assert.False(_f.engine.ambientScreen); // the card animates in at the full rate
        _f.game.PauseGamePressed();
        _f.host.Frame();
        _f.game.gameObject.SetActive(false); // a scene without a run manager is never left ambient
        // No frame runs between switching the object off and this check, so the flag has to be
        // cleared by the deactivation itself and cannot wait for the next update.
        Assert.False(_f.engine.ambientScreen);
    }

    [Fact]
    public void Playing_again_restarts_in_place_behind_the_fade()
    {
        StartRun();
        _f.game.UpdateScoreText(9);
        _f.game.UpdateCoinsText(5);
        // Kept so the test can tell when the restart has swapped the hero for a new one.
        var firstHero = _f.game.hero;
        _f.game.ShowGameOver();
        _f.game.PlayAgainPressed();

        _f.host.Frames(10); // the fade is covering, on real time while the clock stands at 0
        // Ten frames in, the old hero must still be there: swapping it before the fade has covered
        // the screen would be visible to the player.
        Assert.Same(firstHero, _f.game.hero);
        _f.host.RunFor(1.2);

        // A restart builds a new hero and destroys the old one, so a reference taken before it
        // must be fetched again.
        Assert.NotSame(firstHero, _f.game.hero);
        Assert.True(firstHero!.destroyed);
        Assert.Equal((0, 0), (_f.game.score, _f.game.coins));
        Assert.Equal(("0", "0"), (_f.game.scoreText!.text, _f.game.coinsText!.text));
        Assert.True(_f.game.tutorialPanel!.activeSelf);
        Assert.False(_f.game.gameOverUIPanel!.activeSelf);
        Assert.Equal(1f, _f.engine.Time.timeScale);
        // No touch has followed the restart, so the new hero must still stand exactly at its
        // starting place.
        Assert.Equal(_f.game.heroInitialPosition, _f.game.hero!.transform.position);
    }

    // Gap between two laid-out rectangles on the canvas; 0 when they touch or overlap.
    static float Gap(RectTransform a, RectTransform b)
    {
        // On each axis the positive one of the two differences is the free space; both are
        // negative or zero when the spans meet. The larger axis wins, so this is not the diagonal
        // distance: rectangles 3 apart in X and 4 apart in Y give 4, and spans 0 to 2 and 5 to 6
        // in X with overlapping Y give 3.
        var d = Vector2.Max(a.rectMin - b.rectMax, b.rectMin - a.rectMax);
        return MathF.Max(0f, MathF.Max(d.X, d.Y));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap, although
    /// their gap is 0 too.
    /// </summary>
    static bool Overlap(RectTransform a, RectTransform b) =>
        a.rectMin.X < b.rectMax.X && b.rectMin.X < a.rectMax.X && a.rectMin.Y < b.rectMax.Y && b.rectMin.Y < a.rectMax.Y;

    [Fact]
    public void The_game_over_card_names_the_coin_total_and_shows_the_new_best_badge_at_the_score()
    {
        // With a stored best of 0, the score of 5 is a new best, which the badge needs in order to
        // show.
        GameController.controller!.EndlessBestScore = 0;
        StartRun();
        _f.game.UpdateScoreText(5);
        _f.game.ShowGameOver();
        _f.host.Frames(30); // past the card's drop-in
        var texts = _f.game.gameOverUIPanel!.GetComponentsInChildren<Text>()
            .Select(t => (t, rect: t.GetComponent<RectTransform>()!)).ToList();

        // The nearest text above the coin total says what the number is (the HUD beside it counts this run only).
        var total = _f.game.gameOverCoinsText!.GetComponent<RectTransform>()!;
        // Candidates have their centre above the total's top edge and share some of its width; the
        // lowest centre among them is the nearest label. With no candidate MinBy throws, which
        // fails the test as well.
        var above = texts.Where(x => x.rect.rectCenter.Y > total.rectMax.Y
                                     && x.rect.rectMin.X < total.rectMax.X && total.rectMin.X < x.rect.rectMax.X)
            .MinBy(x => x.rect.rectCenter.Y);
        Assert.Contains("coins", above.t.text, StringComparison.OrdinalIgnoreCase);

        // The badge sits on no other text and is nearest to the score it praises.
        var badge = texts.Single(x => x.t.text == "New best!");
        Assert.True(badge.t.gameObject.activeInHierarchy);
        Assert.All(texts.Where(x => x.t != badge.t), x => Assert.False(Overlap(badge.rect, x.rect), $"the badge covers \"{x.t.text}\""));
        // The badge itself is left out, since its gap to itself is 0 and it would win.
        var nearest = texts.Where(x => x.t != badge.t).MinBy(x => Gap(badge.rect, x.rect));
        Assert.Same(_f.game.gameOverScoreText, nearest.t);
    }
}
