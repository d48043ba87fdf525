using nkast.Aether.Physics2D.Dynamics.Contacts;
using NVector2 = System.Numerics.Vector2;

namespace Tidefall.Platform.Physics;

/// <summary>Solid contact begins, recorded inside the library's step for delivery after it.</summary>
public sealed partial class PhysicsWorld
{
    readonly List<ContactRecord> _contacts = new(16);

    // Runs inside the library's step: it only records, never throws, never touches the world. Contacts exist only
    // where a dynamic body meets a solid collider, so every begin is a solid contact; each solid side is told.
    bool RecordContact(Contact contact)
    {
        try
        {
            if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
            {
                contact.GetWorldManifold(out var n, out var points);
                var point = contact.Manifold.PointCount >= 2 ? (points[0] + points[1]) * 0.5f : points[0];
                var p = new NVector2(point.X, point.Y);
                // The library's normal points from A to B; ours points from the other collider toward the one told.
                var ab = new NVector2(n.X, n.Y);
                _contacts.Add(new ContactRecord(a, b, p, -ab));
                _contacts.Add(new ContactRecord(b, a, p, ab));
            }
        }
        catch (Exception)
        {
            // A broken manifold loses one notice; the step goes on.
        }
        return true;
    }
}
