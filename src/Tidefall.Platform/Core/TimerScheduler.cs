/*
 * Holds the pending timers in one list, which Run scans by index to fire those that are due. The
 * cancel methods only clear a timer's alive flag. Run's closing pass then removes dead entries and
 * returns them to a pool that Add draws from, so no timer object is reused while the firing loop
 * can still reach it.
 */
using System.Runtime.CompilerServices;

namespace Tidefall.Platform.Core;

/// <summary>
/// Per-behaviour timers on game time: <c>Invoke(action, delay)</c> and <c>InvokeRepeating(action, delay, rate)</c>.
/// They fire in the routine phase, stand still at time scale 0 and end when their object is switched off.
/// </summary>
public sealed class TimerScheduler
{
    sealed class Timer
    {
        public Behaviour? owner;
        public Action action = null!;
        public double dueAt;
        public float rate;
        public bool alive;
    }

    readonly Engine _engine;
    readonly List<Timer> _timers = new();
    readonly Stack<Timer> _pool = new();

    internal TimerScheduler(Engine engine) => _engine = engine;

    /// <summary>
    /// Includes cancelled timers until the next Run sweeps them out.
    /// </summary>
    public int count => _timers.Count;

    internal void Add(Behaviour owner, Action action, float delay, float rate)
    {
        // A request from an inactive object is dropped silently, not deferred.
        if (!owner.gameObject.activeInHierarchy) return;
        var t = _pool.Count > 0 ? _pool.Pop() : new Timer();
        t.owner = owner;
        t.action = action;
        t.dueAt = _engine.Time.timeAsDouble + Math.Max(0f, delay);
        t.rate = rate;
        t.alive = true;
        _timers.Add(t);
    }

    internal void CancelAll(Behaviour owner)
    {
        // Only marks, since a firing action may call this while Run is indexing the list.
        foreach (var t in _timers) if (t.owner == owner) t.alive = false;
    }

    internal void Cancel(Behaviour owner, Action action)
    {
        foreach (var t in _timers) if (t.owner == owner && t.action == action) t.alive = false;
    }

    internal void CancelAllOf(GameObject go)
    {
        foreach (var t in _timers) if (t.owner is { } o && o.owner == go) t.alive = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Run()
    {
        var now = _engine.Time.timeAsDouble;
        // Timers added while firing wait for the next frame.
        var n = _timers.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _timers[i];
            if (!t.alive || now < t.dueAt) continue;
            // Steps from the due time, not from now, so lateness does not accumulate: due at 1.0
            // with rate 0.5 and fired at 1.3, it is next due at 1.5. It fires at most once per
            // Run.
            if (t.rate > 0f) t.dueAt += t.rate;
            else t.alive = false;
            try { t.action(); }
            catch (Exception e) { _engine.Log.Error($"Timer on {t.owner?.name} ({t.owner?.GetType().Name}) failed: {e}"); }
        }
        // Compacts in place, keeping the order and any timers added while firing.
        var w = 0;
        for (var r = 0; r < _timers.Count; r++)
        {
            var t = _timers[r];
            if (t.alive) _timers[w++] = t;
            else { t.owner = null; t.action = null!; _pool.Push(t); }
        }
        if (w < _timers.Count) _timers.RemoveRange(w, _timers.Count - w);
    }
}
