using Tidefall.Platform.Core;

namespace Tidefall.Traps;

/// <summary>An object a <see cref="LauncherManager"/> throws: once launched it moves along its own up at <see cref="speed"/>.</summary>
public sealed class LaunchedObject : Behaviour
{
    [NonSerialized] public bool canMove;
    /// <summary>Units per second.</summary>
    [NonSerialized] public float speed;

    Transform thisTransform = null!;

    protected override void Awake() => thisTransform = transform;

    // A pooled object waits for its next launch.
    protected override void OnEnable() => canMove = false;

    protected override void Update()
    {
        if (!canMove) return;
        // Along the rotation's up; a mirrored scale does not change the direction.
        thisTransform.Translate(0f, speed * Time.deltaTime, 0f);
    }

    public void Launch(float s)
    {
        speed = s;
        canMove = true;
    }
}
