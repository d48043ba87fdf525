using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// One deadly beam between a left and a right emitter. <c>continuous</c>: the beam grows out of one emitter, stays on,
/// and can be shut down (it shrinks back) by an <see cref="OpenLaserControl"/>, so that it acts as a door.
/// <c>OnOff</c>: off for <see cref="delay"/>, on at full length for <see cref="duration"/>, and so on, the firing
/// emitter glinting just before each firing. Either starts when switched on, or on <c>SwitchActivated</c>. Its whole
/// state is counted from the moment it was switched on, so a chunk that is parked and placed again starts afresh.
/// </summary>
public sealed class TripleLaserManager : Behaviour, ITimedTrap
{
    public enum fireType { continuous = 0, OnOff = 1 }
    public enum animationType { leftToRight = 0, rightToLeft = 1 }

    /// <summary>Height of the beam's deadly box in world units.</summary>
    public const float BeamThickness = 0.6f;

    public const string OnOffControlWarning = "Control Key can only be used when fire mode its continue to act as a door.";

    public fireType fireMode = fireType.continuous;
    /// <summary>Seconds off before each firing in <c>OnOff</c> mode.</summary>
    [Limits(0, 1000)] public float delay = 2f;
    /// <summary>Seconds on in <c>OnOff</c> mode.</summary>
    [Limits(0, 1000)] public float duration = 2f;
    public bool activateFromSwitch;
    public bool StoppedWithControlKey;
    public animationType fireAnim = animationType.leftToRight;
    /// <summary>Units per 60 Hz frame that the beam grows and shrinks by in <c>continuous</c> mode.</summary>
    [Limits(0, 100)] public float speed;
    public LayerOrder DisplayOrder = LayerOrder.Background2;
    public int sortLayer;
    public GameObject? LeftLaser, RightLaser;
    public SpriteRenderer? leftRenderer, rightRenderer;
    public GameObject? laser;
    /// <summary>Warning glints on the emitters' lenses, shown before an on/off firing (the firing emitter's only).</summary>
    public SpriteRenderer? leftGlint, rightGlint;

    LineRenderer? laserLine;
    BoxCollider2D? laserCollider;
    float distance;

    enum Phase { Idle, Growing, On, Shrinking, Off, Cycling }
    Phase _phase;
    double _time, _since;
    float _from, _length;
    bool _shown;

    /// <summary>The beam's current length: the drawn line's and the collider's (0 while the beam is hidden).</summary>
    public float beamLength => _shown ? _length : 0f;
    /// <summary>Distance between the emitters, the beam's full length.</summary>
    public float fullLength => distance;
    /// <summary>Whether the beam object is showing.</summary>
    public bool isOn => _shown;

    /// <summary>An on/off laser repeats every off and on time; a continuous one grows once and then stands.</summary>
    public float cycleSeconds => fireMode == fireType.OnOff ? delay + duration : 0f;

    float Modifier => fireAnim == animationType.rightToLeft ? -1f : 1f;
    float LengthPerSecond => speed * LaserBeam.FramesPerSecond;
    SpriteRenderer? FiringGlint => fireAnim == animationType.rightToLeft ? rightGlint : leftGlint;

    protected override void Awake()
    {
        FindParts();
        SetGraphicOrder();
        setupLaser();
        Hide();
        if (speed <= 0f && fireMode == fireType.continuous)
            Log.Warning($"Triple laser {name} has no growing speed set: its beam comes on at full length at once.");
    }

    protected override void OnValidate()
    {
        if (StoppedWithControlKey) fireMode = fireType.continuous;
        if (gameObject.isTemplate) return;
        FindParts();
        SetGraphicOrder();
        setupLaser();
    }

    protected override void OnEnable()
    {
        _time = 0;
        _phase = Phase.Idle;
        Hide();
        if (!activateFromSwitch) StartShooting();
    }

    protected override void OnDisable()
    {
        _phase = Phase.Idle;
        Hide();
    }

    void FindParts()
    {
        laserLine = laser?.GetComponent<LineRenderer>();
        laserCollider = laser?.GetComponent<BoxCollider2D>();
    }

    /// <summary>Puts both emitters on <see cref="DisplayOrder"/> with <see cref="sortLayer"/>, the beam just behind them.</summary>
    public void SetGraphicOrder()
    {
        GraphicOrder.ApplyToHalves(LeftLaser, RightLaser, ref leftRenderer, ref rightRenderer, DisplayOrder, sortLayer);
        LaserBeam.GlintOver(leftGlint, leftRenderer);
        LaserBeam.GlintOver(rightGlint, rightRenderer);
        GraphicOrder.ApplyToBeam(laserLine, leftRenderer, sortLayer);
    }

    /// <summary>Shapes the beam at full length from its firing emitter to the other one.</summary>
    public void setupLaser()
    {
        if (LeftLaser is null || RightLaser is null || laser is null) return;
        var left = LeftLaser.transform.localPosition;
        var right = RightLaser.transform.localPosition;
        distance = Vector3.Distance(left, right);
        laser.transform.localPosition = fireAnim == animationType.rightToLeft ? right : left;
        laserLine?.SetPosition(0, Vector3.Zero);
        if (laserCollider is not null) laserCollider.isTrigger = true;
        LaserBeam.Shape(laserLine, laserCollider, Modifier * distance, BeamThickness);
        _length = distance;
    }

    /// <summary>
    /// Starts the laser: a continuous one grows its beam (from what is left of it, after a shut-down), an on/off one
    /// begins its cycle with the off time. A laser already growing, on, or cycling goes on as it is.
    /// </summary>
    public void StartShooting()
    {
        if (fireMode == fireType.OnOff)
        {
            if (_phase == Phase.Cycling) return;
            _phase = Phase.Cycling;
            _since = _time;
            Hide();
            return;
        }
        if (_phase is Phase.Growing or Phase.On) return;
        _from = _shown ? _length : 0f;
        _since = _time;
        _phase = Phase.Growing;
        LaserBeam.PlaySound(leftRenderer, rightRenderer);
        Advance();
    }

    /// <summary>Shuts a continuous laser down: its beam shrinks back into its emitter. An on/off laser only warns.</summary>
    public void StopShooting()
    {
        if (fireMode == fireType.OnOff)
        {
            Log.Warning(OnOffControlWarning);
            return;
        }
        if (_phase is Phase.Shrinking or Phase.Off or Phase.Idle) return;
        _from = _length;
        _since = _time;
        _phase = Phase.Shrinking;
        Advance();
    }

    public void SwitchActivated() => StartShooting();

    public void ControlActivated() => StopShooting();

    protected override void FixedUpdate()
    {
        _time += Time.fixedDeltaTime;
        Advance();
    }

    // Shapes the beam for the time now reached; the line and the collider always get the same length.
    void Advance()
    {
        var t = _time - _since;
        switch (_phase)
        {
            case Phase.Growing:
            {
                var len = speed > 0f ? MathF.Min(distance, _from + (float)(LengthPerSecond * t)) : distance;
                if (len > 0f) SetLength(len);
                if (len >= distance) _phase = Phase.On;
                break;
            }
            case Phase.Shrinking:
            {
                var len = speed > 0f ? _from - (float)(LengthPerSecond * t) : 0f;
                if (len > 0f) SetLength(len);
                else
                {
                    // Gone into the emitter: nothing is drawn and nothing kills.
                    Hide();
                    _phase = Phase.Off;
                }
                break;
            }
            case Phase.Cycling:
            {
                var period = Math.Max(delay + duration, Time.FixedStep);
                var p = t % period;
                var on = p >= delay;
                if (on && !_shown)
                {
                    SetLength(distance);
                    LaserBeam.PlaySound(leftRenderer, rightRenderer);
                }
                else if (!on && _shown) Hide();
                LaserBeam.SetGlint(FiringGlint, on ? 0f : LaserBeam.Glint(delay - p, LaserBeam.WarningFor(delay)));
                break;
            }
        }
    }

    void SetLength(float len)
    {
        _length = len;
        LaserBeam.Shape(laserLine, laserCollider, Modifier * len, BeamThickness);
        _shown = true;
        LaserBeam.Show(laser, true);
    }

    void Hide()
    {
        _shown = false;
        LaserBeam.Show(laser, false);
        LaserBeam.SetGlint(leftGlint, 0f);
        LaserBeam.SetGlint(rightGlint, 0f);
    }
}
