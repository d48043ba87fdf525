using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tidefall.Platform.Physics;

namespace Tidefall.Platform.Core;

/// <summary>Which of the engine's moments a behaviour type overrides, found once per type so the frame calls only those.</summary>
internal sealed class BehaviourHooks
{
    static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool update, fixedUpdate, lateUpdate;
    public bool triggerEnter, triggerStay, triggerExit, collisionEnter;
    public bool becameInvisible, becameVisible, applicationPause;

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, Build);

    static BehaviourHooks Build(Type t)
    {
        var hooks = new BehaviourHooks
        {
            update = Overrides(t, "Update"),
            fixedUpdate = Overrides(t, "FixedUpdate"),
            lateUpdate = Overrides(t, "LateUpdate"),
            triggerEnter = Overrides(t, "OnTriggerEnter2D", typeof(Collider2D)),
            triggerStay = Overrides(t, "OnTriggerStay2D", typeof(Collider2D)),
            triggerExit = Overrides(t, "OnTriggerExit2D", typeof(Collider2D)),
            collisionEnter = Overrides(t, "OnCollisionEnter2D", typeof(Collision2D)),
            becameInvisible = Overrides(t, "OnBecameInvisible"),
            becameVisible = Overrides(t, "OnBecameVisible"),
            applicationPause = Overrides(t, "OnApplicationPause", typeof(bool)),
        };
        // Callbacks of rare moments (a hit, a trigger, coming into view) are compiled now, while the type loads,
        // rather than inside the frame where the moment first happens.
        Prepare(t, "OnCollisionEnter2D", typeof(Collision2D));
        Prepare(t, "OnTriggerEnter2D", typeof(Collider2D));
        Prepare(t, "OnTriggerExit2D", typeof(Collider2D));
        Prepare(t, "OnBecameVisible");
        Prepare(t, "OnBecameInvisible");
        return hooks;
    }

    static void Prepare(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        if (m is null || m.DeclaringType == typeof(Behaviour) || m.IsAbstract || m.DeclaringType!.ContainsGenericParameters) return;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception) { /* compiled on first call instead */ }
    }

    static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
