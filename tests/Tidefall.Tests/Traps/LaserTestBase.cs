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
    /// The drawn beam and its collider cover the same span along the line's x axis: a point just inside the drawn tip
    /// is in the collider, one just past it is not, and one at the root's end is.
    /// </summary>
    protected static void ColliderMatchesLine(LineRenderer line, BoxCollider2D box, float from)
    {
        var root = line.GetPosition(0).X;
        var tip = line.GetPosition(1).X;
        var start = Math.Clamp(from, Math.Min(root, tip), Math.Max(root, tip));
        var dir = MathF.Sign(tip - start);
        Assert.Equal(MathF.Abs(tip - start), box.size.X, 3);
        Assert.Equal((tip + start) * 0.5f, box.offset.X, 3);
        var t = line.transform;
        Vector2 World(float x, float y) => t.TransformPoint(new Vector3(x, y, 0)).XY();
        if (MathF.Abs(tip - start) > 0.1f)
        {
            Assert.True(box.OverlapPoint(World(tip - dir * 0.04f, 0.25f)), $"inside the drawn tip at {tip}");
            Assert.True(box.OverlapPoint(World(start + dir * 0.04f, -0.25f)), "at the root");
        }
        Assert.False(box.OverlapPoint(World(tip + dir * 0.04f, 0f)), $"past the drawn tip at {tip}");
        Assert.False(box.OverlapPoint(World((tip + start) * 0.5f, 0.35f)), "above the beam");
    }
}
