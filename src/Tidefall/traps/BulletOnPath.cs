using Tidefall.Platform.Core;

namespace Tidefall.Traps;

/// <summary>
/// A projectile that flies a route once, from node 0 on, and leaves play at the last node: it goes back to the cannon
/// that fired it, to be fired again, or is destroyed when no cannon owns it. It moves only once it has been handed the
/// route (<see cref="SetupAndMoveProjectile"/>).
/// </summary>
public sealed class BulletOnPath : Behaviour
{
    float speed = 5f;
    float reachDistance = 1f;
    float rotationSpeed = 1f;
    readonly bool startsFromFirstNode = true;
    /// <summary>The bullet's own copy of the route's nodes.</summary>
    [NonSerialized] public readonly List<Transform> nodes = new();
    int currentNodeIndex;
    Transform thisTransform = null!;
    bool canMove;
    GameObject thisGameObject = null!;
    /// <summary>The cannon that fired this bullet and takes it back at the end of the route.</summary>
    [NonSerialized] internal CannonPathTrap? cannon;

    public bool isMoving => canMove;

    protected override void Awake() => Cache();

    protected override void Start() => Cache();

    void Cache()
    {
        thisTransform = transform;
        thisGameObject = gameObject;
    }

    /// <summary>Takes a copy of the route and the travel values, jumps to node 0 and starts flying.</summary>
    public void SetupAndMoveProjectile(Transform[] path, float _speed, float _distance, float _rotationSpeed)
    {
        Cache();
        RouteStep.CopyNodes(path, nodes);
        speed = _speed;
        reachDistance = _distance;
        rotationSpeed = _rotationSpeed;
        currentNodeIndex = 0;
        SetupTarget();
        startMovement();
    }

    void SetupTarget()
    {
        if (startsFromFirstNode && nodes.Count > 0) thisTransform.position = nodes[0].position;
    }

    public void startMovement() => canMove = true;
    public void stopMovement() => canMove = false;

    protected override void Update()
    {
        if (!canMove || nodes.Count == 0) return;
        var target = nodes[currentNodeIndex];
        if (RouteStep.Advance(thisTransform, target.position, speed, reachDistance, rotationSpeed, Time.deltaTime))
            currentNodeIndex++;
        if (currentNodeIndex >= nodes.Count)
        {
            canMove = false;
            if (cannon is not null) cannon.Recycle(this);
            else Destroy(thisGameObject);
        }
    }
}
