/*
 * Kills real writer processes at random moments and checks that the settings file always holds one
 * whole generation. Several lanes run in parallel, each with its own folder and random seed. A
 * lane repeats the same round: RunAndKill starts a child, kills it and collects what it printed,
 * then the lane opens the store itself and compares its content with those numbers. The generation
 * found becomes the starting point the next child must report. The test ends by checking that
 * enough kills fell during real flushing.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;
using Xunit.Abstractions;

namespace Tidefall.Platform.Tests.Storage;

public sealed class SettingsStoreCrashTests(ITestOutputHelper output)
{
    // Four folders side by side keep the whole test near half a minute: most of it is process start-up.
    const int Lanes = 4;
    /// <summary>
    /// Four lanes of 55 make 220 kills, a little above the 200 the test demands.
    /// </summary>
    const int KillsPerLane = 55;

    sealed record LaneResult(int kills, int killsAfterAFlush, int flushes, List<string> faults);

    [Fact]
    public void A_writer_killed_at_random_moments_leaves_the_last_or_the_previous_whole_flush()
    {
        var results = new LaneResult[Lanes];
        // The seeds fix the delays drawn, not the moment a kill lands, which still depends on the
        // machine. Each thread fills only its own slot, and the joins below come before any slot
        // is read, so no lock is needed.
        var threads = Enumerable.Range(0, Lanes)
            .Select(lane => new Thread(() => results[lane] = RunLane(seed: 9000 + lane)) { IsBackground = true })
            .ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        var faults = results.SelectMany(r => r.faults).ToArray();
        Assert.True(faults.Length == 0, string.Join("\n", faults.Take(10)));
        var kills = results.Sum(r => r.kills);
        var afterFlush = results.Sum(r => r.killsAfterAFlush);
        output.WriteLine($"{kills} kills, {afterFlush} after a flush, {results.Sum(r => r.flushes)} flushes in all");
        Assert.True(kills >= 200, $"only {kills} kills");
        // The kills must land while the writer is busy flushing, not only while it starts.
        Assert.True(afterFlush * 4 >= kills, $"only {afterFlush} of {kills} kills came after the writer had flushed");
        Assert.True(results.Sum(r => r.flushes) > kills, "the writers flushed too little to test anything");
    }

    static LaneResult RunLane(int seed)
    {
        using var folder = new StoreTestFolder();
        var rng = new Random(seed);
        var faults = new List<string>();
        int known = 0, kills = 0, afterFlush = 0, flushes = 0;
        // A lane stops at its first fault, since later rounds would start from a store already
        // known to be wrong.
        for (var i = 0; i < KillsPerLane && faults.Count == 0; i++)
        {
            var (reported, started, fault) = RunAndKill(folder.path, rng);
            kills++;
            if (fault is not null) { faults.Add($"kill {i}: {fault}"); break; }
            // The child must find what this process read after the previous kill. A child killed
            // before it printed its ready line gives null, and the check is skipped.
            if (started is { } s && s != known) { faults.Add($"kill {i}: the writer started from generation {s}, the store held {known}"); break; }
            // The last generation known to be flushed. If the store held 12 and the child printed
            // up to 15, this is 15, and 16 is accepted too: the kill may fall after a commit but
            // before its number is printed. If nothing was printed, 12 or 13 is right.
            var last = Math.Max(known, reported ?? known);
            if (reported is { } r && r > known) { afterFlush++; flushes += r - known; }

            var log = new Log { echo = false };
            // Disposed at the end of the pass, so this process has closed the file before the next
            // child opens it.
            using var store = SettingsStore.Open(folder.path, log);
            var integrity = store.CheckIntegrity();
            var (generation, mix) = CrashWorkload.Read(store);
            var problems = log.Snapshot().Where(e => e.level != LogLevel.Info).Select(e => e.message).ToArray();
            if (!store.connected || integrity != "ok") faults.Add($"kill {i}: the store does not open cleanly (integrity {integrity ?? "not connected"})");
            else if (problems.Length > 0) faults.Add($"kill {i}: opening logged {string.Join(" | ", problems)}");
            else if (mix is not null) faults.Add($"kill {i}: {mix}");
            else if (generation != last && generation != last + 1) faults.Add($"kill {i}: generation {generation}, expected {last} or {last + 1}");
            else if (folder.CorruptCopies().Length > 0) faults.Add($"kill {i}: the file was set aside as damaged");
            // Takes what was really found, including a flush the child had no time to report.
            known = generation;
        }
        return new LaneResult(kills, afterFlush, flushes, faults);
    }

    /// <summary>Starts a writer, kills it at a random moment, and returns the last generation it reported as flushed.</summary>
    static (int? reported, int? started, string? fault) RunAndKill(string folder, Random rng)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child runs this test assembly as a program. Its output must keep the format of
        // CrashWorkload.RunWriter: one ready line, then one number per flush.
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("store-writer");
        psi.ArgumentList.Add(folder);
        using var p = Process.Start(psi)!;
        var lines = new BlockingCollection<string>();
        var errors = new StringBuilder();
        // A null Data marks the end of the stream and is not a line. Both streams are read all the
        // time, or a full pipe could block the child.
        p.OutputDataReceived += (_, e) => { if (e.Data is { } d) lines.Add(d); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } d) lock (errors) errors.AppendLine(d); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        // One kill in eight comes while the writer is still starting (opening and recovering the file); the others
        // after it is ready, half of them only once it has flushed, so that a slow machine still kills mid-write.
        var taken = new List<string>();
        if (rng.Next(8) == 0) Thread.Sleep(rng.Next(0, 150));
        else if (lines.TryTake(out var ready, TimeSpan.FromSeconds(30)))
        {
            // TryTake removes the line from the collection, so it is kept here and put back in
            // front when the output is parsed.
            taken.Add(ready);
            if (rng.Next(2) == 0 && lines.TryTake(out var flushed, TimeSpan.FromSeconds(30))) taken.Add(flushed);
            Thread.Sleep(rng.Next(0, 25));
        }

        // The writer loops until it is killed, so an exit of its own is a fault. RunWriter returns
        // 3 when the stored values do not match and 4 when a flush fails.
        if (p.HasExited) return (null, null, $"the writer stopped by itself with code {p.ExitCode}: {errors}");
        p.Kill();
        // Without a timeout this also waits until the redirected output has been read to its end.
        // Only then may adding be completed: a late line would make Add throw, and a lost one
        // would make the last reported generation too low.
        p.WaitForExit();
        lines.CompleteAdding();

        int? reported = null, started = null;
        // Lines come in the order printed and a later number replaces an earlier one, so the last
        // flush reported is what remains.
        foreach (var line in taken.Concat(lines))
        {
            if (line.StartsWith("ready ", StringComparison.Ordinal)) started = int.Parse(line[6..], CultureInfo.InvariantCulture);
            else if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var g)) reported = g;
            else return (null, null, $"the writer printed {line}");
        }
        return (reported, started, null);
    }
}
