namespace Tidefall.Platform.Core;

/// <summary>
/// Which engine is current on this thread. The game's application-wide singletons are static members by name
/// (<c>GameController.controller</c>) whose state lives in <see cref="Singletons"/> of the current engine.
/// An engine becomes current when it is made and whenever it runs a frame; every lifecycle callback runs with its
/// own engine current, whatever the thread had bound. Code that drives two engines alternately from one thread
/// enters the one it reads: <c>using (engine.Enter()) { … }</c>.
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic] static Engine? t_current;

    /// <summary>The engine current on this thread, or null before any is made here.</summary>
    public static Engine? current => t_current;

    /// <summary>The current engine; a clear error where there is none (a singleton set outside any engine).</summary>
    public static Engine requireCurrent =>
        t_current ?? throw new InvalidOperationException("No engine is current on this thread: make one, or enter one with Engine.Enter().");

    /// <summary>This engine's application-wide singletons.</summary>
    public SingletonRegistry Singletons { get; } = new();

    /// <summary>Makes this engine current on this thread until the returned scope is disposed.</summary>
    public CurrentScope Enter()
    {
        var previous = t_current;
        t_current = this;
        return new CurrentScope(previous);
    }

    /// <summary>Restores the engine that was current before <see cref="Enter"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        readonly Engine? _previous;
        internal CurrentScope(Engine? previous) => _previous = previous;
        public void Dispose() => t_current = _previous;
    }

    void BindCurrent() => t_current = this;

    /// <summary>A disposed engine is no longer current, so a thread does not keep it alive.</summary>
    void UnbindCurrent()
    {
        if (t_current == this) t_current = null;
    }
}
