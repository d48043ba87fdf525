/*
 * Checks what the game controller loads from the settings file, what it writes back and at which
 * moments. A typical test seeds the values of an earlier session, starts a game, calls
 * LoadValuesFromSavedData and compares the controller's members, then opens the stored file a
 * second time through OnDisk to see what was really written. Starting a game does not load by
 * itself, so a test that skips the load is looking at a controller whose loaded flag is still
 * false. The host, engine, settings and folder come from the base class and are shared by the
 * helpers within a test. Two theories exercise the SettingsEncodings helpers without starting a
 * game.
 */
using KelpwiseSDK.Ads;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Storage;

namespace Tidefall.Tests.Frontend;

public sealed class GameControllerTests : ProgressTestBase
{
    [Fact]
    public void First_start_gives_the_first_run_values_and_writes_nothing()
    {
        var game = StartGame();
        game.LoadValuesFromSavedData();

        Assert.True(game.loaded);
        Assert.Equal(0.7f, game.MusicVolume);
        Assert.Equal(1.0f, game.SoundVolume);
        Assert.Equal(0, game.Coins);
        Assert.Equal(2, game.gamesPlayed);
        Assert.Equal([0], game.availableHeroes);
        Assert.Equal(0, game.HeroSelected);
        Assert.False(game.hasRegisteredForPush);
        Assert.Equal(0, game.EndlessBestScore + game.KidsBestScore + game.DivingBestScore + game.HotDogBestScore);
        Assert.Equal(0, game.lastChallangeFinished + game.lastZigZagLevelFinished);

        // A few frames run first, so a write made by a later update, not just by the load itself,
        // would also be caught.
        host.Frames(5);
        Assert.Equal(0, settings.unsavedChanges);
        using var disk = OnDisk();
        Assert.DoesNotContain(ProgressKeys, disk.HasKey);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_save_without_a_music_volume_loads_music_off()
    {
        // With a save present, a missing key reads as zero or empty instead of taking its
        // first-run value: music is 0 and not 0.7, the play counter 0 and not 2, and the hero list
        // empty and not [0].
        Seed(s => { s.SetInt("coins", 12); s.SetFloat("soundVolume", 0.4f); });
        var game = StartGame();
        game.LoadValuesFromSavedData();

        Assert.Equal(0f, game.MusicVolume);
        Assert.Equal(0.4f, game.SoundVolume);
        Assert.Equal(12, game.Coins);
        Assert.Equal(0, game.gamesPlayed);
        Assert.Empty(game.availableHeroes);
    }

    /// <summary>
    /// A stored counter above the rate becomes the rate less one, so 10 with a rate of 4 loads as
    /// 3, while 6 with a rate of 8 is within range and stays 6.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 3)]
    [InlineData(4, 4, 4)]   // equal to the rate: kept
    [InlineData(5, 4, 3)]
    [InlineData(6, 8, 6)]
    [InlineData(3, 2, 3)]   // above a lowered rate: reset to the ceiling less one
    public void The_stored_play_counter_is_clamped_by_the_ads_rate(int stored, int adsRate, int loaded)
    {
        Seed(s => { s.SetInt("coins", 1); s.SetInt("gamePlays", stored); });
        var game = StartGame(adsRate);
        game.LoadValuesFromSavedData();
        Assert.Equal(loaded, game.gamesPlayed);

        // The clamped number is also what gets saved, so in the first case the file goes from 10
        // to 3.
        game.SaveData();
        using var disk = OnDisk();
        Assert.Equal(loaded, disk.GetInt("gamePlays"));
    }

    [Theory]
    [InlineData("AQAAAAADAAAA", new[] { 0, 3 }, null)]
    [InlineData("AQ==", new int[0], null)]
    [InlineData("AQAAAA==", new int[0], "Corrupt preference file for availalbeHeroes")]
    [InlineData("AgAAAAA=", new int[0], "availalbeHeroes is not a Int32 array")]   // the bytes 02 00 00 00 00
    [InlineData("not Base64 at all!", new int[0], "Corrupt preference file for availalbeHeroes")]
    [InlineData("", new int[0], "Corrupt preference file for availalbeHeroes")]
    public void Owned_heroes_load_from_their_stored_text(string stored, int[] heroes, string? error)
    {
        // The last challenge is seeded beside the hero text to show that loading carries on after
        // a hero list it cannot read.
        Seed(s => { s.SetInt("coins", 3); s.SetString("availalbeHeroes", stored); s.SetInt("lastChallenge", 9); });
        var game = StartGame();
        game.LoadValuesFromSavedData();

        Assert.Equal(heroes, game.availableHeroes);
        // A null error in the case data means the log must hold no errors at all; otherwise
        // exactly one, with this exact wording, misspelt key included.
        if (error is null) Assert.Empty(Errors());
        else Assert.Equal(error, Assert.Single(Errors()));
        // A bad value spoils nothing else.
        Assert.Equal(9, game.lastChallangeFinished);
        Assert.True(game.loaded);
    }

    [Fact]
    public void Owned_heroes_stored_as_another_type_read_as_corrupt()
    {
        // The key holds an integer where text is expected. The load must treat that like
        // unreadable text: an empty list and one error, not an exception.
        Seed(s => { s.SetInt("coins", 3); s.SetInt("availalbeHeroes", 5); });
        var game = StartGame();
        game.LoadValuesFromSavedData();
        Assert.Empty(game.availableHeroes);
        Assert.Equal("Corrupt preference file for availalbeHeroes", Assert.Single(Errors()));
    }

    [Theory]
    [InlineData(new[] { 0, 3 }, "AQAAAAADAAAA")]
    [InlineData(new[] { 0 }, "AQAAAAA=")]
    [InlineData(new int[0], "AQ==")]
    [InlineData(new[] { -1, 256 }, "Af////8AAQAA")]   // 01 FF FF FF FF 00 01 00 00
    public void Int_arrays_are_written_as_a_tag_and_little_endian_elements(int[] values, string text)
    {
        // Checked in both directions, so a change to the writer alone or the reader alone fails
        // here. The "k" is the key name handed to the decoder.
        Assert.Equal(text, SettingsEncodings.EncodeIntArray(values));
        var log = new Log { echo = false };
        Assert.Equal(values, SettingsEncodings.DecodeIntArray(text, "k", log));
        Assert.Empty(log.Snapshot());
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]   // only 1 is true
    public void Flags_read_true_exactly_for_one(int? stored, bool defaultValue, bool expected)
    {
        using var store = SettingsStore.Open(folder, new Log { echo = false });
        // A null leaves the key out of the store, which is when the default counts: absent with a
        // default of true reads true, but a stored 0 with the same default reads false.
        if (stored is { } v) store.SetInt("flag", v);
        Assert.Equal(expected, SettingsEncodings.GetBool(store, "flag", defaultValue));
        SettingsEncodings.SetBool(store, "flag", expected);
        // The -1 fallback tells a missing key apart from a stored 0, so this proves that SetBool
        // wrote something for false too.
        Assert.Equal(expected ? 1 : 0, store.GetInt("flag", -1));
    }

    [Fact]
    public void A_pause_before_the_first_load_writes_nothing()
    {
        Seed(s => { s.SetInt("coins", 500); s.SetInt("endlessScore", 80); });
        var game = StartGame();
        // The controller has not read the file yet, so its zero coins are not the player's. If the
        // pause or the direct save went through, the 500 coins and the score of 80 on disk would
        // be overwritten.
        game.Coins = 0;
        engine.SendApplicationPause(true);
        game.SaveData();

        Assert.False(game.loaded);
        Assert.Equal(0, settings.unsavedChanges);
        using var disk = OnDisk();
        Assert.Equal(500, disk.GetInt("coins"));
        Assert.Equal(80, disk.GetInt("endlessScore"));
    }

    [Fact]
    public void A_pause_after_the_load_saves_every_progress_key_and_a_new_session_reads_them_back()
    {
        // The heroes are painted because the end of the test looks up the picture of hero 4.
        var game = StartGame(paintHeroes: true);
        game.LoadValuesFromSavedData();
        game.HeroSelected = 4;
        game.availableHeroes = [0, 4, 2];
        game.Coins = 321;
        game.MusicVolume = 0.25f;
        game.SoundVolume = 0f;
        game.gamesPlayed = 1;
        game.EndlessBestScore = 150;
        game.KidsBestScore = 40;
        game.DivingBestScore = 33;
        game.HotDogBestScore = 12;
        game.lastChallangeFinished = 30;
        game.lastZigZagLevelFinished = 15;
        game.ChallangeToLoad = 7;
        // False means the game is resuming, which is not a save point, so the values set above
        // must still be in memory alone.
        engine.SendApplicationPause(false);
        Assert.Equal(0, settings.unsavedChanges);
        host.Close();   // a close is a pause: the save point

        var again = StartGame(paintHeroes: true);
        again.LoadValuesFromSavedData();
        Assert.Equal(4, again.HeroSelected);
        Assert.Equal([0, 4, 2], again.availableHeroes);
        Assert.Equal(321, again.Coins);
        Assert.Equal(0.25f, again.MusicVolume);
        Assert.Equal(0f, again.SoundVolume);
        Assert.Equal(1, again.gamesPlayed);
        Assert.Equal((150, 40, 33, 12), (again.EndlessBestScore, again.KidsBestScore, again.DivingBestScore, again.HotDogBestScore));
        Assert.Equal((30, 15), (again.lastChallangeFinished, again.lastZigZagLevelFinished));
        // The challenge picked to play belongs to the session: it was 7 before the close and is
        // back to 0 here.
        Assert.Equal(0, again.ChallangeToLoad);
        Assert.Same(engine.Assets.Get<Platform.Rendering.Sprite>("hero-04"), again.getSpriteForHeroSelected());
        using var disk = OnDisk();
        Assert.Equal("AQAAAAAEAAAAAgAAAA==", disk.GetString("availalbeHeroes"));
    }

    [Fact]
    public void Saving_never_writes_the_push_flag_and_keeps_the_one_the_opt_in_wrote()
    {
        var game = StartGame();
        game.LoadValuesFromSavedData();
        game.SaveData();
        // The block closes this view of the file before the next save, and the later check opens a
        // fresh one.
        using (var disk = OnDisk())
        {
            Assert.True(disk.HasKey("coins"));
            Assert.False(disk.HasKey("registeredPush"));
        }

        // The push opt-in writes the flag itself, then saves.
        SettingsEncodings.SetBool(settings, Constants.hasRegisteredForPushKey, true);
        // The member goes to true and then to false with a save after each. The file keeps 1
        // throughout, so SaveData does not touch this key in either direction.
        game.hasRegisteredForPush = true;
        game.SaveData();
        game.hasRegisteredForPush = false;
        game.SaveData();
        using (var disk = OnDisk()) Assert.Equal(1, disk.GetInt("registeredPush"));

        host.Close();
        var again = StartGame();
        again.LoadValuesFromSavedData();
        Assert.True(again.hasRegisteredForPush);
    }

    [Fact]
    public void Setting_the_coins_does_not_save()
    {
        Seed(s => s.SetInt("coins", 10));
        var game = StartGame();
        game.LoadValuesFromSavedData();
        // Assigning coins changes memory alone. Code that must not lose a payout has to call
        // SaveData itself.
        game.Coins = 99;
        Assert.Equal(0, settings.unsavedChanges);
        using var disk = OnDisk();
        Assert.Equal(10, disk.GetInt("coins"));
    }

    [Fact]
    public void A_second_controller_removes_its_own_object_and_the_first_survives_scene_changes()
    {
        var game = StartGame();
        Assert.Equal(GameObject.DontDestroyScene, game.gameObject.scene);
        Assert.Equal(GameObject.DontDestroyScene, AdsController.instance!.gameObject.scene);

        // The duplicate removes its whole game object while the component is being added, as no
        // frame runs before the checks, and the static reference stays with the first controller.
        var copy = new GameObject(engine, "GameController copy");
        copy.AddComponent<GameController>();
        var adsCopy = new GameObject(engine, "AdsController copy");
        adsCopy.AddComponent<AdsController>();
        Assert.True(copy.destroyed);
        Assert.True(adsCopy.destroyed);
        Assert.Same(game, GameController.controller);

        // Creating another host clears the static controller, so a new engine does not start with
        // one left from the engine before.
        using (var next = new HeadlessHost()) Assert.Null(GameController.controller);
        Assert.Null(AdsController.instance);
    }

    [Fact]
    public void Hero_pictures_come_from_the_painted_sprites_and_bad_numbers_fall_back_to_hero_zero()
    {
        // Heroes are numbered 0 to 29, so 99 is out of range. The load replaces it with 0 and logs
        // a warning.
        Seed(s => { s.SetInt("coins", 1); s.SetInt("selectedHero", 99); });
        var game = StartGame(paintHeroes: true);
        Assert.Equal(30, game.heroes.Count);
        Assert.Equal("hero-29", game.heroes[29]!.name);

        game.LoadValuesFromSavedData();
        Assert.Equal(0, game.HeroSelected);
        Assert.Contains(engine.Log.Warnings(), w => w.message.Contains("stored hero 99"));

        game.HeroSelected = 12;
        Assert.Equal("hero-12", game.getSpriteForHeroSelected()!.name);
        // The setter accepts -1 as given. The fallback happens in the picture lookup, which
        // returns hero 0 and logs an error.
        game.HeroSelected = -1;
        Assert.Equal("hero-00", game.getSpriteForHeroSelected()!.name);
        Assert.Contains(Errors(), e => e.Contains("hero -1 does not exist"));
    }

    [Fact]
    public void Missing_hero_pictures_keep_their_places_and_are_named_in_the_log()
    {
        // The host is put together by hand because the sprite must be removed after the assets are
        // installed and before the controller is created, which is when the list is filled.
        host = new HeadlessHost(seed: 1);
        engine.Log.echo = false;
        GameAssets.Shared().Install(engine);
        engine.Services.Set(settings = SettingsStore.Open(folder, engine.Log));
        Assert.True(engine.Assets.Remove<Platform.Rendering.Sprite>("hero-07"));
        var game = new GameObject(engine, "GameController").AddComponent<GameController>();

        Assert.Equal(30, game.heroes.Count);
        // The gap stays as a null entry, so an index still equals the hero's number. Closing it up
        // would show hero 8 as hero 7.
        Assert.Null(game.heroes[7]);
        Assert.Equal("hero-08", game.heroes[8]!.name);
        var warning = Assert.Single(engine.Log.Warnings()).message;
        Assert.Contains("hero-07", warning);
        Assert.DoesNotContain("hero-08", warning);
    }
}
