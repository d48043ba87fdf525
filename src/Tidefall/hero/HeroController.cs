using System.Numerics;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Presentation;

namespace Tidefall.Hero;

/// <summary>
/// The creature the player steers. A press held on the left or right half of the screen sets a fixed up-left or
/// up-right velocity every frame; the physics step clamps the speed. The height climbed is the score. Coins and keys
/// add run coins; hazards ("Enemy", "Wall") kill. A switch or gate can fly the hero along a path as a kinematic body.
/// Contacts, death and the revive are every hero's (<see cref="HeroBase"/>). A hero of another mode
/// (<see cref="HeroZigZagController"/>) replaces only the input step and the physics step.
/// </summary>
public class HeroController : HeroBase
{
    public Vector2 leftForceDirection;
    public Vector2 rightForceDirection;
    public float speed = 7f;
    public float reachDistance = 1f;
    public float rotationSpeed = 1f;
    public Sprite?[] heroeSprites = [];
    public GameObject? leftTentacle;
    public GameObject? middleTentacle;
    public GameObject? rightTentacle;
    public GameObject? heroPS;

    Transform[] nodes = [];
    int currentNodeIndex;
    bool movingOnPath;
    Transform? leftTentacleTransform, midTentacleTransform, rightTentacleTransform;
    Rigidbody2D[] _segments = [];

    public bool MovingOnPath => movingOnPath;

    protected override void Awake()
    {
        base.Awake();
        leftTentacleTransform = leftTentacle?.transform;
        midTentacleTransform = middleTentacle?.transform;
        rightTentacleTransform = rightTentacle?.transform;
        _segments = CollectSegments();

        var selected = GameController.controller?.HeroSelected ?? 0;
        if (thisSpriteRenderer is not null && selected >= 0 && selected < heroeSprites.Length && heroeSprites[selected] is { } picture)
            thisSpriteRenderer.sprite = picture;

        heroPS?.SetActive(false);
        movingOnPath = false;
    }

    // Left, then middle, then right: each tentacle's direct children are its segments.
    Rigidbody2D[] CollectSegments()
    {
        var list = new List<Rigidbody2D>();
        foreach (var parent in new[] { leftTentacleTransform, midTentacleTransform, rightTentacleTransform })
        {
            if (parent is null) continue;
            for (var i = 0; i < parent.childCount; i++)
                if (parent.GetChild(i).gameObject.GetComponent<Rigidbody2D>() is { } rb) list.Add(rb);
        }
        return list.ToArray();
    }

    protected override void Update()
    {
        HandleInput();
        UpdateScore();
        if (movingOnPath && nodes.Length > 0) FollowPath();
    }

    /// <summary>The input step of the frame: turns this frame's press into the hero's motion.</summary>
    protected virtual void HandleInput()
    {
        // A held press counts in every frame, not only the first one.
        var play = Input.ReadPlayControl();
        if (!play.held || movingOnPath || Rising) return;
        StartRunOnPress();
        if (play.leftHeld) MoveToLeft();
        else if (play.rightHeld) MoveToRight();
    }

    void UpdateScore()
    {
        if (gameManager is null || IsDead) return;
        var h = MathF.Abs(thisTransform.position.Y * 0.5f);
        if (h > gameManager.score) gameManager.UpdateScoreText((int)h);
    }

    public void MoveToLeft()
    {
        if (IsDead) return;
        AudioController.controller?.PlayLeftBloopFX();
        thisRigidbody.velocity = leftForceDirection;
    }

    public void MoveToRight()
    {
        if (IsDead) return;
        AudioController.controller?.PlayRightBloopFX();
        thisRigidbody.velocity = rightForceDirection;
    }

    protected override void FixedUpdate() => ClampSpeedOffPath();

    /// <summary>The physics step's speed clamp, except on a path (the path sets the pace).</summary>
    private protected void ClampSpeedOffPath()
    {
        if (!movingOnPath) ClampSpeed();
    }

    // ---------------------------------------------------------------- paths

    public override void prepareHeroToFollowAPath(Transform[] path)
    {
        if (path.Length == 0) return;
        // A kinematic body keeps its velocity and the physics step would add it to the path's own move each frame.
        thisRigidbody.velocity = Vector2.Zero;
        thisRigidbody.angularVelocity = 0f;
        thisRigidbody.bodyType = RigidbodyType2D.Kinematic;
        SetTentaclesAsKinematic();
        nodes = (Transform[])path.Clone();
        // A new path handed over while on a path keeps the node index unless it lies beyond the new path.
        if (currentNodeIndex >= nodes.Length) currentNodeIndex = 0;
        movingOnPath = true;
        heroPS?.SetActive(true);
        AudioController.controller?.PlayPathTravelFX();
    }

    void FollowPath()
    {
        var node = nodes[currentNodeIndex];
        var here = thisTransform.position;
        var goal = node.position;
        var d = Vector3.Distance(here, goal);
        var next = Mathf.MoveTowards(here, goal, speed * Time.deltaTime);
        thisTransform.position = next;
        if (rotationSpeed > 0f)
        {
            var dir = goal - next;
            if (dir.LengthSquared() > 0f)
            {
                var angle = MathF.Atan2(dir.Y, dir.X) * Mathf.Rad2Deg - 90f;
                thisTransform.rotation = Mathf.LerpAngle(thisTransform.rotation, angle, Time.deltaTime * rotationSpeed);
            }
        }
        if (d <= reachDistance) currentNodeIndex++;
        if (currentNodeIndex >= nodes.Length) EndPath();
    }

    void EndPath()
    {
        movingOnPath = false;
        currentNodeIndex = 0;
        thisTransform.rotation = 0f;
        thisRigidbody.bodyType = RigidbodyType2D.Dynamic;
        SetTentaclesAsDynamic();
        heroPS?.SetActive(false);
        nodes = [];
        thisRigidbody.velocity = Vector2.Zero;
        thisRigidbody.velocity = new Vector2(0f, leftForceDirection.Y);
    }

    public void SetTentaclesAsKinematic()
    {
        foreach (var rb in _segments)
        {
            rb.bodyType = RigidbodyType2D.Kinematic;
            rb.velocity = Vector2.Zero;
        }
    }

    public void SetTentaclesAsDynamic()
    {
        foreach (var rb in _segments)
        {
            rb.velocity = Vector2.Zero;
            rb.bodyType = RigidbodyType2D.Dynamic;
        }
    }

    // A revived hero's tentacles hang from the body again from rest, wherever the rise left them.
    protected override void OnBackInPlace()
    {
        SetTentaclesAsKinematic();
        SetTentaclesAsDynamic();
    }
}
