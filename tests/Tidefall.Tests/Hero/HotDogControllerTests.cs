using System.Numerics;
using Tidefall.Hero;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Tests.Hero;

/// <summary>The HotDog hero: taps, jumps, spin, checkpoints and contacts.</summary>
public sealed class HotDogControllerTests : HotDogStage
{
    const float Kick = 4f; // the jump's 10 units of impulse on the template's 2.5 units of mass

    float StepGravity => -engine.Physics.gravity.Y * body.gravityScale * Time.FixedStep;

    /// <summary>Starts the run with a tap, then leaves the hero in free flight at rest where it is.</summary>
    void Start()
    {
        Tap();
        body.velocity = Vector2.Zero;
    }

    // Runs frames until one physics step has run after what was set up.
    void OneStep()
    {
        var before = engine.Time.fixedTimeAsDouble;
        while (engine.Time.fixedTimeAsDouble == before) host.Frame();
    }

    [Theory]
    [InlineData(0f, 1, Kick)]        // from rest: the jump's own speed
    [InlineData(-3f, 1, Kick - 3f)]  // falling: added to the fall, not put in its place
    [InlineData(2f, 1, 4.25f)]       // rising: added, then cut back to the limit
    [InlineData(0f, 2, 4.25f)]       // two quick taps push harder than one, up to the limit
    public void A_jump_adds_its_impulse_to_the_velocity_and_the_step_holds_it_to_the_limit(float before, int jumps, float after)
    {
        Start();
        body.velocity = new Vector2(0, before);
        for (var i = 0; i < jumps; i++) hero.Jump();
        OneStep();
        Assert.Equal(after - StepGravity, body.velocity.Y, 2);
    }

    [Fact]
    public void A_held_press_jumps_once_and_a_press_over_a_control_not_at_all()
    {
        host.Press(engine.screenWidth * 0.2f, engine.screenHeight * 0.8f);
        host.Frame();
        Assert.False(body.isKinematic);
        var speeds = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            host.Frame();
            speeds.Add(body.velocity.Y);
        }
        // Held: gravity alone from the first frame on, no second impulse.
        Assert.All(speeds.Zip(speeds.Skip(1)), p => Assert.True(p.Second <= p.First + 1e-4f));
        host.Release();
        host.Frame();

        engine.Input.pointerOverControlTest = _ => true;
        var falling = body.velocity.Y;
        Tap();
        Assert.True(body.velocity.Y < falling);
    }

    public static TheoryData<string> Devices => ["space key", "up key", "left key", "pad A", "pad d-pad right"];

    [Theory]
    [MemberData(nameof(Devices))]
    public void Keys_and_the_gamepad_jump_like_a_tap(string device)
    {
        host.ConnectGamepad();
        void Press(bool down)
        {
            switch (device)
            {
                case "space key": engine.Input.SetKey(Key.Space, down); break;
                case "up key": engine.Input.SetKey(Key.Up, down); break;
                case "left key": engine.Input.SetKey(Key.Left, down); break;
                case "pad A": engine.Input.SetGamepadButton(GamepadButton.A, down); break;
                default: engine.Input.SetGamepadButton(GamepadButton.DpadRight, down); break;
            }
        }
        for (var jump = 0; jump < 2; jump++)
        {
            body.velocity = new Vector2(0, -1f);
            Press(true);
            host.Frame();
            Assert.False(body.isKinematic);
            Assert.True(body.velocity.Y > 2f, $"{device}: no jump {jump + 1}");
            Press(false);
            host.Frames(2);
        }
    }

    [Fact]
    public void Each_jump_stops_the_spin_and_turns_by_a_torque_from_minus_three_to_two()
    {
        Start();
        var seen = new HashSet<int>();
        var spinPerTorque = new List<float>();
        for (var i = 0; i < 300; i++)
        {
            body.angularVelocity = 50f; // any spin left from before: the jump starts from none
            body.velocity = Vector2.Zero;
            hero.Jump();
            OneStep();
            var t = hero.lastTorque;
            seen.Add(t);
            if (t == 0) Assert.Equal(0f, body.angularVelocity, 3);
            else spinPerTorque.Add(body.angularVelocity / t);
        }
        Assert.Equal(Enumerable.Range(HotDogController.MinTorque, 6), seen.Order());
        // The same spin for the same torque: a force over one step on a body at rest, nothing carried over.
        Assert.True(spinPerTorque[0] > 0f);
        Assert.All(spinPerTorque, s => Assert.Equal(spinPerTorque[0], s, 3));
    }

    public static TheoryData<string, int> Passes => new()
    {
        { "up", 1 },
        { "up down up", 1 },            // a checkpoint passed twice without being switched on again scores once
        { "up reuse down up", 2 },      // its column came back on top: it scores again
        { "dead up", 0 },               // nothing is scored after death
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void A_checkpoint_scores_one_point_per_pass_of_the_stack(string moves, int points)
    {
        var column = StillColumn(new Vector3(0, 0, 0));
        // Far from the bars: the hero goes up and down through the gap and the checkpoint above it.
        void Go(float y)
        {
            for (var i = 0; i < 40; i++)
            {
                hero.transform.position = Vector3.Lerp(hero.transform.position, new Vector3(0, y, 0), 0.25f);
                host.Frame();
            }
        }
        foreach (var move in moves.Split(' '))
        {
            switch (move)
            {
                case "up": Go(3f); break;
                case "down": Go(-2f); break;
                case "reuse": column.Reset(); break;
                case "dead": hero.Die(); break;
            }
        }
        Assert.Equal(points, game.score);
        Assert.Equal(points.ToString(), game.score.ToString());
    }

    public static TheoryData<string, bool, string, bool> Contacts => new()
    {
        { "Enemy", true, "a hazard's trigger", true },
        { "Wall", false, "a solid wall", true },
        { "Wall", true, "a wall's trigger", true },
        { "Untagged", false, "plain rock", false },
        { "Checkpoint", true, "a checkpoint", false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Jumping_into_a_thing_kills_only_when_it_is_a_hazard_or_a_wall(string tag, bool trigger, string what, bool dies)
    {
        var thing = new GameObject(engine, what) { tag = tag };
        thing.transform.position = new Vector3(0, -2f, 0);
        var box = thing.AddComponent<BoxCollider2D>();
        box.size = new Vector2(3, 0.4f);
        box.isTrigger = trigger;
        for (var i = 0; i < 6; i++) Tap();
        host.Frames(20);
        Assert.Equal(dies, hero.IsDead);
    }

    [Fact]
    public void A_bar_of_a_column_in_the_way_kills()
    {
        // The gap stands away from the hero's line: the left bar is in the way.
        StillColumn(new Vector3(2.5f, -1f, 0));
        for (var i = 0; i < 8 && !hero.IsDead; i++)
        {
            Tap();
            host.Frames(12);
        }
        Assert.True(hero.IsDead);
        Assert.InRange(hero.RevivePosition.Y, -2.5f, -1f);
        Assert.Equal(0, game.score);
    }

    [Fact]
    public void A_gate_or_route_handed_to_this_hero_leaves_it_where_it_is()
    {
        Start();
        var node = new GameObject(engine, "node");
        node.transform.position = new Vector3(3, 10, 0);
        hero.prepareHeroToFollowAPath([node.transform]);
        var y = body.position.Y;
        host.Frames(10);
        Assert.Equal(0f, body.position.X, 3);
        Assert.True(body.position.Y < y);
        Assert.False(body.isKinematic);
    }
}
