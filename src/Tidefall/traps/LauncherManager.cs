using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Presentation;

namespace Tidefall.Traps;

/// <summary>
/// Throws randomly chosen objects from randomly chosen launch points, at random intervals, speeds and sizes, all drawn
/// from the game-wide generator. Objects leave along their launch point's up and have no parent: they outlive the
/// launcher's chunk until they leave the screen. Objects from the first two launch points are mirrored, so a pair of
/// side launchers throws towards the middle with its pictures facing the way they go.
/// </summary>
public sealed class LauncherManager : Behaviour, IContentCheck
{
    /// <summary>Launch points; an object leaves along its launch point's up.</summary>
    public List<GameObject> launchers = new();
    /// <summary>Seconds to the next launch, drawn uniformly from x (min) to y (max).</summary>
    public Vector2 delayRange = new(3.5f, 6f);
    /// <summary>Speed of a launched object, units per second, drawn uniformly from x to y.</summary>
    public Vector2 speedRange = new(3f, 6f);
    public bool canScaleDown = true;
    /// <summary>Smallest size factor when scaling down.</summary>
    public float minScale = 0.7f;
    /// <summary>What can be launched; each carries a <see cref="LaunchedObject"/>.</summary>
    public List<GameObject> launchedObjects = new();

    Transform? currentLauncherTransform;
    GameRandom _random = null!;
    Action _shoot = null!;

    /// <summary>The launch point used last (for tests and tools).</summary>
    public Transform? lastLaunchPoint => currentLauncherTransform;

    protected override void Awake()
    {
        _random = engine.Random[RandomStreams.Game];
        _shoot = ShootFromLauncher;
    }

    protected override void Start()
    {
        if (launchers.Count == 0)
            Log.Error("Launchers have not been assigned in LauncherManager. Please assign some launchers.");
    }

    // Scheduled at every enabling, not only the first: a launcher whose chunk comes back into play launches again.
    protected override void OnEnable() => ScheduleNext();

    void ScheduleNext() => Invoke(_shoot, _random.Range(delayRange.X, delayRange.Y));

    void IContentCheck.CheckContent(ContentCheck check)
    {
        if (launchedObjects.Count == 0) check.FieldWarning(nameof(launchedObjects), "the launcher has nothing to throw: it keeps its schedule and throws nothing");
        if (delayRange.X <= 0f || delayRange.Y < delayRange.X)
            check.FieldError(nameof(delayRange), $"expects a minimum above 0 and a maximum no smaller, found [{delayRange.X}, {delayRange.Y}]");
    }

    /// <summary>Launches one object and schedules the next launch.</summary>
    public void ShootFromLauncher()
    {
        var a = _random.Range(0, launchers.Count);
        var o = _random.Range(0, launchedObjects.Count);
        if (a < launchers.Count && o < launchedObjects.Count && launchers[a] is { } point && launchedObjects[o] is { } template)
        {
            currentLauncherTransform = point.transform;
            var go = Instantiate(template, currentLauncherTransform.position, currentLauncherTransform.rotation);
            var t = go.transform;
            if (canScaleDown)
            {
                var s = _random.Range(minScale, 1f);
                t.localScale = new Vector3(s, s, s);
            }
            if (a is 0 or 1)
            {
                var x = t.localScale.X;
                t.localScale = new Vector3(-x, x, x);
            }
            go.GetComponent<LaunchedObject>()?.Launch(_random.Range(speedRange.X, speedRange.Y));
            if (ShooterSound.Heard(engine, currentLauncherTransform.position)) AudioController.controller?.PlayLaunchFX();
        }
        ScheduleNext();
    }
}
