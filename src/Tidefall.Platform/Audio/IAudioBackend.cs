namespace Tidefall.Platform.Audio;

/// <summary>Where sound goes: nowhere (null), nowhere but written down (recording, for tests), or the sound card.</summary>
public enum AudioBackendKind { Null, Recording, Device }

/// <summary>
/// Plays clips on voices; each <see cref="AudioSource"/> owns one voice. Every backend keeps the same clock: a voice
/// plays for its clip's length in real time (round and round when looping), so <see cref="IsPlaying"/> answers the
/// same with or without a sound card.
/// </summary>
public interface IAudioBackend : IDisposable
{
    AudioBackendKind kind { get; }
    int CreateVoice(string owner);
    void ReleaseVoice(int voice);
    /// <summary>Starts <paramref name="clip"/> on the voice from its beginning, replacing whatever the voice played.</summary>
    void Play(int voice, AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    void SetVolume(int voice, float volume);
    void SetLoop(int voice, bool loop);
    bool IsPlaying(int voice);
    bool IsPaused(int voice);
    /// <summary>Seconds into the clip the voice has reached.</summary>
    float Position(int voice);
    /// <summary>Advances every voice by <paramref name="realSeconds"/> of real time; called once a frame.</summary>
    void Update(double realSeconds);
}
