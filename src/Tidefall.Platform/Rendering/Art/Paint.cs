/*
 * Gives the canvas a colour for each point it paints. Gradients turn the point into one number, 0
 * at the start and 1 at the end, and Ramp mixes the stops around it; grain scales the colour
 * another paint returns. A large picture calls At from several threads at once, so a paint must
 * keep no changing state.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tidefall.Platform.Rendering.Art;

/// <summary>
/// What colour a shape is filled with at a point: straight RGBA in 0..1 as a <see cref="Vector4"/> (x r, y g, z b,
/// w alpha). Gradients take their stops as (offset, colour) pairs in increasing offset.
/// </summary>
public abstract class Paint
{
    public abstract Vector4 At(Vector2 p);

    public static implicit operator Paint(Vector4 c) => new Solid(c);

    public static Paint Linear(Vector2 from, Vector2 to, params (float at, Vector4 color)[] stops) => new LinearPaint(from, to, stops);
    public static Paint Linear(Vector2 from, Vector2 to, Vector4 a, Vector4 b) => new LinearPaint(from, to, [(0f, a), (1f, b)]);
    public static Paint Radial(Vector2 c, float r, params (float at, Vector4 color)[] stops) => new RadialPaint(c, r, stops);
    public static Paint Radial(Vector2 c, float r, Vector4 inner, Vector4 outer) => new RadialPaint(c, r, [(0f, inner), (1f, outer)]);

    /// <summary>This paint with its brightness varied by value noise (<paramref name="amount"/> 0..1).</summary>
    public Paint Grain(float scale, float amount, int seed, int periodX = 0, int periodY = 0) =>
        new GrainPaint(this, scale, amount, seed, periodX, periodY);

    /// <summary>
    /// Needs at least one stop. Outside the stops the end colours hold; with stops at 0, 0.4 and 1,
    /// t = 0.7 lands halfway between the last two.
    /// </summary>
    public static Vector4 Ramp((float at, Vector4 color)[] stops, float t)
    {
        if (t <= stops[0].at) return stops[0].color;
        for (var i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].at)
            {
                var (a, ca) = stops[i - 1];
                var (b, cb) = stops[i];
                return Vector4.Lerp(ca, cb, (t - a) / MathF.Max(b - a, 1e-6f));
            }
        }
        return stops[^1].color;
    }

    sealed class Solid(Vector4 c) : Paint
    {
        public override Vector4 At(Vector2 p) => c;
    }

    sealed class LinearPaint(Vector2 from, Vector2 to, (float, Vector4)[] stops) : Paint
    {
        /// <summary>
        /// Dividing by the squared length makes the dot product 0 at from and 1 at to; the floor
        /// avoids dividing by zero when they are equal.
        /// </summary>
        readonly Vector2 _d = (to - from) / MathF.Max((to - from).LengthSquared(), 1e-9f);
        public override Vector4 At(Vector2 p) => Ramp(stops, Vector2.Dot(p - from, _d));
    }

    sealed class RadialPaint(Vector2 c, float r, (float, Vector4)[] stops) : Paint
    {
        public override Vector4 At(Vector2 p) => Ramp(stops, Vector2.Distance(p, c) / r);
    }

    sealed class GrainPaint(Paint inner, float scale, float amount, int seed, int px, int py) : Paint
    {
        public override Vector4 At(Vector2 p)
        {
            var c = inner.At(p);
            // Periods count noise cells, after scaling: a period of 8 at scale 4 repeats every 2
            // units.
            var n = Noise.Fbm(p.X * scale, p.Y * scale, seed, 3, px, py) - 0.5f;
            // The centred noise gives a factor from 1 - amount to 1 + amount: 0.2 spans 0.8 to
            // 1.2.
            var k = 1f + n * 2f * amount;
            return new Vector4(Math.Clamp(c.X * k, 0, 1), Math.Clamp(c.Y * k, 0, 1), Math.Clamp(c.Z * k, 0, 1), c.W);
        }
    }
}
