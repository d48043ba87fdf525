using Tidefall.Platform.Core;
using Tidefall.Platform.Data;

namespace Tidefall.Traps;

/// <summary>
/// One burst of spiked bullets, arranged on its template pointing outwards. It removes itself <see cref="timeout"/>
/// seconds after it was released, and at once when switched off with its star's chunk.
/// </summary>
public sealed class SpikedBulletManager : Behaviour, IContentCheck
{
    /// <summary>Lifetime of the burst object, seconds; set on the template.</summary>
    public float timeout;
    /// <summary>The bullets, each with a <see cref="SpikedBullet"/>.</summary>
    public List<GameObject> bullets = new();

    readonly List<SpikedBullet?> _bullets = new();
    Action _destroy = null!;

    protected override void Awake()
    {
        _destroy = DestroyThisObject;
        foreach (var b in bullets) _bullets.Add(b?.GetComponent<SpikedBullet>());
    }

    // Scheduled when the burst comes to life (a pooled burst comes to life again each time it is released).
    protected override void OnEnable() => Invoke(_destroy, timeout);

    protected override void OnDisable()
    {
        if (!gameObject.destroyed) DestroyThisObject();
    }

    /// <summary>Every bullet flies along its own up at <paramref name="speed"/>.</summary>
    public void setBulletsSpeed(float speed)
    {
        if (bullets.Count == 0)
        {
            Log.Error($"SpikedBulletManager on {name}: the bullet list is empty; fill it with the burst's bullets.");
            return;
        }
        for (var i = 0; i < _bullets.Count; i++) _bullets[i]?.setBulletSpeed(speed);
    }

    public void DestroyThisObject() => Destroy(gameObject);

    void IContentCheck.CheckContent(ContentCheck check)
    {
        if (timeout <= 0f) check.FieldError(nameof(timeout), "the burst's lifetime must be above 0 seconds (it has no default)");
        if (bullets.Count == 0) check.FieldWarning(nameof(bullets), "the burst has no bullets: it will fire nothing");
        foreach (var b in bullets)
            if (b?.GetComponent<SpikedBullet>() is null) check.FieldWarning(nameof(bullets), $"{b?.name ?? "an empty entry"} has no SpikedBullet: it will not fly");
    }
}
