using System.Text.Json;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;
using Tidefall.Platform.UI;

namespace Tidefall.Tests.Frontend;

/// <summary>
/// The shipped game started headless in a scene of choice, its data in a fresh folder and analytics recorded there
/// (whatever the machine's DO_NOT_TRACK says), so tests can read the screen views the game reported.
/// </summary>
public sealed class FrontEndGame : IDisposable
{
    public readonly HeadlessHost host;
    public readonly string dataDir = Directory.CreateTempSubdirectory("tidefall-frontend-").FullName;

    /// <param name="scene">The scene to start in; none starts the game as a player does.</param>
    /// <param name="stored">Values an earlier session left in the settings file.</param>
    /// <param name="install">Puts services into the engine before the game's own would be put in.</param>
    public FrontEndGame(int? scene = null, Action<SettingsStore>? stored = null, Action<Engine>? install = null)
    {
        if (stored is not null)
        {
            using var s = SettingsStore.Open(dataDir, new Log { echo = false });
            stored(s);
            s.Flush();
        }
        host = new HeadlessHost(seed: 7);
        host.engine.Log.echo = false;
        Boot.InstallAnalytics(host.engine, LocalAnalytics.Open(dataDir, recording: true, host.engine.Log, env: _ => null));
        install?.Invoke(host.engine);
        string[] args = scene is { } n ? ["--scene", n.ToString(), "--data-dir", dataDir, "--headless"] : ["--data-dir", dataDir, "--headless"];
        Boot.Configure(host.engine, HostOptions.Parse(args));
    }

    public Engine engine => host.engine;
    public int scene => engine.Scenes.activeSceneNumber;

    /// <summary>The screen views recorded so far (the web analytics' screen names), oldest first.</summary>
    public string[] ScreenViews()
    {
        var records = engine.Services.Get<LocalAnalytics>()!;
        records.WaitUntilWritten();
        var path = Path.Combine(dataDir, LocalAnalytics.FolderName, LocalAnalytics.WebFile);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("type").GetString() == "screen")
            .Select(e => e.GetProperty("screen").GetString()!)
            .ToArray();
    }

    /// <summary>Taps the middle of the active button named <paramref name="name"/>, as a player's finger would, and lets the frame run.</summary>
    public void Click(string name)
    {
        var button = engine.Find(name)?.GetComponent<Button>();
        Assert.True(button is not null, $"no button called {name} on screen");
        var rect = button!.GetComponent<RectTransform>()!;
        var canvas = button.GetComponentInParent<Canvas>()!;
        host.Frame(); // laid out
        var at = canvas.CanvasToScreen(rect.rectCenter);
        host.Tap(at.X, at.Y);
        host.Frame();
    }

    /// <summary>
    /// Taps the active button whose click calls <paramref name="methodName"/> (the way a player finds "Play" by what it
    /// does, whatever the designer named it), and lets the frame run.
    /// </summary>
    public void ClickHandler(string methodName)
    {
        host.Frame(); // laid out
        var button = engine.objects.Where(o => o.activeInHierarchy).Select(o => o.GetComponent<Button>())
            .FirstOrDefault(b => b is not null && b.isActiveAndEnabled && b.onClick.Any(h => h.methodName == methodName));
        Assert.True(button is not null, $"no button on screen in scene {scene} calls {methodName}()");
        var at = button!.GetComponentInParent<Canvas>()!.CanvasToScreen(button.GetComponent<RectTransform>()!.rectCenter);
        host.Tap(at.X, at.Y);
        host.Frame();
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
