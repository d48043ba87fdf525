/*
 * Checks how the following camera and the camera shake move over simulated frames. Rig builds a
 * hero and a main camera with two limit objects; a test then moves the hero, runs host frames and
 * reads where the camera ended up. Shaker builds a separate object for the shake tests, which
 * start a shake through a static call and compare the object with its resting place. The smoothing
 * step is tested alone, by feeding its result and velocity back into it.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Presentation;

namespace Tidefall.Tests.Presentation;

public class CameraFollowTests : GameTestBase
{
    (CustomCamera2DFollow follow, Transform hero, GameObject bottom) Rig(CustomCamera2DFollow.Type type)
    {
        var hero = new GameObject(engine, "hero");
        var cam = new GameObject(engine, "camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 8f;
        var bottom = new GameObject(engine, "bottom");
        // Both limits are children of the camera, so they travel with it.
        bottom.transform.SetParent(cam.transform);
        var top = new GameObject(engine, "top");
        top.transform.SetParent(cam.transform);
        var follow = cam.AddComponent<CustomCamera2DFollow>();
        follow.target = hero.transform;
        follow.movementType = type;
        follow.bottomLimit = bottom;
        follow.topLimit = top;
        return (follow, hero.transform, bottom);
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f, 1f / 60)]
    [InlineData(5f, -3f, 1f, 0.1f)]
    [InlineData(-2f, 2f, 0.0f, 0.02f)] // a zero smoothing time is treated as tiny
    public void Smooth_damp_reaches_the_goal_without_passing_it(float start, float goal, float smoothTime, float dt)
    {
        var c = new Vector3(start, 0, 0);
        var g = new Vector3(goal, 0, 0);
        var v = Vector3.Zero;
        // The sign lets one check serve both directions: from 5 to -3 it is -1, so the distance
        // left starts at -1 * (-3 - 5) = 8 and may fall below zero only by rounding.
        var sign = MathF.Sign(goal - start);
        for (var i = 0; i < 2000; i++)
        {
            c = SmoothDamp.Step(c, g, ref v, smoothTime, dt);
            Assert.True(sign * (g.X - c.X) >= -1e-5f, $"passed the goal at step {i}: {c.X}");
        }
        Assert.Equal(goal, c.X, 3);
    }

    [Fact]
    public void Going_up_only_keeps_the_height_while_the_hero_falls_and_still_follows_sideways()
    {
        var (follow, hero, bottom) = Rig(CustomCamera2DFollow.Type.goingUpOnly);
        host.Frame();
        Assert.True(bottom.activeSelf);
        // The rig gives this object no tag, so running the frame in this mode must have set it.
        Assert.Equal("Enemy", bottom.tag);

        // The hero climbs 60 * 0.2 = 12 units, which leaves the camera with upward speed when the
        // fall begins.
        for (var i = 0; i < 60; i++) { hero.position += new Vector3(0, 0.2f, 0); host.Frame(); }
        var high = follow.transform.position.Y;
        Assert.True(high > 3f);
        hero.position = new Vector3(0, high - 4f, 0); // below the camera's centre: the goal is lower
        var last = high;
        var settled = 0f;
        for (var i = 0; i < 90; i++)
        {
            hero.position += new Vector3(0.05f, -0.3f, 0);
            host.Frame();
            var y = follow.transform.position.Y;
            // A rise passes as well as a standstill, since the camera may still coast upwards at
            // first.
            Assert.True(y >= last, $"the camera went down at frame {i}");
            last = y;
            if (i == 60) settled = y; // the kept upward velocity has died out by now
        }
        // The hero went on falling for 29 frames after the height was noted, and none of them may
        // have moved the camera up or down.
        Assert.Equal(settled, follow.transform.position.Y, 4);
        Assert.True(follow.transform.position.X > 0.5f);
        Assert.Equal(-10f, follow.transform.position.Z);
    }

    [Fact]
    public void A_resting_target_stops_the_camera_at_once()
    {
        var (follow, hero, _) = Rig(CustomCamera2DFollow.Type.FreeMovement);
        host.Frame();
        hero.position = new Vector3(0, 5, 0);
        host.Frames(3);
        var partWay = follow.transform.position;
        Assert.True(partWay.Y is > 0f and < 5f);
        host.Frames(30);
        // The hero has not moved since its jump, so the camera must stay short of it; comparing
        // exactly catches even a slow drift.
        Assert.Equal(partWay, follow.transform.position);
    }

    CameraShake Shaker()
    {
        var go = new GameObject(engine, "shaker");
        // With a resting place away from the origin, a reset to zero cannot pass for a return to
        // rest.
        go.transform.localPosition = new Vector3(1, 2, 0);
        var s = go.AddComponent<CameraShake>();
        host.Frame();
        return s;
    }

    [Fact]
    public void A_shake_runs_its_full_length_on_real_time_while_the_game_is_frozen()
    {
        var shaker = Shaker();
        engine.Time.timeScale = 0f;
        CameraShake.Shake(0.3f, 0.1f);
        var moved = false;
        // 15 frames last 0.25 s, so the whole loop lies inside the 0.3 s shake.
        for (var i = 0; i < 15; i++)
        {
            host.Frame();
            var p = shaker.transform.localPosition;
            moved |= p != new Vector3(1, 2, 0);
            Assert.True(Vector3.Distance(p, new Vector3(1, 2, 0)) <= 0.1f + 1e-5f);
        }
        Assert.True(moved);
        host.Frames(10); // 25 frames of 1/60 s > 0.3 s
        Assert.Equal(new Vector3(1, 2, 0), shaker.transform.localPosition);
    }

    [Fact]
    public void A_second_shake_takes_the_displaced_position_as_its_rest()
    {
        var shaker = Shaker();
        CameraShake.Shake(1f, 0.5f);
        host.Frames(3);
        var displaced = shaker.transform.localPosition;
        Assert.NotEqual(new Vector3(1, 2, 0), displaced);
        CameraShake.Shake(0.1f, 0.5f);
        // 20 frames (0.33 s) outlast the second shake but not the 1 s of the first, so the object
        // lying still here also shows that the first no longer moves it.
        host.Frames(20);
        Assert.Equal(displaced, shaker.transform.localPosition);
    }

    [Fact]
    public void Without_a_shaker_a_shake_does_nothing()
    {
        CameraShake.Shake(1f, 1f);
        host.Frames(2);
        Assert.Empty(engine.Log.Errors());
    }
}
