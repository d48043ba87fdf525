using System.Numerics;

namespace Tidefall.Platform.Core;

/// <summary>
/// Position, rotation about z (degrees, anticlockwise) and scale of an object, relative to its parent.
/// World values are derived and cached; setting any local value marks the subtree's caches stale.
/// </summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    float _localRotation;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> children = new();

    bool _dirty = true;
    Matrix3x2 _localToWorld;
    float _worldRotation;
    float _worldZ;
    Vector3 _lossyScale;

    /// <summary>Incremented whenever this transform's world pose may have changed; physics uses it to spot moved colliders.</summary>
    internal int version;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation about z relative to the parent, in degrees.</summary>
    public float localRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => new(0, 0, _localRotation);
        set => localRotation = value.Z;
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 position
    {
        get
        {
            Refresh();
            return new Vector3(_localToWorld.Translation, _worldZ);
        }
        set
        {
            if (_parent is null) localPosition = value;
            else
            {
                var local = _parent.InverseTransformPoint(value);
                localPosition = local;
            }
        }
    }

    /// <summary>World rotation about z, in degrees.</summary>
    public float rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => localRotation = _parent is null ? value : value - _parent.rotation;
    }

    public Vector3 eulerAngles
    {
        get => new(0, 0, rotation);
        set => rotation = value.Z;
    }

    /// <summary>The product of the scales up the chain (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    /// <summary>The object's local y axis in world space, unit length.</summary>
    public Vector3 up
    {
        get
        {
            var r = Mathf.Rotate(Vector2.UnitY, rotation);
            return new Vector3(r, 0);
        }
        set
        {
            var v = new Vector2(value.X, value.Y);
            if (v.LengthSquared() > 0) rotation = Mathf.AngleOf(v) - 90f;
        }
    }

    /// <summary>The object's local x axis in world space, unit length.</summary>
    public Vector3 right
    {
        get
        {
            var r = Mathf.Rotate(Vector2.UnitX, rotation);
            return new Vector3(r, 0);
        }
        set
        {
            var v = new Vector2(value.X, value.Y);
            if (v.LengthSquared() > 0) rotation = Mathf.AngleOf(v);
        }
    }

    public Matrix3x2 localToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>Moves by <paramref name="delta"/>, in world axes or (by default, as objects move along their own axes) local axes.</summary>
    public void Translate(Vector3 delta, bool relativeToSelf = true)
    {
        if (relativeToSelf)
        {
            var d = Mathf.Rotate(new Vector2(delta.X, delta.Y), rotation);
            position += new Vector3(d, delta.Z);
        }
        else position += delta;
    }

    public void Translate(float x, float y, float z = 0f, bool relativeToSelf = true) => Translate(new Vector3(x, y, z), relativeToSelf);

    /// <summary>Turns about z by <paramref name="degrees"/>, on top of the current rotation.</summary>
    public void Rotate(float degrees) => localRotation = _localRotation + degrees;

    public void Rotate(Vector3 eulerDegrees) => Rotate(eulerDegrees.Z);

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var p = Vector2.Transform(new Vector2(local.X, local.Y), _localToWorld);
        return new Vector3(p, _worldZ + local.Z * _lossyScale.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        if (!Matrix3x2.Invert(_localToWorld, out var inv)) return Vector3.Zero;
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        var sz = _lossyScale.Z == 0 ? 1 : _lossyScale.Z;
        return new Vector3(p, (world.Z - _worldZ) / sz);
    }

    public Vector3 TransformDirection(Vector3 local) => new(Mathf.Rotate(new Vector2(local.X, local.Y), rotation), local.Z);

    public void SetPositionAndRotation(Vector3 worldPosition, float worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: the scene root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {name} under its own child {newParent!.name}.");

        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localRotation = worldRot - newParent.rotation;
                var ps = newParent.lossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
                _localPosition = newParent.InverseTransformPoint(worldPos);
            }
        }
        MarkDirty();
        gameObject.OnParentChanged();
    }

    /// <summary>Links under a new parent keeping the local values, with no activity callbacks; the engine's batches use it.</summary>
    internal void SetParentSilently(Transform? newParent)
    {
        if (newParent == _parent) return;
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        MarkDirty();
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Score").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    // Every descendant's version moves too, so that anything caching a world pose sees the change.
    void MarkDirty()
    {
        version++;
        _dirty = true;
        for (var i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_localRotation * Mathf.Deg2Rad)
                    * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _worldZ = _localPosition.Z;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = _parent._worldRotation + _localRotation;
            _worldZ = _parent._worldZ + _localPosition.Z * _parent._lossyScale.Z;
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }
}
