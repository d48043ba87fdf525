using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Audio;

/// <summary>
/// Sound through raylib's audio device. Each clip becomes one raylib sound, loaded from memory the first time it is
/// played; a voice playing a one-shot uses its own alias of that sound (so two sources of one clip overlap freely);
/// a looping voice streams the clip itself through an audio stream, wrapping without a gap (the music, the rotors).
/// A sound that failed to load is never played or aliased, and a clip whose samples are still being made is not loaded
/// until they are there. The voice clocks are the null backend's. The device is one per process: engines side by side
/// share it, and only the last backend to close closes it (closing it under another engine's playing sounds would
/// leave the audio thread calling into freed state).
/// </summary>
public sealed unsafe class RaylibAudioBackend : NullAudioBackend
{
    // Frames per half of a stream's double buffer: about 93 ms at 44.1 kHz, enough for a frame or two of hitching.
    const int StreamChunk = 4096;

    static readonly object DeviceLock = new();
    static int _deviceUsers;

    /// <summary>How many backends share the open device (0: it is closed).</summary>
    internal static int deviceUsers { get { lock (DeviceLock) return _deviceUsers; } }

    readonly Log _log;
    readonly Dictionary<AudioClip, Sound?> _sounds = new(ReferenceEqualityComparer.Instance);
    Output[] _outputs = new Output[16];
    readonly short[] _chunk = new short[StreamChunk];
    bool _closed;

    struct Output
    {
        public bool hasAlias, hasStream, streaming;
        public Sound alias;
        public AudioClip? aliasClip;
        public AudioStream stream;
        public int feed;           // next sample of the clip to hand to the stream
        public bool feedEnded;
    }

    RaylibAudioBackend(Time time, Log log) : base(time) => _log = log;

    public override AudioBackendKind kind => AudioBackendKind.Device;

    /// <summary>Set (to anything) to see the native libraries' own messages about the sound device.</summary>
    public const string NativeLogVariable = "TIDEFALL_RAYLIB_LOG";

    /// <summary>The device's master volume, over every voice (0 mutes).</summary>
    internal void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    // The device being opened ahead of the first backend (see OpenDeviceAhead): why it is off, or null when it is on.
    static Task<string?>? _openingAhead;

    /// <summary>
    /// Starts opening the device on another core, for the next <see cref="TryOpen"/> to take (looking for a sound
    /// server or card can take a while, which a start would rather spend opening its window). Nothing is said here:
    /// the backend that takes the device says whether there is one. Does nothing when the device is open or opening.
    /// </summary>
    public static void OpenDeviceAhead()
    {
        lock (DeviceLock)
            if (_deviceUsers == 0 && _openingAhead is null) _openingAhead = Task.Run(OpenDevice);
    }

    /// <summary>
    /// Opens the default audio device (or takes the one <see cref="OpenDeviceAhead"/> opened), or returns null (after
    /// saying so once) when there is none. The native libraries' own complaints while they look for a device are kept
    /// off the console, so that the one line said here is all a player sees; <see cref="NativeLogVariable"/> lets them
    /// through for a maintainer.
    /// </summary>
    public static RaylibAudioBackend? TryOpen(Time time, Log log)
    {
        lock (DeviceLock)
        {
            if (_deviceUsers > 0)
            {
                _deviceUsers++;
                return new RaylibAudioBackend(time, log);
            }
            var why = _openingAhead is { } ahead ? ahead.GetAwaiter().GetResult() : OpenDevice();
            _openingAhead = null;
            if (why is not null)
            {
                log.Warning(why);
                return null;
            }
            _deviceUsers = 1;
            return new RaylibAudioBackend(time, log);
        }
    }

    /// <summary>Opens raylib's audio device; null when it is on, else why sound is off.</summary>
    static string? OpenDevice()
    {
        var nativeLog = Environment.GetEnvironmentVariable(NativeLogVariable) is not null;
        try
        {
            if (!nativeLog)
            {
                SilenceAlsa();
                // Raylib would add its own warning about the device; the game says it in its own words.
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            }
            try { Raylib.InitAudioDevice(); }
            finally { if (!nativeLog) Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            // miniaudio has no null fallback: without a device every later call would be on an invalid context,
            // so nothing of raylib's audio is touched again (closing it too would only complain).
            if (!Raylib.IsAudioDeviceReady()) return "sound is off: no audio device";
            Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"sound is off: the audio library could not be loaded ({e.Message})";
        }
    }

    /// <summary>
    /// Points the ALSA library's error printer (which writes dozens of lines to stderr while the audio library probes
    /// for a device that is not there) at a handler that drops them. The audio library opens the same shared
    /// libasound, so the handler applies to it. Without libasound (another sound system, another OS) nothing is done.
    /// Setting it again is harmless: it is one process-wide pointer, always set to the same function.
    /// </summary>
    static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&DropAlsaMessage);
        // The library stays loaded: the audio library holds it anyway, and the handler must outlive every call.
    }

    // ALSA's handler is variadic (file, line, function, error, format, ...); a handler that reads none of the extra
    // arguments may be declared without them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void DropAlsaMessage(nint file, int line, nint function, int error, nint format) { }

    ref Output Out(int voice)
    {
        if (voice >= _outputs.Length) Array.Resize(ref _outputs, Math.Max(_outputs.Length * 2, voice + 1));
        return ref _outputs[voice];
    }

    Sound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known)) return known;
        // Not remembered: a clip without its samples yet is uploaded (once) when they have come.
        if (!clip.isReady) return null;
        Sound? result = null;
        var wave = Raylib.LoadWaveFromMemory(".wav", WavFile.Encode(clip));
        if (Raylib.IsWaveValid(wave))
        {
            var sound = Raylib.LoadSoundFromWave(wave);
            if (Raylib.IsSoundValid(sound)) result = sound;
            Raylib.UnloadWave(wave);
        }
        if (result is null) _log.Error($"The sound \"{clip.name}\" could not be loaded into the audio device; it stays silent.");
        _sounds[clip] = result;
        return result;
    }

    protected override void OnPlay(int voice)
    {
        if (_closed) return;
        ref var v = ref voices[voice];
        ref var o = ref Out(voice);
        StopOutput(ref o);
        // The clock starts only clips with samples; an empty stream or sound is never made.
        if (!v.clip!.isReady) return;
        if (v.loop) StartStream(ref o, v.clip!, v.volume);
        else StartAlias(ref o, v.clip!, v.volume);
    }

    void StartAlias(ref Output o, AudioClip clip, float volume)
    {
        if (!o.hasAlias || !ReferenceEquals(o.aliasClip, clip))
        {
            if (o.hasAlias) Raylib.UnloadSoundAlias(o.alias);
            o.hasAlias = false;
            if (SoundOf(clip) is not { } sound) return;
            var alias = Raylib.LoadSoundAlias(sound);
            if (!Raylib.IsSoundValid(alias)) return;
            o.alias = alias;
            o.aliasClip = clip;
            o.hasAlias = true;
        }
        Raylib.SetSoundVolume(o.alias, volume);
        Raylib.PlaySound(o.alias);
    }

    void StartStream(ref Output o, AudioClip clip, float volume)
    {
        if (!o.hasStream)
        {
            var stream = Raylib.LoadAudioStream((uint)clip.sampleRate, 16, 1);
            if (!Raylib.IsAudioStreamValid(stream)) { _log.Error($"No audio stream for \"{clip.name}\"; it stays silent."); return; }
            o.stream = stream;
            o.hasStream = true;
        }
        o.feed = 0;
        o.feedEnded = false;
        o.streaming = true;
        Raylib.SetAudioStreamVolume(o.stream, volume);
        Feed(ref o, clip, loop: true);
        Raylib.PlayAudioStream(o.stream);
    }

    // Hands the stream every half-buffer it has finished with, wrapping round the clip while the voice loops.
    void Feed(ref Output o, AudioClip clip, bool loop)
    {
        var pcm = clip.pcm16;
        while (Raylib.IsAudioStreamProcessed(o.stream))
        {
            for (var i = 0; i < StreamChunk; i++)
            {
                if (o.feed >= pcm.Length)
                {
                    if (loop) o.feed = 0;
                    else { _chunk[i] = 0; o.feedEnded = true; continue; }
                }
                _chunk[i] = pcm[o.feed++];
            }
            fixed (short* p = _chunk) Raylib.UpdateAudioStream(o.stream, p, StreamChunk);
        }
    }

    protected override void OnUpdate()
    {
        if (_closed) return;
        for (var i = 0; i < _outputs.Length; i++)
        {
            ref var o = ref _outputs[i];
            if (!o.streaming || !Valid(i)) continue;
            ref var v = ref voices[i];
            if (v.clip is null || v.paused) continue;
            Feed(ref o, v.clip, v.loop);
        }
    }

    protected override void OnStop(int voice) => StopOutput(ref Out(voice));

    protected override void OnEnded(int voice) => StopOutput(ref Out(voice));

    void StopOutput(ref Output o)
    {
        if (_closed) return;
        if (o.hasAlias) Raylib.StopSound(o.alias);
        if (o.hasStream && o.streaming) Raylib.StopAudioStream(o.stream);
        o.streaming = false;
    }

    protected override void OnPaused(int voice, bool paused)
    {
        if (_closed) return;
        ref var o = ref Out(voice);
        if (o.streaming)
        {
            if (paused) Raylib.PauseAudioStream(o.stream);
            else Raylib.ResumeAudioStream(o.stream);
        }
        else if (o.hasAlias)
        {
            if (paused) Raylib.PauseSound(o.alias);
            else Raylib.ResumeSound(o.alias);
        }
    }

    protected override void OnVolume(int voice)
    {
        if (_closed) return;
        ref var o = ref Out(voice);
        var volume = voices[voice].volume;
        if (o.streaming) Raylib.SetAudioStreamVolume(o.stream, volume);
        else if (o.hasAlias) Raylib.SetSoundVolume(o.alias, volume);
    }

    protected override void OnRelease(int voice)
    {
        if (_closed) return;
        ref var o = ref Out(voice);
        StopOutput(ref o);
        if (o.hasAlias) Raylib.UnloadSoundAlias(o.alias);
        if (o.hasStream) Raylib.UnloadAudioStream(o.stream);
        o = default;
    }

    /// <summary>Unloads everything and closes the device (aliases before the sounds they share).</summary>
    public override void Dispose()
    {
        if (_closed) return;
        for (var i = 0; i < _outputs.Length; i++)
        {
            ref var o = ref _outputs[i];
            StopOutput(ref o);
            if (o.hasAlias) Raylib.UnloadSoundAlias(o.alias);
            if (o.hasStream) Raylib.UnloadAudioStream(o.stream);
            o = default;
        }
        foreach (var s in _sounds.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        _sounds.Clear();
        _closed = true;
        lock (DeviceLock)
            if (--_deviceUsers == 0) Raylib.CloseAudioDevice();
    }
}
