using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;

namespace Tidefall.Traps;

/// <summary>
/// The push-button of a laser door: when the hero bumps it, it sends <c>ControlActivated</c> to its
/// <see cref="target"/> (a <see cref="TripleLaserManager"/>, which shuts its beam down) and slides one unit up, along
/// its own axes, over one second. Switching it off puts it back in its place, ready to work again.
/// </summary>
public sealed class OpenLaserControl : Behaviour
{
    public const string Message = "ControlActivated";
    public const string NoTargetError = "Target can't be unnassigned for the Open Laser control to work. Please, drag and drop the triple laser game object that will be opened.";

    /// <summary>How far the button slides away, in its own units, and over how many seconds of game time.</summary>
    public const float SlideDistance = 1f, SlideTime = 1f;

    public GameObject? target;
    public bool singleCall = true;

    bool didCalled;
    Transform? thisTransform;
    Vector3 origin;
    bool activated;
    bool _hiding;
    float _slid;

    /// <summary>Whether the message has been sent since the button was last enabled.</summary>
    public bool hasCalled => didCalled;
    /// <summary>Whether the button has finished sliding away.</summary>
    public bool isHidden => activated;

    protected override void Start()
    {
        if (target is null) Log.Error(NoTargetError);
        thisTransform = transform;
        origin = thisTransform.localPosition;
        activated = false;
    }

    protected override void OnDisable()
    {
        if (thisTransform is not null) thisTransform.localPosition = origin;
        activated = false;
        didCalled = false;
        _hiding = false;
        _slid = 0f;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.CompareTag("Player")) return;
        if (!singleCall || !didCalled)
        {
            if (target is not null && !target.destroyed) target.SendMessage(Message);
            didCalled = true;
        }
        HideControl();
    }

    /// <summary>Starts the slide away (also available to animation events).</summary>
    public void HideControl() => Hide();

    /// <summary>Slides the button away unless it already has.</summary>
    public void Hide()
    {
        if (activated || _hiding) return;
        _hiding = true;
        _slid = 0f;
    }

    protected override void Update()
    {
        if (!_hiding || thisTransform is null) return;
        // Exactly one unit in all, however the frames fall.
        var step = MathF.Min(Time.deltaTime / SlideTime * SlideDistance, SlideDistance - _slid);
        if (step > 0f)
        {
            thisTransform.Translate(0, step, 0);
            _slid += step;
        }
        if (_slid >= SlideDistance - 1e-5f)
        {
            _hiding = false;
            activated = true;
        }
    }
}
