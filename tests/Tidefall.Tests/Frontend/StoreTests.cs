/*
 * Boots the hero store in a headless host on a temporary data directory and checks what paging,
 * swiping, buying and the rewarded video do to the game state, the widgets and the saved file. A
 * case in the first class calls Seed to write progress, then Open to start the engine on it; until
 * Open has run there is no host, so the shortcut properties can't be used. Calling Open again on
 * the same directory stands for a restart, as only what was saved carries over. The second class
 * seeds nothing and boots in its constructor, then steers the same scene with keys and a gamepad.
 */
using System.Numerics;
using Tidefall.Frontend;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Storage;
using Tidefall.Platform.UI;
using KelpwiseSDK.Ads;

namespace Tidefall.Tests.Frontend;

/// <summary>The hero store scene as shipped, on a progress file seeded for each case.</summary>
public sealed class StoreTests : IDisposable
{
    readonly string _dataDir = Directory.CreateTempSubdirectory("tidefall-store-").FullName;
    HeadlessHost _host = null!;
    Engine engine => _host.engine;
    /// <summary>
    /// Looked up on each access, so after a second Open it yields the new engine's store and not
    /// one from the disposed host.
    /// </summary>
    StoreManager store => engine.FindObjectOfType<StoreManager>()!;
    PageList pages => store.scrollManager!;
    static GameController game => GameController.controller!;

    public void Dispose()
    {
        // The host goes first, so that it has let go of the directory before the delete. It is
        // still null when a case fails before Open, and a file that stays locked must not fail the
        // test.
        _host?.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes through a settings store of its own, which is closed on return, so the host opened
    /// next reads finished data. The flush is asserted because a lost seed would make later
    /// failures misleading.
    /// </summary>
    void Seed(int coins, int[] owned, int selected = 0)
    {
        using var s = SettingsStore.Open(_dataDir, new Log { echo = false });
        s.SetInt("coins", coins);
        s.SetInt("selectedHero", selected);
        SettingsEncodings.SetIntArray(s, "availalbeHeroes", owned);
        Assert.True(s.Flush());
    }

    void Open(int scene = 5)
    {
        // Ends the previous run before the new one opens the same data directory, which makes a
        // second call a restart.
        _host?.Dispose();
        _host = new HeadlessHost(seed: 2);
        engine.Log.echo = false;
        Boot.Configure(engine, HostOptions.Parse(["--scene", scene.ToString(), "--data-dir", _dataDir]));
        _host.Frames(3);
    }

    /// <summary>
    /// Waits for the running game's pending writes, then reads the directory through a separate
    /// store, so the assertions see what was saved and not the values in memory. The caller
    /// disposes the result.
    /// </summary>
    SettingsStore OnDisk()
    {
        engine.Services.Get<SettingsStore>()!.WaitForDisk();
        return SettingsStore.Open(_dataDir, new Log { echo = false });
    }

    /// <summary>
    /// Jumps to the page without a gesture, then runs on so that the unlock button and the
    /// selection have followed before the caller asserts.
    /// </summary>
    void Turn(int page)
    {
        pages.MoveTo(page);
        _host.RunFor(1);
    }

    [Fact]
    public void A_new_player_owns_hero_zero_and_sees_every_other_hero_locked()
    {
        Seed(coins: 0, owned: []);
        Open();
        Assert.True(store.heroManagers[0].Unlocked); // even when the owned list lacks it
        Assert.All(store.heroManagers.Skip(1), h => Assert.False(h.Unlocked));
        Assert.Equal(30, pages.pageCount);
        Assert.Equal(0, pages.currentPage);
        Assert.False(store.unlockBtn!.activeSelf);
        // Page 4 holds a locked hero: the button appears, but the selection stays on hero 0.
        Turn(4);
        Assert.True(store.unlockBtn.activeSelf);
        Assert.Equal(0, game.HeroSelected);
    }

    [Theory]
    [InlineData(250, true)]   // exactly the price
    [InlineData(249, false)]  // one coin short
    public void Buying_takes_exactly_the_price_or_refuses_and_changes_nothing(int coins, bool bought)
    {
        Seed(coins, owned: [0]);
        Open();
        Turn(3); // a 250-coin hero
        Assert.Equal(250, store.heroManagers[3].price);
        store.UnlockHero();
        _host.Frames(2);

        Assert.Equal(bought, store.heroManagers[3].Unlocked);
        // 250 - 250 leaves 0, while the refused case keeps its 249 coins untouched.
        Assert.Equal(bought ? 0 : 249, game.Coins);
        Assert.Equal(bought ? 3 : 0, game.HeroSelected);
        Assert.Equal(bought ? [0, 3] : [0], game.availableHeroes);
        // Binds only the bought case; after a refusal the expression is false whatever the button
        // shows.
        Assert.False(bought && store.unlockBtn!.activeSelf);
        Assert.Equal(bought ? "Idle" : "CantBuy", store.animController!.currentStateName);
        using var disk = OnDisk();
        Assert.Equal(bought ? [0, 3] : [0], SettingsEncodings.GetIntArray(disk, "availalbeHeroes", new Log()));
        Assert.Equal(bought ? 0 : 249, disk.GetInt("coins"));
    }

    [Fact]
    public void Buying_an_owned_hero_does_nothing()
    {
        // Selecting hero 3 in the seed makes the store open on page 3, so no turn is needed before
        // the purchase attempt.
        Seed(coins: 900, owned: [0, 3], selected: 3);
        Open();
        Assert.Equal(3, pages.currentPage);
        store.UnlockHero();
        Assert.Equal(900, game.Coins);
        Assert.Equal([0, 3], game.availableHeroes);
    }

    [Fact]
    public void A_swipe_turns_one_page_selects_an_owned_hero_and_keeps_the_selection_on_a_locked_one()
    {
        Seed(coins: 0, owned: [0, 1]);
        Open();
        // The five swipes visit pages 1, 2, 1, 0 and 0. Hero 1 stays selected on locked page 2,
        // and hero 0 takes over once its page is reached.
        Swipe(left: true);
        Assert.Equal(1, pages.currentPage);
        Assert.Equal(1, game.HeroSelected);
        Swipe(left: true);
        Assert.Equal(2, pages.currentPage);
        Assert.Equal(1, game.HeroSelected); // a locked hero is never selected
        Swipe(left: false);
        Swipe(left: false);
        Swipe(left: false); // past the first page: the list stays on it
        Assert.Equal(0, pages.currentPage);
        Assert.Equal(0, game.HeroSelected);
        // A target beyond the end is clamped to 29, the last index of 30 pages, and currentPage
        // shows it without a frame being run.
        pages.MoveTo(40);
        Assert.Equal(29, pages.currentPage);
    }

    /// <summary>
    /// Drags across half the screen in nine samples, one per frame, each 1/16 of the width from the
    /// last. A left swipe goes from 0.75 to 0.25 of the width and asks for the next page; the other
    /// direction mirrors it.
    /// </summary>
    void Swipe(bool left)
    {
        var w = engine.screenWidth;
        var y = engine.screenHeight * 0.55f;
        var from = left ? 0.75f : 0.25f;
        var to = left ? 0.25f : 0.75f;
        for (var i = 0; i <= 8; i++)
        {
            engine.Input.OverridePointer(true, new Vector2(w * (from + (to - from) * i / 8f), y));
            _host.Frame();
        }
        // Lifts at the last dragged point, so the release adds no movement of its own.
        engine.Input.OverridePointer(false, new Vector2(w * to, y));
        _host.Frame();
        _host.RunFor(1);
    }

    [Theory]
    [InlineData("incentivized_result_complete", 350)]
    [InlineData("incentivized_result_incomplete", 100)] // closed early: nothing
    public void The_coin_video_pays_only_when_watched_to_its_end(string state, int expected)
    {
        Seed(coins: 100, owned: [0]);
        Open();
        var listener = AdsController.rewardedVideoListener;
        Assert.NotNull(listener);
        // Calls the listener directly in place of the ad SDK. A complete view adds 250 to the
        // seeded 100, and the label must show the new sum with no frame in between.
        listener(state, AdsController.TagGiveCoins);
        Assert.Equal(expected, game.Coins);
        Assert.Equal(expected.ToString(), store.coins!.text);
    }

    [Fact]
    public void Owning_every_hero_keeps_the_unlock_button_hidden()
    {
        Seed(coins: 99_999, owned: [.. Enumerable.Range(0, 30)]);
        Open();
        Assert.False(store.unlockBtn!.activeSelf);
        Turn(17);
        Assert.False(store.unlockBtn.activeSelf);
        Assert.Equal(17, game.HeroSelected);
    }

    [Fact]
    public void A_bought_hero_is_the_one_the_next_run_uses_and_stays_selected_after_a_restart()
    {
        // Hero 7 takes 500 of the 1000 coins, which is why 500 are left after the last restart.
        Seed(coins: 1000, owned: [0]);
        Open();
        Turn(7);
        store.UnlockHero();
        _host.Frames(2);
        Assert.Equal(7, game.HeroSelected);

        // This replaces the store's host, so the run can know of hero 7 only through the saved
        // progress.
        Open(scene: 4); // the endless run, as if started again from the menu
        _host.Frames(5);
        var hero = engine.FindWithTag("Player")!;
        Assert.Equal("hero-07", hero.GetComponent<Platform.Rendering.SpriteRenderer>()!.sprite!.name);

        Open(); // a new start of the game
        Assert.Equal(7, game.HeroSelected);
        Assert.Equal(7, pages.currentPage);
        Assert.Equal(500, game.Coins);
    }
}

/// <summary>The store driven by keys and a gamepad alone.</summary>
public sealed class StoreControlTests : IDisposable
{
    readonly string _dataDir = Directory.CreateTempSubdirectory("tidefall-store-keys-").FullName;
    readonly HeadlessHost _host;
    Engine engine => _host.engine;
    PageList pages => engine.FindObjectOfType<StoreManager>()!.scrollManager!;

    public StoreControlTests()
    {
        _host = new HeadlessHost(seed: 2);
        engine.Log.echo = false;
        Boot.Configure(engine, HostOptions.Parse(["--scene", "5", "--data-dir", _dataDir]));
        _host.Frames(3);
        // Connected after the scene is up, so the pad is one that arrives while the store is
        // already open.
        _host.ConnectGamepad();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Presses once and runs one frame. A name that is no key, such as DpadRight, falls through to
    /// the gamepad, and one that is neither throws.
    /// </summary>
    void Press(string what)
    {
        // "pad B" is the gamepad's B; a bare name is a key first (the keyboard has a B too).
        if (what.StartsWith("pad ")) _host.PressPad(Enum.Parse<GamepadButton>(what[4..]));
        else if (Enum.TryParse<Key>(what, out var key)) _host.PressKey(key);
        else _host.PressPad(Enum.Parse<GamepadButton>(what));
        _host.Frame();
    }

    [Theory]
    [InlineData("Right", "Left")]
    [InlineData("DpadRight", "DpadLeft")]
    [InlineData("RightShoulder", "LeftShoulder")]
    public void Keys_the_d_pad_and_the_shoulders_turn_one_page_each_and_clamp_at_the_first(string next, string previous)
    {
        // Two steps forward reach page 2; of the three steps back the last has nowhere to go, so
        // it tests the clamp.
        Press(next);
        Press(next);
        Assert.Equal(2, pages.currentPage);
        Press(previous);
        Press(previous);
        Press(previous);
        Assert.Equal(0, pages.currentPage);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("pad B")]
    public void Esc_or_b_goes_back_to_the_main_menu(string back)
    {
        Press(back);
        // Gives the scene change time to take effect before the active scene is read.
        _host.Frames(2);
        Assert.Equal(Constants.MainMenuScreenId, engine.Scenes.activeSceneNumber);
    }
}
