/*
 * Checks how a MoveOnPathScript follows a FollowPath in its four modes, and how it starts, turns,
 * waits for a switch and starts over with its chunk. Mover builds the object and fills in its
 * fields, Route supplies the nodes, and the tests then run frames and read the position,
 * targetNodeIndex, reversed and isMoving. Tests about reuse put both route and mover under one
 * chunk, so that the two move and switch on and off together. Targets records the order in which
 * nodes are aimed at, which the position alone would not show.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Run;
using Tidefall.Traps;
using static Tidefall.Traps.MoveOnPathScript;

namespace Tidefall.Tests.Traps;

public sealed class MoveOnPathTests : TrapTestBase
{
    // Four nodes 3 units apart up a column: far enough apart that each is reached in its own frames.
    static readonly Vector3[] Column = [new(0, 0, 0), new(0, 3, 0), new(0, 6, 0), new(0, 9, 0)];

    /// <summary>
    /// The defaults give a mover at 6 units a second that starts on the first node and does not
    /// turn. Parent is set before the position, so the place asked for is a world position.
    /// </summary>
    MoveOnPathScript Mover(FollowPath route, pathType mode, Transform? parent = null, Vector3? at = null,
        bool fromFirst = true, bool waitForSwitch = false, float rotationSpeed = 0f, float speed = 6f)
    {
        var go = new GameObject(engine, "mover");
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = at ?? new Vector3(-2, -2, 0);
        var m = go.AddComponent<MoveOnPathScript>();
        m.path = route;
        m.mode = mode;
        m.speed = speed;
        // A node counts as reached from half a unit away, so a mover turns early and its real path
        // is a little shorter than the route.
        m.reachDistance = 0.5f;
        m.rotationSpeed = rotationSpeed;
        m.startsFromFirstNode = fromFirst;
        m.useSwitchToStartMoving = waitForSwitch;
        return m;
    }

    /// <summary>The targets the mover aims at, frame by frame, with runs of one target (and direction) written once.</summary>
    List<(int node, bool back)> Targets(MoveOnPathScript m, int frames)
    {
        // The state before the first frame is recorded too, so the list begins with the first
        // target even if that is reached at once.
        var seen = new List<(int, bool)> { (m.targetNodeIndex, m.reversed) };
        for (var i = 0; i < frames; i++)
        {
            host.Frame();
            var now = (m.targetNodeIndex, m.reversed);
            // Only neighbouring repeats are dropped. The direction is part of the entry, so a turn
            // on the spot, from (3, false) to (3, true), counts as a new one.
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }
        return seen;
    }

    [Fact]
    public void A_cycle_mover_aims_at_the_last_node_twice_and_at_the_first_once()
    {
        // At the top the direction flips while node 3 stays the target, so it appears twice. At
        // the bottom node 0 becomes the target with the direction already forward, so it appears
        // once.
        var m = Mover(Route(null, Column), pathType.cycle);
        var targets = Targets(m, 600);
        (int, bool)[] turn = [(0, false), (1, false), (2, false), (3, false), (3, true), (2, true), (1, true), (0, false), (1, false)];
        Assert.Equal(turn, targets.Take(turn.Length));
        Assert.True(targets.Count > 2 * turn.Length, "it keeps going back and forth");
    }

    [Fact]
    public void A_closed_mover_goes_from_the_last_node_straight_to_the_first()
    {
        var m = Mover(Route(null, Column), pathType.closed);
        var targets = Targets(m, 600).Select(t => t.node).ToArray();
        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3, 0], targets.Take(9));
        Assert.True(m.isMoving);
    }

    [Theory]
    [InlineData(pathType.oneWay)]
    [InlineData(pathType.oneWayAndDestroy)]
    public void A_one_way_mover_ends_within_reach_of_its_last_node(pathType mode)
    {
        var m = Mover(Route(null, Column), mode);
        var go = m.gameObject;
        // The column is 9 units long, 1.5 s at speed 6, so the mover is long done after 4 s.
        host.RunFor(4);
        Assert.False(m.isMoving);
        if (mode == pathType.oneWay)
        {
            var stop = go.transform.position;
            Assert.InRange(Vector3.Distance(stop, Column[^1]), 0f, 0.5f + 0.11f);
            m.startMovement();   // told to move again, it stays where it stopped
            host.RunFor(1);
            Assert.Equal(stop, go.transform.position);
        }
        else Assert.True(go.destroyed);
    }

    [Fact]
    public void A_vanishing_mover_inside_a_chunk_comes_back_when_the_chunk_is_placed_again()
    {
        var chunk = Chunk();
        // Inside a chunk the finished mover is only marked as gone and its collider switched off,
        // not destroyed, so that the next placing can bring it back.
        chunk.AddComponent<LevelProperties>();
        var m = Mover(Route(chunk.transform, Column), pathType.oneWayAndDestroy, chunk.transform);
        var box = m.gameObject.AddComponent<Tidefall.Platform.Physics.BoxCollider2D>();
        box.isTrigger = true;
        host.RunFor(4);
        Assert.True(m.isGone);
        Assert.False(box.enabled);

        Reuse(chunk);
        Assert.False(m.isGone);
        Assert.True(box.enabled);
        Assert.True(m.isMoving);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mover_starts_on_node_zero_or_travels_there_first(bool fromFirst)
    {
        var placed = new Vector3(4, 0, 0);
        var m = Mover(Route(null, Column), pathType.oneWay, at: placed, fromFirst: fromFirst, speed: 2f);
        host.Frame();
        var p = m.transform.position;
        if (fromFirst) Assert.Equal(0f, p.Y, 1); // on node 0 and heading up
        else
        {
            // At 2 units a second one frame moves it only a few hundredths of a unit, so it must
            // have left 4 but still be beyond 3.9.
            Assert.True(p.X is > 3.9f and < 4f, $"left its place towards node 0, at {p}");
            Assert.Equal(0, m.targetNodeIndex);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void A_turning_mover_turns_its_up_side_towards_its_node_and_a_still_one_keeps_its_rotation(float rotationSpeed)
    {
        // A route to the right: facing it means a turn of -90 degrees.
        var m = Mover(Route(null, new Vector3(0, 0, 0), new Vector3(20, 0, 0)), pathType.oneWay, rotationSpeed: rotationSpeed, speed: 1f);
        // The node is 20 units off and the speed 1, so it is not reached in the 60 frames and the
        // angle to turn to stays at -90.
        m.transform.rotation = 0f;
        var angles = new List<float>();
        for (var i = 0; i < 60; i++) { host.Frame(); angles.Add(m.transform.rotation); }
        if (rotationSpeed == 0f) Assert.All(angles, a => Assert.Equal(0f, a));
        else
        {
            // The first frame puts it on node 0; from the second it heads for node 1 and turns.
            Assert.True(angles[1] is < 0f and > -90f, $"turns gradually, second frame {angles[1]}");
            // The angle may only fall from frame to frame, so a turn that swings past its goal and
            // comes back fails.
            Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second <= p.First), "and steadily");
            Assert.InRange(angles[^1], -90f, -80f);
        }
    }

    [Fact]
    public void A_mover_waiting_for_a_switch_stands_still_until_it_arrives_and_waits_again_after_reuse()
    {
        var chunk = Chunk();
        var m = Mover(Route(chunk.transform, Column), pathType.closed, chunk.transform, waitForSwitch: true);
        host.RunFor(1);
        // The mover was made at (-2, -2), so it is put on node 0 even while it waits; the switch
        // only starts the moving.
        Assert.Equal(Column[0], m.transform.position);
        Assert.False(m.isMoving);

        // The switch reaches the mover by method name, so renaming that method on the script would
        // break the link without a compile error.
        m.gameObject.SendMessage("SwitchActivated");
        host.RunFor(0.5);
        Assert.True(m.transform.position.Y > 1f);

        Reuse(chunk);
        Assert.False(m.isMoving);
        Assert.Equal(Column[0], m.transform.position);
    }

    [Fact]
    public void A_mover_in_a_reused_chunk_starts_over_from_where_it_was_placed()
    {
        var chunk = Chunk();
        // It needs 5 units to node 0 and 9 up the column, 14 / 3 ≈ 4.7 s. After 0.5 s it is still
        // on its way to node 0, and after 5.5 s it has stopped.
        var m = Mover(Route(chunk.transform, Column), pathType.oneWay, chunk.transform, at: new Vector3(5, 0, 0), fromFirst: false, speed: 3f);
        host.RunFor(0.5);
        var firstLife = m.transform.position;
        host.RunFor(5);
        Assert.False(m.isMoving);

        chunk.SetActive(false);
        // Moved while switched off, so the mover wakes at the new height and has to take its start
        // from there, not from a position remembered from its first life.
        chunk.transform.position = new Vector3(0, 100, 0);   // placed again higher up, as the stream does
        chunk.SetActive(true);
        host.RunFor(0.5);
        Assert.True(m.isMoving);
        Assert.Equal(firstLife + new Vector3(0, 100, 0), m.transform.position);
    }

    [Theory]
    [InlineData(pathType.closed, false, 18f / 6f)]   // up the column and straight back down to node 0, less the corners cut
    [InlineData(pathType.cycle, false, 18f / 6f)]
    [InlineData(pathType.oneWay, false, 0f)]
    [InlineData(pathType.oneWayAndDestroy, false, 0f)]
    [InlineData(pathType.closed, true, 0f)]                    // waits for a switch: nothing repeats by itself
    public void A_repeating_mover_declares_the_time_of_one_round_and_is_back_where_it_was_after_it(pathType mode, bool waitForSwitch, float nominal)
    {
        var m = Mover(Route(null, [new(0, 0, 0), new(0, 3, 0), new(0, 6, 0), new(0, 9, 0)]), mode, waitForSwitch: waitForSwitch);
        if (nominal == 0f) { Assert.Equal(0f, m.cycleSeconds); return; }
        // One round is 18 units at 6 a second, 3 s. Turning half a unit early shortens it, so
        // anything from 2.4 to 3 s is accepted, but nothing above.
        Assert.InRange(m.cycleSeconds, nominal * 0.8f, nominal);
        // The first second gets the mover away from its start, so the round is measured from the
        // middle of the motion.
        host.RunFor(1);
        var before = m.transform.position;
        host.RunFor(m.cycleSeconds);
        Assert.True(Vector3.Distance(before, m.transform.position) < 0.6f, $"one round later at {m.transform.position}, was at {before}");
    }
}
