using System.Globalization;
using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;

namespace Tidefall.Platform.Tests.Storage;

/// <summary>
/// Twelve keys whose values are all derived from one generation number, so that a store read after a crash shows at
/// once whether it holds one whole flush, a mix of two, or garbage.
/// </summary>
public static class CrashWorkload
{
    public const string GenerationKey = "generation";
    static readonly string[] IntKeys = ["selectedHero", "kidsScore", "endlessScore", "divingScore", "coins"];
    static readonly string[] FloatKeys = ["musicVolume", "soundVolume", "ratio"];
    static readonly string[] TextKeys = ["availalbeHeroes", "note", "long note"];

    public static int Int(int generation, int k) => generation * 7 + k;
    public static float Float(int generation, int k) => generation + k * 0.25f;
    // Lengths vary from flush to flush (up to a few pages), so rows move, grow and shrink across pages.
    public static string Text(int generation, int k) =>
        $"g{generation}-k{k}-" + new string((char)('a' + k), (generation * 131 + k * 977) % (k == 2 ? 9000 : 300));

    public static void Write(SettingsStore store, int generation)
    {
        store.SetInt(GenerationKey, generation);
        for (var k = 0; k < IntKeys.Length; k++) store.SetInt(IntKeys[k], Int(generation, k));
        for (var k = 0; k < FloatKeys.Length; k++) store.SetFloat(FloatKeys[k], Float(generation, k));
        for (var k = 0; k < TextKeys.Length; k++) store.SetString(TextKeys[k], Text(generation, k));
    }

    /// <summary>The generation the store holds, or a description of what is wrong with it.</summary>
    public static (int generation, string? fault) Read(SettingsStore store)
    {
        if (!store.HasKey(GenerationKey))
        {
            var any = IntKeys.Concat(FloatKeys).Concat(TextKeys).Where(store.HasKey).ToArray();
            return any.Length == 0 ? (0, null) : (0, $"keys without a generation: {string.Join(", ", any)}");
        }
        var g = store.GetInt(GenerationKey, -1);
        for (var k = 0; k < IntKeys.Length; k++)
            if (store.GetInt(IntKeys[k], int.MinValue) != Int(g, k)) return (g, $"{IntKeys[k]} = {store.GetInt(IntKeys[k], int.MinValue)} in generation {g}");
        for (var k = 0; k < FloatKeys.Length; k++)
            if (store.GetFloat(FloatKeys[k], float.NaN) != Float(g, k)) return (g, $"{FloatKeys[k]} = {store.GetFloat(FloatKeys[k], float.NaN)} in generation {g}");
        for (var k = 0; k < TextKeys.Length; k++)
            if (store.GetString(TextKeys[k], "<missing>") != Text(g, k)) return (g, $"{TextKeys[k]} does not match generation {g}");
        return (g, null);
    }

    /// <summary>
    /// The child process: continues from the stored generation and flushes one generation after another, printing
    /// each number once its flush has returned, until it is killed.
    /// </summary>
    public static int RunWriter(string folder)
    {
        var log = new Log { echo = true };
        using var store = SettingsStore.Open(folder, log);
        var (generation, fault) = Read(store);
        if (fault is not null) { Console.Error.WriteLine(fault); return 3; }
        Console.Out.WriteLine("ready " + generation.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        while (true)
        {
            generation++;
            Write(store, generation);
            if (!store.Flush()) return 4;
            Console.Out.WriteLine(generation.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
}
