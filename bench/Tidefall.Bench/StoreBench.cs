using System.Diagnostics;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;

namespace Tidefall.Bench;

/// <summary>
/// 10,000 saves of the twelve progress keys a save writes, each value changed every time, on a real file:
/// <c>flush</c> is a save until it is on disk, <c>save-main-thread</c> the part of it the main thread waits for.
/// </summary>
public static class StoreBench
{
    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tidefall-bench-store-" + Guid.NewGuid().ToString("N"));
        var log = new Log { echo = false };
        try
        {
            const int warmup = 100, count = 10_000;
            var times = new double[count];
            var mainThread = new double[count];
            using (var store = SettingsStore.Open(folder, log))
            {
                var sw = new Stopwatch();
                for (var i = -warmup; i < count; i++)
                {
                    // A game-over save: the values and the save point on the main thread, then the disk, off it.
                    sw.Restart();
                    Save(store, i + warmup);
                    var queued = store.Save();
                    var main = sw.Elapsed.TotalMicroseconds;
                    var ok = queued && store.WaitForDisk();
                    if (!ok) throw new InvalidOperationException("a save failed: " + log.Errors().LastOrDefault().message);
                    if (i >= 0) { times[i] = sw.Elapsed.TotalMilliseconds; mainThread[i] = main; }
                    // Game-over saves come seconds apart: the writer is idle again before the next one.
                    Thread.Sleep(1);
                }
            }
            Array.Sort(times);
            Array.Sort(mainThread);
            Measure.Print("flush-median", times[count / 2], "ms");
            Measure.Print("flush-p99", times[(int)(count * 0.99) - 1], "ms");
            Measure.Print("save-main-thread-us-median", mainThread[count / 2], "us");
            Measure.Print("save-main-thread-us-p99", mainThread[(int)(count * 0.99) - 1], "us");
            Measure.Print("file-size", new FileInfo(Path.Combine(folder, SettingsStore.FileName)).Length, "B");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static readonly int[] Owned = [0, 3, 5, 8, 13, 21];

    static void Save(SettingsStore s, int i)
    {
        s.SetInt(Constants.SelectedHeroKey, i % 30);
        s.SetInt(Constants.KidsScoreKey, i);
        s.SetInt(Constants.EndlessScoreKey, i * 2);
        s.SetInt(Constants.DivingScoreKey, i * 3);
        s.SetInt(Constants.HotDogScoreKey, i * 4);
        s.SetInt(Constants.CoinsKey, i * 5);
        s.SetFloat(Constants.MusicVolumeKey, i % 2 * 0.7f);
        s.SetFloat(Constants.SoundVolumeKey, i % 3 * 0.5f);
        s.SetInt(Constants.NaturalGamePlaysKey, i % 4);
        s.SetInt(Constants.LastChallengeKey, i % 31);
        s.SetInt(Constants.LastZigZagKey, i % 16);
        Owned[^1] = i;
        SettingsEncodings.SetIntArray(s, Constants.AvailableHeroesKey, Owned);
    }
}
