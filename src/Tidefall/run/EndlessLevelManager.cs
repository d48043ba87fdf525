using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Run;

/// <summary>
/// Streams pooled chunks upward: the next chunk is placed on top just before the camera could see past the highest
/// one, and the chunk below goes back to the pool once out of sight. A gate chunk comes after four ordinary chunks,
/// then after every 8 or 9. The other upward streams (kids, HotDog) are this one with their own random stream and
/// random draw (<see cref="ChooseRandomIndex"/>); the choice of the next entry is shared in <see cref="ChunkOrder"/>.
/// </summary>
public class EndlessLevelManager : ChunkStream
{
    /// <summary>The name of this stream's random generator.</summary>
    public const string RandomStream = "endless";

    /// <summary>Ordinary chunks in random order come from entries 0–29 until the first gate, then from 30 up.</summary>
    public const int OpeningSetSize = 30;

    public int MinGateLevelRate = 8;
    public int MaxGateLevelRate = 10;
    public GameObject[] GateLevelList = [];

    int numTotalDoorsLoaded;
    int NextLevelGateCount;
    protected GameRandom rng = null!;
    bool _gatesUsable = true;

    /// <summary>The engine random stream this streamer draws from, reseeded from the clock at each start of play.</summary>
    protected virtual string randomStream => RandomStream;

    public override int placedChunkCount => CountActive(levelList) + CountActive(GateLevelList);

    protected override void Awake()
    {
        base.Awake();
        rng = engine.Random[randomStream];
        engine.Random.Reseed(randomStream);
        CheckLists();
    }

    /// <summary>
    /// Refuses lists the stream cannot work with, with one error naming the rule and the list, and falls back to
    /// something that plays: list order, no repeated chunk, no initial chunk inside a list, no gates without gate chunks.
    /// </summary>
    void CheckLists()
    {
        levelList = Deduplicate(levelList, "levelList");
        GateLevelList = Deduplicate(GateLevelList, "GateLevelList", alsoUsed: levelList);
        if (randomOrder && levelList.Length < MinimumRandomOrderChunks)
        {
            Log.Error($"{where}: random order needs at least {MinimumRandomOrderChunks} chunks in levelList, it has {levelList.Length}; using list order.");
            randomOrder = false;
        }
        if (!randomOrder && levelList.Length == 1)
            Log.Error($"{where}: list order needs at least 2 chunks in levelList (the chunk in view cannot be placed on top of itself); the stream stops after the first one.");
        if (MinGateLevelRate < 1 || MaxGateLevelRate < MinGateLevelRate)
        {
            Log.Error($"{where}: MinGateLevelRate {MinGateLevelRate} and MaxGateLevelRate {MaxGateLevelRate} do not give at least one ordinary chunk between gates; using 8 and 10.");
            MinGateLevelRate = 8;
            MaxGateLevelRate = 10;
        }
        if (GateLevelList.Length == 0)
        {
            Log.Error($"{where}: GateLevelList is empty; gate slots are filled with ordinary chunks.");
            _gatesUsable = false;
        }
        if (levelList.Length == 0)
            Log.Error($"{where}: levelList is empty; no chunk will be placed above the initial one.");
    }

    protected override void Start()
    {
        if (InitialProperties() is not { } first) return;
        levelPlaying = first;
        newlimit = first.getTopAnchorPosition() - new Vector3(0, distance, 0);
        gametarted = true;
        ChooseNextLevelToBeGate();
    }

    protected override void Update()
    {
        if (!gametarted || CameraTransform is null) return;
        if (CameraTransform.position.Y > newlimit.Y) InstantiateLevelOnTop();
        if (oldLevel is not null && CameraTransform.position.Y > oldlimit.Y) ParkOld();
    }

    void ChooseNextLevelToBeGate() =>
        NextLevelGateCount = numTotalDoorsLoaded == 0 ? 4 : rng.Range(MinGateLevelRate, MaxGateLevelRate);

    void InstantiateLevelOnTop()
    {
        if (levelPlaying is null || levelList.Length == 0) return;
        var top = levelPlaying.getTopAnchorPosition();
        var d = ChooseIndex();

        GameObject chunk;
        if (numLevelsLoaded < NextLevelGateCount || !_gatesUsable)
        {
            if (d == ChunkOrder.None)
            {
                Log.Error($"{where}: no chunk of levelList other than {levelPlaying.name} (in view) can come next; the stream stops.");
                gametarted = false;
                return;
            }
            chunk = levelList[d];
        }
        else
        {
            var g = rng.Range(0, GateLevelList.Length);
            chunk = numTotalDoorsLoaded < 4 ? GateLevelList[0] : GateLevelList[g];
            numTotalDoorsLoaded++;
            ChooseNextLevelToBeGate();
            numLevelsLoaded = -1;
            if (d == ChunkOrder.None) d = lastLevelLoaded + 1;
            // In list order the entry the gate displaced comes next; in random order it counts as taken.
            if (!randomOrder) d--;
        }

        // A camera that passed both limits in one frame (a long frame) would otherwise strand the chunk below out of
        // the pool for good; it is parked first, so at most two pooled chunks are ever out.
        if (oldLevel is not null) ParkOld();
        if (!Place(chunk, top)) return;

        oldlimit = levelPlaying!.getBotAnchorPosition() + new Vector3(0, distance, 0);
        newlimit = levelPlaying.getTopAnchorPosition() - new Vector3(0, distance, 0);
        // A chunk shorter than twice the margin: park the one below first, so at most two pooled chunks are out at once.
        if (oldlimit.Y > newlimit.Y) oldlimit.Y = newlimit.Y - 0.1f;

        lastLevelLoaded = d;
        numLevelsLoaded++;
        if (!chunk.activeSelf) chunk.SetActive(true);
    }

    int ChooseIndex() => randomOrder
        ? ChooseRandomIndex(chunkInView)
        : ChunkOrder.NextInListOrder(levelList, lastLevelLoaded, levelsLoop, levelList.Length, chunkInView, rng);

    /// <summary>Chunks random order needs in <see cref="ChunkStream.levelList"/>: both sets must offer a choice besides the last one.</summary>
    protected virtual int MinimumRandomOrderChunks => OpeningSetSize + 2;

    /// <summary>Random order: the opening set until the first gate, the later set after it; never the entry taken last.</summary>
    protected virtual int ChooseRandomIndex(GameObject? inView) => numTotalDoorsLoaded == 0
        ? ChunkOrder.Draw(levelList, 0, OpeningSetSize, lastLevelLoaded, inView, rng)
        : ChunkOrder.Draw(levelList, OpeningSetSize, levelList.Length, lastLevelLoaded, inView, rng);

    public override void ResetLevels()
    {
        if (ResetToInitial() is not { } first) return;
        numTotalDoorsLoaded = NextLevelGateCount = 0;
        newlimit = first.getTopAnchorPosition() - new Vector3(0, distance, 0);
        gametarted = true;
        ChooseNextLevelToBeGate();
    }

    public override void seedNewRandom() => engine.Random.Reseed(randomStream);
}

/// <summary>
/// The kids stream: the endless stream with its own generator and no opening set. In random order every entry but
/// the first can come next (entry 0 only ever comes in list order), so the list needs at least three chunks.
/// </summary>
public sealed class KidsLevelManager : EndlessLevelManager
{
    protected override string randomStream => "kids";
    protected override int MinimumRandomOrderChunks => 3;
    protected override int ChooseRandomIndex(GameObject? inView) =>
        ChunkOrder.Draw(levelList, 1, levelList.Length, lastLevelLoaded, inView, rng);
}

/// <summary>The HotDog stream: the endless stream chunk for chunk, with its own generator and lists.</summary>
public sealed class HotDogLevelManager : EndlessLevelManager
{
    protected override string randomStream => "hotdog";
}
