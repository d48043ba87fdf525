using System.Collections;
using System.Numerics;
using Tidefall.Frontend;
using Tidefall.Platform.Core;

namespace Tidefall.Presentation;

/// <summary>
/// The scene's camera shaker. Counts real time, so a shake runs its full length while the game is frozen.
/// A new shake stops a running one and takes the displaced position as its rest position.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>The live instance of the current engine; empty until the first one is created.</summary>
    public static CameraShake? instance
    {
        get => Engine.current?.Singletons.Get<CameraShake>();
        set => Engine.requireCurrent.Singletons.Set(value);
    }

    Vector3 _originalPos;
    float _timeAtCurrentFrame;
    float _timeAtLastFrame;
    float _fakeDelta;
    Transform thisTransform = null!;
    GameRandom _random = null!;

    protected override void Awake()
    {
        instance = this;
        thisTransform = transform;
        _random = engine.Random["camera-shake"];
        _timeAtLastFrame = (float)Time.realtimeSinceStartup;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        _timeAtCurrentFrame = (float)Time.realtimeSinceStartup;
        _fakeDelta = _timeAtCurrentFrame - _timeAtLastFrame;
        _timeAtLastFrame = _timeAtCurrentFrame;
    }

    /// <summary>
    /// Shakes the scene's shaker for <paramref name="duration"/> real seconds by up to <paramref name="amount"/> units;
    /// nothing when the scene has none, or when the player asked for reduced motion.
    /// </summary>
    public static void Shake(float duration, float amount)
    {
        if (instance is null || instance.destroyed || !instance.gameObject.activeInHierarchy) return;
        if (GameSettings.Of(instance.engine).reducedMotion) return;
        instance.BeginShake(duration, amount);
    }

    void BeginShake(float duration, float amount)
    {
        _originalPos = thisTransform.localPosition;
        StopAllCoroutines();
        StartCoroutine(ShakeRoutine(duration, amount));
    }

    IEnumerator ShakeRoutine(float duration, float amount)
    {
        var remaining = duration;
        while (remaining > 0f)
        {
            thisTransform.localPosition = _originalPos + InsideUnitSphere() * amount;
            remaining -= _fakeDelta;
            yield return null;
        }
        thisTransform.localPosition = _originalPos;
    }

    Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(_random.Range(-1f, 1f), _random.Range(-1f, 1f), _random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
