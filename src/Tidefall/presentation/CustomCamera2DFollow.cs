using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Transitions;

namespace Tidefall.Presentation;

/// <summary>
/// Eases the camera toward its target with critically damped smoothing, optionally only upward or only downward,
/// and arms the edge object at the trailing edge of the view (deadly by default, blocking with <see cref="limitblocks"/>).
/// Runs late in the frame so it sees the target's position of the same frame.
/// </summary>
public sealed class CustomCamera2DFollow : Behaviour
{
    public enum Type { FreeMovement = 0, goingUpOnly = 1, goingDownOnly = 2 }

    const float RestThresholdSquared = 9.9999994e-11f;

    public Transform? target;
    public float damping = 1f;
    public float cameraCenterX = 0.5f;
    public float cameraCenterY = 0.5f;
    public GameObject? topLimit;
    public GameObject? bottomLimit;
    public bool limitblocks;
    public Type movementType = Type.FreeMovement;
    public bool canFollow = true;

    Vector3 m_LastTargetPosition;
    Vector3 m_CurrentVelocity;
    Transform thisTransform = null!;
    Camera? thisCamera;
    Vector3 targetOrigin;
    Vector3 origin;
    ScreenFade? _fade;

    protected override void Awake() => thisTransform = transform;

    protected override void Start()
    {
        thisCamera = GetComponent<Camera>();
        if (target is not null) m_LastTargetPosition = targetOrigin = target.position;
        origin = thisTransform.position;
        setupLimits();
    }

    protected override void OnEnable()
    {
        _fade = engine.Services.Get<ScreenFade>();
        if (_fade is not null) _fade.onScreenObscured += OnScreenObscured;
    }

    protected override void OnDisable()
    {
        if (_fade is not null) _fade.onScreenObscured -= OnScreenObscured;
        _fade = null;
    }

    protected override void OnValidate() => setupLimits();

    /// <summary>Arms the edge object that trails the allowed direction of travel.</summary>
    public void setupLimits()
    {
        var (top, bottom) = movementType switch
        {
            Type.goingUpOnly => (false, true),
            Type.goingDownOnly => (true, false),
            _ => (false, false),
        };
        topLimit?.SetActive(top);
        bottomLimit?.SetActive(bottom);
        var armed = top ? topLimit : bottom ? bottomLimit : null;
        if (armed is null) return;
        armed.tag = limitblocks ? "Blocker" : "Enemy";
        if (armed.GetComponent<Collider2D>() is { } edge) edge.isTrigger = !limitblocks;
    }

    /// <summary>Sets a new target and takes its position as the start of the follow.</summary>
    public void SetTarget(Transform newTarget)
    {
        target = newTarget;
        m_LastTargetPosition = newTarget.position;
    }

    protected override void LateUpdate()
    {
        if (target is null || target.destroyed || !canFollow || thisCamera is null) return;
        var targetPosition = target.position;
        // The camera rests whenever the target rests, even part way to its goal.
        if (Vector3.DistanceSquared(targetPosition, m_LastTargetPosition) < RestThresholdSquared) return;

        var current = thisTransform.position;
        var viewHeight = thisCamera.orthographicSize * 2f;
        var viewWidth = viewHeight * thisCamera.aspect;
        var held = current + new Vector3((cameraCenterX - 0.5f) * viewWidth, (cameraCenterY - 0.5f) * viewHeight, 0f);
        var goal = current + (targetPosition - held);
        var s = SmoothDamp.Step(current, goal, ref m_CurrentVelocity, damping, Time.deltaTime);

        var y = movementType switch
        {
            Type.goingUpOnly => s.Y > current.Y ? s.Y : current.Y,
            Type.goingDownOnly => s.Y < current.Y ? s.Y : current.Y,
            _ => s.Y,
        };
        thisTransform.position = new Vector3(s.X, y, current.Z);
        m_LastTargetPosition = targetPosition;
    }

    void OnScreenObscured()
    {
        // The smoothing velocity is kept on purpose: the next follow continues from it.
        m_LastTargetPosition = targetOrigin;
        thisTransform.position = origin;
    }
}
