/*
 * Runs a shipped chunk in a ShooterRig and sends a kinematic body tagged Player up through its
 * tripwire, to check that the stars burst after the crossing and not before.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Tests.Traps;

/// <summary>The shooter chunks as shipped: what their switches set off.</summary>
public sealed class ShooterChunkTests : IDisposable
{
    readonly ShooterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Crossing_the_tripwire_of_s05_wakes_its_two_sleeping_stars_behind_the_hero()
    {
        _rig.engine.Instantiate(_rig.Template("chunks/endless/s05"), new Vector3(0, -2, 0), 0f, _rig.chunk.transform);
        _rig.On();
        Assert.Empty(_rig.Appearances(3, "SpikedBurst")); // asleep until the wire is crossed

        var hero = new GameObject(_rig.engine, "Hero") { tag = "Player" };
        hero.transform.position = new Vector3(0, 10, 0); // below the wire at 13.5 - 2
        var body = hero.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        hero.AddComponent<CircleCollider2D>().radius = 0.4f;
        // Climbing from 10 at 3 units a second, the hero's centre reaches the wire at 11.5 after
        // about 0.5 s, which leaves about 2 s of the run for the bursts.
        body.velocity = new Vector2(0, 3);
        var bursts = _rig.Appearances(2.5, "SpikedBurst");

        Assert.Equal(2, bursts.Count);
        Assert.All(bursts, b => Assert.True(b.clone.transform.position.Y < hero.transform.position.Y - 2f));
    }
}
