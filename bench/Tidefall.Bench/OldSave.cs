using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;

namespace Tidefall.Bench;

/// <summary>
/// A tool, not a measurement: writes a settings file holding an older version's progress keys into a data folder, so
/// the data rescue can be tried by hand (`-- old-save DIR`, then run the game with `--data-dir DIR --scene 10`).
/// Keys already in the folder's file stay; the old keys are added or replaced.
/// </summary>
public static class OldSave
{
    public static void Run()
    {
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "old-save");
        if (at < 0 || at + 1 >= args.Length)
        {
            Console.Error.WriteLine("Usage: Tidefall.Bench old-save DATA-DIR   (writes an older version's progress keys into DATA-DIR/settings.db)");
            return;
        }
        var folder = Path.GetFullPath(args[at + 1]);
        Directory.CreateDirectory(folder);
        using var store = SettingsStore.Open(folder, new Log());
        store.SetInt("PTP_Characters_count", 37);
        foreach (var (n, owned) in new[] { (2, true), (5, false), (11, true), (21, true), (27, true) })
            store.SetString($"PTP_Character_{n}", $"character{n};{(owned ? 1 : 0)}");
        store.SetString("PTP_LockStates", "go01_0;go02_0;go03_0;go04_0;go05_0;go06_0;go07_0;go08_1;go09_1");
        store.SetString("PTP_Scores", "PTPScreenGameField:152.5 x;PTPScreenScene 1:41.2 x;PTPScreenScene 32:87 x");
        store.SetInt("PTP_muteEffectsSound", 0);
        store.SetInt("PTP_fullscreen", 1);
        store.SetString("PTP_selectedCharacter", "character11");
        Console.WriteLine(store.Flush() ? $"old-progress-written: {store.path}" : $"old-progress-not-written: {store.path}");
    }
}
