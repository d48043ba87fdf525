/*
 * Writes animated values onto transforms, colours, sprites and on/off flags for a given clip time.
 * Constructing a track records the target's current value; Apply then asks Locate for the key
 * index and blend fraction and writes the result, while Restore writes the recorded value back.
 * VectorTrack does the blending once, on four floats, and its subclasses only convert their target
 * to and from a Vector4. Sprite, active and enabled tracks ignore the fraction and hold each key
 * until the next. ColorTrack reaches its component through the delegates that ColorMember compiles
 * and caches per type.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.Animation;

/// <summary>
/// One curve bound to its target on one animator: the keys copied into arrays, the target resolved, and the value the
/// target had when bound (what <see cref="Animator.Rebind"/> puts back). Sampling allocates nothing.
/// </summary>
internal abstract class Track
{
    protected readonly float[] times;
    /// <summary>
    /// Only a search hint, which Locate checks before use, so times may jump backwards; it makes a
    /// track stateful, though, so sampling one is not a pure read.
    /// </summary>
    int _segment;

    protected Track(float[] times) => this.times = times;

    public abstract void Apply(float t);
    public abstract void Restore();

    /// <summary>The key at or before <paramref name="t"/> and the fraction of the way to the next one.</summary>
    protected int Locate(float t, out float fraction)
    {
        var n = times.Length;
        fraction = 0f;
        // Needs at least one key, in ascending time order. Times before the first key hold the
        // first value and times after the last hold the last, both with fraction 0.
        if (n == 1 || t <= times[0]) return 0;
        if (t >= times[n - 1]) return n - 1;
        // Clips mostly move forward a little each frame: start from the last segment found.
        var i = _segment;
        if (i >= n - 1 || times[i] > t) i = 0;
        while (i < n - 2 && times[i + 1] <= t) i++;
        _segment = i;
        var span = times[i + 1] - times[i];
        // With keys at 0, 1 and 3, t = 2 gives index 1 and fraction (2 - 1) / (3 - 1) = 0.5. Where
        // two inner keys share a time, the search steps on to the later one, which makes a clean
        // jump.
        fraction = span > 0f ? (t - times[i]) / span : 0f;
        return i;
    }
}

internal abstract class VectorTrack : Track
{
    readonly Vector4[] _values;
    readonly CurveInterpolation _mode;
    Vector4 _default;

    protected VectorTrack(float[] times, Vector4[] values, CurveInterpolation mode) : base(times)
    {
        _values = values;
        _mode = mode;
    }

    /// <summary>
    /// Must be called at the end of the subclass constructor: Read uses the target field, which is
    /// still unset while the base constructor runs.
    /// </summary>
    protected void Capture() => _default = Read();

    public override void Apply(float t)
    {
        var i = Locate(t, out var f);
        // The last key has no successor to blend with, so this test also keeps the i + 1 below
        // inside the array.
        if (_mode == CurveInterpolation.step || i == _values.Length - 1 || f <= 0f) { Write(_values[i]); return; }
        // Eases in and out of each key: f = 0.25 becomes 0.0625 * 2.5 = 0.156, while 0, 0.5 and 1
        // stay as they are.
        if (_mode == CurveInterpolation.smooth) f = f * f * (3f - 2f * f);
        Write(Vector4.Lerp(_values[i], _values[i + 1], f));
    }

    public override void Restore() => Write(_default);

    protected abstract Vector4 Read();
    protected abstract void Write(Vector4 v);
}

internal sealed class PositionTrack : VectorTrack
{
    readonly Transform _t;
    public PositionTrack(Transform t, float[] times, Vector4[] values, CurveInterpolation mode) : base(times, values, mode) { _t = t; Capture(); }
    protected override Vector4 Read() => new(_t.localPosition, 0f);
    protected override void Write(Vector4 v) => _t.localPosition = new Vector3(v.X, v.Y, v.Z);
}

internal sealed class RotationTrack : VectorTrack
{
    readonly Transform _t;
    public RotationTrack(Transform t, float[] times, Vector4[] values, CurveInterpolation mode) : base(times, values, mode) { _t = t; Capture(); }
    /// <summary>
    /// The angle travels in X alone and is blended as a plain number, with no wrapping: halfway
    /// from 350 to 10 is 180.
    /// </summary>
    protected override Vector4 Read() => new(_t.localRotation, 0, 0, 0);
    protected override void Write(Vector4 v) => _t.localRotation = v.X;
}

internal sealed class ScaleTrack : VectorTrack
{
    readonly Transform _t;
    public ScaleTrack(Transform t, float[] times, Vector4[] values, CurveInterpolation mode) : base(times, values, mode) { _t = t; Capture(); }
    protected override Vector4 Read() => new(_t.localScale, 0f);
    protected override void Write(Vector4 v) => _t.localScale = new Vector3(v.X, v.Y, v.Z);
}

internal sealed class ColorTrack : VectorTrack
{
    readonly Component _target;
    readonly ColorMember _member;
    public ColorTrack(Component target, ColorMember member, float[] times, Vector4[] values, CurveInterpolation mode) : base(times, values, mode)
    {
        _target = target;
        _member = member;
        Capture();
    }
    protected override Vector4 Read()
    {
        var c = _member.get(_target);
        return new Vector4(c.r, c.g, c.b, c.a);
    }
    protected override void Write(Vector4 v) => _member.set(_target, new Color(v.X, v.Y, v.Z, v.W));
}

internal sealed class SpriteTrack : Track
{
    readonly SpriteRenderer _renderer;
    readonly Sprite?[] _sprites;
    readonly Sprite? _default;

    public SpriteTrack(SpriteRenderer renderer, float[] times, Sprite?[] sprites) : base(times)
    {
        _renderer = renderer;
        _sprites = sprites;
        _default = renderer.sprite;
    }

    public override void Apply(float t)
    {
        var s = _sprites[Locate(t, out _)];
        // Skips the setter while the same key holds, so it runs only when the sprite changes.
        if (!ReferenceEquals(_renderer.sprite, s)) _renderer.sprite = s;
    }

    public override void Restore() => _renderer.sprite = _default;
}

internal sealed class ActiveTrack : Track
{
    readonly GameObject _go;
    readonly bool[] _values;
    readonly bool _default;

    public ActiveTrack(GameObject go, float[] times, bool[] values) : base(times)
    {
        _go = go;
        _values = values;
        _default = go.activeSelf;
    }

    public override void Apply(float t) => _go.SetActive(_values[Locate(t, out _)]);
    public override void Restore() => _go.SetActive(_default);
}

internal sealed class EnabledTrack : Track
{
    readonly Behaviour _b;
    readonly bool[] _values;
    readonly bool _default;

    public EnabledTrack(Behaviour b, float[] times, bool[] values) : base(times)
    {
        _b = b;
        _values = values;
        _default = b.enabled;
    }

    public override void Apply(float t) => _b.enabled = _values[Locate(t, out _)];
    public override void Restore() => _b.enabled = _default;
}

/// <summary>
/// Compiled access to a type's public <c>color</c> field or property of type <see cref="Color"/>, built once per type,
/// so animating a colour neither reflects nor boxes.
/// </summary>
internal sealed class ColorMember
{
    /// <summary>
    /// Types without a usable colour are cached as null too, so the failed search is not repeated.
    /// </summary>
    static readonly ConcurrentDictionary<Type, ColorMember?> Cache = new();

    public required Func<object, Color> get { get; init; }
    /// <summary>
    /// The target is cast to the type the delegate was built for, so passing an object of another
    /// type throws InvalidCastException.
    /// </summary>
    public required Action<object, Color> set { get; init; }

    public static ColorMember? For(Type type) => Cache.GetOrAdd(type, Build);

    static ColorMember? Build(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        // A matching field wins over a property; a readonly one is passed over because the setter
        // below could not assign it.
        MemberInfo? member = type.GetField("color", flags) is { } f && f.FieldType == typeof(Color) && !f.IsInitOnly ? f : null;
        // CanWrite is also true for a non-public setter, hence the separate IsPublic test.
        if (member is null && type.GetProperty("color", flags) is { CanRead: true, CanWrite: true } p && p.PropertyType == typeof(Color)
            && p.SetMethod!.IsPublic)
            member = p;
        if (member is null) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(Color), "value");
        // One expression serves both delegates: read as the getter's body and assigned to in the
        // setter's.
        var access = Expression.MakeMemberAccess(Expression.Convert(target, type), member);
        return new ColorMember
        {
            get = Expression.Lambda<Func<object, Color>>(access, target).Compile(),
            set = Expression.Lambda<Action<object, Color>>(Expression.Assign(access, value), target, value).Compile(),
        };
    }
}
