using System.Numerics;

namespace Tidefall.Platform.Core;

/// <summary>
/// An orthographic camera looking down −z at the xy plane. <see cref="orthographicSize"/> is half the view's height in
/// world units; the width follows the screen's aspect. Screen space is pixels from the bottom left; viewport space
/// runs from (0, 0) at the bottom left to (1, 1) at the top right.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.03f, 0.07f, 0.18f, 1f);
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int cullingMask = ~0;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float depth;
    /// <summary>Whether the camera clears the screen before drawing.</summary>
    public bool clearScreen = true;

    public float aspect => engine.screenHeight <= 0 || engine.screenWidth <= 0 ? 9f / 16f : engine.screenWidth / (float)engine.screenHeight;
    public float halfWidth => halfHeight * aspect;

    // A size of zero or less (a broken scene value) would divide by zero in the conversions; the view stays tiny instead.
    float halfHeight => orthographicSize > 1e-4f ? orthographicSize : 1e-4f;
    public int pixelWidth => engine.screenWidth;
    public int pixelHeight => engine.screenHeight;

    // Registered already at Awake, so that other objects of the same scene find the main camera in their own Awake.
    protected internal override void Awake()
    {
        if (enabled) OnEnable();
    }

    protected internal override void OnEnable()
    {
        if (engine.cameras.Contains(this)) return;
        engine.cameras.Add(this);
        engine.cameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        RefreshMain();
    }

    protected internal override void OnDisable()
    {
        engine.cameras.Remove(this);
        RefreshMain();
    }

    void RefreshMain()
    {
        Camera? main = null;
        foreach (var c in engine.cameras)
            if (c.CompareTag(MainCameraTag)) { main = c; break; }
        engine.mainCamera = main;
    }

    public IReadOnlyList<Camera> allCameras => engine.cameras;

    /// <summary>Bottom-left and top-right corners of the view in world units.</summary>
    public (Vector2 min, Vector2 max) ViewRect()
    {
        var p = transform.position;
        var hw = halfWidth;
        var hh = halfHeight;
        return (new Vector2(p.X - hw, p.Y - hh), new Vector2(p.X + hw, p.Y + hh));
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var p = transform.position;
        return new Vector3(p.X + (v.X * 2f - 1f) * halfWidth, p.Y + (v.Y * 2f - 1f) * halfHeight, v.Z + p.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 w)
    {
        var p = transform.position;
        return new Vector3((w.X - p.X) / (2f * halfWidth) + 0.5f, (w.Y - p.Y) / (2f * halfHeight) + 0.5f, w.Z - p.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) =>
        ViewportToWorldPoint(new Vector3(s.X / Math.Max(1, pixelWidth), s.Y / Math.Max(1, pixelHeight), s.Z));

    public Vector3 WorldToScreenPoint(Vector3 w)
    {
        var v = WorldToViewportPoint(w);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.X / Math.Max(1, pixelWidth), s.Y / Math.Max(1, pixelHeight), s.Z);

    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * pixelWidth, v.Y * pixelHeight, v.Z);

    /// <summary>Whether objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool Sees(int layer) => (cullingMask & (1 << layer)) != 0;
}
