using System.Numerics;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Services;
using Tidefall.Run;

namespace Tidefall.Tests.Run;

/// <summary>The numbered level scenes played headless: the level chosen, the finish flown in slow motion, the zigzag hero.</summary>
public sealed class LevelSceneTests
{
    [Theory]
    [InlineData(9, 0, 1)]
    [InlineData(9, -4, 1)]
    [InlineData(12, 0, 1)]
    [InlineData(12, 1, 1)]
    [InlineData(12, 999, -1)] // beyond the list: the last level
    public void The_stored_level_falls_back_to_the_first_or_the_last(int scene, int stored, int expected)
    {
        using var f = new LevelSceneFixture(scene, 1);
        using (f.engine.Enter())
        {
            // The level selection's choice as stored, then the scene as it loads.
            GameController.controller!.ChallangeToLoad = stored;
            GameController.controller!.ZigZagLeveToLoad = stored;
        }
        f.engine.Scenes.LoadScene(scene);
        f.host.Frames(2);
        var count = LevelBasedManager.LevelsIn(f.engine, scene == 9 ? "chunks/challenge" : "chunks/zigzag").Length;
        if (count == 0)
        {
            // A mode without levels builds nothing and says why; the scene still runs.
            Assert.Null(f.stream.level);
            Assert.Contains(f.engine.Log.entries, e => e.level == Platform.Core.LogLevel.Error && e.message.Contains("lists no levels"));
            return;
        }
        var level = expected < 0 ? count : expected;
        Assert.Equal(level, f.stream.playedLevel);
        Assert.StartsWith(LevelBasedManager.LevelsIn(f.engine, scene == 9 ? "chunks/challenge" : "chunks/zigzag")[level - 1]!.name, f.stream.level!.name);
        // The finish sits on the level's top edge.
        Assert.Equal(f.stream.level!.getTopAnchorPosition(), f.stream.final!.transform.position);
    }

    [Fact]
    public void The_finish_gate_slows_the_clock_until_the_level_selection_and_records_the_level()
    {
        using var f = new LevelSceneFixture(12, 1);
        var (_, _, solution) = LevelReplay.Levels(Boot.BuiltContentFolder, "zigzag").First();
        var script = LevelReplay.LoadSolution(solution, out var error)!;
        Assert.Null(error);
        var slowed = false;
        for (var i = 0; i < 3000 && f.engine.Scenes.activeSceneNumber == 12; i++)
        {
            script.Apply(f.engine);
            f.host.Frame();
            if (f.engine.Scenes.activeSceneNumber != 12) break;
            // Full speed up to the gate, slow from the gate to the end.
            slowed |= f.hero.MovingOnPath;
            Assert.Equal(slowed ? FinalLevelSwitch.SlowMotionScale : 1f, f.engine.Time.timeScale);
        }
        Assert.True(slowed, "the hero was never carried through the finish");
        Assert.Equal(11, f.engine.Scenes.activeSceneNumber);
        f.host.Frame();
        Assert.Equal(1f, f.engine.Time.timeScale);
        Assert.Equal(1, GameController.controller!.lastZigZagLevelFinished);
        var records = f.engine.Services.Get<LocalAnalytics>()!;
        records.WaitUntilWritten();
        var game = File.ReadAllLines(Path.Combine(f.dataDir, LocalAnalytics.FolderName, LocalAnalytics.GameFile));
        Assert.Contains(game, l => l.Contains("\"status\":2") && l.Contains("\"ZigZag\"") && l.Contains("\"Level1\""));
    }

    [Fact]
    public void A_finish_gate_without_a_route_plays_its_sound_but_leaves_the_hero_and_the_clock_alone()
    {
        using var f = new LevelSceneFixture(12, 1);
        var gate = f.stream.final!.GetComponentInChildren<FinalLevelSwitch>()!;
        gate.path!.pathNodes = [];
        f.Tap(f.open);
        // Straight into the gate from below: the hero is moved there by hand.
        f.hero.GetComponent<Rigidbody2D>()!.position = new Vector2(0, gate.transform.position.Y - 0.2f);
        f.host.Frames(3);
        Assert.False(f.hero.MovingOnPath);
        Assert.Equal(1f, f.engine.Time.timeScale);
    }

    // ---------------------------------------------------------------- the zigzag hero

    [Theory]
    [InlineData(new[] { 1 }, true)]             // the first tap sets off to the right
    [InlineData(new[] { 24 }, true)]            // a press held for a while counts once
    [InlineData(new[] { 1, 3, 1 }, false)]      // two quick taps: back to the left
    [InlineData(new[] { 1, 2, 1, 2, 1 }, true)] // three quick taps: right again
    public void Each_press_reverses_the_zigzag_hero_once(int[] holdsAndGaps, bool right)
    {
        using var f = new LevelSceneFixture(12, 1);
        var hero = f.zigzag;
        Assert.False(hero.CanMove);
        var x0 = hero.transform.position.X;
        for (var i = 0; i < holdsAndGaps.Length; i++)
        {
            if (i % 2 == 0) f.host.Hold(f.open.X, f.open.Y, holdsAndGaps[i]);
            else f.host.Frames(holdsAndGaps[i]);
        }
        f.host.Frames(10);
        Assert.True(hero.CanMove);
        Assert.Equal(right, hero.GoingToRight);
        // Driven along the diagonal: up, and sideways the way it goes.
        var before = hero.transform.position;
        f.host.Frames(6);
        var moved = hero.transform.position - before;
        Assert.True(moved.Y > 0.2f, $"the hero rose only {moved.Y}");
        Assert.Equal(right, moved.X > 0);
        Assert.NotEqual(x0, hero.transform.position.X);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("pad")]
    public void A_tap_key_or_the_pad_button_starts_and_turns_the_zigzag_hero(string device)
    {
        using var f = new LevelSceneFixture(12, 1);
        var hero = f.zigzag;
        if (device == "pad") f.engine.Input.SetGamepadConnected(true);
        void Tap()
        {
            if (device == "key") f.host.KeyDown(Key.Space);
            else f.host.PadDown(GamepadButton.A);
            f.host.Frames(3);
            if (device == "key") f.host.KeyUp(Key.Space);
            else f.host.PadUp(GamepadButton.A);
            f.host.Frames(2);
        }
        Tap();
        Assert.True(hero.CanMove);
        Assert.True(hero.GoingToRight);
        Tap();
        Assert.False(hero.GoingToRight);
    }

    [Fact]
    public void A_tap_on_a_control_neither_starts_nor_turns_the_zigzag_hero()
    {
        using var f = new LevelSceneFixture(12, 1);
        var hero = f.zigzag;
        var pause = f.pauseButton();
        f.Tap(pause);
        Assert.False(hero.CanMove);
        Assert.False(hero.GoingToRight);
        f.game.ResumeGamePressed();
        f.Tap(f.open);
        Assert.True(hero.GoingToRight);
        // In flight: a press on the pause button stops the clock but keeps the direction.
        f.host.Frames(5);
        f.Tap(f.pauseButton());
        Assert.True(hero.GoingToRight);
        Assert.Equal(0f, f.engine.Time.timeScale);
    }

    [Theory]
    [InlineData("Enemy", true)]
    [InlineData("Enemy", false)]
    [InlineData("Wall", true)]
    [InlineData("Wall", false)]
    public void The_zigzag_hero_dies_on_a_hazard_or_a_wall(string tag, bool trigger)
    {
        using var f = new LevelSceneFixture(12, 1);
        var hero = f.zigzag;
        // Across the first leg up to the right.
        using (f.engine.Enter())
        {
            var block = new GameObject(f.engine, "Block") { tag = tag };
            block.transform.position = new Vector3(hero.transform.position.X + 0.9f, hero.transform.position.Y + 1.2f, 0);
            var box = block.AddComponent<BoxCollider2D>();
            box.size = new Vector2(0.6f, 0.6f);
            box.isTrigger = trigger;
        }
        f.host.Frame();
        f.Tap(f.open);
        Assert.True(f.host.RunUntil(() => hero.IsDead, 120), $"the hero flew through a {(trigger ? "trigger" : "solid")} {tag}");
        // Dead, it is no longer driven: no bloop of a move, and it stays where it died.
        var at = hero.transform.position;
        f.host.Frames(20);
        Assert.True(Vector3.Distance(at, hero.transform.position) < 0.05f);
    }

    [Fact]
    public void The_revived_zigzag_hero_flies_on_along_its_diagonal_until_a_press_turns_it()
    {
        using var f = new LevelSceneFixture(12, 1);
        var hero = f.zigzag;
        f.Tap(f.open);
        f.host.Frames(20);
        hero.Die();
        // After the hand-over, revived as a watched revive video leaves the run: the clock running, the card gone.
        f.host.Frames(60);
        f.engine.Time.timeScale = 1f;
        f.game.gameOverUIPanel!.SetActive(false);
        hero.ReviveHero();
        Assert.True(f.host.RunUntil(() => !hero.Rising, 120));
        // Waiting for the press, kinematic, and still driven up to the right.
        var body = hero.GetComponent<Rigidbody2D>()!;
        Assert.True(body.isKinematic);
        var before = hero.transform.position;
        f.host.Frames(6);
        Assert.True(hero.transform.position.X > before.X && hero.transform.position.Y > before.Y);
        f.Tap(f.open);
        Assert.False(body.isKinematic);
        Assert.False(hero.GoingToRight);
    }

    [Fact]
    public void The_zigzag_hero_wears_the_selected_hero()
    {
        using var f = new LevelSceneFixture(12, 1);
        GameController.controller!.HeroSelected = 7;
        f.engine.Scenes.LoadScene(12);
        f.host.Frames(2);
        Assert.Equal("hero-07", f.zigzag.GetComponent<Platform.Rendering.SpriteRenderer>()!.sprite!.name);
    }
}
