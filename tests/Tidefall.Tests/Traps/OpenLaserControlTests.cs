/*
 * Checks that a button bumped from below shuts its laser door, slides away, and is put back when
 * its chunk is reused. In the first class, Door builds and lights a door with its button, Bump
 * throws a tagged ball at the button, and the tests step frames until the signal and the slide
 * have played out. The second class runs the same chain in a shipped chunk, with the real hero
 * steered by a screen press.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

public sealed class OpenLaserControlTests : LaserTestBase
{
    /// <summary>A door laser with its button below it, in one chunk.</summary>
    (TripleLaserManager door, OpenLaserControl button, GameObject chunk) Door(bool singleCall = true)
    {
        var (door, chunk) = Laser<TripleLaserManager>("traps/TripleLaser", l => { l.StoppedWithControlKey = true; l.speed = 0.2f; });
        var button = engine.Instantiate(engine.Templates.Get("traps/LaserControl")!, chunk.transform).GetComponent<OpenLaserControl>()!;
        button.transform.localPosition = new Vector3(0, -3, 0);
        button.target = door.gameObject;
        button.singleCall = singleCall;
        // The beam needs these frames to grow to full length. The assertion after them matters to
        // the callers: a door that never lit would also read as off, and their later checks would
        // pass for nothing.
        host.Frames(40);
        Assert.Equal(door.fullLength, door.beamLength, 3);
        return (door, button, chunk);
    }

    /// <summary>A dynamic "Player" ball thrown up against the button from just below it, then taken away.</summary>
    void Bump(OpenLaserControl button)
    {
        var ball = new GameObject(engine, "hero") { tag = "Player" };
        // With radius 0.2 and its centre 0.6 below the button's, the ball starts with its top 0.4
        // below the button's centre. Gravity is off, so it keeps its 4 units per second upward
        // until it hits something.
        ball.transform.position = button.transform.position + new Vector3(0, -0.6f, 0);
        var rb = ball.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        ball.AddComponent<CircleCollider2D>().radius = 0.2f;
        rb.velocity = new Vector2(0, 4f);
        host.Frames(15);
        // The extra frame lets the removal take effect, so the ball cannot touch the button again
        // while it slides or when a test moves it back.
        engine.Destroy(ball);
        host.Frame();
    }

    [Fact]
    public void Bumping_the_button_shuts_the_door_laser_and_slides_the_button_one_unit_up()
    {
        var (door, button, _) = Door();
        var start = button.transform.localPosition;
        Bump(button);
        Assert.True(button.hasCalled);
        host.Frames(60);
        Assert.False(door.isOn);
        Assert.True(button.isHidden);
        Assert.Equal(start.Y + 1f, button.transform.localPosition.Y, 4);
        Assert.Equal(start.X, button.transform.localPosition.X, 4);
    }

    /// <summary>
    /// The door ends lit exactly when the second bump does not reach it. With singleCall true the
    /// first call is still remembered and the door stays on; with false the second bump shuts it
    /// again.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_single_call_button_tells_the_laser_once_per_enabling(bool singleCall, bool secondReaches)
    {
        var (door, button, _) = Door(singleCall);
        Bump(button);
        host.Frames(60);
        Assert.False(door.isOn);
        // The laser is lit again by its switch; a second bump shuts it only if the button may call again.
        door.SwitchActivated();
        host.Frames(40);
        Assert.True(door.isOn);
        // Undoes the one-unit slide by hand. Reusing the chunk would also clear hasCalled, and
        // then the single-call case could not be told from the other.
        button.transform.localPosition -= new Vector3(0, 1, 0);
        host.Frame();
        Bump(button);
        host.Frames(60);
        Assert.Equal(!secondReaches, door.isOn);
    }

    [Fact]
    public void A_reused_chunk_puts_the_button_back_and_it_works_again()
    {
        var (door, button, chunk) = Door();
        var start = button.transform.localPosition;
        Bump(button);
        host.Frames(60);
        Reuse(chunk);
        Assert.Equal(start, button.transform.localPosition);
        Assert.False(button.isHidden);
        Assert.False(button.hasCalled);
        host.Frames(40);
        Assert.True(door.isOn);
        Bump(button);
        host.Frames(60);
        Assert.False(door.isOn);
    }

    [Fact]
    public void A_button_without_a_target_logs_the_error_and_still_slides()
    {
        var chunk = Chunk();
        var button = engine.Instantiate(engine.Templates.Get("traps/LaserControl")!, chunk.transform).GetComponent<OpenLaserControl>()!;
        // One frame is enough for the missing target to be logged; the error does not wait for a
        // bump.
        host.Frame();
        Assert.Contains(engine.Log.Errors(), e => e.message == OpenLaserControl.NoTargetError);
        Bump(button);
        host.Frames(60);
        Assert.True(button.isHidden);
    }
}

/// <summary>The shipped laser door chunk with the real hero: flying up into the button opens the coin lane.</summary>
public sealed class LaserDoorChunkTests : LaserTestBase
{
    [Fact]
    public void The_hero_bumping_the_button_under_the_pillar_opens_the_door_and_lives()
    {
        // Fixes the step so that the frame counts below are times: 60 frames give the door one
        // second to light, 20 hold the press for a third of a second, and 90 leave 1.5 seconds for
        // the flight, the signal and the slide.
        host.frameTime = 1.0 / 60.0;
        var root = engine.Instantiate(engine.Templates.Get("chunks/endless/l04")!, Vector3.Zero, 0f);
        var door = root.GetComponentsInChildren<TripleLaserManager>().Single();
        var button = root.GetComponentsInChildren<OpenLaserControl>().Single();
        host.Frames(60);
        Assert.True(door.isOn);
        Assert.Equal(door.fullLength, door.beamLength, 3);

        var hero = engine.Instantiate(engine.Templates.Get("hero/Hero")!, new Vector3(-0.7f, 4.6f, 0f), 0f).GetComponent<Tidefall.Hero.HeroController>()!;
        host.Frames(2);
        host.Press(engine.screenWidth * 0.75f, engine.screenHeight * 0.5f);
        host.Frames(20);
        host.Release();
        host.Frames(90);

        Assert.True(button.hasCalled);
        Assert.True(button.isHidden);
        Assert.False(door.isOn);
        Assert.False(hero.IsDead);
    }
}
