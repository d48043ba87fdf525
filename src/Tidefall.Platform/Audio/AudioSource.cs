using Tidefall.Platform.Core;

namespace Tidefall.Platform.Audio;

/// <summary>
/// Plays one clip at a time on its object. <see cref="Play"/> always starts from the beginning; a stopped or finished
/// source reports <see cref="isPlaying"/> false. Switching the object off stops the sound; with
/// <see cref="playOnAwake"/> it starts again each time the source is enabled. Volume and loop changes apply at once
/// to a sound that is playing. <see cref="playOnAwake"/> is off unless the data turns it on, so a scene full of
/// sources stays quiet until asked.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField, DataKey("clip")] AudioClip? _clip;
    [SerializeField, DataKey("volume")] float _volume = 1f;
    [SerializeField, DataKey("loop")] bool _loop;
    [SerializeField, DataKey("playOnAwake")] bool _playOnAwake;

    IAudioBackend? _backend;
    int _voice = -1;

    public AudioClip? clip
    {
        get => _clip;
        set => _clip = value;
    }

    /// <summary>From 0 (silent) to 1; other values are clamped.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_voice >= 0) _backend!.SetVolume(_voice, _volume);
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice >= 0) _backend!.SetLoop(_voice, value);
        }
    }

    public bool playOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    public bool isPlaying => _voice >= 0 && _backend!.IsPlaying(_voice);

    /// <summary>Seconds into the clip.</summary>
    public float time => _voice >= 0 ? _backend!.Position(_voice) : 0f;

    protected internal override void Awake() => EnsureVoice();

    protected internal override void OnEnable()
    {
        if (_playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        if (_voice >= 0) _backend!.Stop(_voice);
    }

    protected internal override void OnDestroy()
    {
        if (_voice >= 0) _backend!.ReleaseVoice(_voice);
        _voice = -1;
    }

    /// <summary>Starts the clip from its beginning, also when it is already playing.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning($"The audio source on {name} is switched off and cannot play.");
            return;
        }
        if (_clip is null) return;
        EnsureVoice();
        _backend!.Play(_voice, _clip, _volume, _loop);
    }

    public void Stop()
    {
        if (_voice >= 0) _backend!.Stop(_voice);
    }

    public void Pause()
    {
        if (_voice >= 0) _backend!.SetPaused(_voice, true);
    }

    public void UnPause()
    {
        if (_voice >= 0) _backend!.SetPaused(_voice, false);
    }

    void EnsureVoice()
    {
        // A reinstalled system replaces the backend; the source follows it on its next start.
        var backend = AudioSystem.Of(engine).backend;
        if (_voice >= 0 && ReferenceEquals(backend, _backend)) return;
        _backend = backend;
        _voice = backend.CreateVoice(name);
    }
}
