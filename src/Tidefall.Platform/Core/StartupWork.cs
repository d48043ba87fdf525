using System.Diagnostics;

namespace Tidefall.Platform.Core;

/// <summary>
/// What a start leaves to finish while its first screen shows: work on other cores (<see cref="Add(string, Task)"/>)
/// and work that must run on the engine's own thread, a slice at the start of each frame from the second on
/// (<see cref="Add(string, Func{Stopwatch, TimeSpan, bool})"/>: building the rest of the content, uploading the rest of
/// the pictures). A first screen that opens the game's other screens waits for <see cref="done"/>; anything that needs
/// it all at once calls <see cref="FinishNow"/>. A task that failed counts as done: whoever made it reported why.
/// </summary>
public sealed class StartupWork : IEngineSystem
{
    /// <summary>The engine's time per frame for the slices, so the screen that shows meanwhile keeps its frame rate.</summary>
    public static readonly TimeSpan SliceBudget = TimeSpan.FromMilliseconds(6);

    readonly Engine _engine;
    readonly List<(string name, Task task)> _tasks = new();
    readonly List<(string name, Func<Stopwatch, TimeSpan, bool> step)> _steps = new();
    readonly Stopwatch _clock = new();
    bool _running;
    int _framesSeen;

    StartupWork(Engine engine) => _engine = engine;

    /// <summary>The engine's list, made (and driven each frame) on first use.</summary>
    public static StartupWork Of(Engine engine)
    {
        if (engine.Services.Get<StartupWork>() is { } work) return work;
        work = new StartupWork(engine);
        engine.Services.Set(work);
        engine.AddSystem(work);
        return work;
    }

    /// <summary>True when nothing is left: every task has ended and every step has finished.</summary>
    public bool done
    {
        get
        {
            if (_steps.Count > 0) return false;
            foreach (var (_, task) in _tasks) if (!task.IsCompleted) return false;
            return true;
        }
    }

    /// <summary>What is still under way, by name (for the log and for tests).</summary>
    public IEnumerable<string> pending =>
        _steps.Select(s => s.name).Concat(_tasks.Where(t => !t.task.IsCompleted).Select(t => t.name)).ToArray();

    /// <summary>Work running elsewhere that the first screen waits for.</summary>
    public void Add(string name, Task task) => _tasks.Add((name, task));

    /// <summary>
    /// Work for the engine's thread: <paramref name="step"/> is called at the start of each frame with a running clock and
    /// the time it may take (or <see cref="Timeout.InfiniteTimeSpan"/> from <see cref="FinishNow"/>, meaning all of it),
    /// does some and returns true once there is nothing more.
    /// </summary>
    public void Add(string name, Func<Stopwatch, TimeSpan, bool> step) => _steps.Add((name, step));

    /// <summary>Finishes everything now on this thread, waiting for the tasks unless <paramref name="stepsOnly"/>.</summary>
    public void FinishNow(bool stepsOnly = false)
    {
        RunSteps(Timeout.InfiniteTimeSpan);
        if (stepsOnly) return;
        foreach (var (_, task) in _tasks)
        {
            try { task.Wait(); }
            catch (AggregateException) { }
        }
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart) return;
        // The first frame only shows the first screen, as soon as it can; the slices begin with the second.
        if (_framesSeen < 1) { _framesSeen++; return; }
        if (_steps.Count > 0) RunSteps(SliceBudget);
    }

    void RunSteps(TimeSpan budget)
    {
        // A step that reaches for what another step is still making (a scene asked for mid-build) finishes it then.
        if (_running) return;
        _running = true;
        try
        {
            _clock.Restart();
            while (_steps.Count > 0)
            {
                var (name, step) = _steps[0];
                var all = budget == Timeout.InfiniteTimeSpan;
                if (!step(_clock, budget))
                {
                    if (all) continue;
                    return;
                }
                _steps.RemoveAt(0);
                _engine.Log.Info($"Start-up: {name} finished.");
                if (!all && _clock.Elapsed >= budget) return;
            }
        }
        finally
        {
            _running = false;
        }
    }
}
