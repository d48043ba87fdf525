using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Presentation;

namespace Tidefall.Traps;

/// <summary>
/// A rotor whose blades turn about its centre and hum while they do. A free rotor turns and hums from the start; a
/// switched one waits for <see cref="SwitchActivated"/>, and once started keeps turning for the rest of the run, also
/// when its chunk is reused. The hum follows the rotor's distance from the hero: full when close, fading to nothing
/// far away, and silent while its chunk is parked. Each placing starts the blades from the angle they were placed at.
/// </summary>
public sealed class ProppelerManager : Behaviour, ITimedTrap
{
    public enum rotationType { RotateToLeft = 0, RotateToRight = 1 }

    public enum graphicType { red = 0, orange = 1, pink = 2 }

    public graphicType Graphics = graphicType.red;
    public rotationType rotationDirection = rotationType.RotateToLeft;
    /// <summary>Degrees per second.</summary>
    public float speed = 10f;
    /// <summary>The hum.</summary>
    public AudioSourceManager? source;
    public bool activatedFromSwitch;
    public Sprite? redSprite;
    public Sprite? orangeSprite;
    public Sprite? pinkSprite;
    /// <summary>The blur drawn over the blades while they turn, tinted with the variant's colour.</summary>
    public SpriteRenderer? blur;
    /// <summary>Within this distance of the hero (units) the hum is at its full volume.</summary>
    public float humNearDistance = 2f;
    /// <summary>From this distance of the hero (units) on, the hum is silent.</summary>
    public float humFarDistance = 9f;

    Transform thisTransform = null!;
    bool canRotate = true;
    bool _humming;
    float _placedAngle;
    Transform? _hero;
    int _nextHeroSearch;

    /// <summary>How often, in frames, a rotor with no hero to listen to looks for one (a search walks every object).</summary>
    const int HeroSearchEveryFrames = 10;

    public bool turning => canRotate;

    protected override void Awake()
    {
        thisTransform = transform;
        _placedAngle = thisTransform.localRotation;
        ApplyGraphics();
    }

    protected override void Start()
    {
        ApplyGraphics();
        if (activatedFromSwitch)
        {
            canRotate = false;
            ShowBlur();
            return;
        }
        if (source is not null) source.PlayOnLoop = true;
        StartHum();
    }

    protected override void OnEnable()
    {
        ShowBlur();
        // The hum stopped with the parked chunk; a rotor that was humming hums again when placed.
        if (_humming) StartHum();
    }

    protected override void OnDisable() => thisTransform.localRotation = _placedAngle;

    protected override void OnValidate() => ApplyGraphics();

    protected override void Update()
    {
        if (!canRotate) return;
        Rotor.Turn(thisTransform, rotationDirection == rotationType.RotateToRight, speed, Time.deltaTime);
        if (_humming) source?.SetLevel(HumLevel());
    }

    public void SwitchActivated()
    {
        canRotate = true;
        ShowBlur();
        StartHum();
    }

    public float cycleSeconds => Rotor.FullTurn(speed);

    /// <summary>The hum's share of the effects volume at the hero's present distance.</summary>
    public float HumLevel()
    {
        if ((_hero is null || _hero.destroyed || !_hero.gameObject.activeInHierarchy) && Time.frameCount >= _nextHeroSearch)
        {
            _hero = engine.FindWithTag("Player")?.transform;
            _nextHeroSearch = Time.frameCount + HeroSearchEveryFrames;
        }
        if (_hero is null || _hero.destroyed) return 0f;
        var d = Vector2.Distance(new Vector2(_hero.position.X, _hero.position.Y), new Vector2(thisTransform.position.X, thisTransform.position.Y));
        if (d <= humNearDistance) return 1f;
        if (d >= humFarDistance) return 0f;
        return 1f - (d - humNearDistance) / (humFarDistance - humNearDistance);
    }

    void StartHum()
    {
        if (source is null) return;
        _humming = true;
        source.SetLevel(HumLevel());
        source.PlayAudio();
    }

    void ShowBlur()
    {
        if (blur is not null) blur.enabled = canRotate;
    }

    // Every direct child with a picture shows the chosen variant's blades; the blur takes the variant's colour.
    void ApplyGraphics()
    {
        var sprite = Graphics switch
        {
            graphicType.orange => orangeSprite,
            graphicType.pink => pinkSprite,
            _ => redSprite,
        };
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
            if (sprite is not null && t.GetChild(i).GetComponent<SpriteRenderer>() is { } r) r.sprite = sprite;
        if (blur is not null)
            blur.color = Graphics switch
            {
                graphicType.orange => new Color(1f, 0.54f, 0.14f, 0.55f),
                graphicType.pink => new Color(1f, 0.31f, 0.69f, 0.55f),
                _ => new Color(1f, 0.22f, 0.31f, 0.55f),
            };
    }
}
