/*
 * Checks how saved progress survives a damaged file, an unreachable file, a read-only folder and
 * whole runs of the executable. Some tests start the game's controller through ProgressTestBase
 * and call its load and save directly; the others run Program.Main on the same folder and judge it
 * by exit code, log file and stored values. Results on disk are read through a separate store, so
 * they show what was written and not what the game holds in memory.
 */
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;

namespace Tidefall.Tests.Frontend;

/// <summary>The progress file as the executable meets it: damaged, and saved at the end of a run.</summary>
public sealed class ProgressFileTests : ProgressTestBase
{
    [Fact]
    public void A_damaged_progress_file_is_set_aside_and_the_game_starts_fresh()
    {
        // The fixed seed gives the same bytes on each run, and they are kept in junk to prove
        // below that the set-aside copy is unchanged.
        var junk = new byte[20000];
        new Random(42).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(folder, "settings.db"), junk);

        var game = StartGame();
        game.LoadValuesFromSavedData();

        Assert.Equal(0.7f, game.MusicVolume);
        Assert.Equal([0], game.availableHeroes);
        // The database's -wal and -shm side files may be set aside under the same prefix, so they
        // are filtered out; Single then fails on no copy as well as on two.
        var aside = Directory.GetFiles(folder, "settings.db.corrupt-*").Single(f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(junk, File.ReadAllBytes(aside));
        var line = Assert.Single(Errors());
        Assert.Contains("damaged", line);
        Assert.Contains(aside, line);

        // Setting the file aside is not enough: the fresh one must also take a save.
        game.Coins = 5;
        game.SaveData();
        using var disk = OnDisk();
        Assert.Equal(5, disk.GetInt("coins"));
    }

    [Fact]
    public void Progress_made_while_the_file_was_unreachable_is_merged_when_it_returns_and_nothing_is_lowered()
    {
        Seed(s =>
        {
            s.SetInt("coins", 500);
            s.SetInt("endlessScore", 900);
            s.SetInt("kidsScore", 10);
            s.SetInt("selectedHero", 4);
            s.SetFloat("musicVolume", 0.2f);
            s.SetInt("lastChallenge", 12);
            SettingsEncodings.SetIntArray(s, "availalbeHeroes", [0, 4, 7]);
        });
        GameController game;
        // The store opens while a folder stands at the file's path, so the game sees none of the
        // seeded values until this block ends and puts the file back.
        using (FileUnreachable())
        {
            game = StartGame(paintHeroes: true);
            game.LoadValuesFromSavedData();
            Assert.Equal(0, game.Coins);
            // A run on first-run values: coins earned, one record beaten, one not, a hero bought.
            game.Coins += 30;
            game.KidsBestScore = 40;
            game.EndlessBestScore = 300;
            game.availableHeroes = [0, 2];
            game.SaveData();
            Assert.Contains(Errors(), e => e.Contains("progress cannot be saved for now"));
        }

        // The file is back, and this save does the merge. Coins earned are added (500 + 30 = 530),
        // each record keeps the higher value (kids 40 over 10, endless 900 over 300), and the
        // bought hero 2 joins the file's 0, 4, 7 at the end. Values not touched meanwhile, such as
        // hero 4 and volume 0.2, come from the file.
        game.SaveData();
        Assert.Equal(530, game.Coins);
        Assert.Equal(40, game.KidsBestScore);
        Assert.Equal(900, game.EndlessBestScore);
        Assert.Equal([0, 4, 7, 2], game.availableHeroes);
        Assert.Equal(4, game.HeroSelected);
        Assert.Equal(0.2f, game.MusicVolume);
        Assert.Equal(12, game.lastChallangeFinished);
        using var disk = OnDisk();
        Assert.Equal(530, disk.GetInt("coins"));
        Assert.Equal(40, disk.GetInt("kidsScore"));
        Assert.Equal(900, disk.GetInt("endlessScore"));
        Assert.Equal(4, disk.GetInt("selectedHero"));
        Assert.Equal([0, 4, 7, 2], SettingsEncodings.GetIntArray(disk, "availalbeHeroes", engine.Log));
    }

    [Fact]
    public void A_healthy_progress_file_in_a_read_only_folder_is_loaded()
    {
        Seed(s => { s.SetInt("coins", 250); s.SetInt("endlessScore", 77); });
        using (FolderReadOnly())
        {
            var game = StartGame();
            game.LoadValuesFromSavedData();
            Assert.Equal(250, game.Coins);
            Assert.Equal(77, game.EndlessBestScore);
            Assert.Contains(engine.Log.Warnings(), w => w.message.Contains("will not be saved until the file can be written"));
            // Closed inside the block, so the closing save also meets a folder that refuses
            // writes.
            host.Close();
        }
    }

    [Fact]
    public void A_run_whose_progress_could_not_be_saved_exits_with_an_error()
    {
        // A folder at the settings file's path keeps the store from opening it for the whole run.
        Directory.CreateDirectory(Path.Combine(folder, SettingsStore.FileName));
        // Past the splash's progress load (bar value 10), so there is progress to save.
        Assert.Equal(SettingsStore.ProgressLostExitCode, Program.Main(["--headless", "--frames", "30", "--data-dir", folder]));
        // Said where the player can find it afterwards: the run's log file, kept with the settings under --data-dir.
        Assert.Contains("[error] Progress could not be saved", File.ReadAllText(Path.Combine(folder, LogFile.FileName)));
    }

    [Fact]
    public void A_run_of_the_executable_for_some_frames_ends_with_a_save()
    {
        // Past the splash's progress load (bar value 10); before it a close writes nothing.
        Assert.Equal(0, Program.Main(["--headless", "--frames", "30", "--data-dir", folder]));
        // The braces close this store before Seed opens its own on the same file.
        using (var disk = OnDisk())
        {
            // The default of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, disk.GetInt("coins", -1));
            Assert.Equal(0.7f, disk.GetFloat("musicVolume"));
            Assert.Equal("AQAAAAA=", disk.GetString("availalbeHeroes"));
            Assert.Equal(2, disk.GetInt("gamePlays"));
        }

        // A second run loads the saved progress, not the first-run values.
        Seed(s => { s.SetInt("coins", 77); s.SetFloat("musicVolume", 0f); });
        Assert.Equal(0, Program.Main(["--headless", "--frames", "30", "--data-dir", folder]));
        using var after = OnDisk();
        Assert.Equal(77, after.GetInt("coins"));
        Assert.Equal(0f, after.GetFloat("musicVolume"));
    }
}
