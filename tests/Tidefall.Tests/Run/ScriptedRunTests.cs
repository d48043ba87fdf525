using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;

namespace Tidefall.Tests.Run;

/// <summary>A whole run played by script: climb by weaving, die, read the panel, play again.</summary>
public sealed class ScriptedRunTests : IDisposable
{
    readonly EndlessSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_scripted_run_climbs_dies_records_its_best_and_plays_again()
    {
        var hero = _f.hero;
        // Weave between the walls for a while, then drive into the right wall.
        _f.Zigzag(0.8, () => hero.IsDead, maxSeconds: 8);
        if (!hero.IsDead)
        {
            _f.host.Press(_f.rightX, _f.midY);
            _f.host.RunUntil(() => hero.IsDead, 600);
            _f.host.Release();
        }
        Assert.True(hero.IsDead);
        var score = _f.game.score;
        Assert.True(score > 3, $"the climb scored only {score}");

        Assert.True(_f.host.RunUntil(() => _f.game.gameOverUIPanel!.activeSelf, 120));
        Assert.Equal(score.ToString(), _f.game.gameOverScoreText!.text);
        Assert.Equal(score, GameController.controller!.EndlessBestScore);

        // The best and the balance are on disk: once the background write is done, a second store opened on the data
        // folder reads them back.
        Assert.True(_f.engine.Services.Get<SettingsStore>()!.WaitForDisk());
        using (var onDisk = SettingsStore.Open(_f.dataDir, new Log { echo = false }))
        {
            Assert.Equal(score, onDisk.GetInt(Constants.EndlessScoreKey));
            Assert.Equal(GameController.controller!.Coins, onDisk.GetInt(Constants.CoinsKey));
        }

        _f.game.PlayAgainPressed();
        Assert.True(_f.host.RunUntil(() => _f.game.tutorialPanel!.activeSelf && !_f.game.gameOverUIPanel!.activeSelf, 240));
        _f.host.RunFor(0.8);
        Assert.Equal(0, _f.game.score);
        Assert.False(_f.hero.IsDead);
        Assert.Equal(1f, _f.engine.Time.timeScale);
    }
}
