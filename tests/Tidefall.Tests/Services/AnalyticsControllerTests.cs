/*
 * Starts a headless ServicesGame, sends events through AnalyticsController or by finishing a run,
 * and compares the JSON lines that arrive in the files of LocalAnalytics. The controller is
 * reached through a static instance, so each test builds its game before it reads that instance.
 * ServicesGame.Lines waits for pending writes and skips what was recorded during start-up, so an
 * expected list holds just the events the test caused. Later tests swap in a disabled engine
 * service, refuse tracking, or switch recording off and on in the middle of a game.
 */
using System.Text.Json;
using KelpwiseSDK.Analytics;
using Tidefall.Frontend;
using Tidefall.Platform.Services;
using Tidefall.Run;

namespace Tidefall.Tests.Services;

public sealed class AnalyticsControllerTests
{
    /// <summary>
    /// The JsonDocument is left undisposed because the returned element reads from it and would
    /// throw once the document was disposed.
    /// </summary>
    static JsonElement Json(string line) => JsonDocument.Parse(line).RootElement;

    // Each line without its time stamp, so whole records can be compared.
    static string[] Untimed(string[] lines) =>
        lines.Select(l =>
        {
            // Raw text keeps numbers and nested objects exactly as written, and the fields stay in
            // file order, so a reordered field fails a comparison just as a changed value does.
            var fields = Json(l).EnumerateObject().Where(p => p.Name != "t").Select(p => $"\"{p.Name}\":{p.Value.GetRawText()}");
            return "{" + string.Join(",", fields) + "}";
        }).ToArray();

    [Fact]
    public void A_screen_view_goes_to_all_four_services()
    {
        using var g = new ServicesGame();
        AnalyticsController.instance!.RegisterScreenViewEvent("Store");
        Assert.Equal(["{\"type\":\"design\",\"eventId\":\"NewSceneVisit:Store\"}"], Untimed(g.Lines(LocalAnalytics.GameFile)));
        Assert.Equal(["{\"type\":\"custom\",\"name\":\"Store\"}"], Untimed(g.Lines(LocalAnalytics.EngineFile)));
        Assert.Equal(["{\"type\":\"screen\",\"screen\":\"Store\"}"], Untimed(g.Lines(LocalAnalytics.WebFile)));
        // Taking the last line leaves earlier lines in the usage file out of the check, whereas
        // the three asserts above demand exactly one line per file.
        Assert.Equal("{\"type\":\"event\",\"name\":\"Store\"}", Untimed(g.Lines(LocalAnalytics.UsageFile))[^1]);
    }

    [Fact]
    public void A_failed_zigzag_level_is_reported_by_the_run_end_with_its_level_number()
    {
        using var g = new ServicesGame();
        g.f.game.gameMode = GameManager.gameType.zigzag;
        // The level is set before the run ends because the end-of-run report builds its label from
        // it: 7 becomes "Level7".
        GameController.controller!.ZigZagLeveToLoad = 7;
        g.FinishRun(score: 3, coins: 2);
        Assert.Equal(
        [
            "{\"type\":\"resource\",\"flow\":1,\"currency\":\"Coins\",\"amount\":2,\"itemType\":\"Looting\",\"itemId\":\"GamePlay\"}",
            "{\"type\":\"progression\",\"status\":3,\"progression01\":\"Game Mode\",\"progression02\":\"ZigZag\",\"progression03\":\"Level7\"}",
        ], Untimed(g.Lines(LocalAnalytics.GameFile)));
        // The coins are reported before the progression, so the progression event is the last line
        // of this file and of the web file below.
        Assert.Equal(
            "{\"type\":\"custom\",\"name\":\"Level_Progress\",\"values\":{\"world\":\"Game Mode\",\"stage\":\"ZigZag\",\"level\":\"Level7\",\"Progression\":3}}",
            Untimed(g.Lines(LocalAnalytics.EngineFile))[^1]);
        // The web event carries the value 0 although the run scored 3, and its label names world
        // and stage but no level.
        Assert.Equal(
            "{\"type\":\"event\",\"category\":\"Event\",\"action\":\"Progress\",\"label\":\"World:Game Mode|Stage:ZigZag\",\"value\":0}",
            Untimed(g.Lines(LocalAnalytics.WebFile))[^1]);
    }

    [Fact]
    public void A_hero_bought_in_the_store_is_a_sink_of_coins()
    {
        using var g = new ServicesGame();
        // Spending is recorded with flow 2, while coins looted in a run have flow 1; the amount
        // stays positive in both directions.
        AnalyticsController.instance!.RegisterEventUserSpentCurrencyInShop(300, "Hero_4");
        Assert.Equal(["{\"type\":\"resource\",\"flow\":2,\"currency\":\"Coins\",\"amount\":300,\"itemType\":\"Shop\",\"itemId\":\"Hero_4\"}"],
            Untimed(g.Lines(LocalAnalytics.GameFile)));
        Assert.Equal(["{\"type\":\"custom\",\"name\":\"SpentCoins\",\"values\":{\"coins\":300,\"item\":\"Hero_4\"}}"],
            Untimed(g.Lines(LocalAnalytics.EngineFile)));
        Assert.Equal(["{\"type\":\"event\",\"category\":\"Event\",\"action\":\"Spent\",\"label\":\"Coins\",\"value\":300}"],
            Untimed(g.Lines(LocalAnalytics.WebFile)));
    }

    /// <summary>
    /// The stage text is not simply the enum name: kids is reported as "Kids" and HotDog as
    /// "Hotdog", so each mode's spelling is given in its row.
    /// </summary>
    [Theory]
    [InlineData(GameManager.gameType.Endless, "Endless")]
    [InlineData(GameManager.gameType.kids, "Kids")]
    [InlineData(GameManager.gameType.diving, "Diving")]
    [InlineData(GameManager.gameType.HotDog, "Hotdog")]
    public void A_finished_scored_run_reports_its_coins_then_its_score_by_mode(GameManager.gameType mode, string stage)
    {
        using var g = new ServicesGame();
        g.f.game.gameMode = mode;
        g.FinishRun(score: 41, coins: 6);
        var web = Untimed(g.Lines(LocalAnalytics.WebFile));
        // The whole web list is compared, which pins both the order, coins before score, and that
        // nothing else is sent.
        Assert.Equal(
        [
            "{\"type\":\"event\",\"category\":\"Event\",\"action\":\"Loot\",\"label\":\"Looted Coins\",\"value\":6}",
            $"{{\"type\":\"event\",\"category\":\"Event\",\"action\":\"Progress\",\"label\":\"World:Game Mode|Stage:{stage}\",\"value\":41}}",
        ], web);
        // The game file ends with the progression event, after the coins. Its status is 2 for
        // these modes, against 3 for the failed zigzag level, and it carries the score in a field
        // of its own.
        var progression = Json(g.Lines(LocalAnalytics.GameFile)[^1]);
        Assert.Equal((2, stage, "Level_Progress", 41),
            (progression.GetProperty("status").GetInt32(), progression.GetProperty("progression02").GetString(),
             progression.GetProperty("progression03").GetString(), progression.GetProperty("score").GetInt32()));
    }

    /// <summary>
    /// Reports itself as disabled and counts the calls it receives, so a test can prove that the
    /// caller checks enabled before sending.
    /// </summary>
    sealed class EngineAnalyticsOff : IEngineAnalyticsService
    {
        public int calls;
        public bool enabled => false;
        public void CustomEvent(string name, IReadOnlyDictionary<string, object>? values = null) => calls++;
    }

    [Fact]
    public void With_the_engine_analytics_disabled_the_other_services_still_get_every_event()
    {
        var off = new EngineAnalyticsOff();
        // The callback runs after ServicesGame has installed the local analytics, so this
        // registration comes later than the default one.
        using var g = new ServicesGame(services: e => e.Services.Set<IEngineAnalyticsService>(off));
        var facade = AnalyticsController.instance!;
        facade.RegisterEventTutorialFinished();
        facade.RegisterEventError(ErrorSeverity.Warning, "");
        Assert.Equal(0, off.calls);
        // An error line has no eventId, so it is rendered as severity:message instead; a warning
        // has severity 3, which gives the second expected string.
        Assert.Equal(["Tutorial:TutorialFinished", "3:"],
            g.Lines(LocalAnalytics.GameFile).Select(Json).Select(j => j.TryGetProperty("eventId", out var id) ? id.GetString()
                : $"{j.GetProperty("severity").GetInt32()}:{j.GetProperty("message").GetString()}"));
        Assert.Equal(["event", "exception"], g.Lines(LocalAnalytics.WebFile).Select(l => Json(l).GetProperty("type").GetString()));
    }

    [Theory]
    [InlineData("1", true)]      // the environment says no
    [InlineData(null, false)]    // the player said no
    public void Nothing_is_recorded_when_tracking_is_refused(string? doNotTrack, bool byEnvironment)
    {
        // Exactly one refusal is active per case: "1" is returned for DO_NOT_TRACK with the stored
        // choice untouched, or the variable is unset and 0 is stored before the game boots.
        using var g = new ServicesGame(doNotTrack: doNotTrack,
            stored: s => { if (!byEnvironment) s.SetInt(Constants.AnalyticsEnabledKey, 0); });
        AnalyticsController.instance!.RegisterScreenViewEvent("Store");
        g.FinishRun(score: 12, coins: 3);
        // Without this wait, a line still on its way to disk would be missed and the test would
        // pass wrongly.
        g.engine.Services.Get<LocalAnalytics>()!.WaitUntilWritten();
        Assert.False(AnalyticsController.instance.recording);
        // A missing folder and an empty one both count as nothing recorded.
        Assert.True(!Directory.Exists(g.records) || Directory.GetFiles(g.records).Length == 0);
    }

    [Fact]
    public void The_players_choice_is_stored_and_takes_effect_at_once()
    {
        using var g = new ServicesGame();
        var facade = AnalyticsController.instance!;
        facade.recordingEnabled = false;
        facade.RegisterScreenViewEvent("Menu");
        // The fallback of 1 differs from the expected 0, so the assert passes only if the choice
        // was really stored.
        Assert.Equal(0, g.settings.GetInt(Constants.AnalyticsEnabledKey, 1));
        facade.recordingEnabled = true;
        facade.RegisterScreenViewEvent("Store");
        // "Menu" is absent even after recording resumes: events sent while it is off are dropped,
        // not held back for later.
        Assert.Equal(["NewSceneVisit:Store"], g.Lines(LocalAnalytics.GameFile).Select(l => Json(l).GetProperty("eventId").GetString()));
    }
}
