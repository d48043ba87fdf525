using System.Collections;
using Tidefall.Platform.Physics;

namespace Tidefall.Platform.Core;

/// <summary>
/// A component with an on/off switch and the engine's moments. The engine calls them in this order:
/// <code>
/// Awake → OnEnable → Start (before the object's first FixedUpdate or Update) → each frame:
///   [FixedUpdate → physics step → trigger and contact callbacks] × n → Update → routines and timers
///   → LateUpdate → draw → routines waiting for the end of the frame → destroys and scene loads
/// OnDisable, OnDestroy
/// </code>
/// <list type="bullet">
/// <item>Awake runs once, when the object is first active in the hierarchy. For a loaded scene or an instantiated
/// template, Awake runs on every object of the batch before any OnEnable.</item>
/// <item>OnEnable runs each time the behaviour becomes enabled on an active object; OnDisable each time it stops.
/// Switching an object off runs OnDisable on every enabled behaviour of its subtree and stops their routines and
/// timers; switching it on again runs OnEnable again (but not Awake or Start).</item>
/// <item>Start runs once, before the first FixedUpdate or Update the behaviour receives.</item>
/// <item>FixedUpdate runs once per physics step: 0.02 s of scaled time, accumulated, at most 5 steps a frame
/// (the rest is dropped). A time scale of 0 runs no step. Inside it <see cref="Time.deltaTime"/> is the fixed step.</item>
/// <item>Changes to physics bodies made during a step (create, remove, enable, body type, teleport) are queued and
/// applied at one commit point after it; <see cref="Engine.Destroy(GameObject, float)"/> takes effect at the end
/// of the frame.</item>
/// <item>Routines (<see cref="StartCoroutine"/>) and timers (<see cref="Invoke"/>) belong to this behaviour and stop
/// when its object is switched off or destroyed. Routines on game time and timers stand still at time scale 0;
/// routines on real time go on.</item>
/// <item>OnValidate runs after content data is loaded or reloaded into the behaviour (the level editor).</item>
/// <item>A clone of a pooled template (<see cref="GameObject.pooled"/>) is parked when destroyed, not destroyed:
/// OnDisable runs, its routines and timers stop, it leaves the look-ups and reads as destroyed. Instantiate hands it
/// out again reset to the template (names, tags, layers, on/off switches, transforms, every level-data field,
/// references inside the clone mapped to the clone); then OnEnable, and Start again before its first update, as for a
/// fresh clone. Awake and OnDestroy run once per clone (OnDestroy when the engine closes or the template is
/// replaced), so a pooled behaviour sets its per-life state in OnEnable or Start.</item>
/// <item>OnApplicationPause(true) runs when the window loses focus or closes (a save point), false when focus
/// returns.</item>
/// </list>
/// A behaviour that throws from a moment is logged with its object and type, and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal BehaviourHooks hooks = null!;
    internal readonly int[] phaseSlots = [-1, -1, -1];

    /// <summary>Whether the behaviour takes part in the frame while its object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (owner is { } go && !destroyed) go.engine.OnBehaviourEnabledChanged(this);
        }
    }

    public override bool isActiveAndEnabled => _enabled && base.isActiveAndEnabled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnValidate() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnBecameInvisible() { }
    protected internal virtual void OnBecameVisible() { }

    // Timed routines and timers.
    public Coroutine StartCoroutine(IEnumerator routine) => engine.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? handle) { if (handle is not null) engine.Routines.Stop(handle); }
    public void StopAllCoroutines() => engine.Routines.StopAll(this);
    public void Invoke(Action action, float delay) => engine.Timers.Add(this, action, delay, -1f);
    public void InvokeRepeating(Action action, float delay, float rate) => engine.Timers.Add(this, action, delay, rate);
    public void CancelInvoke() => engine.Timers.CancelAll(this);
    public void CancelInvoke(Action action) => engine.Timers.Cancel(this, action);
}
