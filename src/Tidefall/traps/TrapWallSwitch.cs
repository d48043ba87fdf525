using System.Collections;
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Traps;

/// <summary>
/// The solid push-button of a trap wall: bumped by the hero, it opens its wall and slides one unit sideways over a
/// second, away from the side it faces, into the wall it sits on. It stays there until its chunk is switched off,
/// which puts it back.
/// </summary>
public sealed class TrapWallSwitch : Behaviour
{
    public enum positionType { faceLeft = 0, faceRight = 1 }

    /// <summary>Seconds the button takes to slide away.</summary>
    public const float MoveTime = 1f;

    public TrapWallManager? target;
    public positionType facing = positionType.faceLeft;

    Transform thisTransform = null!;
    Vector3 origin;
    bool activated;

    /// <summary>True once the button has slid away since it was last switched on.</summary>
    public bool hasSlidAway => activated;

    protected override void Awake()
    {
        thisTransform = transform;
        origin = thisTransform.localPosition;
        activated = false;
        Face();
    }

    protected override void OnValidate() => Face();

    // The picture faces left; a button facing right is its mirror image.
    void Face()
    {
        if (GetComponent<SpriteRenderer>() is { } r) r.flipX = facing == positionType.faceRight;
    }

    protected override void OnDisable()
    {
        thisTransform.localPosition = origin;
        activated = false;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.CompareTag("Player")) return;
        if (target is null) Log.Error($"Trap wall button {name} has no wall to open.");
        else target.StartOpenDoorSequence();
        StartCoroutine(Hide());
    }

    /// <summary>Starts the slide (for animation events).</summary>
    public void HideControl() => StartCoroutine(Hide());

    /// <summary>Slides the button away along its own x axis over <see cref="MoveTime"/>, once per switching on.</summary>
    public IEnumerator Hide()
    {
        if (activated) yield break;
        var curTime = 0f;
        var moveTime = MoveTime;
        var direction = facing == positionType.faceRight ? new Vector3(-1, 0, 0) : new Vector3(1, 0, 0);
        while (moveTime > curTime)
        {
            thisTransform.localPosition += Rotated(direction * Time.deltaTime);
            curTime += Time.smoothDeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        activated = true;
    }

    // A move along the button's own axes, as seen from its parent.
    Vector3 Rotated(Vector3 v)
    {
        var r = Mathf.Rotate(new Vector2(v.X, v.Y), thisTransform.localRotation);
        return new Vector3(r, 0);
    }
}
