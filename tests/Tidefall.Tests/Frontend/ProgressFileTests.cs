using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;

namespace Tidefall.Tests.Frontend;

/// <summary>The progress file as the executable meets it: damaged, and saved at the end of a run.</summary>
public sealed class ProgressFileTests : ProgressTestBase
{
    [Fact]
    public void A_damaged_progress_file_is_set_aside_and_the_game_starts_fresh()
    {
        var junk = new byte[20000];
        new Random(42).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(folder, "settings.db"), junk);

        var game = StartGame();
        game.LoadValuesFromSavedData();

        Assert.Equal(0.7f, game.MusicVolume);
        Assert.Equal([0], game.availableHeroes);
        var aside = Directory.GetFiles(folder, "settings.db.corrupt-*").Single(f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(junk, File.ReadAllBytes(aside));
        var line = Assert.Single(Errors());
        Assert.Contains("damaged", line);
        Assert.Contains(aside, line);

        game.Coins = 5;
        game.SaveData();
        using var disk = OnDisk();
        Assert.Equal(5, disk.GetInt("coins"));
    }

    [Fact]
    public void A_run_of_the_executable_for_some_frames_ends_with_a_save()
    {
        Assert.Equal(0, Program.Main(["--headless", "--frames", "3", "--data-dir", folder]));
        using (var disk = OnDisk())
        {
            Assert.Equal(0, disk.GetInt("coins", -1));
            Assert.Equal(0.7f, disk.GetFloat("musicVolume"));
            Assert.Equal("AQAAAAA=", disk.GetString("availalbeHeroes"));
            Assert.Equal(2, disk.GetInt("gamePlays"));
        }

        // A second run loads the saved progress, not the first-run values.
        Seed(s => { s.SetInt("coins", 77); s.SetFloat("musicVolume", 0f); });
        Assert.Equal(0, Program.Main(["--headless", "--frames", "2", "--data-dir", folder]));
        using var after = OnDisk();
        Assert.Equal(77, after.GetInt("coins"));
        Assert.Equal(0f, after.GetFloat("musicVolume"));
    }
}
