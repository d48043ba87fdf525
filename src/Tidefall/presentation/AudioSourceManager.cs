using Tidefall.Frontend;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;

namespace Tidefall.Presentation;

/// <summary>The sound of one trap object (a rotor, a cannon, a smasher), at the effects volume read when it was created.</summary>
public sealed class AudioSourceManager : Behaviour
{
    public AudioSource? source;
    [SerializeField, DataKey("PlayAutomatically")] bool _playAutomatically;
    [SerializeField, DataKey("PlayOnLoop")] bool _playOnLoop;
    float volume = 1f;

    /// <summary>The source starts by itself when its object is switched on.</summary>
    public bool PlayAutomatically
    {
        get => _playAutomatically;
        set { _playAutomatically = value; SetUpSource(); }
    }

    /// <summary>The source loops; a change applies to the playing sound at once.</summary>
    public bool PlayOnLoop
    {
        get => _playOnLoop;
        set { _playOnLoop = value; if (source is not null) source.loop = value; }
    }

    protected override void Awake()
    {
        volume = GameController.controller?.SoundVolume ?? Constants.DefaultSoundVolume;
        SetUpSource();
    }

    protected override void OnValidate() => SetUpSource();

    void SetUpSource()
    {
        if (source is null) return;
        source.playOnAwake = _playAutomatically;
        source.loop = _playOnLoop;
        source.volume = volume;
    }

    /// <summary>Starts the sound unless it is already playing.</summary>
    public void PlayAudio()
    {
        if (source is not null && !source.isPlaying) source.Play();
    }

    /// <summary>Starts the sound from the beginning, also when it is playing.</summary>
    public void PlayAudioImmediate() => source?.Play();

    /// <summary>Plays at <paramref name="level"/> (0 to 1) of the effects volume: a sound that fades with distance.</summary>
    public void SetLevel(float level)
    {
        if (source is not null) source.volume = volume * Math.Clamp(level, 0f, 1f);
    }
}
