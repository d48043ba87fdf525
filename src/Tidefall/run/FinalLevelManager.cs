using KelpwiseSDK.Analytics;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;

namespace Tidefall.Run;

/// <summary>
/// The finish of a numbered level, in the final chunk: the switch at the end of the finish route sends it
/// <c>SwitchActivated</c>, and it records the finished level (never lowering the best one), pays the one-time reward
/// for the last level of the mode, reports the completed level and opens the mode's level selection again.
/// </summary>
public sealed class FinalLevelManager : Behaviour
{
    public enum GameType { Challenges = 0, ZigZag = 1 }

    /// <summary>Coins paid once per installation for finishing the last level of a mode.</summary>
    public const int LastLevelReward = 1000;

    public GameType GameMode = GameType.Challenges;
    bool _finished;

    /// <summary>Whether the level has been finished in this scene.</summary>
    public bool finished => _finished;

    /// <summary>The switch message: the hero reached the end of the finish route.</summary>
    public void SwitchActivated() => FinishTheLevel();

    public void FinishTheLevel()
    {
        // One finish per scene: a second switch call before the level selection opens must not report it twice.
        if (_finished) return;
        _finished = true;
        var zigzag = GameMode == GameType.ZigZag;
        var last = zigzag ? Constants.maxZigZagLevel : Constants.maxChallengeLevel;
        var n = PlayedLevel(zigzag, last);
        var progress = GameController.controller;
        if (progress is not null)
        {
            if (zigzag) progress.lastZigZagLevelFinished = Math.Max(progress.lastZigZagLevelFinished, n);
            else progress.lastChallangeFinished = Math.Max(progress.lastChallangeFinished, n);
        }
        var rewardKey = zigzag ? Constants.ZigZagRewardKey : Constants.ChallengeRewardKey;
        var settings = engine.Services.Get<SettingsStore>();
        if (n == last && settings is not null && !settings.HasKey(rewardKey))
        {
            if (progress is not null) progress.Coins += LastLevelReward;
            settings.SetInt(rewardKey, 1);
            progress?.SaveData();
            Log.Info($"The last {(zigzag ? "zigzag" : "challenge")} level is finished: {LastLevelReward} coins paid.");
        }
        AnalyticsController.instance?.RegisterEventGameOverWithProgression("Game Mode", zigzag ? "ZigZag" : "Challenges",
            "Level" + n, ProgressionStatus.Complete);
        Log.Info($"{(zigzag ? "Zigzag" : "Challenge")} level {n} finished.");
        // Through the scene controller (made on the spot in a scene started without one), which reports the screen.
        var scenes = SceneController.controller ?? new GameObject(engine, "SceneController").AddComponent<SceneController>();
        if (zigzag) scenes.loadZigZagScene();
        else scenes.loadChallengesScene();
    }

    // The level the scene actually played: a stored number outside the levels plays the first or the last one, and
    // that is the one finished (recording a level that does not exist would unlock levels that are not there).
    int PlayedLevel(bool zigzag, int last)
    {
        var mode = zigzag ? LevelBasedManager.GameType.ZigZag : LevelBasedManager.GameType.Challenges;
        var stream = engine.FindObjectOfType<LevelBasedManager>();
        if (stream is not null && stream.GameMode == mode && stream.playedLevel > 0) return stream.playedLevel;
        return Math.Clamp(LevelBasedManager.StoredLevel(mode), 1, last);
    }
}
