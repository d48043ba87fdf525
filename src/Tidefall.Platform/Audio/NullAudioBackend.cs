using Tidefall.Platform.Core;

namespace Tidefall.Platform.Audio;

/// <summary>
/// Plays nothing, but keeps every voice's clock: a started clip is "playing" for its length of real time, a looping
/// one until stopped. The other backends build on this clock.
/// A clip whose samples are still being made (<see cref="AudioClip.isReady"/> false) is treated as a player would
/// expect: a one-shot asked for then is simply not heard (it would be late), while a looping voice (the music) counts
/// as playing and waits, its clock at the start, until the samples arrive; it then starts at the frame start that
/// sees them, with the volume, pause and loop it holds by then. The hooks only ever see voices with samples.
/// </summary>
public class NullAudioBackend : IAudioBackend
{
    protected struct Voice
    {
        public bool inUse, playing, paused, loop;
        public bool waiting;       // playing a looping clip that has no samples yet: no hook has seen it
        public AudioClip? clip;
        public float volume;
        public double position;
        public string owner;
    }

    protected Voice[] voices = new Voice[16];
    readonly Stack<int> _free = new();
    int _count;

    protected NullAudioBackend(Time time) => this.time = time;

    public static NullAudioBackend Create(Time time) => new(time);

    protected Time time { get; }

    public virtual AudioBackendKind kind => AudioBackendKind.Null;

    public int CreateVoice(string owner)
    {
        int id;
        if (_free.Count > 0) id = _free.Pop();
        else
        {
            if (_count == voices.Length) Array.Resize(ref voices, voices.Length * 2);
            id = _count++;
        }
        voices[id] = new Voice { inUse = true, volume = 1f, owner = owner };
        return id;
    }

    public void ReleaseVoice(int voice)
    {
        if (!Valid(voice)) return;
        Stop(voice);
        OnRelease(voice);
        voices[voice] = default;
        _free.Push(voice);
    }

    public void Play(int voice, AudioClip clip, float volume, bool loop)
    {
        if (!Valid(voice)) return;
        ref var v = ref voices[voice];
        var sounding = v.playing && !v.waiting;
        v.clip = clip;
        v.volume = Math.Clamp(volume, 0f, 1f);
        v.loop = loop;
        v.position = 0;
        v.paused = false;
        v.waiting = loop && !clip.isReady;
        v.playing = v.waiting || clip.sampleCount > 0;
        if (v.playing && !v.waiting) OnPlay(voice);
        // What the voice played before is replaced, also by a clip that is not heard.
        else if (sounding) OnStop(voice);
    }

    public void Stop(int voice)
    {
        if (!Valid(voice) || !voices[voice].playing) return;
        var sounding = !voices[voice].waiting;
        voices[voice].playing = false;
        voices[voice].waiting = false;
        voices[voice].paused = false;
        voices[voice].position = 0;
        if (sounding) OnStop(voice);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!Valid(voice) || !voices[voice].playing || voices[voice].paused == paused) return;
        voices[voice].paused = paused;
        if (!voices[voice].waiting) OnPaused(voice, paused);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!Valid(voice)) return;
        voices[voice].volume = Math.Clamp(volume, 0f, 1f);
        if (voices[voice].playing && !voices[voice].waiting) OnVolume(voice);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!Valid(voice)) return;
        voices[voice].loop = loop;
        // A waiting voice turned into a one-shot would start late, so it is dropped like any early one-shot.
        if (!loop && voices[voice].waiting)
        {
            voices[voice].waiting = false;
            voices[voice].playing = false;
        }
    }

    public bool IsPlaying(int voice) => Valid(voice) && voices[voice].playing && !voices[voice].paused;
    public bool IsPaused(int voice) => Valid(voice) && voices[voice].playing && voices[voice].paused;
    public float Position(int voice) => Valid(voice) ? (float)voices[voice].position : 0f;

    public void Update(double realSeconds)
    {
        if (realSeconds < 0 || !double.IsFinite(realSeconds)) realSeconds = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var v = ref voices[i];
            if (v.waiting)
            {
                // Checked before the paused test: a paused waiting voice starts, then pauses, so resuming it is heard.
                if (!v.clip!.isReady) continue;
                v.waiting = false;
                if (v.clip.sampleCount == 0) { v.playing = false; continue; }
                OnPlay(i);
                if (v.paused) OnPaused(i, true);
                continue;
            }
            if (!v.playing || v.paused) continue;
            v.position += realSeconds;
            var length = v.clip!.length;
            if (v.position < length) continue;
            if (v.loop) v.position %= length;
            else
            {
                v.playing = false;
                v.position = 0;
                OnEnded(i);
            }
        }
        OnUpdate();
    }

    protected bool Valid(int voice) => voice >= 0 && voice < _count && voices[voice].inUse;

    // Hooks for backends that make sound; the clock above has already changed when they run.
    protected virtual void OnPlay(int voice) { }
    protected virtual void OnStop(int voice) { }
    protected virtual void OnEnded(int voice) { }
    protected virtual void OnPaused(int voice, bool paused) { }
    protected virtual void OnVolume(int voice) { }
    protected virtual void OnRelease(int voice) { }
    protected virtual void OnUpdate() { }

    public virtual void Dispose() { }
}

/// <summary>One start of a clip as the recording backend saw it: unscaled time and frame of the start.</summary>
public readonly record struct AudioStart(string clip, string source, float time, int frame, float volume, bool loop);

/// <summary>Plays nothing, like the null backend, and writes down every start (tests read <see cref="started"/>).</summary>
public sealed class RecordingAudioBackend : NullAudioBackend
{
    readonly List<AudioStart> _started = new();

    public RecordingAudioBackend(Time time) : base(time) { }

    public override AudioBackendKind kind => AudioBackendKind.Recording;

    public IReadOnlyList<AudioStart> started => _started;

    public void Clear() => _started.Clear();

    protected override void OnPlay(int voice)
    {
        ref var v = ref voices[voice];
        _started.Add(new AudioStart(v.clip!.name, v.owner, time.unscaledTime, time.frameCount, v.volume, v.loop));
    }
}
