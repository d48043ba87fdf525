using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.Transitions;

/// <summary>One fade: how long each half takes, the colour, how long to stay covered, and a scene to load meanwhile.</summary>
public readonly record struct FadeRequest(float duration, Color color, float hold = 0f, int? scene = null, bool unscaledTime = true);

/// <summary>
/// The screen-fade transition: covers the screen with a colour over <see cref="FadeRequest.duration"/>, announces
/// <see cref="onScreenObscured"/> once on the frame the cover is complete, loads the requested scene (the load
/// happens at the end of that frame), stays covered for the hold time and until the scene has loaded, then uncovers
/// over the same duration. On unscaled time (the default) it runs while the time scale is 0.
/// <para>A request while the screen is going dark or covered is refused (false): the transition under way finishes,
/// so a double tap cannot load two scenes or restart twice. A request while the screen is clearing is taken at once
/// and starts covering again from the current shade, without a flash.</para>
/// The renderer draws <see cref="overlayColor"/> over everything.
/// </summary>
public sealed class ScreenFade : IScreenOverlay, IEngineSystem
{
    public enum Phase { Idle, Covering, Covered, Uncovering }

    readonly Engine _engine;
    FadeRequest _request;
    float _cover;      // 0 clear … 1 fully covered
    float _held;
    bool _loadIssued;
    bool _sceneLoaded;

    ScreenFade(Engine engine)
    {
        _engine = engine;
        engine.Scenes.sceneLoaded += _ => _sceneLoaded = true;
    }

    /// <summary>Puts the fade service into <paramref name="engine"/> (as itself and as the screen overlay), once.</summary>
    public static ScreenFade Install(Engine engine)
    {
        if (engine.Services.Get<ScreenFade>() is { } existing) return existing;
        var fade = new ScreenFade(engine);
        engine.Services.Set(fade);
        engine.Services.Set<IScreenOverlay>(fade);
        engine.AddSystem(fade);
        return fade;
    }

    /// <summary>Raised once per transition, on the frame the screen becomes fully covered, before any scene load.</summary>
    public event Action? onScreenObscured;

    public Phase phase { get; private set; }

    /// <summary>True from the start of covering to the end of uncovering.</summary>
    public bool isFading => phase != Phase.Idle;

    /// <summary>How much of the screen's light is covered, 0 to 1.</summary>
    public float coverage => _cover;

    public Color overlayColor => phase == Phase.Idle ? Color.clear : _request.color.WithAlpha(_request.color.a * _cover);

    /// <summary>Starts a fade; false when one is already going dark or covered (see the class notes).</summary>
    public bool Fade(FadeRequest request)
    {
        if (phase is Phase.Covering or Phase.Covered)
        {
            _engine.Log.Info("A screen fade is already under way; the new request is ignored.");
            return false;
        }
        if (request.scene is { } n && !_engine.Scenes.IsRegistered(n))
        {
            _engine.Log.Error($"Fade to scene {n}: there is no such scene; fading without a scene change.");
            request = request with { scene = null };
        }
        _request = request with
        {
            duration = float.IsFinite(request.duration) ? Math.Max(0f, request.duration) : 0f,
            hold = float.IsFinite(request.hold) ? Math.Max(0f, request.hold) : 0f,
        };
        if (phase == Phase.Idle) _cover = 0f;
        _held = 0f;
        _loadIssued = false;
        _sceneLoaded = false;
        phase = Phase.Covering;
        // A zero duration covers on this very frame.
        if (_request.duration <= 0f && !_engine.inFrame) Advance(0f);
        return true;
    }

    /// <summary>Fades to <paramref name="color"/> and back, loading <paramref name="scene"/> while covered.</summary>
    public bool FadeToScene(int scene, float duration, Color color, float hold = 0f) =>
        Fade(new FadeRequest(duration, color, hold, scene));

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.BeforeUpdate || this.phase == Phase.Idle) return;
        var t = _engine.Time;
        Advance(_request.unscaledTime ? t.unscaledDeltaTime : t.deltaTime);
    }

    void Advance(float dt)
    {
        var d = _request.duration;
        switch (phase)
        {
            case Phase.Covering:
                _cover = d <= 0f ? 1f : Math.Min(1f, _cover + dt / d);
                if (_cover < 1f) return;
                phase = Phase.Covered;
                Announce();
                if (_request.scene is { } n)
                {
                    _loadIssued = true;
                    _engine.Scenes.LoadScene(n);
                }
                return;
            case Phase.Covered:
                _held += dt;
                if (_held < _request.hold) return;
                if (_loadIssued && (!_sceneLoaded || _engine.Scenes.loadPending)) return;
                phase = Phase.Uncovering;
                return;
            case Phase.Uncovering:
                _cover = d <= 0f ? 0f : Math.Max(0f, _cover - dt / d);
                if (_cover <= 0f) phase = Phase.Idle;
                return;
        }
    }

    void Announce()
    {
        if (onScreenObscured is not { } handlers) return;
        // Each listener on its own, so one that fails does not keep the others from resetting behind the cover.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { _engine.Log.Error($"A screen-obscured listener failed: {e}"); }
        }
    }
}
