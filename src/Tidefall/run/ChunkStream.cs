using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Run;

/// <summary>
/// What every stream of pooled chunks shares, whichever way it grows: the pool the chunks wait in, the list and its
/// order flags, the chunk the hero starts in, the placed chunk and the one before it, and the margin that keeps a
/// placement out of the camera's sight. No chunk is created or destroyed during a run; a placed chunk is taken out of
/// the pool and a passed one is put back.
/// </summary>
public abstract class ChunkStream : LevelManager
{
    public Vector3 poolPosition = new(999, 999, 999);
    public Transform? pool;
    public bool randomOrder;
    public bool levelsLoop;
    public GameObject[] levelList = [];
    public GameObject? initialLevel;
    [NonSerialized] public LevelProperties? levelPlaying;
    [NonSerialized] public LevelProperties? oldLevel;
    [NonSerialized] public Vector3 newlimit;
    [NonSerialized] public Vector3 oldlimit;
    /// <summary>Margin between a limit and a chunk's edge; replaced when created by the camera's half height + 0.5.</summary>
    public float distance = 6f;

    protected bool gametarted;
    protected int lastLevelLoaded = -1;
    protected int numLevelsLoaded;
    protected Transform? CameraTransform;
    protected GameObject? newLevelGo;
    protected GameObject? oldLevelGo;

    /// <summary>"KidsLevelManager on Stream": how the stream names itself in its messages.</summary>
    protected string where => $"{GetType().Name} on {name}";

    /// <summary>How many chunks of the lists are out of the pool (switched on); for tests and tools.</summary>
    public virtual int placedChunkCount => CountActive(levelList);

    protected static int CountActive(GameObject[] list)
    {
        var n = 0;
        foreach (var c in list) if (c.activeSelf) n++;
        return n;
    }

    protected override void Awake()
    {
        var cam = engine.mainCamera;
        CameraTransform = cam?.transform;
        if (cam is not null) distance = cam.orthographicSize + 0.5f;
        else Log.Error($"{where}: no main camera in the scene; the stream will not advance.");
        if (pool is not null) pool.position = poolPosition;
    }

    /// <summary>
    /// A list with empty entries, repeats or the initial chunk in it, repaired with one error per fault. A repaired
    /// list in random order falls back to list order, as the draw ranges were meant for the list as written.
    /// </summary>
    protected GameObject[] Deduplicate(GameObject[] list, string listName, GameObject[]? alsoUsed = null)
    {
        var seen = new HashSet<GameObject>();
        var result = new List<GameObject>(list.Length);
        foreach (var chunk in list)
        {
            if (chunk is null) { Log.Error($"{where}: {listName} has an empty entry; it is left out."); continue; }
            if (chunk == initialLevel) { Log.Error($"{where}: {listName} holds the initial chunk {chunk.name}; it is left out."); continue; }
            if (!seen.Add(chunk) || (alsoUsed is not null && Array.IndexOf(alsoUsed, chunk) >= 0))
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
        foreach (var chunk in result)
            if (chunk.GetComponent<LevelProperties>() is null)
                Log.Error($"{where}: chunk {chunk.name} has no LevelProperties on its root.");
        return result.ToArray();
    }

    /// <summary>The start chunk's record, or null (with the error) when the scene has none.</summary>
    protected LevelProperties? InitialProperties()
    {
        if (initialLevel?.GetComponent<LevelProperties>() is { } first) return first;
        Log.Error($"{where}: initialLevel is missing or has no LevelProperties; the stream is off.");
        return null;
    }

    // The chunk in view is never chosen again: it is still on screen beside the new one.
    protected GameObject? chunkInView => levelPlaying?.gameObject;

    /// <summary>Puts a chunk at <paramref name="root"/> unturned and makes it the one in play; false when it cannot be.</summary>
    protected bool Place(GameObject chunk, Vector3 root)
    {
        var placed = chunk.GetComponent<LevelProperties>();
        if (placed is null || levelPlaying is null)
        {
            Log.Error($"{where}: chunk {chunk.name} has no LevelProperties; the stream stops.");
            gametarted = false;
            return false;
        }
        var t = chunk.transform;
        t.rotation = 0f;
        t.position = root;
        newLevelGo = chunk;
        oldLevel = levelPlaying;
        oldLevelGo = levelPlaying.gameObject;
        levelPlaying = placed;
        return true;
    }

    protected void ParkOld()
    {
        if (oldLevelGo is not null) Park(oldLevelGo);
        oldLevel = null;
        oldlimit = Vector3.Zero;
    }

    protected void Park(GameObject chunk)
    {
        chunk.transform.position = poolPosition;
        chunk.SetActive(false);
    }

    /// <summary>Both placed chunks back in the pool and the initial chunk, switched off and on, at the origin.</summary>
    protected LevelProperties? ResetToInitial()
    {
        if (initialLevel is null) return null;
        initialLevel.SetActive(false);
        initialLevel.SetActive(true);
        lastLevelLoaded = -1;
        numLevelsLoaded = 0;
        if (newLevelGo is not null) Park(newLevelGo);
        if (oldLevelGo is not null && oldLevelGo != initialLevel) Park(oldLevelGo);
        newLevelGo = null;
        oldLevel = null;
        oldLevelGo = null;
        levelPlaying = initialLevel.GetComponent<LevelProperties>();
        initialLevel.transform.position = Vector3.Zero;
        initialLevel.SetActive(true);
        return levelPlaying;
    }
}
