using System.Numerics;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Hosting;
using Tidefall.Presentation;

namespace Tidefall.Tests.Traps;

/// <summary>
/// The shipped content loaded headless with a recording sound backend, the audio controller and a camera at the
/// origin, and a switched-off "chunk" to put traps into: a trap's fields are set while the chunk is off, as the
/// level data would, then the chunk is switched on (and off and on again, as the stream parks and reuses it).
/// </summary>
public sealed class ShooterRig : IDisposable
{
    public readonly HeadlessHost host;
    public readonly RecordingAudioBackend recording;
    public readonly GameObject chunk;
    public readonly Camera camera;

    public ShooterRig(int seed = 4321)
    {
        host = new HeadlessHost(seed: seed);
        engine.Log.echo = false;
        GameAssets.Shared().Install(engine);
        recording = AudioSystem.Install(engine, AudioBackendKind.Recording).recording!;
        ContentLoader.LoadAll(engine, Boot.BuiltContentFolder);
        engine.Instantiate(Template("app/AudioController"));
        var cam = new GameObject(engine, "Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 5.5f;
        chunk = new GameObject(engine, "Chunk");
        chunk.SetActive(false);
    }

    public Engine engine => host.engine;

    public GameObject Template(string path) => engine.Templates.Get(path) ?? throw new InvalidOperationException($"no template {path}");

    /// <summary>A trap from its template inside the switched-off chunk; <paramref name="set"/> edits it as level data would.</summary>
    public T Place<T>(string template, Vector3 at, Action<T>? set = null, float rotation = 0f) where T : Component
    {
        var go = engine.Instantiate(Template(template), at, rotation, chunk.transform);
        var trap = go.GetComponent<T>() ?? throw new InvalidOperationException($"{template} has no {typeof(T).Name}");
        set?.Invoke(trap);
        return trap;
    }

    public void On() => chunk.SetActive(true);
    public void Off() => chunk.SetActive(false);

    /// <summary>The live clones of the templates named <paramref name="names"/>.</summary>
    public GameObject[] Live(params string[] names) =>
        engine.objects.Where(o => !o.destroyed && o.activeInHierarchy && names.Any(n => o.name == n + "(Clone)")).ToArray();

    /// <summary>
    /// Runs for <paramref name="seconds"/> and returns each clone of the templates named <paramref name="names"/> that
    /// came to life, with the game time it was first seen at (a pooled clone fired again counts again).
    /// </summary>
    public List<(double time, GameObject clone)> Appearances(double seconds, params string[] names)
    {
        var alive = Live(names).ToHashSet();
        var seen = new List<(double, GameObject)>();
        var frames = (int)Math.Ceiling(seconds / host.frameTime - 1e-9);
        for (var f = 0; f < frames; f++)
        {
            host.Frame();
            var now = Live(names);
            foreach (var o in now)
                if (!alive.Contains(o)) seen.Add((engine.Time.timeAsDouble, o));
            alive = now.ToHashSet();
        }
        return seen;
    }

    public int StartsOf(string clip) => recording.started.Count(s => s.clip == clip);

    public void Dispose() => host.Dispose();
}
