/*
 * Carries trigger pairs, trigger events and contacts from detection to delivery as small values.
 * The overlap callbacks take a key from KeyOf, skip it if this pass already holds it, and build a
 * pair only after the shapes test as touching. Comparing keys between passes then yields enter,
 * stay and exit events. Both sort orders start from object ids, so callback order does not depend
 * on the order in which the library reports overlaps or contacts.
 */
using NVector2 = System.Numerics.Vector2;

namespace Tidefall.Platform.Physics;

/// <summary>The small records of trigger pairs, trigger events and contacts, with the order they are delivered in.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The numeric order matters: it is the last tie-break when events are sorted.
    /// </summary>
    internal enum TriggerKind { Exit, Enter, Stay }

    internal readonly struct TriggerPair
    {
        public readonly Collider2D a, b;
        public readonly long key;

        /// <summary>Ordered so that <see cref="a"/> is on the object with the lower id.</summary>
        public TriggerPair(Collider2D x, Collider2D y, long key)
        {
            if (Before(y, x)) (x, y) = (y, x);
            a = x;
            b = y;
            this.key = key;
        }

        static bool Before(Collider2D x, Collider2D y)
        {
            var ix = x.gameObject.id;
            var iy = y.gameObject.id;
            // Two colliders on one object fall back to collider id, so the order stays fixed.
            return ix != iy ? ix < iy : x.colliderId < y.colliderId;
        }

        public static long KeyOf(Collider2D x, Collider2D y)
        {
            var lo = Math.Min(x.colliderId, y.colliderId);
            var hi = Math.Max(x.colliderId, y.colliderId);
            // The uint cast stops a negative id from sign-extending over the high half. Ids 7 and
            // 3, in either order, give 3 * 2^32 + 7 = 12884901895.
            return ((long)lo << 32) | (uint)hi;
        }
    }

    internal readonly struct TriggerEvent(TriggerPair pair, TriggerKind kind) : IComparable<TriggerEvent>
    {
        public readonly TriggerPair pair = pair;
        public readonly TriggerKind kind = kind;

        public int CompareTo(TriggerEvent other)
        {
            var c = pair.a.gameObject.id.CompareTo(other.pair.a.gameObject.id);
            if (c != 0) return c;
            c = pair.b.gameObject.id.CompareTo(other.pair.b.gameObject.id);
            if (c != 0) return c;
            c = pair.key.CompareTo(other.pair.key);
            // As numbers: an enum's own CompareTo takes an object, which boxes both.
            return c != 0 ? c : ((int)kind).CompareTo((int)other.kind);
        }
    }

    internal readonly struct ContactRecord(Collider2D self, Collider2D other, NVector2 point, NVector2 normal) : IComparable<ContactRecord>
    {
        public readonly Collider2D self = self, other = other;
        public readonly NVector2 point = point, normal = normal;

        public int CompareTo(ContactRecord o)
        {
            var c = self.gameObject.id.CompareTo(o.self.gameObject.id);
            if (c != 0) return c;
            c = other.gameObject.id.CompareTo(o.other.gameObject.id);
            if (c != 0) return c;
            // Separates several colliders on the same two objects.
            c = self.colliderId.CompareTo(o.self.colliderId);
            return c != 0 ? c : other.colliderId.CompareTo(o.other.colliderId);
        }
    }
}
