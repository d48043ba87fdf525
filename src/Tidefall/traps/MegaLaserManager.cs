using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// Two beams, one from each emitter, each reaching from 2 units behind its own emitter to 2 units past the other.
/// <c>OnOff</c>: off for <see cref="delay"/> (both emitters glinting just before the end), both beams grow towards
/// and through each other at <see cref="speed"/> units per 60 Hz frame, stay at full length for <see cref="duration"/>,
/// retract as fast, and the cycle repeats, counted from the moment the laser was switched on. <c>continuous</c>: both
/// beams stay on at full length. Each beam's collider covers the part of its line that lies between the emitters.
/// </summary>
public sealed class MegaLaserManager : Behaviour, ITimedTrap
{
    public enum fireType { continuous = 0, OnOff = 1 }

    /// <summary>How far each beam's line reaches behind its own emitter and past the other one.</summary>
    public const float Overhang = 2f;
    /// <summary>Width of both lines.</summary>
    public const float LineWidth = 0.7f;
    /// <summary>Height of each beam's deadly box.</summary>
    public const float BeamThickness = 0.6f;
    /// <summary>The narrowest a retracting beam's box becomes before the beam is hidden.</summary>
    public const float MinColliderWidth = 0.01f;

    public fireType fireMode = fireType.continuous;
    [Limits(0, 1000)] public float delay = 2f;
    [Limits(0, 1000)] public float duration = 2f;
    /// <summary>Units per 60 Hz frame that both beams grow and retract by.</summary>
    [Limits(0, 100)] public float speed = 1f;
    public LayerOrder DisplayOrder = LayerOrder.Background2;
    public int sortLayer;
    public GameObject? LeftLaser, RightLaser;
    public SpriteRenderer? leftRenderer, rightRenderer;
    public GameObject? laserRight, laserLeft;
    /// <summary>Warning glints on the two lenses, shown before each on/off firing.</summary>
    public SpriteRenderer? leftGlint, rightGlint;

    LineRenderer? laserLineRight, laserLineLeft;
    BoxCollider2D? laserColliderRight, laserColliderLeft;
    float RightStart, LeftStart, RightLimit, LeftLimit;
    float distance;

    double _time;
    bool _shown;
    float _travel;

    /// <summary>Distance between the emitters.</summary>
    public float gap => distance;
    /// <summary>How far each tip has travelled from its start (0 while hidden).</summary>
    public float travel => _shown ? _travel : 0f;
    public bool isOn => _shown;
    /// <summary>Seconds the beams take to grow from start to limit (and to retract).</summary>
    public float growTime => speed > 0f ? (LeftLimit - LeftStart) / (speed * LaserBeam.FramesPerSecond) : 0f;
    /// <summary>One whole on/off cycle in seconds.</summary>
    public float period => delay + growTime + duration + growTime;
    public float cycleSeconds => fireMode == fireType.OnOff ? period : 0f;
    public LineRenderer? leftLine => laserLineLeft;
    public LineRenderer? rightLine => laserLineRight;

    protected override void Awake()
    {
        FindParts();
        SetGraphicOrder();
        setupLaser();
    }

    protected override void OnValidate()
    {
        if (gameObject.isTemplate) return;
        FindParts();
        SetGraphicOrder();
        setupLaser();
    }

    protected override void OnEnable()
    {
        _time = 0;
        if (fireMode == fireType.OnOff) Hide();
        else ShowAt(LeftLimit - LeftStart);
    }

    protected override void OnDisable() => Hide();

    void FindParts()
    {
        laserLineRight = laserRight?.GetComponent<LineRenderer>();
        laserColliderRight = laserRight?.GetComponent<BoxCollider2D>();
        laserLineLeft = laserLeft?.GetComponent<LineRenderer>();
        laserColliderLeft = laserLeft?.GetComponent<BoxCollider2D>();
    }

    public void SetGraphicOrder()
    {
        GraphicOrder.ApplyToHalves(LeftLaser, RightLaser, ref leftRenderer, ref rightRenderer, DisplayOrder, sortLayer);
        LaserBeam.GlintOver(leftGlint, leftRenderer);
        LaserBeam.GlintOver(rightGlint, rightRenderer);
        GraphicOrder.ApplyToBeam(laserLineLeft, leftRenderer, sortLayer);
        GraphicOrder.ApplyToBeam(laserLineRight, leftRenderer, sortLayer);
    }

    /// <summary>Shapes both beams at full length, each at its own emitter.</summary>
    public void setupLaser()
    {
        if (LeftLaser is null || RightLaser is null || laserLeft is null || laserRight is null) return;
        foreach (var line in new[] { laserLineLeft, laserLineRight })
            if (line is not null) line.startWidth = line.endWidth = LineWidth;
        distance = Vector3.Distance(LeftLaser.transform.position, RightLaser.transform.position);
        LeftStart = -Overhang;
        LeftLimit = distance + Overhang;
        RightStart = Overhang;
        RightLimit = -(distance + Overhang);
        laserLineLeft?.SetPosition(0, new Vector3(LeftStart, 0, 0));
        laserLineRight?.SetPosition(0, new Vector3(RightStart, 0, 0));
        laserRight.transform.position = RightLaser.transform.position;
        laserLeft.transform.position = LeftLaser.transform.position;
        if (laserColliderLeft is not null) laserColliderLeft.isTrigger = true;
        if (laserColliderRight is not null) laserColliderRight.isTrigger = true;
        Shape(LeftLimit - LeftStart);
        _shown = laserLeft.activeSelf;
    }

    protected override void FixedUpdate()
    {
        if (fireMode != fireType.OnOff) return;
        _time += Time.fixedDeltaTime;
        Advance();
    }

    // Off, growing, on, retracting: where in the cycle the time now reached falls.
    void Advance()
    {
        var full = LeftLimit - LeftStart;
        var grow = growTime;
        var p = _time % Math.Max(period, Time.FixedStep);
        var rate = speed * LaserBeam.FramesPerSecond;
        float? travelled =
            p < delay ? null
            : p < delay + grow ? MathF.Min(full, (float)((p - delay) * rate))
            : p < delay + grow + duration ? full
            : MathF.Max(0f, full - (float)((p - delay - grow - duration) * rate));
        if (travelled is not { } s || (s <= 0f && p >= delay + grow))
        {
            if (_shown) Hide();
            var warning = LaserBeam.WarningFor(delay);
            var glint = p < delay ? LaserBeam.Glint(delay - p, warning) : 0f;
            LaserBeam.SetGlint(leftGlint, glint);
            LaserBeam.SetGlint(rightGlint, glint);
            return;
        }
        if (!_shown) LaserBeam.PlaySound(leftRenderer, rightRenderer);
        ShowAt(s);
    }

    void ShowAt(float travelled)
    {
        Shape(travelled);
        _shown = true;
        LaserBeam.Show(laserLeft, true);
        LaserBeam.Show(laserRight, true);
        LaserBeam.SetGlint(leftGlint, 0f);
        LaserBeam.SetGlint(rightGlint, 0f);
    }

    // Each tip has moved `travelled` from its start; each collider covers its line's part between the emitters.
    void Shape(float travelled)
    {
        _travel = travelled;
        var leftx = LeftStart + travelled;
        var rightx = RightStart - travelled;
        laserLineLeft?.SetPosition(1, new Vector3(leftx, 0, 0));
        laserLineRight?.SetPosition(1, new Vector3(rightx, 0, 0));
        var covered = Math.Clamp(leftx, MinColliderWidth, distance);
        SetBox(laserColliderLeft, covered);
        SetBox(laserColliderRight, -covered);
    }

    static void SetBox(BoxCollider2D? box, float tipX)
    {
        if (box is null) return;
        box.size = new Vector2(MathF.Abs(tipX), BeamThickness);
        box.offset = new Vector2(tipX * 0.5f, 0);
    }

    void Hide()
    {
        _shown = false;
        LaserBeam.Show(laserLeft, false);
        LaserBeam.Show(laserRight, false);
        LaserBeam.SetGlint(leftGlint, 0f);
        LaserBeam.SetGlint(rightGlint, 0f);
    }
}
