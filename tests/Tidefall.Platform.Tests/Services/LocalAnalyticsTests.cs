/*
 * Checks what local analytics leaves on disk: whether calls are recorded, the JSON written for an
 * event, and how the line writer rotates files and copes with a folder it cannot use. xUnit builds
 * a new instance for each case, so each gets its own temporary folder, which Dispose removes. A
 * log call may return before its line is written, so the tests call WaitUntilWritten before they
 * read. The first three go through LocalAnalytics, the last two drive JsonLinesWriter directly.
 */
using System.Text.Json;
using Tidefall.Platform.Core;
using Tidefall.Platform.Services;

namespace Tidefall.Platform.Tests.Services;

public sealed class LocalAnalyticsTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("tidefall-analytics-").FullName;
    readonly Log _log = new() { echo = false };

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    string Records => Path.Combine(_folder, LocalAnalytics.FolderName);

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("true", true)]
    public void Do_not_track_is_any_value_but_empty_or_zero(string? value, bool off)
    {
        // The environment comes in as a function, so a DO_NOT_TRACK set on the machine running the
        // tests cannot change the result.
        using var a = LocalAnalytics.Open(_folder, recording: true, _log, env: n => n == "DO_NOT_TRACK" ? value : null);
        a.game.AddDesignEvent("GameOver:AdShown");
        a.web.LogScreen("Store");
        a.WaitUntilWritten();
        Assert.Equal(!off, a.recording);
        // Two sinks were called once each, so recording must give two files. With tracking off the
        // folder may not exist, and GetFiles would throw then, so Exists is asked first.
        Assert.Equal(!off, Directory.Exists(Records) && Directory.GetFiles(Records).Length == 2);
    }

    [Fact]
    public void Recording_switched_off_by_the_player_drops_calls_and_on_again_records()
    {
        using var a = LocalAnalytics.Open(_folder, recording: false, _log, env: _ => null);
        a.usage.LogEvent("Store");
        a.recording = true;
        a.usage.LogEvent("Menu");
        a.WaitUntilWritten();
        var lines = File.ReadAllLines(Path.Combine(Records, LocalAnalytics.UsageFile));
        // Splitting a line that ends in "event":"Menu"} at its quotes leaves } last and Menu just
        // before it, which [^2] picks; the event name must therefore stay the last quoted text on
        // the line. Single also proves that the Store call was dropped, not held back.
        Assert.Equal("Menu", Assert.Single(lines, l => l.Contains("\"event\"")).Split('"')[^2]);
    }

    [Fact]
    public void Each_event_is_one_json_object_with_typed_values()
    {
        using var a = LocalAnalytics.Open(_folder, recording: true, _log, env: _ => null);
        a.engine.CustomEvent("SpentCoins", new Dictionary<string, object> { ["coins"] = 300, ["item"] = "Hero_4" });
        a.game.AddProgressionEvent(3, "Game Mode", "ZigZag", "Level7");
        a.WaitUntilWritten();
        using var e = JsonDocument.Parse(File.ReadAllText(Path.Combine(Records, LocalAnalytics.EngineFile)));
        Assert.Equal(300, e.RootElement.GetProperty("values").GetProperty("coins").GetInt32());
        Assert.Equal("Hero_4", e.RootElement.GetProperty("values").GetProperty("item").GetString());
        using var g = JsonDocument.Parse(File.ReadAllText(Path.Combine(Records, LocalAnalytics.GameFile)));
        Assert.Equal(3, g.RootElement.GetProperty("status").GetInt32());
        // No score was passed, so the property must be absent rather than null or 0.
        Assert.False(g.RootElement.TryGetProperty("score", out _));
    }

    [Fact]
    public void A_full_file_is_rotated_and_keeps_whole_lines()
    {
        using (var w = new JsonLinesWriter(_folder, _log, maxFileBytes: 1024))
        {
            // A line is 46 or 47 bytes before its line break, so 60 of them pass 2,800 bytes: more
            // than two files of 1024 can hold, which forces a second rotation.
            for (var i = 0; i < 60; i++) w.Append("game.jsonl", $"{{\"n\":{i},\"pad\":\"{new string('x', 30)}\"}}");
            w.WaitUntilWritten();
        }
        var current = new FileInfo(Path.Combine(_folder, "game.jsonl"));
        var rotated = new FileInfo(Path.Combine(_folder, "game.1.jsonl"));
        Assert.True(current.Length <= 1024 && rotated.Length <= 1024);
        var last = File.ReadAllLines(current.FullName);
        Assert.All(last, l => JsonDocument.Parse(l).Dispose());
        Assert.Contains("\"n\":59", last[^1]);
    }

    [Fact]
    public void An_unwritable_folder_is_said_once_and_the_game_goes_on()
    {
        // A plain file at the folder's path makes writing fail even for root, whom permission bits
        // would not stop.
        var blocked = Path.Combine(_folder, "file-in-the-way");
        File.WriteAllText(blocked, "");
        using var w = new JsonLinesWriter(blocked, _log);
        w.Append("game.jsonl", "{}");
        w.Append("game.jsonl", "{}");
        w.WaitUntilWritten();
        Assert.Single(_log.Warnings());
    }
}
