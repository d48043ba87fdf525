/*
 * Checks the log file that LogFile attaches to a Log: rotation from run to run, the folding of
 * repeated messages, the size cap, and what happens when the folder cannot be used. A run is a new
 * Log plus an opened LogFile, and disposing the file ends the run. Files are therefore read only
 * after that.
 */
using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;

namespace Tidefall.Platform.Tests.Storage;

public sealed class LogFileTests : IDisposable
{
    readonly StoreTestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Number 0 is the newest run; higher numbers are older ones.
    /// </summary>
    string Read(int n) => File.ReadAllText(Path.Combine(_folder.path, n == 0 ? "tidefall.log" : $"tidefall.{n}.log"));

    [Fact]
    public void Each_run_writes_its_own_file_and_the_last_three_are_kept()
    {
        for (var run = 1; run <= 5; run++)
        {
            var log = new Log { echo = false };
            // Logged before a file exists, yet expected in it below: opening must also write out
            // what the log already holds.
            log.Info($"before the file, run {run}");
            // Disposed at the end of each pass, which writes the pending repeat count and lets the
            // next run rotate the file.
            using var file = LogFile.Open(_folder.path, log);
            Assert.NotNull(file);
            log.Error($"run {run}");
            log.Error($"run {run}");
        }

        Assert.Equal(["tidefall.1.log", "tidefall.2.log", "tidefall.log"],
            Directory.GetFiles(_folder.path, "tidefall*").Select(f => Path.GetFileName(f)).Order());
        Assert.Contains("[info] before the file, run 5", Read(0));
        // A repeat is said once, and its count when the run ends.
        Assert.EndsWith("[error] run 5\n[error] run 5 (repeated 1 more times)\n", Read(0));
        Assert.Contains("[error] run 4", Read(1));
        Assert.Contains("[error] run 3", Read(2));
    }

    [Fact]
    public void A_file_stops_growing_at_its_cap_and_a_folder_it_cannot_write_costs_a_warning()
    {
        var log = new Log(() => 0) { echo = false };
        // Each line is over 400 bytes, so the loop offers more than 8 MB.
        using (LogFile.Open(_folder.path, log))
            for (var i = 0; i < 20_000; i++) log.Info($"line {i} " + new string('x', 400));
        var size = new FileInfo(Path.Combine(_folder.path, "tidefall.log")).Length;
        // The lower bound leaves room for a last line that did not fit, the upper one for the
        // closing notice.
        Assert.InRange(size, LogFile.MaxBytes - 1000, LogFile.MaxBytes + 200);
        Assert.EndsWith("size limit; later messages go to standard error only.\n", Read(0));

        var blocked = Path.Combine(_folder.path, "not-a-folder");
        File.WriteAllText(blocked, "");
        var other = new Log { echo = false };
        Assert.Null(LogFile.Open(blocked, other));
        Assert.Contains("cannot be written", Assert.Single(other.Warnings()).message);
    }
}
