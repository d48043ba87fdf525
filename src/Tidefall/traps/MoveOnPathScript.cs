using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Run;

namespace Tidefall.Traps;

/// <summary>
/// Moves its object along a <see cref="FollowPath"/> route: once, round and round, back and forth, or once and then
/// away. It can stand still until a switch sends <c>SwitchActivated</c>. Each time it is enabled (its chunk placed
/// again) it starts over from where it was placed, so where it is depends only on the time since then.
/// </summary>
public sealed class MoveOnPathScript : Behaviour, ITimedTrap
{
    public enum pathType { oneWay = 0, closed = 1, cycle = 2, oneWayAndDestroy = 3 }

    public FollowPath? path;
    public float speed = 5f;
    public float reachDistance = 1f;
    public float rotationSpeed = 1f;
    public bool startsFromFirstNode = true;
    public pathType mode = pathType.oneWay;
    public bool useSwitchToStartMoving;

    readonly List<Transform> nodes = new();
    int currentNodeIndex;
    Transform thisTransform = null!;
    bool canMove;
    bool isReversed;
    GameObject thisGameObject = null!;

    // Where the mover was placed, to start over from when its chunk is placed again.
    Vector3 _origin;
    float _originRotation;
    // A mover inside a level chunk that reaches the end of a oneWayAndDestroy route vanishes until the chunk is placed
    // again instead of being destroyed: chunks are reused for the whole run and come back as they were made.
    bool _inChunk;
    bool _begun;
    bool _vanished;
    Renderer[] _renderers = [];
    Collider2D[] _colliders = [];

    public bool isMoving => canMove;
    public int targetNodeIndex => currentNodeIndex;
    public bool reversed => isReversed;
    /// <summary>True once a oneWayAndDestroy mover has reached its end (destroyed, or vanished until its chunk is reused).</summary>
    public bool isGone => _vanished || destroyed;

    protected override void Awake()
    {
        thisTransform = transform;
        thisGameObject = gameObject;
    }

    // The route is taken when the mover starts (its fields are all set by then), and again each time it is enabled
    // after that.
    protected override void Start()
    {
        if (_begun) return;
        _begun = true;
        thisTransform = transform;
        thisGameObject = gameObject;
        _origin = thisTransform.localPosition;
        _originRotation = thisTransform.localRotation;
        _inChunk = GetComponentInParent<LevelProperties>() is not null;
        if (_inChunk && mode == pathType.oneWayAndDestroy)
        {
            _renderers = GetComponentsInChildren<Renderer>(includeInactive: true);
            _colliders = GetComponentsInChildren<Collider2D>(includeInactive: true);
        }
        BeginRoute();
    }

    protected override void OnEnable()
    {
        if (!_begun) return;
        thisTransform.localPosition = _origin;
        thisTransform.localRotation = _originRotation;
        if (_vanished) Appear(true);
        BeginRoute();
    }

    protected override void OnValidate()
    {
        if (gameObject.isTemplate) return;
        thisTransform = transform;
        SetupTarget();
    }

    void BeginRoute()
    {
        SetupTarget();
        RouteStep.CopyNodes(path?.pathNodes, nodes);
        currentNodeIndex = 0;
        isReversed = false;
        canMove = !useSwitchToStartMoving;
    }

    /// <summary>Puts the mover on node 0 when it starts from there and its route has a first node.</summary>
    public void SetupTarget()
    {
        if (!startsFromFirstNode || path is null || path.pathNodes.Length == 0 || path.pathNodes[0] is not { } first) return;
        thisTransform.position = first.position;
    }

    /// <summary>
    /// Seconds of one turn of a closed route or one there-and-back of a cycling one at <see cref="speed"/>, corners
    /// cut as the mover cuts them; 0 for a one-way route or a mover that waits for a switch, which never repeat by
    /// themselves.
    /// </summary>
    public float cycleSeconds
    {
        get
        {
            if (useSwitchToStartMoving || speed <= 0f || path is null || mode is not (pathType.closed or pathType.cycle)) return 0f;
            var points = new List<Vector3>();
            foreach (var n in path.pathNodes) if (n is not null) points.Add(n.position);
            // Where the mover really turns depends on the frames: reckoned for 60 a second, half a frame's travel
            // inside the reach, and at the ends of a cycling route one frame more, spent aiming at the end again.
            var step = speed / 60f;
            var reach = MathF.Max(0f, reachDistance - step * 0.5f);
            return RouteStep.RoundLength(points, reach, mode == pathType.closed, MathF.Max(0f, reach - step)) / speed;
        }
    }

    public void startMovement() => canMove = true;
    public void stopMovement() => canMove = false;
    public void SwitchActivated() => canMove = true;

    protected override void Update()
    {
        if (!canMove || nodes.Count == 0) return;
        // A stopped oneWay mover told to move again stays at its last node.
        if (currentNodeIndex >= nodes.Count) { canMove = false; return; }
        var target = nodes[currentNodeIndex];
        if (RouteStep.Advance(thisTransform, target.position, speed, reachDistance, rotationSpeed, Time.deltaTime))
            currentNodeIndex += isReversed ? -1 : 1;

        if (currentNodeIndex >= nodes.Count)
        {
            switch (mode)
            {
                case pathType.oneWay:
                    canMove = false;
                    break;
                case pathType.closed:
                    currentNodeIndex = 0;
                    return;
                case pathType.cycle:
                    currentNodeIndex = nodes.Count - 1;
                    isReversed = true;
                    break;
                case pathType.oneWayAndDestroy:
                    canMove = false;
                    if (_inChunk) Appear(false);
                    else Destroy(thisGameObject);
                    break;
            }
        }
        if (mode == pathType.cycle && currentNodeIndex <= 0)
        {
            currentNodeIndex = 0;
            isReversed = false;
        }
    }

    void Appear(bool on)
    {
        _vanished = !on;
        foreach (var r in _renderers) r.enabled = on;
        foreach (var c in _colliders) c.enabled = on;
    }
}
