namespace Tidefall.Platform.Hosting;

/// <summary>
/// Work a start can put off until its first frame is on screen (the rest of the pictures, the sounds, content the first
/// screen does not use), so that it does not take the cores from what the player is waiting for: the window, the first
/// screen's own pictures and content. Whoever needs deferred work sooner opens the gate first, so waiting on it never
/// hangs; opening is idempotent and safe from any thread.
/// </summary>
public sealed class StartupGate
{
    readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>A gate that is open from the start: nothing waits.</summary>
    public static StartupGate AlreadyOpen()
    {
        var gate = new StartupGate();
        gate.Open();
        return gate;
    }

    public bool isOpen => _opened.Task.IsCompleted;

    /// <summary>Lets the deferred work begin (on the thread pool; this call does none of it).</summary>
    public void Open() => _opened.TrySetResult();

    /// <summary>Runs <paramref name="work"/> on the thread pool once the gate is open and <paramref name="after"/> (if any) has ended.</summary>
    public Task<T> Then<T>(Func<T> work, Task? after = null)
    {
        var ready = after is null ? _opened.Task : Task.WhenAll(_opened.Task, after);
        return ready.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
