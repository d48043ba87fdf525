using Tidefall.Platform.Core;

namespace Tidefall.Platform.Audio;

/// <summary>
/// The engine's sound: one backend (the game hands its clips over as a <see cref="SoundSet"/>), and the voice clocks advanced by real time
/// at the start of every frame (so a sound started in one frame has played one frame's worth by the next).
/// Install once per engine with <see cref="Install"/>; an <see cref="AudioSource"/> in an engine without it gets a
/// null backend on first use.
/// </summary>
public sealed class AudioSystem : IEngineSystem, IDisposable
{
    readonly Engine _engine;
    double _lastRealtime;

    AudioSystem(Engine engine, IAudioBackend backend)
    {
        _engine = engine;
        this.backend = backend;
        _lastRealtime = engine.Time.realtimeSinceStartup;
    }

    public IAudioBackend backend { get; }

    /// <summary>The backend in use; <see cref="AudioBackendKind.Device"/> falls back to null without a sound card.</summary>
    public AudioBackendKind kind => backend.kind;

    /// <summary>The recording backend when installed as <see cref="AudioBackendKind.Recording"/>, else null.</summary>
    public RecordingAudioBackend? recording => backend as RecordingAudioBackend;

    /// <summary>
    /// Silences everything at the output (the sound card's master volume) without touching any source's own volume, so
    /// that unmuting brings back exactly what was playing, at the volumes it had.
    /// </summary>
    public bool muted
    {
        get => _muted;
        set
        {
            _muted = value;
            (backend as RaylibAudioBackend)?.SetMasterVolume(value ? 0f : 1f);
        }
    }
    bool _muted;

    /// <summary>
    /// Sets up sound in <paramref name="engine"/>: starts the backend. Asking for the
    /// device where there is none gives one warning ("sound is off: no audio device") and the null backend. A second
    /// install replaces the first (its voices fall silent).
    /// </summary>
    public static AudioSystem Install(Engine engine, AudioBackendKind kind)
    {
        IAudioBackend backend = kind switch
        {
            AudioBackendKind.Recording => new RecordingAudioBackend(engine.Time),
            AudioBackendKind.Device => (IAudioBackend?)RaylibAudioBackend.TryOpen(engine.Time, engine.Log) ?? NullAudioBackend.Create(engine.Time),
            _ => NullAudioBackend.Create(engine.Time),
        };
        if (engine.Services.Get<AudioSystem>() is { } old)
        {
            engine.RemoveSystem(old);
            old.Dispose();
        }
        var system = new AudioSystem(engine, backend);
        engine.Services.Set(system);
        engine.AddSystem(system);
        return system;
    }

    /// <summary>The engine's audio system, installing a null one if there is none yet.</summary>
    public static AudioSystem Of(Engine engine) => engine.Services.Get<AudioSystem>() ?? Install(engine, AudioBackendKind.Null);

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart) return;
        var now = _engine.Time.realtimeSinceStartup;
        backend.Update(now - _lastRealtime);
        _lastRealtime = now;
    }

    bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        backend.Dispose();
    }
}
