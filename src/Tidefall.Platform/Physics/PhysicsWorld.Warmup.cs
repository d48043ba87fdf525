using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Tidefall.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tidefall.Platform.Physics;

/// <summary>
/// Compiling ahead of play. The first solid contact of a run (usually the hero's death against a wall) is the first
/// time the library's contact, manifold and solver code and this world's own contact recording and delivery run;
/// compiling them then cost 2-7 ms inside that one frame. When the physics world is made, a scratch library world
/// (never this one) is stepped through the same kinds of moment, and this world's contact methods are compiled.
/// Compiled code serves the whole process, so that is done for the first world only; each world still sizes its own
/// contact lists.
/// </summary>
public sealed partial class PhysicsWorld
{
    static int _compiledAhead;

    void Warmup()
    {
        // The record lists' own room, made now rather than at the first contact of play.
        _contacts.Add(default);
        _contactBatch.AddRange(_contacts);
        _contacts.Clear();
        _contactBatch.Clear();
        if (Interlocked.Exchange(ref _compiledAhead, 1) == 0) CompileAhead();
    }

    void CompileAhead()
    {
        var world = new World(new AVector2(0f, -9.81f));
        try
        {
            var ground = world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
            ground.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(4f, 0.5f), 1f));
            // A circle and a box resting on the ground, hinged together with limits, and a sensor touching both.
            var ball = world.CreateBody(new AVector2(-0.5f, 0.95f), 0f, BodyType.Dynamic);
            var ballShape = ball.CreateFixture(new CircleShape(0.5f, 1f)).Shape;
            var box = world.CreateBody(new AVector2(0.5f, 0.95f), 0f, BodyType.Dynamic);
            var boxShape = box.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.45f, 0.45f), 1f)).Shape;
            var hinge = new RevoluteJoint(ball, box, ball.Position, ball.Position, true) { LimitEnabled = true };
            hinge.SetLimits(-0.5f, 0.5f);
            world.Add(hinge);
            var sensor = world.CreateBody(new AVector2(0f, 1f), 0f, BodyType.Kinematic);
            var sensorFixture = sensor.CreateFixture(new CircleShape(0.6f, 1f));
            sensorFixture.IsSensor = true;

            var begun = 0;
            world.ContactManager.BeginContact = contact =>
            {
                contact.GetWorldManifold(out _, out _);
                begun++;
                return true;
            };
            for (var i = 0; i < 3; i++)
            {
                world.Step(Time.FixedStep);
                world.ClearForces();
                sensor.GetTransform(out var xfSensor);
                ball.GetTransform(out var xfBall);
                box.GetTransform(out var xfBox);
                ShapeOverlap.Test(sensorFixture.Shape, ref xfSensor, ballShape, ref xfBall);
                ShapeOverlap.Test(sensorFixture.Shape, ref xfSensor, boxShape, ref xfBox);
            }
            // Taken apart the way a destroyed hero is: joint first, then bodies.
            world.Remove(hinge);
            world.Remove(box);
            world.Remove(ball);
        }
        catch (Exception e)
        {
            // Only a head start: play runs the same code later, just compiled then.
            _engine.Log.Warning($"Physics warm-up failed ({e.Message}); the first contact of a run may stutter.");
        }
        finally { world.Clear(); }

        // The record lists' own methods, run once on empty records that never reach a behaviour.
        _contacts.Add(default);
        _contactBatch.AddRange(_contacts);
        _contacts.Clear();
        SortContacts(_contactBatch);
        _ = _contactBatch[0];
        _contactBatch.Clear();
        var col = _collision;
        col.point = col.point;
        col.normal = col.normal;
        col.rigidbody = col.rigidbody;

        foreach (var name in ContactPath)
        {
            var m = typeof(PhysicsWorld).GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
            if (m is not null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        var compare = typeof(ContactRecord).GetMethod(nameof(ContactRecord.CompareTo));
        if (compare is not null) RuntimeHelpers.PrepareMethod(compare.MethodHandle);
    }

    static readonly string[] ContactPath = [nameof(RecordContact), nameof(DeliverContacts), nameof(DeliverContact), nameof(SortContacts)];
}
