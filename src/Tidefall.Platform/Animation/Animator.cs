using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.Animation;

public enum AnimatorCullingMode
{
    /// <summary>Animates whether or not anything of it is on screen.</summary>
    AlwaysAnimate,
    /// <summary>Stands completely still (no time passes, no events) while every sprite renderer under it is unseen.</summary>
    CullCompletely,
}

public enum AnimatorUpdateMode
{
    /// <summary>Game time: stops when the time scale is 0.</summary>
    Normal,
    /// <summary>Real time: runs on while the game is paused (menu panels).</summary>
    UnscaledTime,
}

/// <summary>
/// Plays the states of a shared <see cref="AnimatorController"/> on its object. Runs once a frame after Update and
/// the routines, before LateUpdate. On the frame a state is entered (a trigger, <see cref="Play"/>, the start) the
/// clip is sampled at time 0 and its events at time 0 fire; each later frame adds the frame time × <see cref="speed"/>
/// × the state's speed, fires the events passed (an event at clip time t fires on the first frame whose clip time
/// reaches t), then samples. A transition waiting on the clip's end fires on the frame after the end was reached.
/// Triggers stay set until a transition uses them or <see cref="ResetTrigger"/> clears them.
/// Switching the object off resets the state machine to the default state with no triggers (unless
/// <see cref="keepStateOnDisable"/>), but leaves the animated values where they are.
/// </summary>
public sealed class Animator : Behaviour, Data.IContentCheck
{
    public AnimatorController? controller;
    public AnimatorCullingMode cullingMode = AnimatorCullingMode.AlwaysAnimate;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Multiplies the playing speed of every state.</summary>
    public float speed = 1f;
    public bool keepStateOnDisable;

    sealed class BoundState
    {
        public string name = "";
        public AnimationClip? clip;
        public float speed;
        public Track[] tracks = [];
        public BoundEvent[] events = [];
    }

    readonly struct BoundEvent(float time, Component[] receivers, Action<object>[] calls)
    {
        public readonly float time = time;
        public readonly Component[] receivers = receivers;
        public readonly Action<object>[] calls = calls;
    }

    readonly struct BoundTransition(int from, int to, int trigger, bool atEnd)
    {
        public readonly int from = from, to = to, trigger = trigger;
        public readonly bool atEnd = atEnd;
    }

    BoundState[] _states = [];
    BoundTransition[] _transitions = [];
    readonly Dictionary<string, int> _triggerIds = new(StringComparer.Ordinal);
    bool[] _triggers = [];
    int _default;
    int _current;
    float _time;
    // The clip time last sampled on a resting screen (NaN: sampled every frame).
    float _posed = float.NaN;
    bool _entering;
    bool _finished;
    bool _bound;
    AnimatorController? _boundController;
    SpriteRenderer[] _renderers = [];

    /// <summary>The name of the state playing, or "" without a controller.</summary>
    public string currentStateName
    {
        get
        {
            Bind();
            return _states.Length > 0 ? _states[_current].name : "";
        }
    }

    /// <summary>Seconds into the current state's clip.</summary>
    public float stateTime => _time;

    /// <summary>Clip time over clip length: 1 at the end of a one-shot, counting up through the loops of a looping clip.</summary>
    public float normalizedTime => _states.Length > 0 && _states[_current].clip is { length: > 0f } c ? _time / c.length : 0f;

    public bool IsInState(string stateName) => currentStateName == stateName;

    public bool GetTrigger(string trigger) => _triggerIds.TryGetValue(trigger, out var id) && _triggers[id];

    public void SetTrigger(string trigger) => SetTriggerValue(trigger, true);

    public void ResetTrigger(string trigger) => SetTriggerValue(trigger, false);

    void SetTriggerValue(string trigger, bool value)
    {
        Bind();
        if (_triggerIds.TryGetValue(trigger, out var id)) _triggers[id] = value;
        else Log.Warning($"Animator on {name}: the controller {controller?.name ?? "(none)"} has no trigger \"{trigger}\".");
    }

    /// <summary>Enters <paramref name="stateName"/> from its start; it is sampled on the animator's next update.</summary>
    public void Play(string stateName)
    {
        Bind();
        for (var i = 0; i < _states.Length; i++)
        {
            if (_states[i].name != stateName) continue;
            Enter(i);
            return;
        }
        Log.Warning($"Animator on {name}: the controller {controller?.name ?? "(none)"} has no state \"{stateName}\".");
    }

    /// <summary>
    /// Puts every animated value back as it was when the animator was bound, clears the triggers and enters the default
    /// state from its start.
    /// </summary>
    public void Rebind()
    {
        Bind();
        foreach (var s in _states)
            foreach (var t in s.tracks) t.Restore();
        Array.Clear(_triggers);
        if (_states.Length > 0) Enter(_default);
    }

    protected internal override void Awake() => Bind();

    protected internal override void OnEnable() => AnimatorSystem.Of(engine).Add(this);

    protected internal override void OnDisable()
    {
        AnimatorSystem.Of(engine).Remove(this);
        if (keepStateOnDisable || _states.Length == 0) return;
        Array.Clear(_triggers);
        Enter(_default);
    }

    void Enter(int state)
    {
        _current = state;
        _time = 0f;
        _entering = true;
        _finished = false;
    }

    bool Culled()
    {
        if (cullingMode != AnimatorCullingMode.CullCompletely || _renderers.Length == 0) return false;
        foreach (var r in _renderers)
            if (r.isVisible && !r.destroyed && r.isActiveAndEnabled) return false;
        return true;
    }

    /// <summary>One frame of animation; called by <see cref="AnimatorSystem"/>.</summary>
    internal void Step()
    {
        Bind();
        if (_states.Length == 0 || Culled()) return;
        var dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;

        for (var i = 0; i < _transitions.Length; i++)
        {
            ref readonly var t = ref _transitions[i];
            if (t.from >= 0 && t.from != _current) continue;
            if (t.trigger < 0 && !t.atEnd) continue;
            if (t.trigger >= 0 && !_triggers[t.trigger]) continue;
            if (t.atEnd && (!_finished || _entering)) continue;
            if (t.trigger >= 0) _triggers[t.trigger] = false;
            Enter(t.to);
            break;
        }

        var state = _states[_current];
        if (_entering)
        {
            _entering = false;
            _time = 0f;
            _posed = float.NaN;
            Sample(state, 0f);
            FireEvents(state, -1f, 0f);
            return;
        }
        var clip = state.clip;
        if (clip is null || clip.length <= 0f) return;
        var advance = dt * speed * state.speed;
        if (!(advance > 0f)) return;
        var prev = _time;
        var now = prev + advance;
        if (clip.loop)
        {
            // Fire the events to the end of each turn passed, then from the start of the next.
            var turns = 0;
            while (now >= clip.length)
            {
                if (FireEvents(state, prev, clip.length)) return;
                now -= clip.length;
                prev = -1f;
                _finished = true;
                if (++turns == 4) { now %= clip.length; break; }
            }
        }
        else if (now >= clip.length)
        {
            now = clip.length;
            _finished = true;
        }
        if (FireEvents(state, prev, now)) return;
        _time = now;
        if (clip.restingRate > 0f && engine.ambientScreen)
        {
            // A resting screen shows the pose of the last whole step; a step reached since the last frame shows at once.
            var posed = MathF.Floor(now * clip.restingRate) / clip.restingRate;
            if (posed == _posed) return;
            _posed = posed;
            Sample(state, posed);
            return;
        }
        _posed = float.NaN;
        Sample(state, now);
    }

    static void Sample(BoundState state, float t)
    {
        var tracks = state.tracks;
        for (var i = 0; i < tracks.Length; i++) tracks[i].Apply(t);
    }

    /// <summary>Calls the events with after &lt; time ≤ upTo; true when a receiver switched the animator off or changed its state.</summary>
    bool FireEvents(BoundState state, float after, float upTo)
    {
        var events = state.events;
        if (events.Length == 0) return false;
        var current = _current;
        for (var i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            if (e.time <= after || e.time > upTo) continue;
            for (var k = 0; k < e.calls.Length; k++)
            {
                var receiver = e.receivers[k];
                if (receiver.destroyed) continue;
                try { e.calls[k](receiver); }
                catch (Exception ex) { Log.Error($"Animation event on {name} ({receiver.GetType().Name}) failed: {ex.Message}"); }
            }
            if (destroyed || !isActiveAndEnabled || _current != current || _entering) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- binding (once, when the animator wakes)

    // Binds when the animator wakes, and again if code gives it another controller later.
    void Bind()
    {
        if ((_bound && ReferenceEquals(_boundController, controller)) || owner is null) return;
        BindNow();
    }

    // Kept apart from the check above: the lambdas here capture locals, and their closure would be allocated on
    // every call of the method that declares them, bound or not.
    void BindNow()
    {
        _bound = true;
        _boundController = controller;
        _renderers = GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        _states = [];
        _transitions = [];
        _triggers = [];
        _triggerIds.Clear();
        _current = 0;
        if (controller is null) return;
        var c = controller;
        _states = new BoundState[c.states.Count];
        for (var i = 0; i < _states.Length; i++) _states[i] = BindState(c.states[i]);
        _default = Math.Max(0, c.states.FindIndex(s => s.name == c.defaultState));
        if (c.defaultState.Length > 0 && c.states.All(s => s.name != c.defaultState))
            Log.Error($"Animator on {name}: the default state \"{c.defaultState}\" of {c.name} does not exist; using the first state.");

        var transitions = new List<BoundTransition>();
        foreach (var t in c.transitions)
        {
            var from = t.from is "" or "*" ? -1 : c.states.FindIndex(s => s.name == t.from);
            var to = c.states.FindIndex(s => s.name == t.to);
            if (to < 0 || (from < 0 && t.from is not ("" or "*")))
            {
                Log.Error($"Animator on {name}: the transition {t.from} → {t.to} of {c.name} names a state that does not exist; it is left out.");
                continue;
            }
            var trigger = -1;
            if (t.trigger.Length > 0 && !_triggerIds.TryGetValue(t.trigger, out trigger))
            {
                trigger = _triggerIds.Count;
                _triggerIds[t.trigger] = trigger;
            }
            transitions.Add(new BoundTransition(from, to, trigger, t.atEnd));
        }
        _transitions = transitions.ToArray();
        _triggers = new bool[_triggerIds.Count];
        if (_states.Length > 0) Enter(_default);
    }

    BoundState BindState(AnimatorState s)
    {
        var bound = new BoundState { name = s.name, clip = s.clip, speed = s.speed };
        if (s.clip is not { } clip) return bound;
        var tracks = new List<Track>();
        foreach (var curve in clip.curves)
            if (BindCurve(clip, curve) is { } t) tracks.Add(t);
        bound.tracks = tracks.ToArray();
        var events = new List<BoundEvent>();
        foreach (var e in clip.events.OrderBy(e => e.time))
        {
            var receivers = new List<Component>();
            var calls = new List<Action<object>>();
            foreach (var comp in gameObject.components)
                if (MessageTable.Find(comp.GetType(), e.functionName) is { } call) { receivers.Add(comp); calls.Add(call); }
            if (calls.Count == 0)
            {
                Log.Error($"Animation event {e.functionName} in clip {clip.name} has no receiver on object {name}.");
                continue;
            }
            events.Add(new BoundEvent(Math.Clamp(e.time, 0f, clip.length), receivers.ToArray(), calls.ToArray()));
        }
        bound.events = events.ToArray();
        return bound;
    }

    Track? BindCurve(AnimationClip clip, AnimationCurve curve)
    {
        if (curve.keys.Count == 0) return null;
        var target = FindPath(curve.path);
        if (target is null)
        {
            Log.Warning($"Clip {clip.name} animates \"{curve.path}\", which {name} does not have; that curve is left out.");
            return null;
        }
        var keys = curve.keys.OrderBy(k => k.time).ToArray();
        var times = keys.Select(k => k.time).ToArray();
        Vector4[] Values() => keys.Select(k => k.value).ToArray();
        bool[] Bools() => keys.Select(k => k.value.X >= 0.5f).ToArray();
        var mode = curve.interpolation;
        switch (curve.property)
        {
            case AnimatedProperty.localPosition: return new PositionTrack(target.transform, times, Values(), mode);
            case AnimatedProperty.localRotation: return new RotationTrack(target.transform, times, Values(), mode);
            case AnimatedProperty.localScale: return new ScaleTrack(target.transform, times, Values(), mode);
            case AnimatedProperty.active: return new ActiveTrack(target, times, Bools());
            case AnimatedProperty.sprite:
            {
                if (target.GetComponent<SpriteRenderer>() is not { } renderer) break;
                var sprites = new Sprite?[keys.Length];
                for (var i = 0; i < keys.Length; i++)
                {
                    sprites[i] = engine.Assets.Get<Sprite>(keys[i].sprite);
                    if (sprites[i] is null && keys[i].sprite.Length > 0)
                        Log.Warning($"Clip {clip.name}: there is no sprite named \"{keys[i].sprite}\".");
                }
                return new SpriteTrack(renderer, times, sprites);
            }
            case AnimatedProperty.color:
                foreach (var comp in target.components)
                {
                    if (!Matches(comp, curve.component) || ColorMember.For(comp.GetType()) is not { } member) continue;
                    return new ColorTrack(comp, member, times, Values(), mode);
                }
                break;
            case AnimatedProperty.enabled:
                foreach (var comp in target.components)
                {
                    if (comp is not Behaviour b) continue;
                    if (curve.component.Length == 0 ? comp is Collider2D : Matches(comp, curve.component))
                        return new EnabledTrack(b, times, Bools());
                }
                break;
        }
        Log.Warning($"Clip {clip.name}: {target.name} has nothing for a {curve.property} curve{(curve.component.Length > 0 ? $" on {curve.component}" : "")}; that curve is left out.");
        return null;
    }

    static bool Matches(Component c, string typeName)
    {
        if (typeName.Length == 0) return true;
        for (var t = c.GetType(); t is not null; t = t.BaseType)
            if (t.Name == typeName) return true;
        return false;
    }

    GameObject? FindPath(string path)
    {
        var t = transform;
        if (string.IsNullOrEmpty(path)) return gameObject;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in t.Children)
                if (child.gameObject.name == part) { next = child; break; }
            if (next is null) return null;
            t = next;
        }
        return t.gameObject;
    }

    /// <summary>Each clip event must reach a component of this object: a name nothing receives fails the file at load.</summary>
    void Data.IContentCheck.CheckContent(Data.ContentCheck check)
    {
        if (controller is null) return;
        foreach (var state in controller.states)
        {
            if (state.clip is not { } clip) continue;
            foreach (var e in clip.events)
                if (!Data.ContentCheck.Receives(gameObject, e.functionName))
                    check.FieldError(nameof(controller), $"event {e.functionName} of clip {clip.name} (controller {controller.name}) reaches no component of \"{name}\"");
        }
    }
}
