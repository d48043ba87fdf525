using KelpwiseSDK.Ads;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Storage;

namespace Tidefall.Tests.Frontend;

/// <summary>
/// A headless game with its settings store in a fresh folder. Stored values are seeded through a separate store
/// before the game's own store opens, so the game reads them from the file as it would at start-up.
/// </summary>
public abstract class ProgressTestBase : IDisposable
{
    protected readonly string folder = Path.Combine(Path.GetTempPath(), "tidefall-progress-" + Guid.NewGuid().ToString("N"));
    protected HeadlessHost host = null!;
    protected Engine engine => host.engine;
    protected SettingsStore settings = null!;

    protected ProgressTestBase() => Directory.CreateDirectory(folder);

    protected static readonly string[] ProgressKeys =
    [
        "selectedHero", "kidsScore", "endlessScore", "divingScore", "hotdogScore", "coins", "musicVolume",
        "soundVolume", "gamePlays", "lastChallenge", "lastZigZag", "availalbeHeroes", "registeredPush",
    ];

    /// <summary>Writes values to the file as an earlier session of the game would have.</summary>
    protected void Seed(Action<SettingsStore> write)
    {
        using var store = SettingsStore.Open(folder, new Log { echo = false });
        write(store);
        Assert.True(store.Flush());
    }

    /// <summary>Starts the game: store, ads controller (with its rate) and progress controller, not yet loaded.</summary>
    protected GameController StartGame(int? adsRate = null, bool paintHeroes = false)
    {
        host = new HeadlessHost(seed: 1);
        engine.Log.echo = false;
        if (paintHeroes)
            for (var i = 0; i < 30; i++) engine.Assets.Register($"hero-{i:00}", new Sprite($"hero-{i:00}", 64, 64, new(0.5f, 0.5f), 64));
        settings = SettingsStore.Open(folder, engine.Log);
        engine.Services.Set(settings);
        var ads = new GameObject(engine, "AdsController").AddComponent<AdsController>();
        if (adsRate is { } r) ads.adsRate = r;
        new GameObject(engine, "GameController").AddComponent<GameController>();
        return GameController.controller!;
    }

    /// <summary>What the file holds once the game's saves have reached it, read by a store of its own.</summary>
    protected SettingsStore OnDisk()
    {
        settings?.WaitForDisk();
        return SettingsStore.Open(folder, new Log { echo = false });
    }

    /// <summary>Puts a folder where the progress file is (the file kept aside) until the handle is disposed.</summary>
    protected IDisposable FileUnreachable()
    {
        var file = Path.Combine(folder, SettingsStore.FileName);
        File.Move(file, file + ".away");
        Directory.CreateDirectory(file);
        return new Undo(() => { Directory.Delete(file); File.Move(file + ".away", file); });
    }

    /// <summary>
    /// Makes the folder refuse new files until the handle is disposed: read-only permissions for a normal user; for root,
    /// who ignores them, the immutable attribute.
    /// </summary>
    protected IDisposable FolderReadOnly()
    {
        if (!Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(folder);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new Undo(() => { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, mode); });
        }
        Assert.True(Chattr("+i"), "chattr +i is needed to make a folder read-only for root");
        return new Undo(() => Chattr("-i"));
    }

    bool Chattr(string flag)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("chattr") { RedirectStandardError = true };
        psi.ArgumentList.Add(flag);
        psi.ArgumentList.Add(folder);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    protected string[] Errors() => engine.Log.Errors().Select(e => e.message).ToArray();

    public virtual void Dispose()
    {
        host?.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
