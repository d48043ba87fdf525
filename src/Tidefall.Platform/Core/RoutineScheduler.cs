/*
 * Drives each routine as a stack of iterators, the innermost on top, so a yielded iterator runs to
 * its end before its parent goes on. Start takes the first step at once and parks the handle in a
 * second list; each Run merges that list, asks Ready which waits have ended, and lets Advance step
 * those routines to their next wait. Stopping only marks a handle and empties its stack, which is
 * why routines can start and stop others while a list is being walked; Compact drops the marked
 * ones after the pass.
 */
using System.Runtime.CompilerServices;
using System.Collections;

namespace Tidefall.Platform.Core;

/// <summary>
/// Runs timed routines: iterators that yield wait values. A routine runs to its first yield when started, and
/// thereafter once per frame in the routine phase, after Update, when its wait is over. Routines waiting for the
/// end of the frame resume after drawing.
/// </summary>
public sealed class RoutineScheduler
{
    readonly Engine _engine;
    readonly List<Coroutine> _running = new();
    /// <summary>
    /// Started since the last merge. Keeping them apart means a routine started during Run is not
    /// reached by that same pass.
    /// </summary>
    readonly List<Coroutine> _added = new();

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>
    /// Stopped routines still count until the next Run compacts the list.
    /// </summary>
    public int count => _running.Count + _added.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.gameObject.activeInHierarchy)
        {
            _engine.Log.Warning($"Routine on {owner.name} ({owner.GetType().Name}) not started: the object is switched off.");
            return new Coroutine();
        }
        // Handles are never reused, so a stale handle cannot stop somebody else's routine.
        var co = new Coroutine();
        co.owner = owner;
        co.isRunning = true;
        co.stack.Clear();
        co.stack.Push(routine);
        co.lastStepFrame = _engine.Time.frameCount;
        // Run to the first yield now, as callers expect the routine's first part to happen on the call.
        Advance(co);
        // A routine that ended or failed in its first step never enters a list.
        if (co.isRunning) _added.Add(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (!co.isRunning) return;
        co.isRunning = false;
        co.stack.Clear();
        co.owner = null;
    }

    internal void StopAll(Behaviour owner)
    {
        // Stop leaves both lists as they are, so these loops can call it while enumerating.
        foreach (var co in _running) if (co.owner == owner) Stop(co);
        foreach (var co in _added) if (co.owner == owner) Stop(co);
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var co in _running) if (co.owner is { } o && o.owner == go) Stop(co);
        foreach (var co in _added) if (co.owner is { } o && o.owner == go) Stop(co);
    }

    /// <summary>Resumes routines whose wait of the given kind is over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Run(WaitKind phase)
    {
        Merge();
        var frame = _engine.Time.frameCount;
        for (var i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (!co.isRunning) continue;
            if (!Ready(co, phase, frame)) continue;
            co.lastStepFrame = frame;
            Advance(co);
        }
        Compact();
    }

    bool Ready(Coroutine co, WaitKind phase, int frame)
    {
        switch (co.wait)
        {
            // These two waits skip the frame check below, so a routine can resume at each fixed
            // step, or at the end of the frame it was started in.
            case WaitKind.EndOfFrame: return phase == WaitKind.EndOfFrame;
            case WaitKind.FixedUpdate: return phase == WaitKind.FixedUpdate;
            default:
                if (phase != WaitKind.NextFrame) return false;
                // A routine never resumes twice in one frame (for example, right after it was started).
                if (co.lastStepFrame == frame) return false;
                // A routine wait ends however the other one ended: finished, stopped or failed. If
                // the other ends earlier in this pass, the waiter resumes in the same frame; if
                // later in the list, one frame on.
                return co.wait switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.GameTime => _engine.Time.timeAsDouble >= co.resumeAt,
                    WaitKind.RealTime => _engine.Time.unscaledTimeAsDouble >= co.resumeAt,
                    WaitKind.Condition => co.condition!(),
                    WaitKind.Routine => co.waitingFor is not { isRunning: true },
                    _ => true,
                };
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Advance(Coroutine co)
    {
        while (co.isRunning && co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                var owner = co.owner;
                _engine.Log.Error($"Routine on {owner?.name} ({owner?.GetType().Name}) failed and was stopped: {e}");
                Stop(co);
                return;
            }
            // Stop has emptied the stack, so going on to Pop would throw.
            if (!co.isRunning) return; // stopped from inside itself
            if (!moved)
            {
                // The parent iterator, if there is one, continues in this same call, with no frame
                // lost between child and parent.
                co.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.wait = WaitKind.GameTime;
                    // Counted from the frame that yields: 0.5 s asked at 10.0 is due at 10.5, and
                    // if the first frame after that is at 10.52, a second such wait is due at
                    // 11.02.
                    co.resumeAt = _engine.Time.timeAsDouble + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.wait = WaitKind.RealTime;
                    co.resumeAt = _engine.Time.unscaledTimeAsDouble + w.seconds;
                    return;
                case WaitForEndOfFrame:
                    co.wait = WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.wait = WaitKind.FixedUpdate;
                    return;
                case WaitUntil u:
                    co.wait = WaitKind.Condition;
                    co.condition = u.condition;
                    // A condition that already holds costs no frame; the routine steps on at once,
                    // as it does for a routine that has already ended.
                    if (u.condition()) continue;
                    return;
                case Coroutine other:
                    co.wait = WaitKind.Routine;
                    co.waitingFor = other;
                    if (!other.isRunning) continue;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    // An unrecognised value, such as a number, waits one frame like null.
                    co.wait = WaitKind.NextFrame;
                    return;
            }
        }
        // Marks the finished routine as not running, which releases routines waiting for it and
        // lets Compact drop it.
        if (co.stack.Count == 0) Stop(co);
    }

    void Merge()
    {
        if (_added.Count == 0) return;
        _running.AddRange(_added);
        _added.Clear();
    }

    /// <summary>
    /// Shifts live routines down in place, keeping their order, so they go on resuming in the order
    /// they were started.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Compact()
    {
        var w = 0;
        for (var r = 0; r < _running.Count; r++)
        {
            var co = _running[r];
            if (co.isRunning) _running[w++] = co;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
