/*
 * Plays the HotDog scene frame by frame to check passing columns, the deadly edges, game over,
 * restart and revival. Run joins a scene fixture to a HotDogPilot, and PlayUntil alternates the
 * pilot's decision with one engine frame. Most tests let the pilot earn a few points first and
 * then force the situation they need, by moving the hero, setting the score or calling Die. Seeds
 * are given where a test builds its own fixture, and waits are bounded in frames or seconds so
 * that a stuck game ends in a failed assertion.
 */
using System.Numerics;
using Tidefall.Frontend;
using Tidefall.Hero;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Services;
using Tidefall.Run;
using Tidefall.Tests.Services;
using Xunit.Abstractions;

namespace Tidefall.Tests.Run;

/// <summary>The HotDog scene played headless by a simple player: the column stream can be passed, and passing scores.</summary>
public sealed class HotDogRunTests(ITestOutputHelper output)
{
    /// <summary>The shipped HotDog scene with a simple player at the controls.</summary>
    sealed class Run : IDisposable
    {
        public readonly EndlessSceneFixture f;
        public readonly HotDogPilot pilot;

        public Run(int seed) : this(new EndlessSceneFixture(seed: seed, scene: 13)) { }

        /// <summary>
        /// The fixture is assigned first because the pool lookup reads it. The pilot keeps the pool
        /// found here, and a restart destroys that pool, so this pilot cannot play on after Play
        /// Again.
        /// </summary>
        public Run(EndlessSceneFixture fixture)
        {
            f = fixture;
            pilot = new HotDogPilot(f.host, pool);
        }

        public GameManager game => f.game;
        /// <summary>
        /// Looked up on each access, like the pool below, because a restart replaces both objects;
        /// a cached one would be the destroyed one.
        /// </summary>
        public HotDogController hero => game.hero!.GetComponent<HotDogController>()!;
        public ColumnPool pool => f.engine.FindObjectOfType<ColumnPool>()!;

        /// <summary>Plays until <paramref name="done"/>, the hero's death or <paramref name="seconds"/> of play.</summary>
        public void PlayUntil(Func<bool> done, double seconds)
        {
            // Turns seconds into a frame limit: at 0.02 s a frame, 60 seconds would be 3000
            // frames. Running out of frames is not reported, so callers must check the state they
            // wanted.
            var frames = (int)(seconds / f.host.frameTime);
            for (var i = 0; i < frames && !done() && !hero.IsDead; i++)
            {
                // The pilot goes first so that its press or release is in place for the frame that
                // reads it.
                pilot.Frame(hero);
                f.host.Frame();
            }
            // The loop can end with a tap still held; letting go keeps it out of the frames the
            // test runs next.
            f.host.Release();
        }

        /// <summary>
        /// One frame pressed and one frame released, so the engine sees both changes and a later
        /// tap counts as a new press.
        /// </summary>
        public void Tap()
        {
            f.host.Press(f.engine.screenWidth * 0.5f, f.midY);
            f.host.Frame();
            f.host.Release();
            f.host.Frame();
        }

        public Transform camera => game.cameraFollow!.transform;

        public void Dispose() => f.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_simple_player_passes_fifty_columns_in_a_row(int seed)
    {
        using var run = new Run(seed);
        run.PlayUntil(() => run.game.score >= 50, seconds: 240);
        output.WriteLine($"seed {seed}: score {run.game.score}, hero at {run.hero.transform.position}, dead {run.hero.IsDead}");
        foreach (var c in run.pool.createdColumns.OrderBy(c => c.transform.position.Y)) output.WriteLine($"  {c.name} at {c.transform.position} r {c.GetComponent<Column>()!.maxX} speed {c.GetComponent<Column>()!.speed} cp {c.GetComponent<Column>()!.checkpoint!.enabled}");
        // Checked before the score, since play also stops at a death and this message then tells
        // where it happened.
        Assert.False(run.hero.IsDead, $"seed {seed}: the player died at {run.hero.RevivePosition} with {run.game.score} columns passed");
        Assert.True(run.game.score >= 50, $"seed {seed}: only {run.game.score} columns passed");
        // Ten columns cover the whole climb: each was reused on top of the stack several times.
        Assert.All(run.pool.createdColumns, c => Assert.True(c.GetComponent<Column>()!.reuses >= 3));
    }

    [Fact]
    public void A_hero_that_falls_back_to_the_start_dies_on_the_spiked_seabed()
    {
        using var run = new Run(seed: 7);
        // A single tap starts the run, and with no more input gravity brings the hero back down.
        run.Tap();
        Assert.True(run.f.host.RunUntil(() => run.hero.IsDead, maxFrames: 300));
        // The height of the death is what ties it to the seabed and not to a column or the view's
        // edge.
        Assert.InRange(run.hero.RevivePosition.Y, -2f, -0.5f);
        Assert.Equal(0, run.game.score);
    }

    /// <summary>
    /// The number is an offset from the camera's centre: with the camera at 20, the rows place the
    /// hero at 13.5 and 26.5.
    /// </summary>
    [Theory]
    [InlineData("the view's bottom edge", -6.5f)]
    [InlineData("the ceiling above the view", 6.5f)]
    public void A_hero_that_leaves_the_view_dies_at_its_edge(string edge, float fromCamera)
    {
        using var run = new Run(seed: 8);
        // Up the stack a way, to a moment when no column stands near the edge.
        var body = run.hero.GetComponent<Rigidbody2D>()!;
        // A function and not a value, because the camera climbs with the hero and the edge moves
        // along.
        float EdgeY() => run.camera.position.Y + fromCamera;
        // Every column must be more than 1.2 from the edge, or a hit on its bars could cause the
        // death this test puts down to the edge.
        run.PlayUntil(() => run.game.score >= 3 && run.pool.createdColumns.All(c => MathF.Abs(c.transform.position.Y - EdgeY()) > 1.2f), seconds: 60);
        Assert.False(run.hero.IsDead);
        var score = run.game.score;
        // Body and transform are moved together so that physics and scripts agree on where the
        // hero is.
        body.position = new Vector2(0, EdgeY());
        run.hero.transform.position = new Vector3(0, EdgeY(), 0);
        run.f.host.Frames(3);
        Assert.True(run.hero.IsDead, $"the hero at {edge} is alive");
        // Being moved past columns must not count as passing them.
        Assert.Equal(score, run.game.score);
    }

    [Fact]
    public void Game_over_keeps_the_best_without_a_leaderboard_and_play_again_brings_a_new_stack_from_its_start()
    {
        using var run = new Run(seed: 9);
        run.PlayUntil(() => run.game.score >= 4, seconds: 60);
        var score = run.game.score;
        Assert.Equal(score.ToString(), run.game.scoreText!.text);
        run.hero.Die();
        // The panel does not open in the call to Die but some frames later, hence the bounded
        // wait.
        Assert.True(run.f.host.RunUntil(() => run.game.gameOverUIPanel!.activeSelf, maxFrames: 120));
        Assert.Equal(score, GameController.controller!.HotDogBestScore);
        Assert.Equal(score.ToString(), run.game.gameOverScoreText!.text);
        Assert.Equal(score.ToString(), run.game.gameOverHighScoreText!.text);
        Assert.False(run.game.gameOverUIPanel!.transform.Find("Card/Leaderboard")!.gameObject.activeSelf);

        var oldPool = run.pool;
        run.game.PlayAgainPressed();
        // Waits for both halves of the restart: the old pool gone, and a new one that has already
        // placed columns. Checking only for a pool could find the old one, or a new one that is
        // still empty.
        Assert.True(run.f.host.RunUntil(() => oldPool.destroyed && run.f.engine.FindObjectOfType<ColumnPool>() is { createdColumns.Count: > 0 }, maxFrames: 300));
        var pool = run.pool;
        var ys = pool.createdColumns.Select(c => c.transform.position.Y).ToArray();
        Assert.InRange(ys[0], 1.5f, 3f);
        // Pairs each column with the next one up: heights 2, 7 and 12.5 would give gaps of 5 and
        // 5.5, both in range. This relies on a new stack being listed from the bottom up.
        Assert.All(ys.Zip(ys.Skip(1)), p => Assert.InRange(p.Second - p.First, 4.5f, 6f));
        Assert.All(pool.createdColumns, c => Assert.True(c.GetComponent<Column>()!.checkpoint!.enabled));
        Assert.Equal(0, run.game.score);
        // A kinematic body does not fall, so the new hero waits in place for its first tap.
        Assert.True(run.hero.GetComponent<Rigidbody2D>()!.isKinematic);
        Assert.Equal(score, GameController.controller!.HotDogBestScore);
    }

    [Fact]
    public void A_hero_revived_over_the_limit_rises_to_where_it_died_and_is_mortal_again_five_seconds_after_its_tap()
    {
        using var g = new ServicesGame(scene: 13);
        var run = new Run(g.f); // g disposes the game
        run.PlayUntil(() => run.game.score >= 2, seconds: 60);
        // Sets the score directly, high enough for the revive offer; the same 11 must still stand
        // after the revival.
        run.game.UpdateScoreText(11);
        var diedAt = run.hero.transform.position;
        run.hero.Die();
        // The small extra time puts the check just past the hand-over delay; the waits below are
        // padded for the same reason.
        run.f.host.RunFor(HeroController.HandOverDelay + 0.05);
        Assert.True(run.game.reviveOfferOpen);
        run.game.ShowReviveVideoPressed();
        run.f.host.RunFor(run.f.engine.Services.Get<LocalAdService>()!.rewardedSeconds + 1);
        Assert.False(run.hero.IsDead);
        run.f.host.RunFor(HeroController.ReviveRiseSeconds + 0.1);
        Assert.False(run.hero.Rising);
        Assert.Equal(diedAt, run.hero.transform.position);
        Assert.True(run.hero.Blinking && run.hero.godMode);
        Assert.Equal(11, run.game.score);

        // Waiting, and for five seconds after the next tap, nothing kills it.
        run.hero.Die();
        // Die has no effect while the hero is in god mode, so the call above must leave it alive.
        Assert.False(run.hero.IsDead);
        run.Tap();
        // The two waits bracket the end of the protection: the first stops 0.3 s short of it, the
        // second ends about 0.2 s past it. The count starts at the tap, so the time spent waiting
        // before it uses none up.
        run.f.host.RunFor(HeroController.ReviveInvincibleSeconds - 0.3);
        Assert.True(run.hero.godMode);
        run.f.host.RunFor(0.5);
        Assert.False(run.hero.godMode || run.hero.Blinking);
        run.hero.Die();
        Assert.True(run.hero.IsDead);
        // No second offer in the same run.
        run.f.host.RunFor(HeroController.HandOverDelay + 0.05);
        // The second death leads straight to the game over panel after the same delay that brought
        // the offer the first time.
        Assert.True(run.game.gameOverUIPanel!.activeSelf);
    }
}
