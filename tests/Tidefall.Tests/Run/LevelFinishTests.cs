/*
 * Runs FinalLevelManager in a headless engine with no level loaded, and checks what a finish
 * leaves in GameController, in the settings file and in the active scene. The constructor opens a
 * settings store in a new temp folder, registers it, adds the controllers and loads the saved
 * values. Each test then calls Finish, which stores a level number and fires the switch by hand,
 * and compares the result. xUnit creates a new instance for each test case, so no settings file
 * carries over from one case to the next.
 */
using KelpwiseSDK.Ads;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Storage;
using Tidefall.Run;

namespace Tidefall.Tests.Run;

/// <summary>The finish of a numbered level: the progress it records, the one-time reward, and the way back.</summary>
public sealed class LevelFinishTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("tidefall-finish-").FullName;
    readonly HeadlessHost _host = new(seed: 1);
    readonly SettingsStore _settings;
    readonly GameController _progress;

    public LevelFinishTests()
    {
        _host.engine.Log.echo = false;
        _settings = SettingsStore.Open(_folder, _host.engine.Log);
        // Registered before the controllers exist, so that progress is loaded from and saved to
        // the temp folder the tests read back.
        _host.engine.Services.Set(_settings);
        // The engine is current only until the constructor returns; Finish enters it again for
        // itself.
        using var current = _host.engine.Enter();
        new GameObject(_host.engine, "AdsController").AddComponent<AdsController>();
        new GameObject(_host.engine, "GameController").AddComponent<GameController>();
        _progress = GameController.controller!;
        _progress.LoadValuesFromSavedData();
    }

    public void Dispose()
    {
        // The host goes before the folder, since its writers may still be creating files there. A
        // failed delete only leaves a temp folder behind and must not fail the test.
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // A finish with no level stream in the scene: the level is the stored one.
    void Finish(FinalLevelManager.GameType mode, int level)
    {
        using var current = _host.engine.Enter();
        // Each mode reads its own stored level, so the number must be in place before the switch
        // fires.
        if (mode == FinalLevelManager.GameType.ZigZag) _progress.ZigZagLeveToLoad = level;
        else _progress.ChallangeToLoad = level;
        var finish = new GameObject(_host.engine, "Final").AddComponent<FinalLevelManager>();
        finish.GameMode = mode;
        finish.SwitchActivated();
        _host.Frame();
    }

    int Last(FinalLevelManager.GameType mode) =>
        mode == FinalLevelManager.GameType.ZigZag ? _progress.lastZigZagLevelFinished : _progress.lastChallangeFinished;

    [Theory]
    [InlineData(FinalLevelManager.GameType.Challenges, 30, "ChallengeCompletedReward")]
    [InlineData(FinalLevelManager.GameType.ZigZag, 15, "ZigZagCompletedReward")]
    public void The_last_level_pays_its_reward_once_and_saves_it(FinalLevelManager.GameType mode, int last, string key)
    {
        // Starting from 7 shows that the reward is added to the coins and does not replace them.
        _progress.Coins = 7;
        Finish(mode, last);
        Assert.Equal(7 + FinalLevelManager.LastLevelReward, _progress.Coins);
        Assert.Equal(1, _settings.GetInt(key));
        // Saved at once: the file holds the coins and the raised level.
        Assert.True(_settings.WaitForDisk());
        // A second store on the same folder sees only what reached the file, not the values
        // _settings holds in memory, hence the wait for the disk first.
        using (var disk = SettingsStore.Open(_folder, new Log { echo = false }))
        {
            Assert.Equal(7 + FinalLevelManager.LastLevelReward, disk.GetInt(Constants.CoinsKey));
            Assert.Equal(last, disk.GetInt(mode == FinalLevelManager.GameType.ZigZag ? Constants.LastZigZagKey : Constants.LastChallengeKey));
        }

        // Neither a repeat nor a lower level may pay again or lower the record: after challenge
        // 30, finishing 30 and then 29 leaves both as they were.
        Finish(mode, last);
        Finish(mode, last - 1);
        Assert.Equal(7 + FinalLevelManager.LastLevelReward, _progress.Coins);
        Assert.Equal(last, Last(mode));
    }

    [Fact]
    public void The_two_rewards_are_independent()
    {
        // Three finishes but two rewards: the second ZigZag finish finds its own reward already
        // paid, whatever Challenges did in between.
        Finish(FinalLevelManager.GameType.ZigZag, 15);
        Finish(FinalLevelManager.GameType.Challenges, 30);
        Finish(FinalLevelManager.GameType.ZigZag, 15);
        Assert.Equal(2 * FinalLevelManager.LastLevelReward, _progress.Coins);
    }

    /// <summary>
    /// The rows give the level recorded before, the level finished and the level expected after.
    /// Only ZigZag rows can end at 15, so that value alone decides whether a reward is due; the
    /// stored 40 is recorded as 15 and is paid too.
    /// </summary>
    [Theory]
    [InlineData(FinalLevelManager.GameType.Challenges, 9, 5, 9)]
    [InlineData(FinalLevelManager.GameType.Challenges, 9, 12, 12)]
    [InlineData(FinalLevelManager.GameType.ZigZag, 4, 2, 4)]
    [InlineData(FinalLevelManager.GameType.ZigZag, 0, 1, 1)]
    // A stored level beyond the mode's levels records the last level, not a level that does not exist.
    [InlineData(FinalLevelManager.GameType.ZigZag, 3, 40, 15)]
    public void The_last_finished_level_only_rises(FinalLevelManager.GameType mode, int before, int finished, int after)
    {
        if (mode == FinalLevelManager.GameType.ZigZag) _progress.lastZigZagLevelFinished = before;
        else _progress.lastChallangeFinished = before;
        Finish(mode, finished);
        Assert.Equal(after, Last(mode));
        // Below the last level nothing is paid.
        Assert.Equal(after == 15 ? FinalLevelManager.LastLevelReward : 0, _progress.Coins);
    }

    [Theory]
    [InlineData(FinalLevelManager.GameType.Challenges, 3)]
    [InlineData(FinalLevelManager.GameType.ZigZag, 11)]
    public void The_finish_reports_the_completed_level_and_opens_the_level_selection(FinalLevelManager.GameType mode, int selection)
    {
        // An empty scene under the expected number gives the scene change a target without
        // building the real selection.
        _host.engine.Scenes.Register(selection, "selection", _ => { });
        Finish(mode, 4);
        // Finish has already run one frame; the scene change gets a second one before the active
        // scene is read.
        _host.Frame();
        Assert.Equal(selection, _host.engine.Scenes.activeSceneNumber);
    }
}
