using System.Numerics;

namespace Tidefall.Platform.Animation;

/// <summary>What a curve drives on the object it names.</summary>
public enum AnimatedProperty
{
    /// <summary>The transform's local position (x, y, z of the key value).</summary>
    localPosition,
    /// <summary>The transform's local rotation in degrees (x of the key value).</summary>
    localRotation,
    /// <summary>The transform's local scale (x, y, z of the key value).</summary>
    localScale,
    /// <summary>The <c>color</c> of a component (r, g, b, a of the key value).</summary>
    color,
    /// <summary>A sprite renderer's sprite, by the key's sprite name; steps from key to key.</summary>
    sprite,
    /// <summary>Whether the object is switched on (key value x ≥ 0.5); steps.</summary>
    active,
    /// <summary>A behaviour's <c>enabled</c> switch (a collider unless the curve names a component); steps.</summary>
    enabled,
}

/// <summary>How values between two keys are found.</summary>
public enum CurveInterpolation { linear, smooth, step }

/// <summary>A value at a clip time. Which parts of <see cref="value"/> count depends on the curve's property.</summary>
[Serializable]
public sealed class Keyframe
{
    public float time;
    public Vector4 value;
    /// <summary>For sprite curves: the sprite's name.</summary>
    public string sprite = "";

    public Keyframe() { }
    public Keyframe(float time, Vector4 value) { this.time = time; this.value = value; }
    public Keyframe(float time, float x) : this(time, new Vector4(x, 0, 0, 0)) { }
    public Keyframe(float time, string sprite) { this.time = time; this.sprite = sprite; }
}

/// <summary>Keys driving one property of the animator's object or of a child found by path ("Body/Eye").</summary>
[Serializable]
public sealed class AnimationCurve
{
    /// <summary>Child names from the animator's object separated by '/'; empty for the object itself.</summary>
    public string path = "";
    public AnimatedProperty property;
    /// <summary>For colour and enabled curves: the component's type name (a base type's name matches too); empty takes the first that fits.</summary>
    public string component = "";
    public CurveInterpolation interpolation = CurveInterpolation.linear;
    public List<Keyframe> keys = new();
}

/// <summary>At <see cref="time"/> in the clip, <see cref="functionName"/> is called on every component of the animator's object that has it.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";

    public AnimationEvent() { }
    public AnimationEvent(float time, string functionName) { this.time = time; this.functionName = functionName; }
}

/// <summary>
/// A clip: curves and events over <see cref="length"/> seconds, played once (holding the last pose) or round and
/// round. Clips are shared assets, registered by name and never changed while a game runs; each animator binds its
/// own copy of the targets when it wakes.
/// </summary>
public sealed class AnimationClip
{
    public string name = "";
    public float length = 1f;
    public bool loop;

    /// <summary>
    /// While the screen is ambient (a menu or ready screen waiting for the player), the clip is shown at this many
    /// poses a second rather than one each frame (0: every frame). A slow loop then changes the picture on only some
    /// frames, and the frames between need not be drawn again; its events still fire on time.
    /// </summary>
    public float restingRate;
    public List<AnimationCurve> curves = new();
    public List<AnimationEvent> events = new();

    public override string ToString() => $"{name} ({length:0.###} s{(loop ? ", loop" : "")})";
}
