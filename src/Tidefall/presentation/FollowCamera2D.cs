/*
 * Moves the camera so that its target comes to a chosen viewport point on the followed axes. Start
 * stores the view's extents, the centre offset and the per-axis flags once, so later changes to
 * zoom or axis settings do not reach them. LateUpdate then smooths, applies dead zones, then
 * bounds, each overriding the one before, and puts the camera's depth back.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Presentation;

namespace CustomCamera;

/// <summary>Axes as a two-bit set: bit 0 horizontal, bit 1 vertical.</summary>
[Flags]
public enum Direction { None = 0, Horizontal = 1, Vertical = 2, Both = 3 }

/// <summary>A general follower with per-axis following, dead zones and world bounds.</summary>
public sealed class FollowCamera2D : Behaviour
{
    public Transform? target;
    public float dampTime = 0.15f;
    public Direction followType = Direction.Horizontal;
    public float cameraCenterX = 0.5f;
    public float cameraCenterY = 0.5f;
    public Direction boundType = Direction.None;
    public float leftBound, rightBound, upperBound, lowerBound;
    public Direction deadZoneType = Direction.None;
    /// <summary>
    /// When set, smoothing is skipped: inside the dead zone the camera stands still, and an axis
    /// without a dead zone does not follow.
    /// </summary>
    public bool hardDeadZone;
    /// <summary>
    /// Distances from the held viewport point, not world positions; left and lower are positive
    /// too, as LateUpdate negates them.
    /// </summary>
    public float leftDeadBound, rightDeadBound, upperDeadBound, lowerDeadBound;

    Camera? thisCamera;
    Vector3 velocity;
    float vertExtent;
    float horzExtent;
    Vector3 tempVec = Vector3.One;
    bool isBoundHorizontal, isBoundVertical, isFollowHorizontal, isFollowVertical, isDeadZoneHorizontal, isDeadZoneVertical;
    Vector3 deltaCenterVec;

    protected override void Start()
    {
        thisCamera = GetComponent<Camera>();
        if (thisCamera is null)
        {
            Log.Error($"FollowCamera2D on {name} needs a Camera on the same object; it will not follow.");
            return;
        }
        vertExtent = thisCamera.orthographicSize;
        // Multiplying first keeps the division fractional even for integer screen sizes: half
        // height 5 at 1080 × 1920 gives 2.8125.
        horzExtent = vertExtent * engine.screenWidth / engine.screenHeight;
        // Offset from the held point to the view centre; adding it turns a wanted held point into
        // a camera position.
        deltaCenterVec = thisCamera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0f))
                         - thisCamera.ViewportToWorldPoint(new Vector3(cameraCenterX, cameraCenterY, 0f));
        isFollowHorizontal = (followType & Direction.Horizontal) != 0;
        isFollowVertical = (followType & Direction.Vertical) != 0;
        isBoundHorizontal = (boundType & Direction.Horizontal) != 0;
        isBoundVertical = (boundType & Direction.Vertical) != 0;
        isDeadZoneHorizontal = (followType & deadZoneType & Direction.Horizontal) != 0;
        isDeadZoneVertical = (followType & deadZoneType & Direction.Vertical) != 0;
        tempVec = Vector3.One;
    }

    protected override void LateUpdate()
    {
        if (target is null || target.destroyed || thisCamera is null) return;
        var camPos = transform.position;
        var targetPos = target.position;
        var held = thisCamera.ViewportToWorldPoint(new Vector3(cameraCenterX, cameraCenterY, 0f));
        var d = targetPos - held;
        var dx = isFollowHorizontal ? d.X : 0f;
        var dy = isFollowVertical ? d.Y : 0f;
        var goal = camPos + new Vector3(dx, dy, d.Z);

        tempVec = hardDeadZone ? camPos : SmoothDamp.Step(camPos, goal, ref velocity, dampTime, Time.deltaTime);

        if (isDeadZoneHorizontal)
        {
            // Leaves the target on the zone's edge: with a centred hold, target at 5 and
            // rightDeadBound 3, the camera goes to 2.
            if (dx > rightDeadBound) tempVec.X = targetPos.X - rightDeadBound + deltaCenterVec.X;
            else if (dx < -leftDeadBound) tempVec.X = targetPos.X + leftDeadBound + deltaCenterVec.X;
        }
        if (isDeadZoneVertical)
        {
            if (dy > upperDeadBound) tempVec.Y = targetPos.Y - upperDeadBound + deltaCenterVec.Y;
            else if (dy < -lowerDeadBound) tempVec.Y = targetPos.Y + lowerDeadBound + deltaCenterVec.Y;
        }
        // An empty range (bounds narrower than the view) gives its lower end.
        if (isBoundHorizontal) tempVec.X = ClampLowFirst(tempVec.X, leftBound + horzExtent, rightBound - horzExtent);
        // The half height keeps the view's edge inside: lowerBound -10 and extent 5 stop the
        // camera at -5.
        if (isBoundVertical) tempVec.Y = ClampLowFirst(tempVec.Y, lowerBound + vertExtent, upperBound - vertExtent);
        tempVec.Z = camPos.Z;
        transform.position = tempVec;
    }

    /// <summary>
    /// Math.Clamp would throw when low exceeds high; here low 5 and high 3 give 5 for 4 and 6
    /// alike.
    /// </summary>
    static float ClampLowFirst(float v, float low, float high) => v < low ? low : v > high ? (high < low ? low : high) : v;
}
