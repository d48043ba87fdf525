/*
 * Tests how Rigidbody2D and the colliders behave once the physics step moves them: mass, forces,
 * gravity, contacts, parenting, teleports, interpolation and recovery from a broken pose. Tests
 * build objects with the helpers of PhysicsTestBase, run host frames and compare positions,
 * velocities or the events a Recorder collected. Unless a test changes host.frameTime, a frame
 * carries one fixed step of 0.02 seconds, so 50 frames are one second. Frames of 1/60 second are
 * used where drawing between steps matters.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Platform.Tests.Physics;

public sealed class BodyTests : PhysicsTestBase
{
    /// <summary>
    /// The box is centred on the origin and 1 high, so its top lies at y = 0.5; the resting heights
    /// in the tests follow from that. It has no Rigidbody2D and stays put.
    /// </summary>
    GameObject Ground()
    {
        var ground = Make("Ground", Vector2.Zero);
        ground.tag = "Wall";
        Box(ground, new Vector2(6f, 1f));
        return ground;
    }

    [Fact]
    public void A_body_without_colliders_weighs_its_mass_so_a_light_chain_barely_slows_what_it_hangs_from()
    {
        var hub = Make("Hub", Vector2.Zero);
        var hubBody = Body(hub, RigidbodyType2D.Dynamic, gravityScale: 0f);
        Circle(hub, 0.4f);
        var bead = Make("Bead", new Vector2(0, -0.5f));
        // With no collider on the bead there is no shape to take a weight from, so its mass can
        // come only from this value.
        var beadBody = Body(bead, RigidbodyType2D.Dynamic, gravityScale: 0f, mass: 0.01f);
        var joint = bead.AddComponent<HingeJoint2D>();
        joint.connectedBody = hubBody;
        host.Frame();
        hubBody.AddForce(new Vector2(1f, 0f), ForceMode2D.Impulse);
        // The hub's 1 and the bead's 0.01 share the momentum, so the speed settles near 1 / 1.01 =
        // 0.99.
        host.Frames(10);
        // Momentum 1 shared by 1.01 kg: a bead that kept the default mass of 1 would halve the speed.
        Assert.InRange(hubBody.velocity.X, 0.97f, 1.0f);
        Assert.Equal(0.01f, beadBody.mass);
    }

    [Fact]
    public void A_dynamic_body_under_a_moving_dynamic_body_is_moved_by_physics_not_by_its_parent()
    {
        var parent = Make("Parent", Vector2.Zero);
        var parentBody = Body(parent, RigidbodyType2D.Dynamic, gravityScale: 0f);
        parentBody.interpolation = RigidbodyInterpolation2D.Interpolate;
        Circle(parent, 0.4f);
        var child = Make("Child", new Vector2(0, -1), parent.transform);
        var childBody = Body(child, RigidbodyType2D.Dynamic, gravityScale: 0f, mass: 0.01f);
        childBody.interpolation = RigidbodyInterpolation2D.Interpolate;
        host.frameTime = 1.0 / 60; // interpolated frames between steps
        host.Frame();
        parentBody.velocity = new Vector2(2f, 0f);
        host.Frames(60);
        // Sixty frames of 1/60 second at speed 2 cover about 2 units; the margin allows for time
        // not yet used up by a whole step.
        Assert.InRange(parent.transform.position.X, 1.8f, 2.2f);
        // Nothing pushes the child: it floats where it was.
        Assert.InRange(child.transform.position.X, -0.01f, 0.01f);
        // With gravity off, the height must hold too, which rules out a pull from the parent on
        // either axis.
        Assert.InRange(child.transform.position.Y, -1.01f, -0.99f);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Kinematic)]
    [InlineData(RigidbodyType2D.Dynamic)]
    public void Interpolating_a_carrier_never_changes_where_a_body_riding_under_it_is(RigidbodyType2D riderType)
    {
        // A frame is shorter than the 0.02 second step, so some frames run no step and draw the
        // carrier between two poses. Those are the frames in which a smoothed parent transform
        // could shift its child.
        host.frameTime = 1.0 / 60; // interpolated frames between steps
        (Rigidbody2D carrier, Rigidbody2D rider) Pair(float y, bool interpolated)
        {
            // The height serves as the offset between the pairs and makes the names distinct;
            // everything moves along x, so pairs 5 apart stay apart.
            var carrier = Make($"Carrier{y}", new Vector2(0f, y));
            var carrierBody = Body(carrier, RigidbodyType2D.Kinematic);
            if (interpolated) carrierBody.interpolation = RigidbodyInterpolation2D.Interpolate;
            var rider = Make($"Rider{y}", new Vector2(0f, y + 1f), carrier.transform);
            return (carrierBody, Body(rider, riderType, gravityScale: 0f));
        }
        var plain = Pair(0f, interpolated: false);
        var smooth = Pair(5f, interpolated: true);
        host.Frame();
        plain.carrier.velocity = smooth.carrier.velocity = new Vector2(3f, 0f);

        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            // The pairs are compared after every frame, to five decimal places, so a shift that
            // later evens out is still caught. The plain pair is the reference.
            Assert.Equal(plain.carrier.position.X, smooth.carrier.position.X, 5);
            Assert.Equal(plain.rider.position.X, smooth.rider.position.X, 5);
            Assert.Equal(plain.rider.position.Y + 5f, smooth.rider.position.Y, 5);
        }
        // After about a second at speed 3 the carrier is near x = 3. A kinematic rider must have
        // gone past 2 with it and a dynamic one must not, and comparing the two truths covers both
        // rows.
        Assert.True(smooth.rider.position.X > 2f == (riderType == RigidbodyType2D.Kinematic)); // carried, or left behind
    }

    [Fact]
    public void A_dynamic_circle_landing_on_a_static_box_sends_one_collision_enter_to_each_side()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var ball = Make("Ball", new Vector2(0f, 2f));
        ball.tag = "Player";
        Circle(ball, 0.25f);
        Body(ball, RigidbodyType2D.Dynamic);
        var ballLog = ball.AddComponent<Recorder>();

        // The ball drops 1.25 units in about half a second and then rests for the remainder of the
        // 3 seconds, so a contact that kept reporting enter would raise the count above 1.
        host.Frames(150);

        Assert.Equal(1, ballLog.Count("collision"));
        Assert.Equal(1, groundLog.Count("collision"));
        var (point, normal, tag, other) = ballLog.contactCopies[0];
        Assert.Equal("Wall", tag);
        Assert.Equal("Ground", other);
        Assert.InRange(point.Y, 0.45f, 0.55f);
        Assert.InRange(normal.Y, 0.99f, 1.01f); // from the ground toward the ball
        // Each side gets the normal pointing toward itself, so the ground's copy is the ball's
        // turned round.
        Assert.InRange(groundLog.contactCopies[0].normal.Y, -1.01f, -0.99f);
        Assert.Equal("Player", groundLog.contactCopies[0].tag);
        // The ground's top at 0.5 plus the radius 0.25 puts the centre at 0.75.
        Assert.InRange(Pos(ball).Y, 0.7f, 0.8f); // resting on top
        Assert.DoesNotContain(ballLog.events, e => e.kind != "collision");
    }

    [Fact]
    public void Contacts_that_begin_in_one_step_arrive_in_object_order_whatever_order_the_library_found_them()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<Recorder>();
        // Made left to right in a shuffled order, all landing in the same step.
        float[] xs = [1.5f, -2f, 0.5f, -1f, 2.5f, 0f, -2.5f];
        // Holds the order of creation, which differs from the order along x; sorting contacts by
        // position would therefore fail.
        var names = new List<string>();
        for (var i = 0; i < xs.Length; i++)
        {
            var ball = Make($"Ball{i}", new Vector2(xs[i], 1f));
            Circle(ball, 0.25f);
            Body(ball, RigidbodyType2D.Dynamic);
            names.Add(ball.name);
        }

        host.Frames(60);

        Assert.Equal(names, groundLog.events.Where(e => e.kind == "collision").Select(e => e.other));
        // All seven must arrive in the same frame. Were they spread over several, their order
        // would show only when each ball landed.
        Assert.Single(groundLog.Frames("collision").Distinct());
    }

    [Fact]
    public void A_collider_on_a_child_is_part_of_its_parents_body_and_reports_to_the_body_object()
    {
        Ground();
        var crate = Make("Crate", new Vector2(0f, 2f));
        Body(crate, RigidbodyType2D.Dynamic);
        var crateLog = crate.AddComponent<Recorder>();
        var foot = Make("Foot", new Vector2(0.5f, -0.5f), crate.transform);
        // The offset is relative to the crate at (0, 2), so the foot starts at (0.5, 1.5) with its
        // underside at 1.25.
        foot.transform.localPosition = new Vector3(0.5f, -0.5f, 0f);
        Box(foot, new Vector2(0.5f, 0.5f));

        host.Frames(120);

        Assert.Equal(2, engine.Physics.bodyCount); // the ground's static body and the crate's; none for the foot
        Assert.Equal(1, crateLog.Count("collision"));
        // The foot has no Rigidbody2D of its own, so its collider must find the one on its parent.
        Assert.Same(crate.GetComponent<Rigidbody2D>(), foot.GetComponent<BoxCollider2D>()!.attachedRigidbody);
        Assert.InRange(foot.GetComponent<BoxCollider2D>()!.bounds.min.Y, 0.45f, 0.6f); // the foot rests on the ground
    }

    [Fact]
    public void Velocity_set_on_a_kinematic_body_moves_it_without_gravity()
    {
        var mover = Make("Mover", Vector2.Zero);
        Box(mover, new Vector2(0.5f, 0.5f));
        var rb = Body(mover, RigidbodyType2D.Kinematic);
        rb.velocity = new Vector2(1f, 0f);

        host.Frames(50); // one second

        // Fifty steps of 0.02 add up rounding errors, hence three decimal places rather than an
        // exact match.
        Assert.Equal(1f, Pos(mover).X, 3);
        Assert.Equal(0f, Pos(mover).Y, 5);
        Assert.Equal(new Vector2(1f, 0f), rb.velocity);
    }

    /// <summary>
    /// For mass 2 and push 3 the impulse gives 3 / 2 = 1.5 at once, and the force gives 1.5 * 0.02
    /// = 0.03 after one step. The last row, mass 0.5 and push -1, gives -2 and -0.04.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(2f, 3f)]
    [InlineData(0.5f, -1f)]
    public void An_impulse_changes_velocity_by_impulse_over_mass_and_a_force_by_force_over_mass_times_the_step(float mass, float push)
    {
        var a = Make("A", Vector2.Zero);
        Circle(a, 0.25f);
        var impulse = Body(a, RigidbodyType2D.Dynamic, gravityScale: 0f, mass: mass);
        // Five units above the first circle, so the two never touch and each velocity shows its
        // own push alone.
        var b = Make("B", new Vector2(0f, 5f));
        Circle(b, 0.25f);
        var force = Body(b, RigidbodyType2D.Dynamic, gravityScale: 0f, mass: mass);
        host.Frame();

        impulse.AddForce(new Vector2(push, 0f), ForceMode2D.Impulse);
        Assert.Equal(push / mass, impulse.velocity.X, 4); // at once
        // No mode is given, so this acts as a plain force and takes effect in the step that the
        // next frame runs.
        force.AddForce(new Vector2(push, 0f));
        host.Frame();

        Assert.Equal(push / mass, impulse.velocity.X, 4);
        Assert.Equal(push / mass * Time.FixedStep, force.velocity.X, 4);
        host.Frame();
        Assert.Equal(push / mass * Time.FixedStep, force.velocity.X, 4); // a force acts for one step only
    }

    [Fact]
    public void Gravity_scale_scales_the_fall_and_zero_floats()
    {
        var full = Body(Make("Full", Vector2.Zero), RigidbodyType2D.Dynamic);
        // The different mass is deliberate input to the check: it must not alter the fall, only
        // the gravity scale may.
        var half = Body(Make("Half", new Vector2(3f, 0f)), RigidbodyType2D.Dynamic, gravityScale: 0.5f, mass: 3f);
        var none = Body(Make("None", new Vector2(6f, 0f)), RigidbodyType2D.Dynamic, gravityScale: 0f);

        host.Frames(25);

        Assert.Equal(full.velocity.Y * 0.5f, half.velocity.Y, 3);
        Assert.Equal(0f, none.velocity.Y);
        // Twenty-five steps are half a second, so full gravity reaches -9.81 * 0.5 = -4.905.
        Assert.InRange(full.velocity.Y, -9.81f * 0.5f - 0.01f, -9.81f * 0.5f + 0.01f);
    }

    [Fact]
    public void Moving_a_dynamic_bodys_transform_teleports_it_and_keeps_its_velocity()
    {
        var ball = Make("Ball", Vector2.Zero);
        var rb = Body(ball, RigidbodyType2D.Dynamic, gravityScale: 0f);
        rb.velocity = new Vector2(1f, 0f);
        host.Frames(10);

        // Written to the transform rather than the body, so the physics has to pick the new place
        // up by itself.
        ball.transform.position = new Vector3(10f, 10f, 0f);
        host.Frame();

        // One step at speed 1 follows the teleport, giving 10 + 0.02 = 10.02. A lost velocity
        // would leave exactly 10.
        Assert.Equal(10f + Time.FixedStep, Pos(ball).X, 4);
        Assert.Equal(10f, Pos(ball).Y, 4);
        Assert.Equal(1f, rb.velocity.X, 4);
    }

    [Fact]
    public void Move_position_brings_a_kinematic_body_exactly_to_the_target_in_one_step()
    {
        var mover = Make("Mover", Vector2.Zero);
        var rb = Body(mover, RigidbodyType2D.Kinematic);
        rb.MovePosition(new Vector2(0.3f, -0.2f));

        host.Frame();

        Assert.Equal(new Vector2(0.3f, -0.2f), Pos(mover));
        // The move covers its distance within the step but leaves no velocity behind, so the body
        // does not drift on afterwards.
        Assert.Equal(Vector2.Zero, rb.velocity);
    }

    [Fact]
    public void Interpolation_draws_between_steps_and_never_changes_the_simulation()
    {
        host.frameTime = 1.0 / 60.0;
        var plain = Body(Make("Plain", Vector2.Zero), RigidbodyType2D.Dynamic, gravityScale: 0f);
        var smooth = Body(Make("Smooth", new Vector2(0f, 5f)), RigidbodyType2D.Dynamic, gravityScale: 0f);
        smooth.interpolation = RigidbodyInterpolation2D.Interpolate;
        plain.velocity = smooth.velocity = new Vector2(3f, 0f);

        var drawnBehind = false;
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            var drawn = smooth.transform.position.X;
            // The transform holds the drawn place and rb.position the simulated one. Drawing may
            // trail by at most one step of travel, 3 * 0.02 = 0.06, and must not run ahead.
            Assert.InRange(drawn, smooth.position.X - 3f * Time.FixedStep - 1e-4f, smooth.position.X + 1e-4f);
            // Remembers whether any frame was drawn behind. Without this, a body that ignored
            // interpolation would pass the range check above.
            drawnBehind |= drawn < smooth.position.X - 1e-3f;
            Assert.Equal(plain.position.X, smooth.position.X, 5);
        }
        Assert.True(drawnBehind);
        // A body without interpolation is drawn at its simulated place, so its transform matches
        // the other body's position, not that body's transform.
        Assert.Equal(plain.transform.position.X, smooth.position.X, 5);
    }

    [Fact]
    public void A_body_left_with_no_finite_pose_is_logged_and_put_back_at_its_last_good_pose()
    {
        var ball = Make("Ball", new Vector2(1f, 2f));
        Circle(ball, 0.25f);
        var rb = Body(ball, RigidbodyType2D.Dynamic, gravityScale: 0f);
        // These frames give the body a good pose to return to.
        host.Frames(2);

        // Goes past Rigidbody2D to the physics library's own body, so that the step itself
        // computes a pose that is not a number.
        rb.body!.body.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2(float.NaN, 0f);
        host.Frame();

        Assert.Single(engine.Log.Errors());
        Assert.Equal(new Vector2(1f, 2f), Pos(ball));
        // The velocity has to be cleared along with the pose, or the next step would spoil the
        // pose again; the three further frames confirm that it holds.
        Assert.Equal(Vector2.Zero, rb.velocity);
        host.Frames(3);
        Assert.Equal(new Vector2(1f, 2f), Pos(ball));
    }

    [Fact]
    public void A_body_type_change_made_inside_a_callback_waits_for_the_commit_and_nothing_throws()
    {
        var ground = Ground();
        var ball = Make("Ball", new Vector2(0f, 1.2f));
        Circle(ball, 0.25f);
        Body(ball, RigidbodyType2D.Dynamic);
        ball.AddComponent<FreezeOnContact>();

        host.Frames(60);

        // The callback runs while contacts are being handled, so a change refused at that moment
        // would show up as a logged error.
        Assert.Empty(engine.Log.Errors());
        Assert.True(ball.GetComponent<Rigidbody2D>()!.isKinematic);
        var y = Pos(ball).Y;
        host.Frames(20);
        // The collider is off by now, so a body that were still dynamic would fall through the
        // ground. An unchanged height proves that the type change took hold.
        Assert.Equal(y, Pos(ball).Y);
    }

    /// <summary>
    /// Changes the body type, the velocity and the collider from within the contact callback, the
    /// moment at which the change has to be put off.
    /// </summary>
    sealed class FreezeOnContact : Behaviour
    {
        protected internal override void OnCollisionEnter2D(Collision2D collision)
        {
            var rb = GetComponent<Rigidbody2D>()!;
            rb.isKinematic = true;
            rb.velocity = Vector2.Zero;
            GetComponent<CircleCollider2D>()!.enabled = false;
        }
    }

    /// <summary>
    /// The last two numbers of a row are the expected bounds. A vertical capsule of 1 by 0.5 cannot
    /// be lower than its round ends are wide, so its height grows to 1.
    /// </summary>
    [Theory]
    [InlineData(CapsuleDirection2D.Vertical, 0.5f, 1.5f, 0.5f, 1.5f)]
    [InlineData(CapsuleDirection2D.Horizontal, 2f, 0.5f, 2f, 0.5f)]
    [InlineData(CapsuleDirection2D.Vertical, 1f, 0.5f, 1f, 1f)] // shorter than wide: a circle
    public void A_capsule_fills_its_size_along_its_direction(CapsuleDirection2D direction, float w, float h, float bw, float bh)
    {
        var go = Make("Capsule", new Vector2(2f, 3f));
        var capsule = go.AddComponent<CapsuleCollider2D>();
        capsule.size = new Vector2(w, h);
        capsule.direction = direction;
        host.Frame();

        var b = capsule.bounds;
        Assert.Equal(2f, b.center.X, 2);
        Assert.Equal(3f, b.center.Y, 2);
        Assert.Equal(bw, b.size.X, 1);
        Assert.Equal(bh, b.size.Y, 1);
        // The centre must count as inside, which bounds of the right size alone would not show.
        Assert.True(capsule.OverlapPoint(new Vector2(2f, 3f)));
    }
}
