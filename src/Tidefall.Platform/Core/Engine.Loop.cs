using System.Runtime.CompilerServices;

namespace Tidefall.Platform.Core;

/// <summary>The frame loop: fixed steps, per-frame moments, systems and the start queue.</summary>
public sealed partial class Engine
{
    // The engine's per-frame loops (here and in the lifecycle, destroy, phase-list, routine, timer and pool code) are
    // compiled fully optimised on their first call: recompiling a loop while it runs (on-stack replacement) would
    // stall one frame of play for 10-20 ms.
    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Frame(double realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        BindCurrent();
        inFrame = true;
        Time.BeginFrame(realDeltaSeconds);
        Input.BeginFrame();
        RunSystems(FramePhase.FrameStart);
        RunStarts();

        for (var steps = 0; Time.StepDue(steps); steps++)
        {
            Time.EnterFixedStep();
            RunStarts();
            _fixed.Run(static b => b.FixedUpdate(), this);
            Routines.Run(WaitKind.FixedUpdate);
            Physics.Step(Time.FixedStep);
            Physics.DispatchCallbacks();
            Time.ExitFixedStep();
        }
        Physics.Interpolate(Time.stepRemainder);

        RunStarts();
        RunSystems(FramePhase.BeforeUpdate);
        _update.Run(static b => b.Update(), this);
        Routines.Run(WaitKind.NextFrame);
        Timers.Run();
        RunDelayedDestroys();
        RunSystems(FramePhase.AfterUpdate);
        _late.Run(static b => b.LateUpdate(), this);
        RunSystems(FramePhase.AfterLateUpdate);
        RunSystems(FramePhase.Draw);
        Routines.Run(WaitKind.EndOfFrame);
        RunSystems(FramePhase.EndOfFrame);
        CommitDestroys();
        Scenes.CommitPendingLoad();
        Physics.Flush();
        Time.EndFrame();
        inFrame = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RunSystems(FramePhase phase)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].Run(phase); }
            catch (Exception e) { Log.Error($"{_systems[i].GetType().Name} failed in {phase}: {e}"); }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBatch)
            {
                if (b.started || b.destroyed || !b.enabledCalled) continue;
                b.started = true;
                Call(b, static x => x.Start());
            }
            _startBatch.Clear();
        }
    }

    internal void Call(Behaviour b, Action<Behaviour> moment)
    {
        // A callback made on behalf of this engine sees this engine's singletons, even when the calling thread
        // had another one bound (a test building two games side by side).
        var previous = t_current;
        if (previous != this) t_current = this;
        try { moment(b); }
        catch (Exception e) { Log.Error($"{b.GetType().Name} on {b.owner?.name} failed: {e}"); }
        finally { if (previous != this) t_current = previous; }
    }

    /// <summary>Sends OnApplicationPause to every behaviour of every active object.</summary>
    public void SendApplicationPause(bool paused)
    {
        BindCurrent();
        foreach (var go in _objects.ToArray())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.components.ToArray())
                if (c is Behaviour { enabledCalled: true } b && b.hooks.applicationPause)
                    Call(b, x => x.OnApplicationPause(paused));
        }
    }
}
