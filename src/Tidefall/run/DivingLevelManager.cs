using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Run;

/// <summary>
/// Streams pooled chunks downward for the diving mode: the next chunk is hung below the lowest one just before the
/// camera could see past it, and the chunk above goes back to the pool once out of sight. The diving world lies
/// below height 0 (every chunk's bottom edge at or below it), which the placement relies on. No gates. Draws come
/// from the game-wide generator, which the traps share, so a reseed at the start of play reseeds them too.
/// </summary>
public sealed class DivingLevelManager : ChunkStream
{
    /// <summary>Random order keeps to entries 0–18 for the first chunks of a run.</summary>
    public const int OpeningRange = 19;

    /// <summary>Chunks placed from the opening range before the whole list (but its last entry) is drawn from.</summary>
    public const int OpeningChunks = 10;

    GameRandom rng = null!;

    public DivingLevelManager() => distance = 5f;

    protected override void Awake()
    {
        base.Awake();
        rng = engine.Random[RandomStreams.Game];
        levelList = Deduplicate(levelList, "levelList");
        if (randomOrder && levelList.Length < OpeningRange)
        {
            Log.Error($"{where}: random order needs at least {OpeningRange} chunks in levelList, it has {levelList.Length}; using list order.");
            randomOrder = false;
        }
        if (!randomOrder && levelList.Length == 1)
            Log.Error($"{where}: list order needs at least 2 chunks in levelList (the chunk in view cannot be placed below itself); the stream stops after the first one.");
        if (levelList.Length == 0)
            Log.Error($"{where}: levelList is empty; no chunk will be placed below the initial one.");
        foreach (var chunk in levelList)
            if (chunk.GetComponent<LevelProperties>() is { } p && p.getLevelHeight() < 0)
                Log.Error($"{where}: chunk {chunk.name} has its top marker below its root; a diving chunk's root is its bottom edge.");
    }

    protected override void Start()
    {
        if (InitialProperties() is not { } first) return;
        levelPlaying = first;
        if (first.getBotAnchorPosition().Y > 0.001f)
            Log.Error($"{where}: the initial chunk's bottom edge is above 0 ({first.getBotAnchorPosition().Y:0.##}); the diving world must lie below 0, chunks will overlap it.");
        newlimit = first.getBotAnchorPosition() + new Vector3(0, distance, 0);
        gametarted = true;
    }

    protected override void Update()
    {
        if (!gametarted || CameraTransform is null) return;
        if (CameraTransform.position.Y < newlimit.Y) InstantiateLevelOnBottom();
        if (oldLevel is not null && CameraTransform.position.Y < oldlimit.Y) ParkOld();
    }

    void InstantiateLevelOnBottom()
    {
        if (levelPlaying is null || levelList.Length == 0) return;
        var bottom = levelPlaying.getBotAnchorPosition();
        var d = ChooseIndex();
        if (d == ChunkOrder.None)
        {
            Log.Error($"{where}: no chunk of levelList other than {levelPlaying.name} (in view) can come next; the stream stops.");
            gametarted = false;
            return;
        }
        var chunk = levelList[d];
        var h = chunk.GetComponent<LevelProperties>()?.getLevelHeight() ?? 0f;
        numLevelsLoaded++;

        // A camera that passed both limits in one frame would otherwise strand the chunk above out of the pool.
        if (oldLevel is not null) ParkOld();
        // The new chunk's top edge meets the bottom edge of the one above: the world only grows below 0.
        if (!Place(chunk, new Vector3(bottom.X, -(MathF.Abs(bottom.Y) + MathF.Abs(h)), bottom.Z))) return;

        oldlimit = levelPlaying!.getBotAnchorPosition() + new Vector3(0, distance, 0);
        newlimit = levelPlaying.getTopAnchorPosition() - new Vector3(0, distance, 0);
        // A chunk taller than twice the margin: the one above is parked just before the next is placed.
        if (newlimit.Y > oldlimit.Y) oldlimit.Y = newlimit.Y + 0.1f;

        lastLevelLoaded = d;
        if (!chunk.activeSelf) chunk.SetActive(true);
    }

    /// <summary>
    /// Random order: entries 0–18 for the first ten chunks of a run, afterwards any entry but the list's last (which
    /// only list order reaches); never the entry taken last, never the chunk in view.
    /// </summary>
    int ChooseIndex()
    {
        if (!randomOrder)
            return ChunkOrder.NextInListOrder(levelList, lastLevelLoaded, levelsLoop, levelList.Length - 1, chunkInView, rng);
        var max = numLevelsLoaded < OpeningChunks ? OpeningRange : levelList.Length - 1;
        return ChunkOrder.Draw(levelList, 0, max, lastLevelLoaded, chunkInView, rng);
    }

    public override void ResetLevels()
    {
        if (ResetToInitial() is not { } first) return;
        // After a reset the first chunk below comes as soon as the camera is a margin under the initial chunk's top.
        newlimit = first.getTopAnchorPosition() - new Vector3(0, distance, 0);
        gametarted = true;
    }

    /// <summary>Seeds the game-wide generator with the clock's milliseconds (or the run's fixed seed).</summary>
    public override void seedNewRandom() => engine.Random.Reseed(RandomStreams.Game, DateTime.Now.Millisecond);
}
