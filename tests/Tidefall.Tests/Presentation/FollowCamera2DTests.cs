/*
 * Checks which axes the camera follows its target on, and how a dead zone and bounds limit that.
 * Each test passes Rig a callback that sets the options, then moves the target from the origin,
 * runs the host and compares the camera's position.
 */
using System.Numerics;
using CustomCamera;
using Tidefall.Platform.Core;

namespace Tidefall.Tests.Presentation;

public class FollowCamera2DTests : GameTestBase
{
    (FollowCamera2D follow, Transform target) Rig(Action<FollowCamera2D> setUp)
    {
        var target = new GameObject(engine, "target").transform;
        var cam = new GameObject(engine, "camera");
        cam.AddComponent<Camera>().orthographicSize = 5f;
        var follow = cam.AddComponent<FollowCamera2D>();
        follow.target = target;
        // The options are set before the first frame, so the camera never runs a frame without
        // them.
        setUp(follow);
        host.Frame();
        return (follow, target);
    }

    [Fact]
    public void Following_only_sideways_leaves_the_height_alone()
    {
        var (follow, target) = Rig(f => f.followType = Direction.Horizontal);
        target.position = new Vector3(4, 7, 0);
        host.RunFor(3);
        Assert.Equal(4f, follow.transform.position.X, 2);
        Assert.Equal(0f, follow.transform.position.Y);
    }

    [Fact]
    public void A_hard_dead_zone_moves_the_camera_only_when_the_target_leaves_it()
    {
        var (follow, target) = Rig(f =>
        {
            f.followType = Direction.Horizontal;
            f.deadZoneType = Direction.Horizontal;
            f.hardDeadZone = true;
            f.leftDeadBound = f.rightDeadBound = 1f;
        });
        target.position = new Vector3(0.8f, 0, 0);
        host.Frames(5);
        // A target at 0.8 is still within the 1-unit zone, so the camera must not move at all.
        Assert.Equal(0f, follow.transform.position.X);
        target.position = new Vector3(3f, 0, 0);
        host.Frame();
        Assert.Equal(2f, follow.transform.position.X, 4); // dragged to keep the target on the zone's edge
    }

    [Fact]
    public void Bounds_narrower_than_the_view_give_the_lower_end_of_the_clamp()
    {
        var (follow, target) = Rig(f =>
        {
            f.followType = Direction.Both;
            f.boundType = Direction.Horizontal;
            f.leftBound = -1f;
            f.rightBound = 1f; // the view is wider than 2 units
        });
        target.position = new Vector3(10, 0, 0);
        host.RunFor(2);
        var halfWidth = 5f * engine.screenWidth / engine.screenHeight;
        // The camera's centre must keep half a view away from each bound. On a 9:16 screen that
        // half is 5 * 9 / 16 = 2.8125, so the limits cross: the lower is 1.8125 and the upper
        // -1.8125. The lower one wins, even with the target far to the right.
        Assert.Equal(-1f + halfWidth, follow.transform.position.X, 3);
    }
}
