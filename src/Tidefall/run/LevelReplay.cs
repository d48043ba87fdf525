using System.Globalization;
using Tidefall.Hero;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;

namespace Tidefall.Run;

/// <summary>
/// Plays one numbered level from its start with a touch script, headless and exactly as a run started with
/// <c>--headless --scene S --level N --input @script</c> plays it (the same boot, the same fixed frame time, the same
/// seed), and says whether the finishing switch fired. Level designers and checks use it to prove a level winnable.
/// The solution of level <c>chunks/MODE/NN.yaml</c> is the script file <c>chunks/MODE/NN.input</c> beside it.
/// </summary>
public static class LevelReplay
{
    /// <summary>The seed every solution is played with.</summary>
    public const int Seed = 1;

    /// <summary>Frames a level may run past the end of its script before it counts as not finished.</summary>
    public const int GraceFrames = 600;

    /// <summary>The level modes: their chunk folder, their game scene and the level selection the finish returns to.</summary>
    public static readonly IReadOnlyList<(string folder, int scene, int selection)> Modes =
    [
        ("challenge", 9, 3),
        ("zigzag", 12, 11),
    ];

    /// <summary>What a replay saw.</summary>
    public sealed class Result
    {
        public bool finished;
        public bool died;
        /// <summary>Frames played until the finishing switch fired, the hero died or the time ran out.</summary>
        public int frames;
        public int level;
        public double frameTime;
        public string? problem;
        /// <summary>Game time on the frame the finish gate took the hero over (negative when it never did).</summary>
        public double gateSeconds = -1;
        public double seconds => frames * frameTime;
    }

    /// <summary>The level files of a mode's folder, with their solutions, in level order: (level number, chunk file, solution file).</summary>
    public static IEnumerable<(int level, string chunk, string solution)> Levels(string contentFolder, string mode)
    {
        var dir = Path.Combine(contentFolder, "chunks", mode);
        if (!Directory.Exists(dir)) yield break;
        var n = 0;
        foreach (var file in Directory.GetFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
            yield return (++n, file, Path.ChangeExtension(file, ".input"));
    }

    /// <summary>
    /// Plays level <paramref name="level"/> of the scene <paramref name="scene"/> with <paramref name="script"/>, watching every
    /// frame with <paramref name="watch"/> (after the frame ran) when given.
    /// </summary>
    public static Result Play(int scene, int level, InputScript script, string dataDir, Action<Engine, HeroController?>? watch = null,
        int maxFrames = 20_000)
    {
        var result = new Result { level = level };
        using var host = new HeadlessHost(seed: Seed);
        result.frameTime = host.frameTime;
        host.engine.Log.echo = false;
        var args = new[] { "--headless", "--scene", scene.ToString(CultureInfo.InvariantCulture), "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir };
        Boot.Configure(host.engine, HostOptions.Parse(args));
        var engine = host.engine;
        FinalLevelManager? finish = null;
        HeroController? hero = null;
        var left = GraceFrames;
        for (var f = 0; f < maxFrames; f++)
        {
            if (!script.Apply(engine) && --left < 0) break;
            host.Frame();
            result.frames = f + 1;
            if (engine.Scenes.activeSceneNumber != scene && finish is null)
            {
                result.problem = $"the scene changed to {engine.Scenes.activeSceneNumber} before the finish";
                break;
            }
            finish ??= engine.FindObjectOfType<LevelBasedManager>()?.final?.GetComponent<FinalLevelManager>();
            hero ??= engine.FindObjectOfType<GameManager>()?.hero?.GetComponent<HeroController>();
            watch?.Invoke(engine, hero);
            if (result.gateSeconds < 0 && hero is { MovingOnPath: true } && engine.Time.timeScale < 1f) result.gateSeconds = engine.Time.time;
            if (finish is { finished: true })
            {
                result.finished = true;
                break;
            }
            if (hero is { IsDead: true })
            {
                result.died = true;
                break;
            }
        }
        if (finish is null && result.problem is null) result.problem = "the level or its finish was not built";
        return result;
    }

    /// <summary>Reads a solution file; null and the reason when it is missing or does not parse.</summary>
    public static InputScript? LoadSolution(string path, out string? error)
    {
        if (!File.Exists(path))
        {
            error = $"no solution {Path.GetFileName(path)} beside the level";
            return null;
        }
        return InputScript.Load(path, out error);
    }
}
