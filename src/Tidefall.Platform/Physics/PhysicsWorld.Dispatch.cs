using Tidefall.Platform.Core;

namespace Tidefall.Platform.Physics;

/// <summary>Sends the recorded trigger and contact callbacks of a step to the objects' behaviours, in a fixed order by object id.</summary>
public sealed partial class PhysicsWorld
{
    readonly List<ContactRecord> _contactBatch = new(16);
    readonly Collision2D _collision = new();

    /// <summary>Sends the trigger and contact callbacks of the last step.</summary>
    internal void DispatchCallbacks()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            DeliverPendingExits();
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                // A pair whose collider was switched off by an earlier callback has already had its exit.
                if (e.kind != TriggerKind.Exit && (!e.pair.a.live || !e.pair.b.live)) continue;
                Deliver(e);
            }
            _events.Clear();
            DeliverPendingExits();
            DeliverContacts();
        }
        finally { _dispatching = false; }
    }

    void DeliverPendingExits()
    {
        if (_pendingExits.Count == 0) return;
        _pendingExits.Sort();
        // Index loop: an exit callback may switch off more colliders.
        for (var i = 0; i < _pendingExits.Count; i++) Deliver(_pendingExits[i]);
        _pendingExits.Clear();
    }

    void DeliverContacts()
    {
        if (_contacts.Count == 0) return;
        _contactBatch.AddRange(_contacts);
        _contacts.Clear();
        SortContacts(_contactBatch);
        for (var i = 0; i < _contactBatch.Count; i++)
        {
            var c = _contactBatch[i];
            if (!c.self.live || !c.other.live) continue;
            var col = _collision;
            col.gameObject = c.other.gameObject;
            col.collider = c.other;
            col.otherCollider = c.self;
            col.rigidbody = c.other.host?.rigidbody;
            col.point = c.point;
            col.normal = c.normal;
            var go = c.self.gameObject;
            DeliverContact(go, col);
            if (c.self.host?.rigidbody is { } rb && rb.gameObject != go) DeliverContact(rb.gameObject, col);
        }
        _contactBatch.Clear();
    }

    // A step begins a handful of contacts: an insertion sort, with nothing generic left to compile on the first one.
    static void SortContacts(List<ContactRecord> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].CompareTo(item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    void Deliver(in TriggerEvent e)
    {
        DeliverTo(e.pair.a, e.pair.b, e.kind);
        DeliverTo(e.pair.b, e.pair.a, e.kind);
    }

    /// <summary>To the collider's object, and to its rigid body's object when that is another one (a compound part).</summary>
    void DeliverTo(Collider2D self, Collider2D other, TriggerKind kind)
    {
        if (self.owner is not { } go) return;
        DeliverTrigger(go, other, kind);
        if (self.host?.rigidbody is { } rb && rb.owner is { } bodyObject && bodyObject != go) DeliverTrigger(bodyObject, other, kind);
    }

    void DeliverTrigger(GameObject go, Collider2D other, TriggerKind kind)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { enabledCalled: true, destroyed: false } b) continue;
            var h = b.hooks;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter when h.triggerEnter: b.OnTriggerEnter2D(other); break;
                    case TriggerKind.Stay when h.triggerStay: b.OnTriggerStay2D(other); break;
                    case TriggerKind.Exit when h.triggerExit: b.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception ex) { _engine.Log.Error($"{b.GetType().Name} on {go.name} failed in a trigger callback: {ex}"); }
        }
    }

    void DeliverContact(GameObject go, Collision2D collision)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { enabledCalled: true, destroyed: false } b || !b.hooks.collisionEnter) continue;
            try { b.OnCollisionEnter2D(collision); }
            catch (Exception ex) { _engine.Log.Error($"{b.GetType().Name} on {go.name} failed in OnCollisionEnter2D: {ex}"); }
        }
    }
}
