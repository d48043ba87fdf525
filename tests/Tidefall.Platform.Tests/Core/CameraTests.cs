/*
 * Checks the camera's conversions between screen pixels, viewport shares and world units, and how
 * the engine picks its main camera. MakeCamera builds a camera on the base class's engine, with
 * orthographicSize as half the view's height in world units. The width follows from the 540×960
 * screen, so size 5 shows 10 units by 5.625. No test here runs a frame: the answers must be right
 * as soon as a camera is made or changed.
 */
using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Tests.Core;

public sealed class CameraTests : EngineTestBase
{
    Camera MakeCamera(string tag, Vector2 at, float size = 5f)
    {
        var go = new GameObject(engine, "Camera") { tag = tag };
        go.transform.position = new Vector3(at, -10f);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>
    /// One pixel is 10 / 960 world units here, so (135, 720) lies 135 pixels left of the centre and
    /// 240 above it: -1.40625 and 2.5. The expected values are offsets from the camera, which the
    /// test places at (1, 20).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -2.8125f, -5f)]     // bottom-left corner of a 540×960 screen, half height 5
    [InlineData(540f, 960f, 2.8125f, 5f)]   // top right
    [InlineData(270f, 480f, 0f, 0f)]        // centre
    [InlineData(135f, 720f, -1.40625f, 2.5f)]
    public void Screen_pixels_map_to_world_units_around_the_camera(float sx, float sy, float wx, float wy)
    {
        var cam = MakeCamera(Camera.MainCameraTag, new Vector2(1f, 20f));

        var w = cam.ScreenToWorldPoint(new Vector3(sx, sy, 0f));

        Assert.Equal(1f + wx, w.X, 4);
        Assert.Equal(20f + wy, w.Y, 4);
        var back = cam.WorldToScreenPoint(w);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void Viewport_corners_are_the_view_rectangle_and_convert_both_ways()
    {
        var cam = MakeCamera(Camera.MainCameraTag, new Vector2(-3f, 7f), size: 8f);
        var (min, max) = cam.ViewRect();

        var lo = cam.ViewportToWorldPoint(Vector3.Zero);
        var hi = cam.ViewportToWorldPoint(new Vector3(1f, 1f, 0f));

        Assert.Equal(min, new Vector2(lo.X, lo.Y));
        Assert.Equal(max, new Vector2(hi.X, hi.Y));
        Assert.Equal(16f, max.Y - min.Y, 4);
        Assert.Equal(16f * 540f / 960f, max.X - min.X, 4);
        // The view is 16 units high around y = 7, so y = 11 lies at 0.5 + 4 / 16 = 0.75.
        var v = cam.WorldToViewportPoint(new Vector3(-3f, 11f, 0f));
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(0.75f, v.Y, 4);
        Assert.Equal(new Vector3(270f, 720f, 0f), cam.ViewportToScreenPoint(new Vector3(0.5f, 0.75f, 0f)));
    }

    [Fact]
    public void A_size_of_zero_gives_finite_points()
    {
        // Half height 0 makes the view's height 0, and a plain division by it would give infinity.
        var cam = MakeCamera(Camera.MainCameraTag, Vector2.Zero, size: 0f);
        var v = cam.WorldToViewportPoint(new Vector3(1f, 1f, 0f));
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y));
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_camera_tagged_main_and_follows_switching()
    {
        Assert.Null(engine.mainCamera);
        var other = MakeCamera("Untagged", Vector2.Zero);
        Assert.Null(engine.mainCamera);
        var main = MakeCamera(Camera.MainCameraTag, Vector2.Zero);
        Assert.Same(main, engine.mainCamera);

        main.enabled = false;
        Assert.Null(engine.mainCamera);
        main.enabled = true;
        Assert.Same(main, engine.mainCamera);
        // No frame runs after Destroy, so the camera must be off the list at once.
        engine.Destroy(main.gameObject);
        Assert.Null(engine.mainCamera);
        Assert.Single(other.allCameras);
    }
}
