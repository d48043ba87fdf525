/*
 * Covers the rescue of progress stored under the old PTP_ keys, in two stages. The parsing tests
 * fill a throwaway store and look at what OldProgress gathers from it: heroes, challenge, scores
 * and the keys to delete. The last two tests run the DataRescue component in an engine, over a
 * seeded save, and check the merged values in memory and on disk. There the order counts: seed the
 * store, start the game, load its values, add the component, run a frame, and only then press the
 * button.
 */
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;
using Tidefall.Platform.UI;

namespace Tidefall.Tests.Frontend;

public class DataRescueTests : ProgressTestBase
{
    /// <summary>
    /// Runs the gathering over a store filled by the callback, in a folder with a random name so
    /// that tests running at once cannot meet. The store is still open when its folder is deleted,
    /// so an IOException there is ignored; the gathered result no longer needs the files.
    /// </summary>
    static OldProgress Gather(Action<SettingsStore> write, Log? log = null)
    {
        using var store = SettingsStore.Open(Path.Combine(Path.GetTempPath(), "tidefall-rescue-" + Guid.NewGuid().ToString("N")), new Log { echo = false });
        write(store);
        var found = OldProgress.Gather(store, OldProgress.DefaultHeroCount, log);
        try { Directory.Delete(store.folder, recursive: true); } catch (IOException) { }
        return found;
    }

    [Fact]
    public void Old_heroes_are_owned_by_their_last_character_translated_and_their_keys_deleted_either_way()
    {
        var found = Gather(s =>
        {
            s.SetString("PTP_Character_21", "hero;1");   // renumbered: 23 today
            s.SetString("PTP_Character_5", "hero;0");    // not owned, but its key goes
            s.SetString("PTP_Character_3", "x1");
            s.SetString("PTP_Character_7", "");          // empty counts as not owned
            s.SetString("PTP_Character_36", "last;1");   // examined without a count; no such hero today
            s.SetString("PTP_Character_37", "beyond;1"); // past the 37 default slots
        });
        // Slot 3 counts because only the last character of its text is looked at, and "x1" ends in
        // 1. Slot 21 comes back as 23. Order() sorts the result, so the test does not depend on
        // the order of gathering.
        Assert.Equal([3, 23], found.heroesRescued.Order());
        Assert.Contains("PTP_Character_5", found.keysToDelete);
        Assert.Contains("PTP_Character_7", found.keysToDelete);
        Assert.Contains("PTP_Character_36", found.keysToDelete);
        Assert.DoesNotContain("PTP_Character_37", found.keysToDelete);
        // The fixed old keys are listed for deletion even though this store never held them.
        Assert.All(OldProgress.FixedOldKeys, k => Assert.Contains(k, found.keysToDelete));
        Assert.Contains("PTP_Scores", found.keysToDelete);
        Assert.Contains("PTP_LockStates", found.keysToDelete);
    }

    [Fact]
    public void A_count_below_two_gathers_no_hero_and_deletes_no_hero_key()
    {
        // With a count of 1 the hero slots are not examined at all, so even an owned hero in slot
        // 1 is passed over and its key stays.
        var found = Gather(s =>
        {
            s.SetInt("PTP_Characters_count", 1);
            s.SetString("PTP_Character_1", "a;1");
        });
        Assert.Empty(found.heroesRescued);
        Assert.DoesNotContain(found.keysToDelete, k => k.StartsWith("PTP_Character_", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_of_the_wrong_kind_or_negative_are_skipped_with_a_warning_and_their_keys_still_deleted()
    {
        var log = new Log { echo = false };
        var found = Gather(s =>
        {
            s.SetString("PTP_Characters_count", "many");  // not a number: every default slot is examined
            s.SetInt("PTP_Character_4", 1);               // not text
            s.SetString("PTP_Character_30", "h;1");       // owned, but no such hero today
            s.SetString("PTP_Character_9", "h;1");
            s.SetInt("PTP_LockStates", 7);
            s.SetString("PTP_Scores", "PTPScreenGameField:-40 x;PTPScreenScene 32:12 y");
        }, log);
        Assert.Equal([9], found.heroesRescued);
        // Lock states stored as a number are not read, which leaves the challenge at its lowest
        // value, 1.
        Assert.Equal(1, found.maxChallangeUnlocked);
        // The -40 for the endless run is dropped and leaves 0, while the 12 in the next entry is
        // still read: one bad entry does not spoil the others.
        Assert.Equal((0, 0, 12), (found.kidsScore, found.endlessScore, found.divingScore));
        Assert.Contains("PTP_Character_4", found.keysToDelete);
        Assert.Contains("PTP_Character_30", found.keysToDelete);
        var warnings = log.Warnings().Select(e => e.message).ToList();
        // One warning for each of the five: the count, slot 4, hero 30, the lock states and the
        // negative score. The exact number also shows that the good entries raise none.
        Assert.Equal(5, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("PTP_Characters_count"));
        Assert.Contains(warnings, w => w.Contains("PTP_Character_4"));
        Assert.Contains(warnings, w => w.Contains("hero 30"));
        Assert.Contains(warnings, w => w.Contains("PTP_LockStates"));
        Assert.Contains(warnings, w => w.Contains("negative"));
    }

    /// <summary>
    /// An open state "goNN_0" gives NN - 1, the highest one wins wherever it stands, and the result
    /// never drops below 1. So "go05_0;go12_0;go03_0" gives 12 - 1 = 11, and "go01_0" gives 1
    /// rather than 0.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("go12_0", 11)]
    [InlineData("go12_1", 1)]                 // still locked
    [InlineData("go05_0;go12_0;go03_0", 11)]
    [InlineData("xx12_0", 1)]                 // no "go"
    [InlineData("go_0;goab_0", 1)]            // too short, not a number
    [InlineData("go01_0", 1)]
    public void The_challenge_reached_comes_from_the_open_lock_states(string lockStates, int expected) =>
        Assert.Equal(expected, OldProgress.GatherChallenge(lockStates));

    /// <summary>
    /// An entry is a screen name, a colon, a number and a space, with semicolons between entries.
    /// Fractions round up: "PTPScreenScene 32:40.01 x;PTPScreenScene 1:3 y" gives 41 for diving and
    /// 3 for kids.
    /// </summary>
    [Theory]
    [InlineData("PTPScreenGameField:152.5 best", 0, 153, 0)]
    [InlineData("PTPScreenScene 12:7 x", 7, 0, 0)]          // holds "PTPScreenScene 1", so it counts for kids
    [InlineData("PTPScreenScene 32:40.01 x;PTPScreenScene 1:3 y", 3, 0, 41)]
    [InlineData("PTPScreenGameField:9 a;PTPScreenGameField:4 b", 0, 4, 0)] // a later entry wins
    [InlineData("PTPScreenGameField:152.5", 0, 0, 0)]       // no space after the number: skipped
    [InlineData("PTPScreenGameField 152.5 x", 0, 0, 0)]     // no colon: skipped
    [InlineData("PTPScreenGameField:lots x", 0, 0, 0)]      // not a number
    public void Best_scores_are_read_from_their_entries_and_rounded_up(string scores, int kids, int endless, int diving) =>
        Assert.Equal((kids, endless, diving), OldProgress.GatherScores(scores));

    /// <summary>
    /// Hero 3 is in both lists and comes out once; 23 moves behind 5 because the result is sorted.
    /// </summary>
    [Fact]
    public void Merged_heroes_keep_every_owned_one_without_repeats_in_order() =>
        Assert.Equal([0, 3, 5, 23], OldProgress.MergeHeroes([0, 3], [23, 3, 5]));

    [Fact]
    public void The_rescue_raises_only_what_is_lower_uploads_those_deletes_the_old_keys_and_opens_the_menu()
    {
        // The seed mixes both outcomes. The endless best of 200 beats the old 153 and must stay,
        // while kids (2 against 9.2, rounded up to 10), diving (unset against 30) and the
        // challenge (4 against 11) must rise.
        Seed(s =>
        {
            s.SetInt("endlessScore", 200);
            s.SetInt("kidsScore", 2);
            s.SetInt("lastChallenge", 4);
            s.SetInt("coins", 40);
            SettingsEncodings.SetIntArray(s, "availalbeHeroes", [0, 3]);
            s.SetString("PTP_Scores", "PTPScreenGameField:153 a;PTPScreenScene 1:9.2 b;PTPScreenScene 32:30 c");
            s.SetString("PTP_LockStates", "go12_0");
            s.SetString("PTP_Character_21", "h;1");
            s.SetString("PTP_fullscreen", "1");
        });
        var game = StartGame();
        game.LoadValuesFromSavedData();
        // An empty scene is enough here: the rescue ends by opening the menu, so its number has to
        // be registered.
        engine.Scenes.Register(Constants.MainMenuScreenId, "main-menu", _ => { });
        var uploads = new List<(long, string)>();
        var rescue = new GameObject(engine, "DataRescue").AddComponent<DataRescue>();
        // The upload is replaced before the first frame, so scores land in the list instead of
        // going out.
        rescue.uploadScore = (score, board) => uploads.Add((score, board));
        var endlessText = new GameObject(engine, "EndlessText").AddComponent<Text>();
        rescue.EndlessHighScoreText = endlessText;
        host.Frame();
        // The text shows the score found in the old data, not the higher current best of 200.
        Assert.Equal("153", endlessText.text);
        Assert.Equal(11, rescue.found.maxChallangeUnlocked);

        rescue.RescueDataPressed();
        rescue.RescueDataPressed(); // a second press changes nothing
        host.RunFor(14);

        Assert.Equal(200, game.EndlessBestScore);
        Assert.Equal(10, game.KidsBestScore);
        Assert.Equal(30, game.DivingBestScore);
        Assert.Equal(11, game.lastChallangeFinished);
        Assert.Equal([0, 3, 23], game.availableHeroes);
        // Endless is missing because its best was not raised. The exact list also proves that the
        // second press uploaded nothing again.
        Assert.Equal([(10L, "tidefall.kids"), (30L, "tidefall.diving")], uploads);
        Assert.Equal(Constants.MainMenuScreenId, engine.Scenes.activeSceneNumber);

        // Read from disk rather than from the running game, so this shows what a restart would
        // find.
        using var disk = OnDisk();
        Assert.False(disk.HasKey("PTP_Scores"));
        Assert.False(disk.HasKey("PTP_fullscreen"));
        Assert.False(disk.HasKey("PTP_Character_21"));
        Assert.Equal(30, disk.GetInt("divingScore"));
        Assert.Equal(200, disk.GetInt("endlessScore"));
    }

    [Fact]
    public void A_save_at_any_moment_of_the_rescue_never_holds_the_old_keys_gone_without_the_merge()
    {
        Seed(s =>
        {
            s.SetInt("coins", 1);
            s.SetInt("endlessScore", 5);
            s.SetString("PTP_Scores", "PTPScreenGameField:153 a");
        });
        var game = StartGame();
        game.LoadValuesFromSavedData();
        engine.Scenes.Register(Constants.MainMenuScreenId, "main-menu", _ => { });
        var rescue = new GameObject(engine, "DataRescue").AddComponent<DataRescue>();
        rescue.uploadScore = (_, _) => { };
        host.Frame();
        rescue.RescueDataPressed();
        var states = new HashSet<(bool oldKeys, int endless)>();
        // Fourteen seconds at 60 frames each, the same span the test above gives the whole rescue.
        // Every frame is flushed and reopened, so each state that could have been saved on the way
        // is looked at.
        for (var f = 0; f < 14 * 60; f++)
        {
            host.Frame();
            // Anything may save the store while the rescue runs, such as the ads' counters or a close of the window.
            Assert.True(settings.Flush());
            using var disk = SettingsStore.Open(folder, new Log { echo = false });
            var state = (disk.HasKey("PTP_Scores"), disk.GetInt("endlessScore"));
            // Old keys still there with either score is fine, as the rescue could run again. Only
            // keys gone with a best other than 153 would mean lost progress.
            Assert.False(state is (false, not 153), $"frame {f}: the old keys are gone but the best is {state.Item2}");
            states.Add(state);
        }
        // Without this the loop would also pass if the rescue had never deleted anything.
        Assert.Contains((false, 153), states);
    }
}
