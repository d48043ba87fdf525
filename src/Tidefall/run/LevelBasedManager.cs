using Tidefall.Frontend;
using Tidefall.Platform.Core;

namespace Tidefall.Run;

/// <summary>
/// The level of a numbered mode (challenge or zigzag): one fixed climb built from the chosen level's chunk at the
/// world origin and the mode's final chunk on top of it. The level is the one the level selection stored to load;
/// a number below 1 plays level 1 and one beyond the list plays the last level. Playing again reloads the scene, so
/// the level is never reset in place and uses no randomness.
/// </summary>
public sealed class LevelBasedManager : LevelManager
{
    public enum GameType { Challenges = 0, ZigZag = 1 }

    public GameType GameMode = GameType.Challenges;
    /// <summary>The levels of the mode in order: entry 0 is level 1.</summary>
    public GameObject?[] levelsList = [];
    /// <summary>The finish placed on top of every level.</summary>
    public GameObject? finalLevel;
    /// <summary>
    /// When <see cref="levelsList"/> is left empty: the chunk folder whose files are the levels, in file-name order
    /// (<c>chunks/zigzag</c> holds 01.yaml, 02.yaml, ...), so a new level needs no edit of the scene.
    /// </summary>
    public string levelsFolder = "";
    LevelProperties? currentLevel;
    GameObject? _finalInstance;
    int _levelNumber;

    /// <summary>The level chunk created for this run (empty when the list holds none).</summary>
    public LevelProperties? level => currentLevel;

    /// <summary>The final chunk created on top of the level, from the first frame on.</summary>
    public GameObject? final => _finalInstance;

    /// <summary>The number (1-based) of the level actually played, after the fall-back; 0 when none is.</summary>
    public int playedLevel => _levelNumber;

    /// <summary>The stored level to load for <paramref name="mode"/> (1-based; 0 before the level selection set one).</summary>
    public static int StoredLevel(GameType mode)
    {
        var progress = GameController.controller;
        if (progress is null) return 0;
        return mode == GameType.ZigZag ? progress.ZigZagLeveToLoad : progress.ChallangeToLoad;
    }

    /// <summary>The list index that level number <paramref name="n"/> plays: below 1 is the first, beyond the list the last.</summary>
    public static int IndexFor(int n, int count) => Math.Clamp(n - 1, 0, Math.Max(0, count - 1));

    protected override void Awake()
    {
        if (levelsList.Length == 0 && levelsFolder.Length > 0) levelsList = LevelsIn(engine, levelsFolder);
        if (levelsList.Length == 0)
        {
            Log.Error($"LevelBasedManager {name}: the {GameMode} scene lists no levels; nothing to play.");
            return;
        }
        var n = StoredLevel(GameMode);
        var i = IndexFor(n, levelsList.Length);
        if (i != n - 1) Log.Info($"{GameMode} level {n} is not one of the {levelsList.Length} levels; level {i + 1} is played.");
        if (levelsList[i] is not { } template)
        {
            Log.Error($"LevelBasedManager {name}: level {i + 1} of the {GameMode} list is empty (its chunk did not load); nothing to play.");
            return;
        }
        var chunk = Instantiate(template, System.Numerics.Vector3.Zero, 0f);
        if (!chunk.activeSelf) chunk.SetActive(true);
        currentLevel = chunk.GetComponent<LevelProperties>();
        if (currentLevel is null) Log.Error($"LevelBasedManager {name}: the level chunk {template.name} has no LevelProperties; the finish cannot be placed.");
        _levelNumber = i + 1;
    }

    /// <summary>The level chunks of <paramref name="folder"/>, in file-name order.</summary>
    public static GameObject?[] LevelsIn(Engine engine, string folder)
    {
        var prefix = TemplateLibrary.Normalize(folder) + "/";
        return engine.Templates.Paths.Where(p => p.StartsWith(prefix, StringComparison.Ordinal) && p.IndexOf('/', prefix.Length) < 0)
            .Order(StringComparer.Ordinal).Select(p => engine.Templates.TryGet(p, out var t) ? t : null).ToArray();
    }

    // After every object of the scene exists: the finish goes on the level's top edge.
    protected override void Start()
    {
        if (currentLevel is null) return;
        if (finalLevel is null)
        {
            Log.Error($"LevelBasedManager {name}: no final chunk is set; the level has no finish.");
            return;
        }
        _finalInstance = Instantiate(finalLevel, currentLevel.getTopAnchorPosition(), 0f);
        if (!_finalInstance.activeSelf) _finalInstance.SetActive(true);
    }

    // A numbered level is never reset in place and draws no random numbers.
    public override void ResetLevels() { }

    public override void seedNewRandom() { }
}
