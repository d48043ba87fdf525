using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Run;

/// <summary>
/// Creates the HotDog scene's columns once, stacked upward from a start height, and puts each reused column on top
/// of the stack. The top of the stack only rises. It draws from a generator of its own, seeded from the clock when
/// the scene starts; there is no in-place reset (playing again reloads the scene, which makes a new pool).
/// </summary>
public sealed class ColumnPool : Behaviour
{
    /// <summary>The name of the columns' random generator.</summary>
    public const string RandomStream = "columns";

    /// <summary>The gap range used while the first columns are placed.</summary>
    public const float FirstColumnMin = 4.5f, FirstColumnMax = 6f;

    public GameObject[] columnPrefabs = [];
    [Limits(0, 1000)] public int columnPoolSize = 10;
    public float columnMin = 4f;
    public float columnMax = 8f;
    GameObject[] columns = [];
    public Vector2 objectPoolPosition = new(0f, -3f);

    GameRandom _rng = null!;

    /// <summary>The generator the pool and its columns draw from.</summary>
    public GameRandom random => _rng;
    /// <summary>The game time at which the scene (and so the swing of every column) started.</summary>
    public double sceneStartTime { get; private set; }
    /// <summary>The created columns, bottom of the first stack first.</summary>
    public IReadOnlyList<GameObject> createdColumns => columns;

    protected override void Awake()
    {
        sceneStartTime = Time.timeAsDouble;
        _rng = engine.Random[RandomStream];
        engine.Random.Reseed(RandomStream);
    }

    protected override void Start()
    {
        if (columnPrefabs.Length == 0 || Array.Exists(columnPrefabs, p => p is null))
        {
            Log.Error($"ColumnPool on {name}: columnPrefabs needs at least one column template and no empty entry; no columns are made.");
            columnPrefabs = Array.FindAll(columnPrefabs, p => p is not null);
            if (columnPrefabs.Length == 0) return;
        }
        if (columnMax < columnMin)
        {
            Log.Error($"ColumnPool on {name}: columnMax {columnMax} is below columnMin {columnMin}; using 4 and 8.");
            (columnMin, columnMax) = (4f, 8f);
        }
        // The first columns stand closer together than the reused ones will.
        var (keptMin, keptMax) = (columnMin, columnMax);
        (columnMin, columnMax) = (FirstColumnMin, FirstColumnMax);
        columns = new GameObject[columnPoolSize];
        for (var i = 0; i < columns.Length; i++)
        {
            objectPoolPosition = new Vector2(0f, objectPoolPosition.Y + _rng.Range(columnMin, columnMax));
            var prefab = columnPrefabs[_rng.Range(0, columnPrefabs.Length)];
            columns[i] = Instantiate(prefab, new Vector3(objectPoolPosition, 0f), 0f);
            if (columns[i].GetComponent<Column>() is { } column) column.pool = this;
            else Log.Error($"ColumnPool on {name}: the template {prefab.name} has no Column; it stands where it was made.");
        }
        (columnMin, columnMax) = (keptMin, keptMax);
        WarmCoinEffects();
    }

    /// <summary>Bursts of coins taken close together that the effects pool is made ready for while the scene loads.</summary>
    public const int WarmCoinBursts = 3;

    // A coin taken while earlier bursts still play needs one more clone than the pool has ever held: made now, far
    // out of sight, and given straight back, so taking coins in play never makes one.
    void WarmCoinEffects()
    {
        var seen = new HashSet<GameObject>();
        foreach (var column in columns)
        foreach (var coin in column.GetComponentsInChildren<CoinManager>(includeInactive: true))
        {
            if (coin.coinFX is not { } fx || !seen.Add(fx)) continue;
            for (var i = 0; i < WarmCoinBursts; i++) Destroy(Instantiate(fx, new Vector3(999f, 999f, 0f), 0f));
        }
    }

    /// <summary>Puts <paramref name="thisColumn"/> on top of the stack; its next swing step sets its x.</summary>
    public void ResetColumn(Column thisColumn)
    {
        objectPoolPosition = new Vector2(0f, objectPoolPosition.Y + _rng.Range(columnMin, columnMax));
        var p = thisColumn.transform.position;
        thisColumn.transform.position = new Vector3(objectPoolPosition, p.Z);
    }
}
