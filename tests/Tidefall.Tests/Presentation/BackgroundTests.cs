/*
 * Checks three camera-related components: BackgroundFollow, which trails a target with a
 * look-ahead, DepthShade, which darkens the sea by the camera's height, and ColorCamera, which
 * fades the clear colour when the player crosses height ten. Each test builds its few objects by
 * hand, steps the host by frames or seconds and reads the public results. Many run one frame
 * before changing anything, so that the components have started and seen the initial positions.
 * ColourRig supplies the camera and hero for most of the fade tests.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Presentation;

namespace Tidefall.Tests.Presentation;

public class BackgroundTests : GameTestBase
{
    [Fact]
    public void A_sideways_move_jumps_the_look_ahead_which_then_drifts_back_at_its_return_speed()
    {
        var target = new GameObject(engine, "target").transform;
        var bg = new GameObject(engine, "bg").AddComponent<BackgroundFollow>();
        bg.target = target;
        host.Frame();

        target.position += new Vector3(-0.2f, 0, 0);
        host.Frame();
        // The look-ahead is 3 units to the side of the move, reached in a single frame though the
        // target went only 0.2.
        Assert.Equal(new Vector3(-3, 0, 0), bg.lookAhead);

        host.RunFor(1.0); // still: back toward zero at 0.5 units per second
        // 3 - 0.5 × 1 s leaves 2.5, still on the left.
        Assert.Equal(-2.5f, bg.lookAhead.X, 2);
        host.RunFor(6.0);
        // The remaining 2.5 units take 5 s, so after 6 s it must have stopped at exactly zero and
        // not swung past it.
        Assert.Equal(Vector3.Zero, bg.lookAhead);

        target.position += new Vector3(0.1f, 0, 0); // exactly the threshold does not count as moving
        host.Frame();
        Assert.Equal(Vector3.Zero, bg.lookAhead);
    }

    [Fact]
    public void A_pinned_axis_follows_the_target_exactly()
    {
        var target = new GameObject(engine, "target").transform;
        var parent = new GameObject(engine, "holder");
        var bgGo = new GameObject(engine, "bg");
        bgGo.transform.SetParent(parent.transform);
        var bg = bgGo.AddComponent<BackgroundFollow>();
        bg.target = target;
        // With this type it is Y that is pinned: it takes the target's 7 within one frame, while X
        // is still easing toward its goal.
        bg.movementType = BackgroundFollow.Type.OnlyXAxis;
        host.Frame();
        Assert.Null(bgGo.transform.parent); // detached at start

        target.position = new Vector3(2, 7, 0);
        host.Frame();
        Assert.Equal(7f, bgGo.transform.position.Y);
        // X has set off but may not pass the target's 2 plus the look-ahead of 3.
        Assert.True(bgGo.transform.position.X is > 0f and < 2f + 3f);
    }

    [Theory]
    [InlineData(0.9f, 0.6f)]   // the far backdrop: slowest to follow
    [InlineData(0.25f, 0f)]
    public void Behind_a_still_target_the_backdrop_comes_to_rest_exactly_on_its_goal(float damping, float lookAhead)
    {
        var target = new GameObject(engine, "target").transform;
        // The target stands at z -10 like a camera; the backdrop has to keep its own z of 0, as
        // the resting position below shows.
        target.position = new Vector3(0, 2.6f, -10);
        var bgGo = new GameObject(engine, "bg");
        bgGo.transform.position = new Vector3(0, 3.5f, 0);
        var bg = bgGo.AddComponent<BackgroundFollow>();
        bg.target = target;
        bg.damping = damping;
        bg.lookAheadFactor = lookAhead;
        host.RunFor(6.0);

        // Resting, not creeping: the position no longer changes from frame to frame, and it is the goal itself.
        var rest = bgGo.transform.position;
        // Exact equality is meant here: an easing that only ever came closer to its goal would
        // fail.
        host.Frames(30);
        Assert.Equal(rest, bgGo.transform.position);
        Assert.Equal(new Vector3(0, 2.6f, 0), rest);

        // And it follows again as soon as the target moves.
        target.position += new Vector3(0, 1f, 0);
        host.Frame();
        Assert.True(bgGo.transform.position.Y > 2.6f);
    }

    /// <summary>
    /// The shade is the camera's depth below zero divided by fullDepth and held between 0 and 1, so
    /// -60 of 120 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f)]      // above the surface: the surface look
    [InlineData(0f, 0f)]
    [InlineData(-60f, 0.5f)]  // half way down
    [InlineData(-120f, 1f)]
    [InlineData(-5000f, 1f)]  // and no darker than the deep
    public void The_dive_darkens_the_sea_and_dims_the_backdrops_with_depth(float cameraY, float expected)
    {
        var camGo = new GameObject(engine, "camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        var backdrop = new GameObject(engine, "backdrop").AddComponent<Platform.Rendering.SpriteRenderer>();
        // Unequal channels show that the dimming scales each one, and the alpha of 0.5 that
        // transparency is left alone.
        backdrop.color = new Color(1f, 0.8f, 0.6f, 0.5f);
        var shade = camGo.AddComponent<DepthShade>();
        shade.surfaceColor = new Color(0.2f, 0.4f, 0.6f);
        shade.deepColor = new Color(0f, 0f, 0.1f);
        shade.fullDepth = 120f;
        shade.deepBrightness = 0.2f;
        shade.backdrops = [backdrop];
        host.Frame();

        camGo.transform.position = new Vector3(0, cameraY, -10);
        host.Frame();
        host.Frame(); // repeated frames at one depth do not compound the dimming
        Assert.Equal(expected, shade.shade, 3);
        // Blue goes from 0.6 at the surface to 0.1 in the deep; half way down it is 0.35.
        Assert.Equal(0.6f - 0.5f * expected, cam.backgroundColor.b, 3);
        // Brightness falls from 1 to deepBrightness, 0.2. At shade 0.5 the light is 0.6, so red
        // becomes 0.6 and blue 0.36.
        var light = 1f - 0.8f * expected;
        Assert.Equal(1f * light, backdrop.color.r, 3);
        Assert.Equal(0.6f * light, backdrop.color.b, 3);
        Assert.Equal(0.5f, backdrop.color.a, 3);
    }

    (ColorCamera colour, Camera cam, Transform hero) ColourRig()
    {
        var camGo = new GameObject(engine, "camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        var hero = new GameObject(engine, "hero") { tag = "Player" }.transform;
        var colour = camGo.AddComponent<ColorCamera>();
        // ColorSky is the colour shown above height ten and ColorSpace the one below it, so the
        // rig starts out on ColorSpace.
        colour.ColorSky = new Color(1, 0, 0, 1);
        colour.ColorSpace = new Color(0, 0, 1, 1);
        cam.backgroundColor = colour.ColorSpace;
        return (colour, cam, hero);
    }

    [Fact]
    public void The_clear_colour_lands_on_the_sky_colour_half_a_second_after_crossing_height_ten()
    {
        var (_, cam, hero) = ColourRig();
        // Fixed frames of 0.05 s make the fade countable: ten of them are its half second.
        host.frameTime = 0.05;
        host.Frame();
        hero.position = new Vector3(0, 10.01f, 0);
        // 0.25 s in, the colour is on its way but not there yet.
        host.Frames(5);
        Assert.NotEqual(new Color(1, 0, 0, 1), cam.backgroundColor);
        Assert.True(cam.backgroundColor.r > 0.2f);
        // Eleven frames make 0.55 s, just past the end, where the colour must equal the target
        // exactly.
        host.Frames(6);
        Assert.Equal(new Color(1, 0, 0, 1), cam.backgroundColor);
    }

    [Fact]
    public void A_frozen_game_clock_holds_the_fade_where_it_is_and_it_resumes_with_the_clock()
    {
        var (_, cam, hero) = ColourRig();
        host.frameTime = 0.05;
        host.Frame();
        hero.position = new Vector3(0, 10.01f, 0);
        // 0.15 s of the fade has run when its colour is noted.
        host.Frames(3);
        var halfway = cam.backgroundColor;
        Assert.NotEqual(new Color(1, 0, 0, 1), halfway);

        engine.Time.timeScale = 0f;
        // Far more frames than the fade needs, so one driven by real time or by frame count would
        // finish here.
        host.Frames(60);
        Assert.Equal(halfway, cam.backgroundColor);

        engine.Time.timeScale = 1f;
        // Another 0.5 s of game time is more than the 0.35 s still to go.
        host.Frames(10);
        Assert.Equal(new Color(1, 0, 0, 1), cam.backgroundColor);
    }

    [Fact]
    public void Height_exactly_ten_counts_as_below()
    {
        var (colour, cam, hero) = ColourRig();
        hero.position = new Vector3(0, 10f, 0);
        // Twice the length of the fade, so one started by mistake would be plainly visible.
        host.RunFor(1.0);
        Assert.False(colour.PlayerIsInSpace);
        Assert.Equal(new Color(0, 0, 1, 1), cam.backgroundColor);
    }

    [Fact]
    public void A_replaced_hero_is_found_again()
    {
        var (colour, cam, hero) = ColourRig();
        // Lets the component meet the first hero before that one is destroyed.
        host.Frame();
        engine.Destroy(hero.gameObject);
        var second = new GameObject(engine, "hero2") { tag = "Player" };
        // Height 20 is above the line, so the fade can only come from the new hero being noticed.
        second.transform.position = new Vector3(0, 20, 0);
        host.RunFor(1.0);
        Assert.True(colour.PlayerIsInSpace);
        Assert.Equal(new Color(1, 0, 0, 1), cam.backgroundColor);
    }

    [Fact]
    public void Without_a_player_one_warning_and_the_colour_never_changes()
    {
        var camGo = new GameObject(engine, "camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        var before = cam.backgroundColor;
        camGo.AddComponent<ColorCamera>();
        // A full second of frames must still leave a single warning in the log, not one for each
        // failed search.
        host.RunFor(1.0);
        Assert.Equal(before, cam.backgroundColor);
        var warning = Assert.Single(engine.Log.Warnings());
        Assert.Equal("No player found in scene.", warning.message);
    }
}
