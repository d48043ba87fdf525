using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;

namespace Tidefall.Tests.Traps;

/// <summary>
/// Lasers made from the shipped templates, each inside a chunk root of its own, on frames of one physics step each
/// (0.02 s), so a laser's own time after n frames is n × 0.02 s.
/// </summary>
public abstract class LaserTestBase : TrapTestBase
{
    protected const float Frame = Time.FixedStep;

    protected LaserTestBase()
    {
        host.frameTime = Time.FixedStep;
        ContentLoader.LoadAll(engine, Boot.BuiltContentFolder);
        Assert.Empty(engine.Log.Errors());
    }

    /// <summary>A laser from <paramref name="template"/>, set up by <paramref name="configure"/> before it wakes.</summary>
    protected (T laser, GameObject chunk) Laser<T>(string template, Action<T>? configure = null) where T : Behaviour
    {
        var chunk = Chunk();
        chunk.SetActive(false);
        var go = engine.Instantiate(engine.Templates.Get(template)!, chunk.transform);
        var laser = go.GetComponent<T>()!;
        configure?.Invoke(laser);
        chunk.SetActive(true);
        return (laser, chunk);
    }

    /// <summary>Runs frames until the laser's own clock reads <paramref name="seconds"/> since it was switched on.</summary>
    protected void RunTo(ref int frames, float seconds)
    {
        var target = (int)MathF.Round(seconds / Frame);
        while (frames < target) { host.Frame(); frames++; }
    }

    /// <summary>
    /// The drawn beam and its collider cover the same span along the line's x axis, within [<paramref name="lo"/>,
    /// <paramref name="hi"/>] where the beam kills only between its emitters: points just inside both ends are in the
    /// collider, points just past them and above the beam are not.
    /// </summary>
    protected static void ColliderMatchesLine(LineRenderer line, BoxCollider2D box, float lo = float.MinValue, float hi = float.MaxValue)
    {
        var root = line.GetPosition(0).X;
        var tip = line.GetPosition(1).X;
        var a = MathF.Max(MathF.Min(root, tip), lo);
        var b = MathF.Min(MathF.Max(root, tip), hi);
        if (b - a <= 0.02f)
        {
            Assert.True(box.size.X <= 0.02f, $"nothing drawn between the emitters, yet the collider is {box.size.X} long");
            return;
        }
        Assert.Equal(b - a, box.size.X, 3);
        Assert.Equal((a + b) * 0.5f, box.offset.X, 3);
        var t = line.transform;
        Vector2 World(float x, float y) => t.TransformPoint(new Vector3(x, y, 0)).XY();
        if (b - a > 0.1f)
        {
            Assert.True(box.OverlapPoint(World(b - 0.04f, 0.25f)), $"inside the drawn end at {b}");
            Assert.True(box.OverlapPoint(World(a + 0.04f, -0.25f)), $"inside the drawn end at {a}");
        }
        Assert.False(box.OverlapPoint(World(b + 0.04f, 0f)), $"past the drawn end at {b}");
        Assert.False(box.OverlapPoint(World(a - 0.04f, 0f)), $"past the drawn end at {a}");
        Assert.False(box.OverlapPoint(World((a + b) * 0.5f, 0.35f)), "above the beam");
    }
}
