using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Rendering;

public enum ParticleShape { Point, Circle, Cone, Box }
public enum ParticleSimulationSpace { Local, World }
public enum ParticleStopAction { None, Destroy, Disable }

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle of the system.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    [Limits(0, 10_000)] public int count = 10;
}

/// <summary>
/// Emits sprite particles in bursts and continuously; each lives a while, moves under speed, gravity and drag, and
/// blends its size and colour from start to end over its life. Particles live in a fixed pool made when the system
/// wakes, so steady play allocates nothing. Simulated by the render world after LateUpdate.
/// <para>
/// Each frame's step is split in two. Emission, ageing and the end of the system (its stop action) happen in the
/// step: game logic sees them. Motion (speed, gravity, drag, spin) matters only to whoever looks at a particle, so
/// the frames' steps are logged and worked out when a position is first asked for (drawing, bounds), each particle
/// through the same steps in the same order as if they had run every frame. A particle that dies before anyone looks
/// is never moved, so a run that draws nothing does not pay for it; the log is worked off when full.
/// </para>
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 1f;
    public bool looping = true;
    public bool playOnAwake = true;
    public bool useUnscaledTime;
    [Limits(0, 10_000)] public int maxParticles = 100;

    public float startLifetimeMin = 1f, startLifetimeMax = 1f;
    public float startSpeedMin = 1f, startSpeedMax = 1f;
    public float startSizeMin = 0.2f, startSizeMax = 0.2f;
    /// <summary>Start rotation in degrees and spin in degrees per second.</summary>
    public float startRotationMin, startRotationMax, rotationSpeedMin, rotationSpeedMax;
    /// <summary>Multiplier of the start size at the end of a particle's life (1 at its start).</summary>
    public float endSize = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0f);
    /// <summary>Multiplier of world gravity (9.81 units/s² downward).</summary>
    public float gravityModifier;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag;

    /// <summary>Particles per second while emitting.</summary>
    [Limits(0, 10_000)] public float rateOverTime = 10f;
    public ParticleBurst[] bursts = [];

    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 0.1f;
    /// <summary>Half-angle in degrees of the cone around the object's up axis.</summary>
    public float coneAngle = 25f;
    public Vector2 boxSize = Vector2.One;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public ParticleStopAction stopAction = ParticleStopAction.None;

    /// <summary>The picture of each particle; the soft white circle when empty.</summary>
    public Sprite? sprite;
    public SpriteMaterial material = SpriteMaterial.normal;

    internal struct Particle
    {
        public Vector2 position, velocity;
        public float age, lifetime, size, rotation, spin;
        /// <summary>The first logged step that has not moved this particle yet.</summary>
        public int movedTo;
    }

    Particle[] _particles = [];
    int _count;
    // The frame steps (their delta times) taken since the particles last moved, and the gravity and drag they were
    // taken with: a change to either moves the particles first, so each step moves by the values of its own frame.
    const int MotionLogLength = 128;
    readonly float[] _motionLog = new float[MotionLogLength];
    int _logged;
    float _loggedGravity, _loggedDrag;
    float _time, _emitDebt;
    bool _playing, _emitting;
    GameRandom? _random;

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    internal ReadOnlySpan<Particle> particles
    {
        get
        {
            if (_logged > 0) Move();
            return _particles.AsSpan(0, _count);
        }
    }

    protected internal override void Awake()
    {
        _particles = new Particle[Math.Max(1, maxParticles)];
        _random = engine.Random.Get("effects");
        sprite ??= ArtSet.DefaultParticle(engine);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _playing = _emitting = false;
        _count = 0;
    }

    /// <summary>Starts (or restarts) a cycle of emission from time 0.</summary>
    public void Play()
    {
        if (_particles.Length != Math.Max(1, maxParticles)) Array.Resize(ref _particles, Math.Max(1, maxParticles));
        _time = 0f;
        _emitDebt = 0f;
        _playing = _emitting = true;
        EmitBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
        if (_count == 0) Finish();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (_random is null) return;
        for (var i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    void Spawn()
    {
        var r = _random!;
        ref var p = ref _particles[_count++];
        var dir = Vector2.UnitY;
        var offset = Vector2.Zero;
        switch (shape)
        {
            case ParticleShape.Point:
                dir = Mathf.Rotate(Vector2.UnitY, r.Range(0f, 360f));
                break;
            case ParticleShape.Circle:
                dir = Mathf.Rotate(Vector2.UnitY, r.Range(0f, 360f));
                offset = dir * shapeRadius * MathF.Sqrt(r.value);
                break;
            case ParticleShape.Cone:
                dir = Mathf.Rotate(Vector2.UnitY, r.Range(-coneAngle, coneAngle));
                offset = new Vector2(r.Range(-shapeRadius, shapeRadius), 0f);
                break;
            case ParticleShape.Box:
                offset = new Vector2(r.Range(-0.5f, 0.5f) * boxSize.X, r.Range(-0.5f, 0.5f) * boxSize.Y);
                break;
        }
        var speed = r.Range(startSpeedMin, startSpeedMax);
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var m = transform.localToWorldMatrix;
            var at = Vector2.Transform(offset, m);
            var rot = transform.rotation;
            p.position = at;
            p.velocity = Mathf.Rotate(dir, rot) * speed;
        }
        else
        {
            p.position = offset;
            p.velocity = dir * speed;
        }
        p.age = 0f;
        p.lifetime = Math.Max(0.01f, r.Range(startLifetimeMin, startLifetimeMax));
        p.size = r.Range(startSizeMin, startSizeMax);
        p.rotation = r.Range(startRotationMin, startRotationMax);
        p.spin = r.Range(rotationSpeedMin, rotationSpeedMax);
        // Born now: it takes the steps logged from here on, starting with this frame's own.
        p.movedTo = _logged;
    }

    void EmitBursts(float from, float to)
    {
        foreach (var b in bursts)
            if (b.time > from && b.time <= to) Emit(b.count);
    }

    /// <summary>One step of the simulation; the render world calls it once per frame.</summary>
    internal void Simulate()
    {
        if (!_playing) return;
        var dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt <= 0f) return;

        if (_emitting)
        {
            var before = _time;
            _time += dt;
            var cycleEnd = Math.Min(_time, duration);
            EmitBursts(before, cycleEnd);
            _emitDebt += rateOverTime * (cycleEnd - before);
            var n = (int)_emitDebt;
            if (n > 0) { _emitDebt -= n; Emit(n); }
            if (_time >= duration)
            {
                if (looping && duration > 0f)
                {
                    _time -= duration;
                    EmitBursts(-1f, _time);
                    _emitDebt += rateOverTime * _time;
                }
                else _emitting = false;
            }
        }

        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            i++;
        }
        LogStep(dt);

        if (!_emitting && _count == 0) Finish();
    }

    /// <summary>Logs this frame's step for the particles alive after it; they move when someone looks.</summary>
    void LogStep(float dt)
    {
        if (_count == 0)
        {
            _logged = 0;
            return;
        }
        if (_logged > 0 && (gravityModifier != _loggedGravity || drag != _loggedDrag)) Move();
        if (_logged == MotionLogLength) Move();
        _loggedGravity = gravityModifier;
        _loggedDrag = drag;
        _motionLog[_logged++] = dt;
    }

    /// <summary>Moves every particle through the logged steps it has not taken yet, then empties the log.</summary>
    void Move()
    {
        var n = _logged;
        if (n == 0) return;
        Span<Vector2> gravity = stackalloc Vector2[n];
        Span<float> keep = stackalloc float[n];
        for (var k = 0; k < n; k++)
        {
            var dt = _motionLog[k];
            gravity[k] = new Vector2(0f, -9.81f * _loggedGravity) * dt;
            keep[k] = Math.Clamp(1f - _loggedDrag * dt, 0f, 1f);
        }
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            for (var k = p.movedTo; k < n; k++)
            {
                var dt = _motionLog[k];
                p.velocity = (p.velocity + gravity[k]) * keep[k];
                p.position += p.velocity * dt;
                p.rotation += p.spin * dt;
            }
            p.movedTo = 0;
        }
        _logged = 0;
    }

    void Finish()
    {
        if (!_playing) return;
        _playing = false;
        switch (stopAction)
        {
            case ParticleStopAction.Destroy: engine.Destroy(gameObject); break;
            case ParticleStopAction.Disable: gameObject.SetActive(false); break;
        }
    }

    /// <summary>Particle <paramref name="i"/>'s world position, size and colour now.</summary>
    internal (Vector2 position, float size, float rotation, Color color) Look(int i)
    {
        if (_logged > 0) Move();
        ref readonly var p = ref _particles[i];
        var t = p.age / p.lifetime;
        var size = p.size * (1f + (endSize - 1f) * t);
        var c = Color.Lerp(startColor, endColor, t);
        if (simulationSpace == ParticleSimulationSpace.World) return (p.position, size, p.rotation, c);
        var w = Vector2.Transform(p.position, transform.localToWorldMatrix);
        var s = transform.lossyScale;
        return (w, size * MathF.Abs(s.X), p.rotation + transform.rotation, c);
    }

    public override Bounds bounds
    {
        get
        {
            if (_count == 0) return new Bounds(transform.position, Vector3.Zero);
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            var maxSize = 0f;
            for (var i = 0; i < _count; i++)
            {
                var (p, size, _, _) = Look(i);
                lo = Vector2.Min(lo, p);
                hi = Vector2.Max(hi, p);
                maxSize = Math.Max(maxSize, size);
            }
            var pad = new Vector2(maxSize * 0.5f);
            return Bounds.FromMinMax(lo - pad, hi + pad, transform.position.Z);
        }
    }

    internal override bool hasContent => _count > 0 && sprite is not null;
}
