using Tidefall.Art;
using System.Globalization;
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Presentation;
using Tidefall.Run;

namespace Tidefall.Bench;

/// <summary>
/// Not a measurement: a picture of one endless chunk in play. Starts the endless scene in a window, makes the named
/// chunk the next one the stream places (on top of the initial chunk), holds the camera over it with the hero resting
/// at its bottom, and saves a frame.
/// <code>xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench/Tidefall.Bench -- chunk-shot c13 /tmp/c13.png [view-bottom]</code>
/// The chunk is named as "c07" (endless) or "kids/k06" (the kids climb, shown in its own scene). view-bottom is the height inside the chunk at the bottom of the view (default 0); a further number is the moment
/// of the picture in seconds after the start (default 0.75), for traps that move or blink; a last word <c>keys</c> hands
/// every gate key of the chunk to the hero once it is placed, for a picture of the gate opening. The word <c>outlines</c>
/// anywhere after the picture turns the player's hazard outlines on.
/// </summary>
public static class ChunkShot
{
    public static void Run()
    {
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "chunk-shot");
        if (at < 0 || at + 2 >= args.Length)
        {
            Console.Error.WriteLine("Usage: Tidefall.Bench chunk-shot <chunk name, or kids/name, or challenge/name> <picture.png> [view-bottom] [seconds]");
            return;
        }
        // "k06" or "endless/c07" is an endless chunk; "kids/k06" one of the kids climb, shown in its own scene.
        var chunk = args[at + 1];
        var scene = "4";
        if (chunk.Split('/') is [var mode, var name])
        {
            chunk = name;
            if (mode == "kids") scene = "7";
            // A challenge level is shown in the endless scene in place of an endless chunk.
            if (mode == "challenge") chunk = $"chunks/challenge/{name}";
        }
        var picture = Path.GetFullPath(args[at + 2]);
        var viewBottom = at + 3 < args.Length ? float.Parse(args[at + 3], CultureInfo.InvariantCulture) : 0f;
        var takeKeys = at + 5 < args.Length && args[at + 5] == "keys";
        var seconds = at + 4 < args.Length ? float.Parse(args[at + 4], CultureInfo.InvariantCulture) : 0.75f;
        var shotFrame = Math.Max(1, (int)MathF.Round(seconds * 60f));
        var dataDir = Directory.CreateTempSubdirectory("tidefall-shot-").FullName;
        try
        {
            var options = HostOptions.Parse(["--scene", scene, "--data-dir", dataDir, "--seed", "1", "--frames", (shotFrame + 5).ToString(CultureInfo.InvariantCulture),
                "--screenshot-at", shotFrame.ToString(CultureInfo.InvariantCulture), picture]);
            var code = RaylibHost.Run(options, () => GameArt.shared, (engine, o) =>
            {
                Boot.Configure(engine, o);
                if (args.Skip(at + 3).Contains("outlines")) Tidefall.Frontend.GameSettings.Of(engine).hazardOutlines = true;
                var stage = new GameObject(engine, "Chunk Stage").AddComponent<ChunkStage>();
                stage.chunkName = chunk;
                stage.viewBottom = viewBottom;
                stage.takeKeys = takeKeys;
            });
            Console.WriteLine(code == 0 ? $"chunk-shot: {chunk} saved to {picture}" : $"chunk-shot: the window run ended with code {code}");
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Puts the named chunk next in the stream and keeps the camera and the resting hero on it.</summary>
public sealed class ChunkStage : Behaviour
{
    public string chunkName = "";
    public float viewBottom;
    public bool takeKeys;
    GameObject? _chosen;
    int _placedFrames;
    float _base;
    Transform? _camera;
    GameManager? _game;

    protected internal override void Start()
    {
        var stream = engine.FindObjectOfType<EndlessLevelManager>();
        // A chunk named by its template path (a challenge level) is not in the stream: a parked copy joins it.
        var chosen = chunkName.StartsWith("chunks/", StringComparison.Ordinal)
            ? Parked(engine.Templates.Get(chunkName))
            : stream?.levelList.Concat(stream.GateLevelList).FirstOrDefault(c => c.name == chunkName);
        if (stream is null || chosen is null)
        {
            Log.Error($"chunk-shot: no chunk named {chunkName} in the endless stream.");
            return;
        }
        _chosen = chosen;
        var other = stream.levelList.First(c => c != chosen);
        stream.levelList = [chosen, other];
        stream.randomOrder = false;
        stream.levelsLoop = true;
        _base = stream.initialLevel!.GetComponent<LevelProperties>()!.getTopAnchorPosition().Y;
        var follow = engine.FindObjectOfType<CustomCamera2DFollow>();
        if (follow is not null) follow.canFollow = false;
        _camera = engine.mainCamera?.transform;
        _game = engine.FindObjectOfType<GameManager>();
    }

    GameObject? Parked(GameObject? template)
    {
        if (template is null) return null;
        var copy = engine.Instantiate(template, new Vector3(0, -200, 0), 0f);
        copy.SetActive(false);
        return copy;
    }

    protected internal override void LateUpdate()
    {
        if (_camera is null) return;
        _camera.position = new Vector3(0, _base + viewBottom + 5.5f, _camera.position.Z);
        if (_game?.hero is { } hero) hero.transform.position = new Vector3(0, _base + viewBottom + 0.75f, 0);
        // A frame after the chunk is placed, once its gate has started counting.
        if (takeKeys && _chosen is { activeInHierarchy: true } && ++_placedFrames > 2)
        {
            foreach (var key in _chosen.GetComponentsInChildren<Tidefall.Traps.GateKey>()) key.playerGotThisKey();
            takeKeys = false;
        }
    }
}
