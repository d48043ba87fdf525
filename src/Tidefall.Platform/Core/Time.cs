namespace Tidefall.Platform.Core;

/// <summary>
/// The engine's clocks. All values are in seconds. Game time follows <see cref="timeScale"/>;
/// unscaled and real time do not. Inside a physics step <see cref="deltaTime"/> reads the fixed step.
/// </summary>
/// <remarks>
/// Game time has one source of truth, kept in double precision: the sum of the scaled frame times. Physics steps are
/// counted against it (the time already stepped is a whole number of steps past an origin that moves only when a
/// backlog is dropped), so the time inside a step is the game time at that step's start and never drifts from the
/// frame's. The float members are views of those doubles, for game code; waits and timers compare the doubles, so a
/// wait lasts what it says after ten hours as after ten seconds.
/// </remarks>
public sealed class Time
{
    /// <summary>The fixed physics step, in seconds of scaled time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The most physics steps run in one frame; any backlog beyond them is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    /// <summary>A longer real frame is counted as this long, so one stall does not jump the game.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    // The step as the physics world takes it, so a run of 0.02 s frames steps once a frame for ever.
    const double Step = FixedStep;

    // A frame a rounding error short of a step still runs it (0.02 s frames would otherwise slip a step late).
    const double StepTolerance = 1e-7;

    float _timeScale = 1f;
    float _frameDelta;
    bool _inFixedStep;
    double _time, _unscaledTime;
    double _stepOrigin;
    long _steps;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Scaled time of the current frame, or the fixed step while a physics step runs.</summary>
    public float deltaTime => _inFixedStep ? fixedDeltaTime : _frameDelta;

    public float fixedDeltaTime => FixedStep;

    /// <summary>Real time of the current frame (clamped to <see cref="MaximumDeltaTime"/>), ignoring the time scale.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled frame time smoothed over the last frames.</summary>
    public float smoothDeltaTime { get; private set; }

    /// <summary>Game time since start: the sum of scaled frame times (the current step's start inside a physics step).</summary>
    public float time => (float)timeAsDouble;

    /// <summary><see cref="time"/> in full precision.</summary>
    public double timeAsDouble => _inFixedStep ? fixedTimeAsDouble : _time;

    /// <summary>Game time at the start of the current (or, between steps, the next) physics step.</summary>
    public double fixedTimeAsDouble => _stepOrigin + _steps * Step;

    public float unscaledTime => (float)_unscaledTime;

    public double unscaledTimeAsDouble => _unscaledTime;

    /// <summary>Real seconds since the engine started, unclamped.</summary>
    public double realtimeSinceStartup { get; private set; }

    public int frameCount { get; private set; }

    /// <summary>Game time not yet stepped, as a fraction of a step: how far to draw bodies past their last pose.</summary>
    internal float stepRemainder => (float)Math.Clamp((_time - fixedTimeAsDouble) / Step, 0.0, 1.0);

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        realtimeSinceStartup += realDelta;
        unscaledDeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime);
        _unscaledTime += unscaledDeltaTime;
        _frameDelta = unscaledDeltaTime * _timeScale;
        _time += _frameDelta;
        smoothDeltaTime = frameCount == 0 ? _frameDelta : smoothDeltaTime + (_frameDelta - smoothDeltaTime) * 0.2f;
    }

    /// <summary>
    /// Whether another physics step is due in this frame (<paramref name="stepsThisFrame"/> already ran). Past the
    /// per-frame limit the backlog is dropped rather than carried, so a slow frame cannot snowball.
    /// </summary>
    internal bool StepDue(int stepsThisFrame)
    {
        var backlog = _time - fixedTimeAsDouble;
        if (backlog < Step - StepTolerance) return false;
        if (stepsThisFrame < MaxFixedStepsPerFrame) return true;
        var dropped = Math.Floor(backlog / Step);
        _stepOrigin += dropped * Step;
        return false;
    }

    internal void EnterFixedStep() => _inFixedStep = true;

    internal void ExitFixedStep()
    {
        _inFixedStep = false;
        _steps++;
    }

    internal void EndFrame() => frameCount++;
}
