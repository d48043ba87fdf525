using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Run;

/// <summary>
/// Streams pooled chunks upward: the next chunk is placed on top just before the camera could see past the highest
/// one, and the chunk below goes back to the pool once out of sight. A gate chunk comes after four ordinary chunks,
/// then after every 8 or 9. No chunk is created or destroyed during a run. The other upward streams are this one with
/// their own random draw (<see cref="ChooseRandomIndex"/>); the choice of the next entry is shared in <see cref="ChunkOrder"/>.
/// </summary>
public class EndlessLevelManager : LevelManager
{
    /// <summary>The name of this stream's random generator.</summary>
    public const string RandomStream = "endless";

    /// <summary>Ordinary chunks in random order come from entries 0–29 until the first gate, then from 30 up.</summary>
    public const int OpeningSetSize = 30;

    public Vector3 poolPosition = new(999, 999, 999);
    public Transform? pool;
    public bool randomOrder;
    public int MinGateLevelRate = 8;
    public int MaxGateLevelRate = 10;
    public bool levelsLoop;
    public GameObject[] levelList = [];
    public GameObject[] GateLevelList = [];
    public GameObject? initialLevel;
    [NonSerialized] public LevelProperties? levelPlaying;
    [NonSerialized] public LevelProperties? oldLevel;
    [NonSerialized] public Vector3 newlimit;
    [NonSerialized] public Vector3 oldlimit;
    public float distance = 6f;

    bool gametarted;
    protected int lastLevelLoaded = -1;
    int numLevelsLoaded;
    int numTotalDoorsLoaded;
    int NextLevelGateCount;
    Transform? CameraTransform;
    GameObject? newLevelGo;
    GameObject? oldLevelGo;
    protected GameRandom rng = null!;
    bool _gatesUsable = true;

    /// <summary>How many chunks of the lists are out of the pool (switched on); for tests and tools.</summary>
    public int placedChunkCount
    {
        get
        {
            var n = 0;
            foreach (var c in levelList) if (c.activeSelf) n++;
            foreach (var c in GateLevelList) if (c.activeSelf) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        var cam = engine.mainCamera;
        CameraTransform = cam?.transform;
        if (cam is not null) distance = cam.orthographicSize + 0.5f;
        else Log.Error($"{GetType().Name} on {name}: no main camera in the scene; the stream will not advance.");
        if (pool is not null) pool.position = poolPosition;
        rng = engine.Random[RandomStream];
        engine.Random.Reseed(RandomStream);
        CheckLists();
    }

    /// <summary>
    /// Refuses lists the stream cannot work with, with one error naming the rule and the list, and falls back to
    /// something that plays: list order, no repeated chunk, no initial chunk inside a list, no gates without gate chunks.
    /// </summary>
    void CheckLists()
    {
        var where = $"{GetType().Name} on {name}";
        var cleaned = Deduplicate(levelList, "levelList", where);
        var cleanedGates = Deduplicate(GateLevelList, "GateLevelList", where);
        levelList = cleaned;
        GateLevelList = cleanedGates;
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
        foreach (var chunk in levelList) EnsureChunk(chunk, where);
        foreach (var chunk in GateLevelList) EnsureChunk(chunk, where);
    }

    GameObject[] Deduplicate(GameObject[] list, string listName, string where)
    {
        var seen = new HashSet<GameObject>();
        var result = new List<GameObject>(list.Length);
        foreach (var chunk in list)
        {
            if (chunk is null) { Log.Error($"{where}: {listName} has an empty entry; it is left out."); continue; }
            if (chunk == initialLevel) { Log.Error($"{where}: {listName} holds the initial chunk {chunk.name}; it is left out."); continue; }
            if (!seen.Add(chunk) || (listName == "GateLevelList" && Array.IndexOf(levelList, chunk) >= 0))
            {
                Log.Error($"{where}: {listName} holds the chunk {chunk.name} twice (a chunk may appear once in the lists); the repeat is left out.");
                continue;
            }
            result.Add(chunk);
        }
        if (result.Count != list.Length && randomOrder)
        {
            Log.Error($"{where}: {listName} was repaired; using list order.");
            randomOrder = false;
        }
        return result.ToArray();
    }

    void EnsureChunk(GameObject chunk, string where)
    {
        if (chunk.GetComponent<LevelProperties>() is null)
            Log.Error($"{where}: chunk {chunk.name} has no LevelProperties on its root.");
    }

    protected override void Start()
    {
        if (initialLevel?.GetComponent<LevelProperties>() is not { } first)
        {
            Log.Error($"{GetType().Name} on {name}: initialLevel is missing or has no LevelProperties; the stream is off.");
            return;
        }
        levelPlaying = first;
        newlimit = first.getTopAnchorPosition() - new Vector3(0, distance, 0);
        gametarted = true;
        ChooseNextLevelToBeGate();
    }

    protected override void Update()
    {
        if (!gametarted || CameraTransform is null) return;
        if (CameraTransform.position.Y > newlimit.Y) InstantiateLevelOnTop();
        if (oldLevel is not null && CameraTransform.position.Y > oldlimit.Y) DestroyLevelOnBottom();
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
                Log.Error($"{GetType().Name} on {name}: no chunk of levelList other than {levelPlaying.name} (in view) can come next; the stream stops.");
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
        if (oldLevel is not null) DestroyLevelOnBottom();

        var t = chunk.transform;
        t.rotation = 0f;
        t.position = top;
        newLevelGo = chunk;
        oldLevel = levelPlaying;
        oldLevelGo = levelPlaying.gameObject;
        var placed = chunk.GetComponent<LevelProperties>();
        if (placed is null)
        {
            Log.Error($"{GetType().Name}: chunk {chunk.name} has no LevelProperties; the stream stops.");
            gametarted = false;
            return;
        }
        levelPlaying = placed;

        oldlimit = placed.getBotAnchorPosition() + new Vector3(0, distance, 0);
        newlimit = placed.getTopAnchorPosition() - new Vector3(0, distance, 0);
        // A chunk shorter than twice the margin: park the one below first, so at most two pooled chunks are out at once.
        if (oldlimit.Y > newlimit.Y) oldlimit.Y = newlimit.Y - 0.1f;

        lastLevelLoaded = d;
        numLevelsLoaded++;
        if (!chunk.activeSelf) chunk.SetActive(true);
    }

    // The chunk in view is never chosen again: it is still on screen under the new one.
    int ChooseIndex()
    {
        var inView = levelPlaying?.gameObject;
        return randomOrder
            ? ChooseRandomIndex(inView)
            : ChunkOrder.NextInListOrder(levelList, lastLevelLoaded, levelsLoop, levelList.Length, inView, rng);
    }

    /// <summary>Chunks random order needs in <see cref="levelList"/>: both sets must offer a choice besides the last one.</summary>
    protected virtual int MinimumRandomOrderChunks => OpeningSetSize + 2;

    /// <summary>Random order: the opening set until the first gate, the later set after it; never the entry taken last.</summary>
    protected virtual int ChooseRandomIndex(GameObject? inView) => numTotalDoorsLoaded == 0
        ? ChunkOrder.Draw(levelList, 0, OpeningSetSize, lastLevelLoaded, inView, rng)
        : ChunkOrder.Draw(levelList, OpeningSetSize, levelList.Length, lastLevelLoaded, inView, rng);

    void DestroyLevelOnBottom()
    {
        if (oldLevelGo is not null) Park(oldLevelGo);
        oldLevel = null;
        oldlimit = Vector3.Zero;
    }

    void Park(GameObject chunk)
    {
        chunk.transform.position = poolPosition;
        chunk.SetActive(false);
    }

    public override void ResetLevels()
    {
        if (initialLevel is null) return;
        initialLevel.SetActive(false);
        initialLevel.SetActive(true);
        lastLevelLoaded = -1;
        numLevelsLoaded = numTotalDoorsLoaded = NextLevelGateCount = 0;
        if (newLevelGo is not null) Park(newLevelGo);
        if (oldLevelGo is not null && oldLevelGo != initialLevel) Park(oldLevelGo);
        newLevelGo = null;
        levelPlaying = null;
        oldLevel = null;
        oldLevelGo = null;
        levelPlaying = initialLevel.GetComponent<LevelProperties>();
        initialLevel.transform.position = Vector3.Zero;
        initialLevel.SetActive(true);
        if (levelPlaying is null) return;
        newlimit = levelPlaying.getTopAnchorPosition() - new Vector3(0, distance, 0);
        gametarted = true;
        ChooseNextLevelToBeGate();
    }

    public override void seedNewRandom() => engine.Random.Reseed(RandomStream);
}
