/*
 * Walks tagged bodies in and out of a trigger area and counts the calls that reach a
 * SwitchReceiver on a separate target object. Switch builds the chunk, target and switch, sets the
 * fields and runs a frame; Pass then makes one entry and one exit per round, and Reuse puts the
 * chunk through another life. The tests cover which crossing fires, who may fire it, how often,
 * what automatic destruction does, and how the area's shape is swapped in editing.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Traps;
using static Tidefall.Traps.SwitchController;

namespace Tidefall.Tests.Traps;

public sealed class SwitchControllerTests : TrapTestBase
{
    /// <summary>
    /// The switch stands at the origin, so a move between these two points crosses the edge of its
    /// area once. Tests that need both crossings rely on Outside being clear of the box.
    /// </summary>
    static readonly Vector3 Inside = new(0, 0, 0), Outside = new(4, 0, 0);

    (SwitchController sw, SwitchReceiver receiver, GameObject chunk) Switch(
        activationType mode = activationType.OnEnter, activatorTag activator = activatorTag.Player, bool singleCall = true, bool autoDestroy = false)
    {
        var chunk = Chunk();
        var target = new GameObject(engine, "trap");
        target.transform.SetParent(chunk.transform, false);
        var receiver = target.AddComponent<SwitchReceiver>();
        var go = new GameObject(engine, "switch");
        go.transform.SetParent(chunk.transform, false);
        go.AddComponent<SpriteRenderer>();
        // As a trigger the area reports bodies entering and leaving without blocking them.
        go.AddComponent<BoxCollider2D>().isTrigger = true;
        var sw = go.AddComponent<SwitchController>();
        sw.activationMode = mode;
        sw.activator = activator;
        sw.singleCall = singleCall;
        sw.autoDestroy = autoDestroy;
        sw.target = target;
        // The mode, activator and target are set before this frame, so the switch first runs with
        // the values the test asked for.
        host.Frame();
        return (sw, receiver, chunk);
    }

    /// <summary>Walks <paramref name="body"/> into the area and out again, <paramref name="times"/> times.</summary>
    void Pass(GameObject body, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            MoveTo(body, Inside);
            MoveTo(body, Outside);
        }
    }

    [Fact]
    public void A_switch_is_tagged_and_invisible_in_play()
    {
        var (sw, _, _) = Switch();
        Assert.Equal("Switch", sw.tag);
        Assert.False(sw.GetComponent<SpriteRenderer>()!.enabled);
    }

    /// <summary>
    /// Three passes tell the cases apart: an open switch calls its receiver 3 times, a once-only
    /// one stops at 1.
    /// </summary>
    [Theory]
    [InlineData(activationType.OnEnter, true, 1)]
    [InlineData(activationType.OnEnter, false, 3)]
    [InlineData(activationType.OnExit, true, 1)]
    [InlineData(activationType.OnExit, false, 3)]
    public void A_once_only_switch_fires_once_per_enabling_and_an_open_one_on_every_pass(activationType mode, bool singleCall, int expected)
    {
        var (_, receiver, _) = Switch(mode, singleCall: singleCall);
        var hero = Body("Player");
        Pass(hero, 3);
        Assert.Equal(expected, receiver.calls);
    }

    [Theory]
    [InlineData(activationType.OnEnter)]
    [InlineData(activationType.OnExit)]
    public void A_once_only_switch_fires_again_after_its_chunk_is_reused(activationType mode)
    {
        var (sw, receiver, chunk) = Switch(mode);
        var hero = Body("Player");
        Pass(hero, 2);
        Assert.Equal(1, receiver.calls);
        Assert.True(sw.hasFired);

        Reuse(chunk);
        // Reuse clears hasFired but the receiver keeps its count, so one more firing in the second
        // life brings the total to 2.
        Assert.False(sw.hasFired);
        Pass(hero, 2);
        Assert.Equal(2, receiver.calls);
    }

    [Fact]
    public void An_enter_switch_ignores_the_exit_and_an_exit_switch_ignores_the_entry()
    {
        // Both switches are left open, so a call on the wrong crossing would show in the count and
        // not be held back as a repeat.
        var (_, onEnter, _) = Switch(activationType.OnEnter, singleCall: false);
        var (exitSwitch, onExit, _) = Switch(activationType.OnExit, singleCall: false);
        // Moved 20 units up so that the two areas do not overlap and a body at the origin touches
        // the enter switch alone. The frame after it lets the move take effect before any body
        // arrives.
        exitSwitch.transform.position = new Vector3(0, 20, 0);
        host.Frame();
        var a = Body("Player");
        var b = Body("Player");

        MoveTo(a, Inside);
        Assert.Equal(1, onEnter.calls);
        MoveTo(a, Outside);
        Assert.Equal(1, onEnter.calls);

        MoveTo(b, new Vector3(0, 20, 0));
        Assert.Equal(0, onExit.calls);
        MoveTo(b, Outside);
        Assert.Equal(1, onExit.calls);
    }

    [Theory]
    [InlineData(activatorTag.Player, "Player", 1)]
    [InlineData(activatorTag.Player, "Enemy", 0)]
    [InlineData(activatorTag.Enemy, "Enemy", 1)]
    [InlineData(activatorTag.Enemy, "Player", 0)]
    [InlineData(activatorTag.Player, "player", 0)] // tags compare exactly
    public void Only_the_activators_tag_sets_the_switch_off(activatorTag activator, string tag, int expected)
    {
        var (_, receiver, _) = Switch(activator: activator);
        Pass(Body(tag));
        Assert.Equal(expected, receiver.calls);
    }

    [Fact]
    public void An_auto_destroying_exit_switch_goes_on_a_suppressed_exit_and_does_not_return_with_its_chunk()
    {
        // The first pass fires without destroying (nothing has left yet when the second body enters); the second body's
        // exit is held back by singleCall, and still destroys the switch.
        var (sw, receiver, chunk) = Switch(activationType.OnExit, autoDestroy: true);
        // Turned off for the first pass, so the switch fires and survives it. The second pass then
        // meets a switch that has already fired and now destroys itself.
        sw.autoDestroy = false;
        var hero = Body("Player");
        Pass(hero);
        Assert.Equal(1, receiver.calls);

        sw.autoDestroy = true;
        Pass(hero);
        // The count stays at 1 because singleCall holds the call back, while the destruction below
        // still happens: the two do not depend on each other.
        Assert.Equal(1, receiver.calls);
        Assert.True(sw.gameObject.destroyed);

        Reuse(chunk);
        Pass(hero);
        Assert.Equal(1, receiver.calls);
        Assert.DoesNotContain(chunk.GetComponentsInChildren<SwitchController>(), s => !s.destroyed);
    }

    [Fact]
    public void A_target_without_a_receiver_logs_the_error_and_the_game_goes_on()
    {
        // An open switch sends its message on both passes, so two errors show that the first
        // failure did not stop the switch from working.
        var (sw, _, _) = Switch(singleCall: false);
        var bare = new GameObject(engine, "bare wall");
        sw.target = bare;
        var hero = Body("Player");
        Pass(hero, 2);
        var errors = engine.Log.Errors().Select(e => e.message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, m => Assert.Contains("SwitchActivated", m));
        Assert.Contains("bare wall", errors[0]);
    }

    [Fact]
    public void The_editing_operations_swap_the_area_shape_and_its_picture()
    {
        var (sw, _, _) = Switch();
        sw.boxSprite = new Sprite("switch-box", 8, 8, new Vector2(0.5f, 0.5f), 8);
        sw.circleSprite = new Sprite("switch-circle", 8, 8, new Vector2(0.5f, 0.5f), 8);
        var go = sw.gameObject;

        sw.createCircularCollider();
        host.Frame();
        Assert.Null(go.GetComponent<BoxCollider2D>());
        Assert.True(go.GetComponent<CircleCollider2D>()!.isTrigger);
        Assert.Equal("switch-circle", go.GetComponent<SpriteRenderer>()!.sprite!.name);

        var circle = go.GetComponent<CircleCollider2D>();
        // Clearing the picture makes a repeated swap visible: if the second call did its work
        // again, switch-circle would return, and a replaced collider would fail the identity
        // check.
        go.GetComponent<SpriteRenderer>()!.sprite = null;
        sw.createCircularCollider();   // already round: nothing changes
        host.Frame();
        Assert.Same(circle, go.GetComponent<CircleCollider2D>());
        Assert.Null(go.GetComponent<SpriteRenderer>()!.sprite);

        sw.createBoxCollider();
        host.Frame();
        Assert.Null(go.GetComponent<CircleCollider2D>());
        Assert.True(go.GetComponent<BoxCollider2D>()!.isTrigger);
        Assert.Equal("switch-box", go.GetComponent<SpriteRenderer>()!.sprite!.name);
    }
}
