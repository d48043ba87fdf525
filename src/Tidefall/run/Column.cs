using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Run;

/// <summary>
/// One column of the HotDog stream: deadly bars with a gap, swinging left and right, a checkpoint trigger above the
/// bars that the hero switches off when it scores it, and a coin and a super coin that may be switched on. The swing
/// is computed from the game time since the scene started, so columns of equal speed swing in step and a stopped
/// clock stands them still. A column that has dropped 7 units below the camera is reused on top of the stack with a
/// fresh swing, speed and coin.
/// </summary>
public sealed class Column : Behaviour
{
    /// <summary>How far below the camera's centre a column drops before it is reused on top.</summary>
    public const float ReuseDepth = 7f;

    public float speed = 2f;
    public float speedFactor = 0.4f;
    public float min = 1f;
    public float max = 4f;
    public BoxCollider2D? checkpoint;
    public GameObject? CoinPrefab;
    public GameObject? SuperCoinPrefab;
    [NonSerialized] public ColumnPool? pool;

    Transform thisTransform = null!;
    Transform? CameraTransform;
    float MinX;
    float MaxX;
    GameRandom _rng = null!;
    double _timeOrigin;
    float _templateSpeed;

    /// <summary>The left and right ends of the swing.</summary>
    public float minX => MinX;
    public float maxX => MaxX;
    /// <summary>Times the column has been reused on top of the stack (for tests and tools).</summary>
    public int reuses { get; private set; }

    protected override void Awake()
    {
        thisTransform = transform;
        _templateSpeed = speed;
        _timeOrigin = Time.timeAsDouble;
        if (checkpoint is null) Log.Error($"Column {name}: no checkpoint collider; passing it scores nothing.");
    }

    protected override void Start()
    {
        CameraTransform = engine.mainCamera?.transform;
        _rng = pool?.random ?? engine.Random[ColumnPool.RandomStream];
        if (pool is not null) _timeOrigin = pool.sceneStartTime;
        NewSwing();
        NewSpeed();
        // One in ten for a coin and one in twenty for a super coin at the first placement.
        var n = _rng.Range(0, 20);
        _firstCoins = (n is 4 or 12, n == 18);
        _firstCoinsFrame = Time.frameCount + 1;
        _firstCoinsPending = true;
        Swing();
    }

    // The coins of the templates stand switched on, so that each pays for its first switching-on (its collider, glow
    // and animation made) while the scene loads instead of the first time a draw shows it in play. The end of the
    // first frame, before anything is drawn, leaves on only what the start's draw chose.
    (bool coin, bool super) _firstCoins;
    bool _firstCoinsPending;
    int _firstCoinsFrame;

    protected override void LateUpdate()
    {
        if (!_firstCoinsPending || Time.frameCount < _firstCoinsFrame) return;
        _firstCoinsPending = false;
        CoinPrefab?.SetActive(_firstCoins.coin);
        SuperCoinPrefab?.SetActive(_firstCoins.super);
    }

    protected override void Update()
    {
        Swing();
        if (CameraTransform is not null && thisTransform.position.Y < CameraTransform.position.Y - ReuseDepth) Reset();
    }

    void Swing()
    {
        var p = thisTransform.position;
        thisTransform.position = new Vector3(XAt(Time.timeAsDouble), p.Y, p.Z);
    }

    /// <summary>Where the swing puts the column at game time <paramref name="time"/>, with its present swing and speed.</summary>
    public float XAt(double time) => MinX + Mathf.PingPong((float)(time - _timeOrigin) * speed, MaxX - MinX);

    void NewSwing()
    {
        var r = _rng.Range(min, max);
        MinX = -r;
        MaxX = r;
    }

    /// <summary>
    /// A speed drawn around the current one. Left to wander, a column reused many times could come to a standstill
    /// with its gap away from the hero's line (a way up shut for good) or outrun every jump; the wander is held
    /// within two draws' width of the template's speed, and above a tenth of it.
    /// </summary>
    void NewSpeed()
    {
        var drawn = _rng.Range(speed - speedFactor, speed + speedFactor);
        var reach = 2f * MathF.Abs(speedFactor);
        speed = Math.Clamp(drawn, MathF.Max(_templateSpeed - reach, _templateSpeed * 0.1f), _templateSpeed + reach);
    }

    /// <summary>
    /// Reuse: coins off, a new swing and a speed drawn around the current one, the checkpoint on again, a new coin
    /// draw (two in ten for a coin, one in ten for a super coin), then the pool puts the column on top of the stack.
    /// </summary>
    public void Reset()
    {
        _firstCoinsPending = false;
        CoinPrefab?.SetActive(false);
        SuperCoinPrefab?.SetActive(false);
        NewSwing();
        NewSpeed();
        if (checkpoint is not null) checkpoint.enabled = true;
        var n = _rng.Range(0, 10);
        if (n == 2) SuperCoinPrefab?.SetActive(true);
        else if (n is 4 or 8) CoinPrefab?.SetActive(true);
        reuses++;
        pool?.ResetColumn(this);
    }
}
