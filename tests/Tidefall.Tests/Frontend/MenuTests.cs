/*
 * Drives the menu scenes through a headless host and checks what they show, which scene a button
 * leads to and what reaches the progress file and the analytics. A test usually seeds a save,
 * calls Open with a scene number, fetches that scene's manager, and then clicks a button, presses
 * a key or calls a handler directly. Scene changes go through a fade, so Settle has to run before
 * the active scene is read. The data folder lasts for the whole test, while Open replaces the host
 * and the notification recorder, so a manager fetched before a second Open belongs to the closed
 * game and must be fetched again.
 */
using System.Text.Json;
using Tidefall.Frontend;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;
using Tidefall.Platform.Transitions;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Tests.Frontend;

/// <summary>
/// The shipped menu scenes on a progress file kept for the whole test, so a test can close the game and start it
/// again on what the first start left.
/// </summary>
public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a
    /// folder.
    /// </summary>
    readonly string _dataDir = Directory.CreateTempSubdirectory("tidefall-menus-").FullName;
    /// <summary>
    /// Null until the first Open, hence the null checks in Dispose and Open. Reading the engine
    /// before that throws.
    /// </summary>
    HeadlessHost _host = null!;
    Engine engine => _host.engine;
    /// <summary>
    /// Looked up again at each use, so after a restart it gives the new game's controller and not
    /// the closed one.
    /// </summary>
    static GameController game => GameController.controller!;

    public void Dispose()
    {
        // The host goes first because closing the game saves into the folder. A folder that cannot
        // be deleted is left behind and does not fail the test.
        _host?.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes straight to the file through its own store, so it has to run before Open for the game
    /// to load the values. A second call changes just the keys it names, which lets a test seed a
    /// whole save and then adjust one volume.
    /// </summary>
    void Seed(Action<SettingsStore> write)
    {
        using var s = SettingsStore.Open(_dataDir, new Log { echo = false });
        write(s);
        Assert.True(s.Flush());
    }

    /// <summary>Seeds a save of an earlier session (its coins mark that one exists) with the given values.</summary>
    void SeedSave(params (string key, int value)[] values) => Seed(s =>
    {
        // The volumes are written because a save that lacks them loads with the sound off. The
        // given values are written last, so a "coins" pair replaces the 0 set here.
        s.SetInt("coins", 0);
        s.SetFloat("musicVolume", 0.7f);
        s.SetFloat("soundVolume", 1f);
        foreach (var (key, value) in values) s.SetInt(key, value);
    });

    /// <summary>Records what the game asks of the desktop's notifications.</summary>
    sealed class Notifications : INotificationService
    {
        public int starts;
        public int shown;
        public bool started => starts > 0;
        public void Start() => starts++;
        public void Show(string title, string body) => shown++;
    }

    /// <summary>
    /// Open puts in a new recorder, so the counts cover one start of the game and not the whole
    /// test.
    /// </summary>
    Notifications _notifications = new();

    /// <summary>Starts the game in <paramref name="scene"/> (closing one already running, which saves).</summary>
    void Open(int scene)
    {
        // The running game is closed before the new one is created, so its save is on disk by the
        // time the next start loads.
        _host?.Dispose();
        _host = new HeadlessHost(seed: 3);
        engine.Log.echo = false;
        _notifications = new Notifications();
        // The recorder and the analytics go in ahead of Boot.Configure, so the game is set up with
        // these and not with services of its own.
        engine.Services.Set<INotificationService>(_notifications);
        Boot.InstallAnalytics(engine, LocalAnalytics.Open(_dataDir, recording: true, engine.Log, env: _ => null));
        Boot.Configure(engine, HostOptions.Parse(["--scene", scene.ToString(), "--data-dir", _dataDir, "--headless"]));
        _host.Frames(2);
    }

    SettingsStore OnDisk()
    {
        // Waits for pending writes and then opens the file separately, so the values come from
        // disk and not from the running game's memory. The caller disposes the store.
        engine.Services.Get<SettingsStore>()!.WaitForDisk();
        return SettingsStore.Open(_dataDir, new Log { echo = false });
    }

    /// <summary>
    /// A scene without this manager gives null despite the annotation, and the test then fails
    /// where the result is first used.
    /// </summary>
    T Manager<T>() where T : Component => engine.FindObjectOfType<T>()!;

    /// <summary>The names of the engine-analytics events recorded so far.</summary>
    string[] EngineEvents()
    {
        // Records are written in the background, so the count would be unreliable without this
        // wait. The file lives in the data folder and keeps growing across restarts, so counts
        // cover the whole test.
        engine.Services.Get<LocalAnalytics>()!.WaitUntilWritten();
        var path = Path.Combine(_dataDir, LocalAnalytics.FolderName, LocalAnalytics.EngineFile);
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray()
            : [];
    }

    /// <summary>A key pressed for one frame and let go.</summary>
    void Press(Key key)
    {
        _host.KeyDown(key);
        _host.Frame();
        _host.KeyUp(key);
        _host.Frame();
    }

    /// <summary>Runs past a half-second fade (or none) so the scene it loads is the active one.</summary>
    void Settle() => _host.RunFor(SceneController.FadeSeconds + 0.2);

    // ---------------------------------------------------------------- main menu

    [Theory]
    [InlineData(false, null, true, false)] // first start: the gift, no pop-up
    [InlineData(true, null, false, true)]  // gift taken: the pop-up announces the new mode
    [InlineData(true, 1, false, true)]     // an older update seen: announced again
    [InlineData(true, 2, false, false)]    // this update seen: never again
    [InlineData(false, 2, true, false)]    // seen, gift not taken: the gift stays, the pop-up does not come
    public void The_main_menu_offers_the_gift_until_taken_and_then_announces_the_update_until_seen(
        bool redeemed, int? updateKey, bool giftShown, bool popupShown)
    {
        Seed(s =>
        {
            // False and null leave their keys out of the file, which is the state of a player who
            // has never seen the gift or the pop-up.
            if (redeemed) s.SetInt("RedeemedUpdateReward", 1);
            if (updateKey is { } k) s.SetInt("updateKey", k);
        });
        Open(1);
        var menu = Manager<MainMenuManager>();
        Assert.Equal(giftShown, menu.updateBonusBtn!.activeSelf);
        Assert.Equal(popupShown ? "Shown" : "Hidden", menu.updatePopup!.currentStateName);
        Assert.False(menu.closePopupBtn!.activeInHierarchy); // never at once
        // The close button comes about a second after the pop-up. Where no pop-up is due, the same
        // wait shows that the button does not turn up on its own.
        _host.RunFor(1.05);
        Assert.Equal(popupShown, menu.closePopupBtn.activeInHierarchy);
    }

    [Fact]
    public void The_update_gift_pays_5000_once_across_restarts_and_the_closed_pop_up_stays_closed()
    {
        Open(1);
        var menu = Manager<MainMenuManager>();
        menu.updateBonusBtn!.GetComponent<Button>()!.Click();
        Assert.Equal(5000, game.Coins);
        Assert.False(menu.updateBonusBtn.activeSelf);
        Assert.Equal(1, EngineEvents().Count(e => e == "RewardMechanismCoins"));
        // Hiding the button is not enough protection, because the handler can still be reached. It
        // has to check the redeemed mark itself, so the balance stays at 5000 and not 10000.
        menu.giveUpdateBonusReward(); // a second call, as from a stale binding: nothing more
        Assert.Equal(5000, game.Coins);
        using (var disk = OnDisk())
        {
            Assert.Equal(5000, disk.GetInt("coins"));
            Assert.Equal(1, disk.GetInt("RedeemedUpdateReward"));
        }

        Open(1); // the next start: no gift, the pop-up instead
        menu = Manager<MainMenuManager>();
        Assert.Equal(5000, game.Coins);
        Assert.False(menu.updateBonusBtn!.activeSelf);
        menu.giveUpdateBonusReward();
        Assert.Equal(5000, game.Coins);
        Assert.Equal("Shown", menu.updatePopup!.currentStateName);
        // The close button is not active during the first second, so the wait comes before the
        // click. The half second after it lets the hiding animation end.
        _host.RunFor(1.05);
        menu.closePopupBtn!.GetComponent<Button>()!.Click();
        _host.RunFor(0.5);
        Assert.Equal("Hidden", menu.updatePopup.currentStateName);
        Assert.False(menu.closePopupBtn.activeSelf);
        using (var disk = OnDisk()) Assert.Equal(2, disk.GetInt("updateKey"));

        Open(1);
        Assert.Equal("Hidden", Manager<MainMenuManager>().updatePopup!.currentStateName);
        // The analytics file spans all three starts, so a count of 1 shows that neither restart
        // paid or reported the gift again.
        Assert.Equal(1, EngineEvents().Count(e => e == "RewardMechanismCoins"));
    }

    [Fact]
    public void Following_the_pop_up_marks_the_update_seen_and_opens_the_new_mode()
    {
        // With the gift taken and no update key stored, the pop-up is due. Following it must store
        // the same mark as closing it, or it would come back at the next start.
        Seed(s => s.SetInt("RedeemedUpdateReward", 1));
        Open(1);
        Manager<MainMenuManager>().PlayNewGameMode();
        Settle();
        Assert.Equal(13, engine.Scenes.activeSceneNumber);
        using var disk = OnDisk();
        Assert.Equal(2, disk.GetInt("updateKey"));
    }

    [Fact]
    public void The_music_switch_stops_the_music_and_restarts_it_at_the_default_volume()
    {
        SeedSave();
        // A volume different from the default is needed here: with 0.7 stored, the test could not
        // tell restoring the old volume from going back to the default.
        Seed(s => s.SetFloat("musicVolume", 0.4f));
        Open(1);
        // The recording backend is installed once the game is open and keeps a list of started
        // sounds with their volumes, which is what the check on the restart reads.
        var recording = AudioSystem.Install(engine, AudioBackendKind.Recording).recording!;
        var audio = AudioController.controller!;
        audio.PlayMusic();
        var menu = Manager<MainMenuManager>();
        Assert.Equal("icon-music-on", menu.musicBtnImage!.sprite!.name);

        menu.MusicButtonPressed();
        Assert.Equal(0f, game.MusicVolume);
        Assert.False(audio.gameMusic!.isPlaying);
        Assert.Equal("icon-music-off", menu.musicBtnImage.sprite!.name);

        // Drops the record of the first start, so the single entry expected below can only be the
        // restart.
        recording.Clear();
        menu.MusicButtonPressed();
        Assert.Equal(0.7f, game.MusicVolume); // the default, not the 0.4 it was
        Assert.True(audio.gameMusic.isPlaying);
        Assert.Equal(0.7f, Assert.Single(recording.started).volume);
        Assert.Equal("icon-music-on", menu.musicBtnImage.sprite!.name);
    }

    [Theory]
    [InlineData(0.5f, 0f, "icon-sound-off")]
    [InlineData(0f, 1f, "icon-sound-on")] // back on at the default, whatever it was before
    public void The_sound_switch_turns_effects_off_or_back_on_at_the_default_volume(float before, float after, string picture)
    {
        SeedSave();
        Seed(s => s.SetFloat("soundVolume", before));
        Open(1);
        var menu = Manager<MainMenuManager>();
        // The switch goes by whether the volume is zero: 0.5 becomes 0, and 0 becomes 1. The
        // earlier level is not remembered.
        menu.AudioButtonPressed();
        Assert.Equal(after, game.SoundVolume);
        Assert.Equal(picture, menu.audioBtnImage!.sprite!.name);
    }

    [Fact]
    public void The_switch_pictures_follow_volumes_changed_elsewhere()
    {
        Open(1);
        var menu = Manager<MainMenuManager>();
        // The volumes are set on the controller, bypassing the menu's own handlers. One frame is
        // enough for the pictures to change, so the menu must keep reading the volumes while it is
        // open.
        game.MusicVolume = 0f; // as a mute key or the settings panel would
        game.SoundVolume = 0f;
        _host.Frame();
        Assert.Equal(("icon-music-off", "icon-sound-off"), (menu.musicBtnImage!.sprite!.name, menu.audioBtnImage!.sprite!.name));
        // Any volume above zero counts as on, not just the default.
        game.SoundVolume = 0.3f;
        _host.Frame();
        Assert.Equal("icon-sound-on", menu.audioBtnImage.sprite!.name);
    }

    [Fact]
    public void The_switched_volumes_are_stored_by_the_next_save_point_and_shown_at_the_next_start()
    {
        SeedSave();
        Open(1);
        var menu = Manager<MainMenuManager>();
        menu.MusicButtonPressed();
        menu.AudioButtonPressed();
        // The 0.7 is the seeded value, still on disk although the volume in memory is already 0.
        using (var disk = OnDisk()) Assert.Equal(0.7f, disk.GetFloat("musicVolume")); // pressing alone saves nothing

        Open(1); // closing the game was a save point
        menu = Manager<MainMenuManager>();
        Assert.Equal((0f, 0f), (game.MusicVolume, game.SoundVolume));
        Assert.Equal(("icon-music-off", "icon-sound-off"), (menu.musicBtnImage!.sprite!.name, menu.audioBtnImage!.sprite!.name));
    }

    // ---------------------------------------------------------------- buttons and the scenes they open

    [Theory]
    [InlineData(1, "StartGame", 4)]
    [InlineData(1, "LoadGameModesScene", 2)]
    [InlineData(1, "LoadHeroSelectScene", 5)]
    [InlineData(1, "LoadTutorialScene", 6)]
    [InlineData(2, "loadEndlessGameModeScene", 4)]
    [InlineData(2, "loadKidsGameModeScene", 7)]
    [InlineData(2, "loadDivingGameModeScene", 8)]
    [InlineData(2, "loadHotDogModeScene", 13)]
    [InlineData(2, "loadChallangesScene", 3)]
    [InlineData(2, "loadZigZagGameModeScene", 11)] // the zigzag level selection, not a zigzag game
    [InlineData(2, "GoToMainMenuScene", 1)]
    [InlineData(2, "GoToStore", 5)]
    [InlineData(2, "GoToTutorial", 6)]
    [InlineData(3, "LoadMainScene", 1)]
    [InlineData(11, "LoadMainScene", 1)]
    [InlineData(6, "GoToMainScene", 1)]
    public void Each_menu_button_opens_its_scene(int scene, string handler, int target)
    {
        Open(scene);
        // The challenge grid (3) and the zigzag grid (11) share one manager type, which the
        // default arm covers.
        Behaviour manager = scene switch
        {
            1 => Manager<MainMenuManager>(),
            2 => Manager<GameModesManager>(),
            6 => Manager<TutorialScreenManager>(),
            _ => Manager<LevelSelectMenuManager>(),
        };
        // The button bound to the handler in the scene, pressed as a player would.
        var button = engine.Find("Canvas")!.GetComponentsInChildren<Button>().Single(b => b.onClick.Any(h => h.methodName == handler));
        // Single fails if two buttons carry the handler or none does, and the target check makes
        // sure the binding points at the manager in this scene.
        Assert.Same(manager.gameObject, button.onClick.Single(h => h.methodName == handler).target);
        button.Click();
        Settle();
        Assert.Equal(target, engine.Scenes.activeSceneNumber);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(11)]
    public void Esc_goes_back_to_the_main_menu(int scene)
    {
        Open(scene);
        // The key alone must leave the scene, with no button focused beforehand.
        Press(Key.Escape);
        Settle();
        Assert.Equal(1, engine.Scenes.activeSceneNumber);
    }

    [Fact]
    public void Esc_closes_an_open_pop_up_first()
    {
        Open(2);
        var modes = Manager<GameModesManager>();
        // Opens the offer, and the half second lets it finish appearing before the key is pressed.
        modes.RegisterForPushNotifications();
        _host.RunFor(0.5);
        Press(Key.Escape);
        _host.RunFor(0.5);
        // The first Esc is used up by the pop-up, so the scene is still 2. Dismissing the offer
        // this way must not count as agreeing to it.
        Assert.Equal((2, "Hidden"), (engine.Scenes.activeSceneNumber, modes.popupAnimator!.currentStateName));
        Assert.False(game.hasRegisteredForPush);
        Press(Key.Escape);
        Settle();
        Assert.Equal(1, engine.Scenes.activeSceneNumber);
    }

    [Fact]
    public void The_keyboard_alone_starts_a_run_from_the_main_menu()
    {
        Open(1);
        Press(Key.Tab); // focus arrives on the first button, Play
        Press(Key.Enter);
        Settle();
        Assert.Equal(4, engine.Scenes.activeSceneNumber);
    }

    [Fact]
    public void The_arrow_keys_move_between_open_levels_and_never_onto_a_locked_one()
    {
        // One finished level leaves levels 1 and 2 open, which are indexes 0 and 1 in the button
        // list.
        SeedSave(("lastZigZag", 1));
        Open(11);
        var levels = Manager<LevelSelectMenuManager>().levelButtons;
        var ui = engine.Services.Get<UISystem>()!;
        Press(Key.Down); // focus arrives on the first level, not on the way back
        Assert.Same(levels[0], ui.focused);
        Press(Key.Right);
        Assert.Same(levels[1], ui.focused);
        Press(Key.Right); // level 3 is locked
        Press(Key.Down);  // so is level 5 below
        Assert.Same(levels[1], ui.focused);
        Press(Key.Enter);
        // Levels are stored counting from 1, so index 1 gives 2. The number is set on the key
        // press itself, before any fade has run.
        Assert.Equal(2, game.ZigZagLeveToLoad);
    }

    // ---------------------------------------------------------------- mode selection

    [Theory]
    [InlineData(0, 0, "0", "0")]
    [InlineData(1, 1, "4", "7")]
    [InlineData(9, 0, "31", "0")]    // 9 / 30 × 100 in single precision is a hair above 30
    [InlineData(15, 15, "50", "100")]
    [InlineData(30, 15, "100", "100")]
    public void The_mode_list_shows_the_share_of_each_series_finished_rounded_up(int challenges, int zigzag, string challengeText, string zigzagText)
    {
        // The share is finished / total × 100, rounded up, with totals of 30 and 15. One level of
        // each gives 3.33 and 6.67, shown as 4 and 7, so a single finished level never shows as 0.
        SeedSave(("lastChallenge", challenges), ("lastZigZag", zigzag));
        Open(2);
        var modes = Manager<GameModesManager>();
        Assert.Equal(challengeText, modes.ChallengesCompletionText!.text);
        Assert.Equal(zigzagText, modes.ZigZagCompletionText!.text);
    }

    [Fact]
    public void The_mode_list_shows_the_balance_and_each_best_score()
    {
        // Five different numbers are used so that two labels swapped by mistake would fail the
        // test.
        SeedSave(("coins", 1234), ("endlessScore", 321), ("kidsScore", 87), ("divingScore", 1400), ("hotdogScore", 23));
        Open(2);
        var m = Manager<GameModesManager>();
        Assert.Equal(["1234", "321", "87", "1400", "23"],
            new[] { m.coinsText, m.EndlessScoreText, m.KidsScoreText, m.DivingScoreText, m.HotDogScoreText }.Select(t => t!.text));
    }

    [Fact]
    public void Agreeing_to_notifications_starts_them_is_stored_for_good_and_closes_the_offer()
    {
        Open(2);
        var modes = Manager<GameModesManager>();
        Assert.Equal(0, _notifications.starts); // nothing is contacted before the player agrees
        Assert.True(modes.comingSoonBtn!.interactable);
        modes.comingSoonBtn.Click();
        _host.Frame();
        Assert.Equal("Shown", modes.popupAnimator!.currentStateName);
        // The handler is called directly and does the whole job: it starts the service, sends one
        // confirmation, stores the flag, disables the button and hides the offer.
        modes.EnablePush();
        _host.RunFor(0.5);
        Assert.Equal("Hidden", modes.popupAnimator.currentStateName);
        Assert.False(modes.comingSoonBtn.interactable);
        Assert.True(game.hasRegisteredForPush);
        Assert.Equal((1, 1), (_notifications.starts, _notifications.shown)); // started, and one confirmation
        using (var disk = OnDisk()) Assert.Equal(1, disk.GetInt("registeredPush"));

        // This start has a new recorder, so the expected pair is 1 and 0. The stored flag alone
        // turns notifications on, without the offer being opened.
        Open(2);
        Assert.False(Manager<GameModesManager>().comingSoonBtn!.interactable);
        Assert.True(game.hasRegisteredForPush);
        Assert.Equal((1, 0), (_notifications.starts, _notifications.shown)); // the next start: on, without a new confirmation
    }

    // ---------------------------------------------------------------- level selection

    [Theory]
    [InlineData(3, "lastChallenge", 0, 30, 1)]
    [InlineData(3, "lastChallenge", 12, 30, 13)]
    [InlineData(3, "lastChallenge", 30, 30, 30)]
    [InlineData(11, "lastZigZag", 0, 15, 1)]
    [InlineData(11, "lastZigZag", 4, 15, 5)]
    [InlineData(11, "lastZigZag", 15, 15, 15)]
    public void The_finished_levels_and_the_next_one_are_open_and_the_rest_locked(int scene, string key, int finished, int buttons, int open)
    {
        // The open count is finished + 1, held to the length of the series: 12 of 30 opens 13
        // levels, and 30 of 30 still opens 30.
        SeedSave((key, finished));
        Open(scene);
        var select = Manager<LevelSelectMenuManager>();
        Assert.Equal(buttons, select.levelButtons.Count);
        Assert.Equal($"{finished}/{buttons}", select.progressText!.text);
        for (var i = 0; i < buttons; i++)
        {
            // The index counts from 0 and the number on the button from 1. With 12 finished, index
            // 11 carries the mark, index 12 (level 13) is open and shows Next, and index 13 is
            // locked.
            var b = select.levelButtons[i];
            Assert.Equal(i < open, b.interactable);
            Assert.Equal((i + 1).ToString(), b.transform.Find("Number")!.gameObject.GetComponent<Text>()!.text);
            Assert.Equal(i >= open, b.transform.Find("Lock")!.gameObject.activeSelf);
            Assert.Equal(i < finished, b.transform.Find("Mark")!.gameObject.activeSelf);
            // Once the series is complete, no index equals the finished count, so Next is shown
            // nowhere.
            Assert.Equal(i == finished, b.transform.Find("Next")!.gameObject.activeSelf);
        }
    }

    [Theory]
    [InlineData(3, "lastChallenge", 9)]
    [InlineData(11, "lastZigZag", 12)]
    public void A_locked_level_does_nothing_and_an_open_one_stores_the_level_and_starts_it(int scene, string key, int gameScene)
    {
        // Two finished levels leave levels 1 to 3 open, which makes level 3 the last that can be
        // clicked and level 6 clearly locked.
        SeedSave((key, 2));
        Open(scene);
        var select = Manager<LevelSelectMenuManager>();
        // A local function and not a variable, so the controller is read afresh at each check.
        int ToLoad() => scene == 3 ? game.ChallangeToLoad : game.ZigZagLeveToLoad;

        select.levelButtons[5].Click(); // level 6, locked
        Settle();
        Assert.Equal(scene, engine.Scenes.activeSceneNumber);
        // The scene number alone would miss a change still under way, so the test also requires
        // that no fade is running.
        Assert.False(engine.Services.Get<ScreenFade>()!.isFading);
        Assert.Equal(0, ToLoad());

        select.levelButtons[2].Click(); // level 3, the next to play
        // Checked before the fade has run: the level must be stored by the click, ahead of the
        // scene change, for the game scene to find it.
        Assert.Equal(3, ToLoad());
        Settle();
        Assert.Equal(gameScene, engine.Scenes.activeSceneNumber);
    }

    [Theory]
    [InlineData(3, 40, 30)]
    [InlineData(3, 7, 7)]
    [InlineData(11, 16, 15)]
    public void The_level_to_play_is_held_to_the_last_of_its_series(int scene, int asked, int stored)
    {
        Open(scene);
        // Calling the handler directly bypasses the locked buttons, so 7 is accepted on a fresh
        // save. Its own limit is just the end of the series: 40 is held to 30, and 16 to 15.
        Manager<LevelSelectMenuManager>().LoadLevelScene(asked);
        Assert.Equal(stored, scene == 3 ? game.ChallangeToLoad : game.ZigZagLeveToLoad);
    }

    [Fact]
    public void The_challenge_grid_opens_on_the_page_of_the_next_level_and_the_arrow_keys_turn_it()
    {
        // With 16 finished, the next level is 17. Pages count from 0, so the second of the two
        // pages has index 1.
        SeedSave(("lastChallenge", 16));
        Open(3);
        var select = Manager<LevelSelectMenuManager>();
        var pages = select.pages!;
        Assert.Equal(2, pages.pageCount);
        Assert.Equal(1, pages.currentPage); // level 17 is on the second page
        Assert.Equal(select.dotOn, select.pageDots[1].color);
        // Turning the page has to move the highlight as well, so both dots are checked: the new
        // page's dot is lit and the old one's goes dark.
        Press(Key.Left);
        Assert.Equal(0, pages.currentPage);
        Assert.Equal(select.dotOn, select.pageDots[0].color);
        Assert.Equal(select.dotOff, select.pageDots[1].color);
    }

    // ---------------------------------------------------------------- tutorial

    [Fact]
    public void Opening_the_tutorial_reports_it_finished_once()
    {
        Open(6);
        // Open has already run two frames. With three more, an event sent on each update would be
        // counted several times and not once.
        _host.Frames(3);
        Assert.Equal(1, EngineEvents().Count(e => e == "TutorialFinished"));
    }
}
