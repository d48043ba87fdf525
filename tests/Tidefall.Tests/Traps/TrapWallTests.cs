/*
 * Builds chains of trap walls, sets them off with a moving body tagged Player, and checks that the
 * walls open in order and that switching the chunk off restores them. Chain links walls and button
 * while the chunk is inactive, then switches it on and runs one frame. Bump flies a body into the
 * button and returns once the button's target has left its wait state, so the waits after it count
 * from that moment. IsOpening and DoorX read the result, one from the animator's state, the other
 * from the door's place.
 */
using System.Numerics;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Tests.Run;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>The shipped trap walls and button, in the endless scene with its sounds recorded.</summary>
public sealed class TrapWallTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case hears the sounds of
    /// another.
    /// </summary>
    readonly SoundGame _g = new();
    Engine engine => _g.engine;

    public void Dispose() => _g.Dispose();

    // Far to the side of the climb, where the stream places nothing.
    static readonly Vector3 Site = new(60, 0, 0);

    /// <summary>
    /// The walls stand in chain order: the button opens walls[0], and each later wall is the target
    /// of the one before it.
    /// </summary>
    sealed record Rig(GameObject chunk, TrapWallManager[] walls, TrapWallSwitch button);

    /// <summary>A chain of <paramref name="links"/> left walls 3 units apart; the first has a button on the right wall.</summary>
    Rig Chain(int links)
    {
        var chunk = new GameObject(engine, "chunk");
        chunk.SetActive(false);   // linked up before anything wakes, as a loaded chunk is
        chunk.transform.position = Site;
        var walls = new TrapWallManager[links];
        for (var i = 0; i < links; i++)
        {
            walls[i] = engine.Instantiate(_g.Template("traps/TrapWallLeft"), Site + new Vector3(-2.4f, 2 + 3 * i, 0), 0f, chunk.transform).GetComponent<TrapWallManager>()!;
            walls[i].usesSwitch = i == 0;
            // With three links, wall 0 targets wall 1 and wall 1 targets wall 2; the last wall's
            // target is left as the template has it.
            if (i > 0) walls[i - 1].target = walls[i];
        }
        var button = engine.Instantiate(_g.Template("traps/TrapWallButton"), Site + new Vector3(2.4f, 2, 0), 0f, chunk.transform).GetComponent<TrapWallSwitch>()!;
        button.target = walls[0];
        // The link runs both ways: the button needs the wall it opens, and the wall needs the
        // object it shows or hides.
        walls[0].theSwitch = button.gameObject;
        chunk.SetActive(true);
        _g.run.host.Frame();
        return new Rig(chunk, walls, button);
    }

    /// <summary>A dynamic hero stand-in flying into the button from the corridor side.</summary>
    void Bump(TrapWallSwitch button)
    {
        // The side the button faces, as a sign. A button at x 62.4 that faces left gets its bumper
        // at 61.2, flying right at 4 units a second.
        var side = button.facing == TrapWallSwitch.positionType.faceLeft ? -1f : 1f;
        var hero = new GameObject(engine, "bumper") { tag = "Player" };
        hero.transform.position = button.transform.position + new Vector3(1.2f * side, 0, 0);
        var rb = hero.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        hero.AddComponent<CircleCollider2D>().radius = 0.3f;
        rb.velocity = new Vector2(-4 * side, 0);
        // Stopping at the first frame in which the wall opens lets the bumper be destroyed before
        // it can act any further.
        Assert.True(_g.run.host.RunUntil(() => button.GetComponent<Collider2D>() is not null && IsOpening(button.target!), 60), "the bump reached the button");
        engine.Destroy(hero);
    }

    /// <summary>
    /// True in any state but the wait state, so it stays true for a wall that has finished opening.
    /// </summary>
    static bool IsOpening(TrapWallManager w) => !w.anim!.IsInState(TrapWallManager.WaitState);
    /// <summary>
    /// Measured within the wall, so doors at different heights and sites can be compared directly.
    /// </summary>
    static float DoorX(TrapWallManager w) => w.transform.Find("Door")!.localPosition.X;

    [Fact]
    public void A_bumped_button_opens_its_wall_and_the_chain_opens_link_by_link_on_the_open_event()
    {
        var rig = Chain(3);
        Assert.True(rig.walls[0].theSwitch!.activeSelf);
        Assert.All(rig.walls, w => Assert.Equal(TrapWallManager.WaitState, w.anim!.currentStateName));
        // Drops what was recorded during set-up, so the counts below start at the bump.
        _g.recording.Clear();

        Bump(rig.button);
        Assert.Equal([true, false, false], rig.walls.Select(IsOpening));
        Assert.Equal(1, _g.StartsOf("trap-door"));

        _g.run.host.RunFor(0.75);   // the first wall's open clip has ended: the second starts
        Assert.Equal([true, true, false], rig.walls.Select(IsOpening));
        _g.run.host.RunFor(0.75);
        Assert.Equal([true, true, true], rig.walls.Select(IsOpening));
        _g.run.host.RunFor(1);
        Assert.All(rig.walls, w => Assert.True(DoorX(w) < -1f, "slid back into the wall"));
        Assert.Equal(3, _g.StartsOf("trap-door"));
    }

    [Fact]
    public void A_slid_away_button_stays_away_and_is_back_with_its_closed_walls_when_the_chunk_is_switched_off()
    {
        var rig = Chain(2);
        var origin = rig.button.transform.localPosition;
        var closed = DoorX(rig.walls[0]);
        Bump(rig.button);
        _g.run.host.RunFor(1.2);
        Assert.True(rig.button.hasSlidAway);
        // Faced left on the right wall: one unit to the right, into the wall.
        Assert.Equal(origin.X + 1f, rig.button.transform.localPosition.X, 1);
        // Two more seconds show that the button does not come back by itself while its chunk stays
        // on.
        _g.run.host.RunFor(2);
        Assert.Equal(origin.X + 1f, rig.button.transform.localPosition.X, 1);

        // No frame runs before the next two checks, so the button must be put back during the
        // switching off itself.
        rig.chunk.SetActive(false);
        Assert.Equal(origin, rig.button.transform.localPosition);
        Assert.False(rig.button.hasSlidAway);
        rig.chunk.SetActive(true);
        _g.run.host.Frame();
        Assert.All(rig.walls, w => Assert.Equal(TrapWallManager.WaitState, w.anim!.currentStateName));
        Assert.All(rig.walls, w => Assert.Equal(closed, DoorX(w)));
        // The second wall uses no button: it may have no switch object at all, but one that it has
        // must be hidden.
        Assert.False(rig.walls[1].theSwitch?.activeSelf ?? false);
    }

    [Theory]
    [InlineData(TrapWallSwitch.positionType.faceLeft, 1f, false)]   // on a right wall: into it, to the right
    [InlineData(TrapWallSwitch.positionType.faceRight, -1f, true)]  // on a left wall: mirrored, and to the left
    public void A_button_slides_one_unit_into_the_wall_it_faces_away_from(TrapWallSwitch.positionType facing, float dx, bool mirrored)
    {
        var chunk = new GameObject(engine, "chunk");
        chunk.SetActive(false);
        var wall = engine.Instantiate(_g.Template("traps/TrapWallLeft"), Site + new Vector3(-2.4f, 4, 0), 0f, chunk.transform).GetComponent<TrapWallManager>()!;
        // The button stands on the wall behind it: at +2.4 when it faces left, at -2.4 when it
        // faces right.
        var x = facing == TrapWallSwitch.positionType.faceLeft ? 2.4f : -2.4f;
        var button = engine.Instantiate(_g.Template("traps/TrapWallButton"), Site + new Vector3(x, 1, 0), 0f, chunk.transform).GetComponent<TrapWallSwitch>()!;
        button.facing = facing;
        button.target = wall;
        // Shifts the collider towards the corridor, against the slide: -0.12 when the button
        // slides right, +0.12 when it slides left.
        button.GetComponent<BoxCollider2D>()!.offset = new Vector2(0.12f * -dx, 0);
        chunk.SetActive(true);
        _g.run.host.Frame();
        var origin = button.transform.localPosition;

        Bump(button);
        _g.run.host.RunFor(1.3);
        Assert.Equal(mirrored, button.GetComponent<Tidefall.Platform.Rendering.SpriteRenderer>()!.flipX);
        Assert.Equal(origin.X + dx, button.transform.localPosition.X, 1);
        Assert.True(IsOpening(wall));
    }

    [Fact]
    public void A_switch_area_the_hero_swims_into_opens_its_wall_and_the_chain_follows()
    {
        var rig = Chain(2);
        var area = engine.Instantiate(_g.Template("traps/Switch"), Site + new Vector3(0, -1, 0), 0f, rig.chunk.transform);
        area.transform.localScale = new Vector3(4.8f, 0.6f, 1f);
        area.GetComponent<SwitchController>()!.target = rig.walls[0].gameObject;
        // Half a second without a hero rules out an area that fires on its own.
        _g.run.host.RunFor(0.5);
        Assert.False(IsOpening(rig.walls[0]), "nothing opens before the hero comes");

        var hero = new GameObject(engine, "swimmer") { tag = "Player" };
        // Starts 1.5 units below the area's centre and rises at 3 units a second, so it gets there
        // in about half a second.
        hero.transform.position = Site + new Vector3(0, -2.5f, 0);
        var rb = hero.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        hero.AddComponent<CircleCollider2D>().radius = 0.3f;
        rb.velocity = new Vector2(0, 3);
        Assert.True(_g.run.host.RunUntil(() => IsOpening(rig.walls[0]), 60), "the swim through the area opened the wall");
        engine.Destroy(hero);
        _g.run.host.RunFor(1.5);
        Assert.True(IsOpening(rig.walls[1]));
    }

    [Fact]
    public void A_wall_without_a_button_hides_its_switch_object_and_opens_only_from_the_wall_before_it()
    {
        var rig = Chain(2);
        var spare = engine.Instantiate(_g.Template("traps/TrapWallButton"), Site + new Vector3(2.4f, 5, 0), 0f, rig.chunk.transform);
        rig.walls[1].theSwitch = spare;
        rig.walls[1].usesSwitch = false;
        // Switching the chunk off and on makes the wall start again with the switch settings just
        // changed.
        rig.chunk.SetActive(false);
        rig.chunk.SetActive(true);
        // Longer than a link of the chain needs, so wall 1 stays shut because wall 0 never opened,
        // not for want of time.
        _g.run.host.RunFor(2);
        Assert.False(spare.activeSelf);
        Assert.False(IsOpening(rig.walls[1]));
    }
}
