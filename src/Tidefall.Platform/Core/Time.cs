namespace Tidefall.Platform.Core;

/// <summary>
/// The engine's clocks. All values are in seconds. Game time follows <see cref="timeScale"/>;
/// unscaled and real time do not. Inside a physics step <see cref="deltaTime"/> reads the fixed step.
/// </summary>
public sealed class Time
{
    /// <summary>The fixed physics step, in seconds of scaled time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The most physics steps run in one frame; any backlog beyond them is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    /// <summary>A longer real frame is counted as this long, so one stall does not jump the game.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    float _timeScale = 1f;
    float _frameDelta;
    bool _inFixedStep;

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

    /// <summary>Game time since start: the sum of scaled frame times (the fixed-step time inside a physics step).</summary>
    public float time => _inFixedStep ? fixedTime : _time;

    /// <summary>Scaled time at the start of the current physics step.</summary>
    public float fixedTime { get; private set; }

    public float unscaledTime { get; private set; }

    /// <summary>Real seconds since the engine started, unclamped.</summary>
    public double realtimeSinceStartup { get; private set; }

    public int frameCount { get; private set; }

    /// <summary>True while FixedUpdate, the physics step and its callbacks run.</summary>
    public bool inFixedTimeStep => _inFixedStep;

    float _time;

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        realtimeSinceStartup += realDelta;
        unscaledDeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime);
        unscaledTime += unscaledDeltaTime;
        _frameDelta = unscaledDeltaTime * _timeScale;
        _time += _frameDelta;
        smoothDeltaTime = frameCount == 0 ? _frameDelta : smoothDeltaTime + (_frameDelta - smoothDeltaTime) * 0.2f;
    }

    internal void EnterFixedStep() => _inFixedStep = true;

    internal void ExitFixedStep()
    {
        _inFixedStep = false;
        fixedTime += FixedStep;
    }

    internal void EndFrame() => frameCount++;
}
