/*
 * Drives the shipped trap door inside a running game and checks when it springs, when it is set
 * again and how its halves are drawn. Build hangs a fresh door in a chunk, and Cross then moves
 * that door past the hero, one game step for each position, so the engine sees the overlap begin
 * and end. The tests read the outcome from the door's animator, its colliders and the count of
 * recorded sounds.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Tests.Run;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>
/// The shipped trap door with the real hero: the door is moved past the resting hero, so the hero crosses its strip
/// as it would climbing through it.
/// </summary>
public sealed class TrapDoorTests : IDisposable
{
    readonly SoundGame _g = new();

    public void Dispose() => _g.Dispose();

    (GameObject chunk, DoorTrapManager door) Build()
    {
        var chunk = new GameObject(_g.engine, "chunk");
        var door = _g.engine.Instantiate(_g.Template("hazards/TrapDoor"), new Vector3(0, 30, 0), 0f, chunk.transform).GetComponent<DoorTrapManager>()!;
        _g.Step();
        return (chunk, door);
    }

    /// <summary>
    /// Read afresh at each use, so Cross follows the hero if it has moved between two steps.
    /// </summary>
    Vector3 HeroAt => _g.run.hero.transform.position;

    /// <summary>The hero crosses the strip: the strip is put on the hero, then moved away above or below it.</summary>
    void Cross(DoorTrapManager door, bool upward)
    {
        // Taking off the strip's offset centres the strip, not the door's origin, on the hero.
        door.transform.position = HeroAt - new Vector3(0, DoorTrapManager.StripOffset, 0);
        _g.Step();
        // The door moves opposite to the crossing: for an upward one it ends 1.5 units below the
        // hero.
        door.transform.position = HeroAt + new Vector3(0, upward ? -1.5f : 1.5f, 0);
        _g.Step();
        door.transform.position = new Vector3(0, 30, 0);
        _g.Step();
    }

    static BoxCollider2D Half(DoorTrapManager door, string name) => door.transform.Find(name)!.GetComponent<BoxCollider2D>()!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_door_springs_once_when_the_hero_leaves_its_strip_either_way(bool upward)
    {
        var (_, door) = Build();
        var strip = door.GetComponent<BoxCollider2D>()!;
        // Cross places the door by StripOffset, so a template with another offset could miss the
        // hero.
        Assert.Equal(new Vector2(4.8f, DoorTrapManager.StripHeight), strip.size);
        Assert.Equal(new Vector2(0, DoorTrapManager.StripOffset), strip.offset);
        Assert.False(Half(door, "Left").enabled);

        Cross(door, upward);
        _g.run.host.RunFor(0.5);
        var anim = door.GetComponent<Platform.Animation.Animator>()!;
        Assert.Equal("Sprung", anim.currentStateName);
        Assert.False(strip.enabled);
        Assert.True(Half(door, "Left").enabled && Half(door, "Right").enabled, "the sprung halves kill");
        Assert.Equal(1, _g.StartsOf("trap-door"));

        // The strip is off by now, so this crossing must neither set the trigger nor add a second
        // sound.
        Cross(door, upward);
        Assert.False(anim.GetTrigger(DoorTrapManager.ActivateTrigger));
        Assert.Equal("Sprung", anim.currentStateName);
        Assert.Equal(1, _g.StartsOf("trap-door"));
    }

    [Fact]
    public void A_reused_chunk_sets_its_door_again_to_spring_once_more()
    {
        var (chunk, door) = Build();
        Cross(door, upward: true);
        _g.run.host.RunFor(0.5);

        chunk.SetActive(false);
        _g.Step();
        chunk.SetActive(true);
        _g.Step();
        var anim = door.GetComponent<Platform.Animation.Animator>()!;
        Assert.Equal(DoorTrapManager.InactiveState, anim.currentStateName);
        Assert.True(door.GetComponent<BoxCollider2D>()!.enabled);
        Assert.False(Half(door, "Left").enabled);
        // The half must be back at its closed place, not just harmless.
        Assert.Equal(-3.35f, door.transform.Find("Left")!.localPosition.X, 0.01f);

        // An enabled strip is not proof enough: it has to spring the door again.
        Cross(door, upward: true);
        _g.run.host.RunFor(0.5);
        Assert.Equal("Sprung", anim.currentStateName);
    }

    [Fact]
    public void Both_halves_draw_on_the_doors_layer_and_order()
    {
        var (_, door) = Build();
        foreach (var half in new[] { "Left", "Right" })
        {
            var r = door.transform.Find(half)!.GetComponent<SpriteRenderer>()!;
            Assert.Equal("Traps", r.sortingLayerName);
            Assert.Equal(3, r.sortingOrder);
        }
    }
}
