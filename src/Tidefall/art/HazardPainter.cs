using System.Numerics;
using static Tidefall.Art.ArtStyle;

using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Art;

/// <summary>
/// The hazards: everything that ends a run glows pink, red or orange so that it reads at a glance against the deep
/// blue. Two-part traps (smasher jaws, laser emitters, cannons, door halves) are painted as the left part facing
/// right; the right part is the same sprite mirrored.
/// </summary>
public static class HazardPainter
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>One job per picture, in a fixed order.</summary>
    public static IEnumerable<Func<PaintedImage>> Jobs()
    {
        yield return () => SpikedStar();
        yield return () => Mine();
        yield return () => Fish();
        yield return () => Smasher();
        yield return () => RotorBlade("rotor-blade", HazardRed);
        yield return () => RotorBlade("rotor-blade-orange", HazardOrange);
        yield return () => RotorBlade("rotor-blade-pink", HazardPink);
        yield return () => LaserEmitter();
        yield return () => LaserBeam();
        yield return () => Arrow();
        yield return () => ArrowShooterHub();
        yield return () => Cannon();
        yield return () => CannonBall();
        yield return () => TrapWall();
        yield return () => Gate();
        yield return () => GateDoor();
        yield return () => Switch(false);
        yield return () => Switch(true);
        yield return () => GateBar();
        yield return () => GateLock();
        yield return () => GateEntry();
        yield return () => LaserRay();
        yield return () => TriangleLaserMount();
        yield return () => TriangleLaserMuzzle();
        yield return () => LightArcCore();
        yield return () => LaserGlint();
        yield return () => LaserWave();
        yield return () => LaserControl();
    }

    /// <summary>A spiked star (1 unit across, body radius 0.24) with an angry face and a red glow.</summary>
    static PaintedImage SpikedStar()
    {
        var cv = PaintCanvas.OfSize(1.1f, 1.1f, Centre);
        var star = Shape.Star(Vector2.Zero, 8, 0.45f, 0.24f, 90, 0.025f);
        cv.Glow(star, 0.1f, Alpha(HazardRed, 1f), 0.55f, Blend.Over);
        SoftBody(cv, star, Hex("#ff4a5f"), 0.028f, 0.8f);
        var core = Shape.Circle(0, 0, 0.2f);
        cv.Fill(core, Paint.Radial(new Vector2(-0.05f, 0.06f), 0.25f, Hex("#ff9aa6"), Hex("#e02a48")), 0.9f, 0.02f, Blend.Atop);
        AngryFace(cv, new Vector2(0, 0.0f), 0.8f);
        return cv.ToImage("spiked-star");
    }

    static void AngryFace(PaintCanvas cv, Vector2 c, float s)
    {
        foreach (var sx in new[] { -1f, 1f })
        {
            var e = c + new Vector2(0.075f * sx, 0.03f) * s;
            var eye = Shape.Circle(e, 0.045f * s).Intersect(Shape.Polygon(e + new Vector2(-0.1f, -0.1f) * s, e + new Vector2(0.1f, -0.1f) * s,
                e + new Vector2(0.1f * sx, 0.1f * (sx > 0 ? 0.2f : 0.6f)) * s, e + new Vector2(-0.1f * sx, 0.1f * (sx > 0 ? 0.6f : 0.2f)) * s));
            cv.Fill(eye.Rounded(0.012f), Ink);
            cv.Fill(eye, White);
            cv.Fill(Shape.Circle(e + new Vector2(-0.01f * sx, -0.012f) * s, 0.022f * s), Ink, 1f, 0, Blend.Atop);
        }
        cv.Fill(Shape.Stroke(c + new Vector2(-0.06f, -0.08f) * s, c + new Vector2(0, -0.045f) * s, c + new Vector2(0.06f, -0.08f) * s, 0.022f * s, 0.022f * s), Ink);
    }

    /// <summary>A sea mine (body radius 0.3) with studs and a glowing red lamp.</summary>
    static PaintedImage Mine()
    {
        var cv = PaintCanvas.OfSize(0.9f, 0.9f, Centre);
        var body = Shape.Circle(0, 0, 0.3f);
        cv.Glow(body, 0.1f, Alpha(HazardRed, 1f), 0.3f, Blend.Over);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8 + MathF.PI / 8;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var stud = Shape.Capsule(d * 0.25f, d * 0.38f, 0.045f, 0.03f);
            SoftBody(cv, stud, Hex("#56608a"), 0.022f, 0.4f);
            SoftBody(cv, Shape.Circle(d * 0.39f, 0.04f), Hex("#ff5066"), 0.018f, 0.6f);
        }
        SoftBody(cv, body, Hex("#3a4470"), 0.028f, 0.9f);
        cv.Fill(Shape.Ring(Vector2.Zero, 0.3f, 0.02f).Intersect(Shape.RoundRect(0, 0, 0.4f, 0.012f, 0)), Hex("#20284a"), 0.6f);
        cv.Fill(Shape.RoundRect(0, 0, 0.3f, 0.012f, 0.01f), Hex("#20284a"), 0.6f, 0, Blend.Atop);
        var lamp = Shape.Circle(0, 0.02f, 0.08f);
        cv.Glow(lamp, 0.14f, Alpha(HazardRed, 1f), 0.7f, Blend.Add);
        cv.Fill(lamp, Paint.Radial(new Vector2(-0.02f, 0.04f), 0.1f, White, HazardRed));
        return cv.ToImage("mine");
    }

    /// <summary>A spiny angry fish (1 × 0.6 units) facing right; its picture object turns it to face where it swims.</summary>
    static PaintedImage Fish()
    {
        var cv = PaintCanvas.OfSize(1.1f, 0.85f, Centre);
        PaintFish(cv, body: true, tail: true);
        return cv.ToImage("fish");
    }

    /// <summary>
    /// The fish of <see cref="Fish"/> on <paramref name="cv"/> (origin at the body's middle), whole or in its two parts:
    /// the body alone, or the tail alone (which joins the body at x = -0.22), so the tail can beat on its own.
    /// </summary>
    internal static void PaintFish(PaintCanvas cv, bool body, bool tail)
    {
        var c = Hex("#ff7a2e");
        var torso = Shape.Ellipse(0.05f, 0, 0.33f, 0.22f);
        var fin = Shape.Polygon(new Vector2(-0.15f, 0.15f), new Vector2(-0.05f, 0.31f), new Vector2(0.05f, 0.3f), new Vector2(0.1f, 0.2f)).Rounded(0.02f);
        var tailShape = Shape.Polygon(new Vector2(-0.22f, 0), new Vector2(-0.48f, 0.2f), new Vector2(-0.42f, 0f), new Vector2(-0.48f, -0.2f)).Rounded(0.025f);
        if (tail && !body)
        {
            var stub = tailShape.Intersect(Shape.RoundRect(-0.4f, 0, 0.15f, 0.3f, 0));
            cv.Glow(stub, 0.09f, Alpha(HazardOrange, 1f), 0.4f, Blend.Over);
            SoftBody(cv, stub, Shade(c, 0.9f), 0.026f, 0.8f);
            return;
        }
        var fish = tail ? torso.SmoothUnion(tailShape, 0.06f) : torso;
        cv.Glow(fish.Union(fin), 0.09f, Alpha(HazardOrange, 1f), 0.4f, Blend.Over);
        SoftBody(cv, fin, Shade(c, 0.85f), 0.022f, 0.3f);
        SoftBody(cv, fish, c, 0.026f, 0.8f);
        for (var i = 0; i < 3; i++)
            cv.Fill(Shape.Stroke(new Vector2(-0.12f + i * 0.08f, 0.18f), new Vector2(-0.07f + i * 0.08f, 0), new Vector2(-0.12f + i * 0.08f, -0.18f), 0.025f, 0.025f), Shade(c, 0.75f), 0.7f, 0, Blend.Atop);
        cv.Fill(Shape.Ellipse(0.08f, -0.1f, 0.2f, 0.09f), Hex("#ffd29a"), 0.7f, 0.03f, Blend.Atop);
        // Eye with an angry brow, and a toothy mouth at the front.
        var eye = Shape.Circle(0.2f, 0.05f, 0.065f);
        cv.Fill(eye.Rounded(0.014f), Ink);
        cv.Fill(eye, White);
        cv.Fill(Shape.Circle(0.22f, 0.045f, 0.032f), Ink, 1f, 0, Blend.Atop);
        cv.Fill(Shape.Circle(0.21f, 0.06f, 0.01f), White, 1f, 0, Blend.Atop);
        cv.Fill(Shape.Capsule(new Vector2(0.12f, 0.14f), new Vector2(0.27f, 0.1f), 0.022f), Ink);
        var mouth = Shape.Polygon(new Vector2(0.39f, 0.02f), new Vector2(0.24f, -0.08f), new Vector2(0.38f, -0.11f));
        cv.Fill(mouth.Rounded(0.01f), Ink, 1f, 0, Blend.Atop);
        for (var i = 0; i < 3; i++)
            cv.Fill(Shape.Polygon(new Vector2(0.28f + i * 0.035f, -0.06f + i * 0.02f), new Vector2(0.31f + i * 0.035f, -0.04f + i * 0.02f), new Vector2(0.3f + i * 0.035f, -0.1f + i * 0.01f)), White);
    }

    /// <summary>A smasher jaw (1.2 × 0.9 units): a heavy block with teeth on its right side.</summary>
    static PaintedImage Smasher()
    {
        var cv = PaintCanvas.OfSize(1.25f, 0.95f, Centre);
        var block = Shape.RoundRect(-0.1f, 0, 0.42f, 0.4f, 0.08f);
        Shape teeth = Shape.Polygon(new Vector2(0.3f, 0.36f), new Vector2(0.52f, 0.27f), new Vector2(0.3f, 0.18f));
        for (var i = 1; i < 4; i++)
            teeth = teeth.Union(Shape.Polygon(new Vector2(0.3f, 0.36f - i * 0.18f), new Vector2(0.52f, 0.27f - i * 0.18f), new Vector2(0.3f, 0.18f - i * 0.18f)));
        teeth = teeth.Rounded(0.012f);
        cv.Glow(teeth, 0.09f, Alpha(HazardPink, 1f), 0.5f, Blend.Over);
        SoftBody(cv, teeth, Hex("#ffe3f0"), 0.022f, 0.6f, 0.7f);
        SoftBody(cv, block, Hex("#4a4f86"), 0.028f, 0.6f);
        cv.Fill(block, Paint.Linear(new Vector2(-0.5f, 0), new Vector2(0.3f, 0), Alpha(Ink, 0f), Alpha(Ink, 0f)).Grain(10, 0.2f, 4), 1f, 0, Blend.Atop);
        foreach (var y in new[] { 0.25f, -0.25f })
            foreach (var x in new[] { -0.4f, 0.2f })
                SoftBody(cv, Shape.Circle(x, y, 0.035f), Hex("#9aa3d6"), 0.012f, 0.6f);
        var stripe = Shape.RoundRect(-0.1f, 0, 0.22f, 0.06f, 0.05f);
        cv.Glow(stripe, 0.06f, Alpha(HazardPink, 1f), 0.4f, Blend.Add);
        cv.Fill(stripe, Paint.Linear(new Vector2(-0.3f, 0), new Vector2(0.1f, 0), HazardPink, Tint(HazardPink, 0.4f)));
        return cv.ToImage("smasher");
    }

    /// <summary>A propeller blade bar (2.2 units long) spinning about its centre hub.</summary>
    static PaintedImage RotorBlade(string name, Vector4 c)
    {
        var cv = PaintCanvas.OfSize(2.3f, 0.5f, Centre);
        var blade = Shape.Ellipse(-0.55f, 0, 0.55f, 0.11f).Union(Shape.Ellipse(0.55f, 0, 0.55f, 0.11f)).SmoothUnion(Shape.Circle(0, 0, 0.12f), 0.08f);
        cv.Glow(blade, 0.1f, Alpha(c, 1f), 0.5f, Blend.Over);
        SoftBody(cv, blade, c, 0.026f, 0.8f);
        cv.Fill(Shape.Ellipse(-0.6f, 0.03f, 0.4f, 0.025f), Tint(c, 0.6f), 0.6f, 0.01f, Blend.Atop);
        cv.Fill(Shape.Ellipse(0.6f, 0.03f, 0.4f, 0.025f), Tint(c, 0.6f), 0.6f, 0.01f, Blend.Atop);
        SoftBody(cv, Shape.Circle(0, 0, 0.1f), Hex("#3a4470"), 0.02f, 0.8f);
        SoftBody(cv, Shape.Circle(0, 0, 0.04f), Hex("#a9b4e0"), 0.012f, 0.6f);
        return cv.ToImage(name);
    }

    /// <summary>A laser emitter (0.6 × 0.7 units), its glowing lens on the right.</summary>
    static PaintedImage LaserEmitter()
    {
        var cv = PaintCanvas.OfSize(0.9f, 0.75f, Centre);
        var housing = Shape.RoundRect(-0.07f, 0, 0.2f, 0.3f, 0.09f);
        var nozzle = Shape.RoundRect(0.15f, 0, 0.1f, 0.12f, 0.04f);
        SoftBody(cv, nozzle, Hex("#5b6499"), 0.024f, 0.5f);
        SoftBody(cv, housing, Hex("#3d4680"), 0.028f, 0.7f);
        for (var i = -1; i <= 1; i++) cv.Fill(Shape.RoundRect(-0.12f, i * 0.1f, 0.09f, 0.018f, 0.018f), Hex("#222a55"), 0.9f, 0, Blend.Atop);
        var lens = Shape.Ellipse(0.26f, 0, 0.045f, 0.09f);
        cv.Glow(lens, 0.12f, Alpha(HazardRed, 1f), 0.8f, Blend.Add);
        cv.Fill(lens, Paint.Radial(new Vector2(0.26f, 0), 0.09f, White, HazardRed));
        cv.Fill(Shape.Circle(-0.07f, 0.21f, 0.025f), HazardRed);
        cv.Glow(Shape.Circle(-0.07f, 0.21f, 0.02f), 0.05f, Alpha(HazardRed, 1f), 0.6f);
        return cv.ToImage("laser-emitter");
    }

    /// <summary>
    /// The beam (1 × 0.3 units), horizontal and identical along x so it tiles when stretched: a white-hot core in a
    /// red glow.
    /// </summary>
    static PaintedImage LaserBeam()
    {
        var cv = PaintCanvas.OfSize(1f, 0.3f, Centre);
        var core = Shape.RoundRect(0, 0, 1f, 0.025f, 0f);
        cv.Fill(Shape.RoundRect(0, 0, 1f, 0.15f, 0), Paint.Linear(new Vector2(0, 0.15f), new Vector2(0, -0.15f),
            (0f, Alpha(HazardRed, 0f)), (0.3f, Alpha(HazardRed, 0.35f)), (0.5f, Alpha(Hex("#ff6a7a"), 0.9f)), (0.7f, Alpha(HazardRed, 0.35f)), (1f, Alpha(HazardRed, 0f))));
        cv.Fill(Shape.RoundRect(0, 0, 1f, 0.05f, 0), Hex("#ffb0bb"), 1f, 0.02f);
        cv.Fill(core, White, 1f, 0.01f);
        return cv.ToImage("laser-beam");
    }

    /// <summary>An arrow (0.7 × 0.2 units) flying right, with a glowing tip.</summary>
    static PaintedImage Arrow()
    {
        var cv = PaintCanvas.OfSize(0.85f, 0.26f, Centre);
        var shaft = Shape.RoundRect(-0.05f, 0, 0.25f, 0.018f, 0.015f);
        var head = Shape.Polygon(new Vector2(0.34f, 0), new Vector2(0.18f, 0.075f), new Vector2(0.21f, 0), new Vector2(0.18f, -0.075f)).Rounded(0.008f);
        var flight = Shape.Polygon(new Vector2(-0.3f, 0.02f), new Vector2(-0.2f, 0.02f), new Vector2(-0.28f, 0.08f), new Vector2(-0.35f, 0.08f))
            .Union(Shape.Polygon(new Vector2(-0.3f, -0.02f), new Vector2(-0.2f, -0.02f), new Vector2(-0.28f, -0.08f), new Vector2(-0.35f, -0.08f)));
        cv.Glow(head, 0.06f, Alpha(HazardPink, 1f), 0.6f, Blend.Over);
        SoftBody(cv, flight, HazardPink, 0.018f, 0.3f);
        SoftBody(cv, shaft, Hex("#c9a27a"), 0.018f, 0.3f);
        SoftBody(cv, head, Hex("#e6ecff"), 0.018f, 0.8f);
        return cv.ToImage("arrow");
    }

    /// <summary>The arrow shooter's turret (0.9 units): a round hub with four muzzles.</summary>
    static PaintedImage ArrowShooterHub()
    {
        var cv = PaintCanvas.OfSize(0.95f, 0.95f, Centre);
        for (var i = 0; i < 4; i++)
        {
            var m = Shape.RoundRect(0.3f, 0, 0.12f, 0.09f, 0.03f).Rotated(i * 90, Vector2.Zero);
            SoftBody(cv, m, Hex("#5b6499"), 0.024f, 0.5f);
            var hole = Shape.RoundRect(0.41f, 0, 0.015f, 0.05f, 0.01f).Rotated(i * 90, Vector2.Zero);
            cv.Glow(hole, 0.05f, Alpha(HazardPink, 1f), 0.7f, Blend.Add);
        }
        var hub = Shape.Circle(0, 0, 0.28f);
        SoftBody(cv, hub, Hex("#3d4680"), 0.028f, 0.8f);
        cv.Fill(Shape.Ring(Vector2.Zero, 0.19f, 0.03f), Hex("#262e5e"), 0.8f, 0, Blend.Atop);
        var eye = Shape.Circle(0, 0, 0.1f);
        cv.Glow(eye, 0.1f, Alpha(HazardPink, 1f), 0.6f, Blend.Add);
        cv.Fill(eye, Paint.Radial(new Vector2(-0.02f, 0.03f), 0.12f, White, HazardPink));
        return cv.ToImage("arrow-shooter-hub");
    }

    /// <summary>A cannon (1 × 0.7 units) on its mount, barrel pointing right; pivot at the mount's centre.</summary>
    static PaintedImage Cannon()
    {
        var cv = PaintCanvas.OfSize(1.05f, 0.75f, new Vector2(0.4f, 0.5f));
        var barrel = Shape.Capsule(new Vector2(0, 0), new Vector2(0.45f, 0), 0.15f, 0.12f).Intersect(Shape.RoundRect(0.25f, 0, 0.4f, 0.3f, 0));
        var muzzle = Shape.RoundRect(0.48f, 0, 0.06f, 0.16f, 0.04f);
        SoftBody(cv, barrel, Hex("#4a5290"), 0.028f, 0.8f);
        SoftBody(cv, muzzle, Hex("#5e67a8"), 0.024f, 0.6f);
        cv.Fill(Shape.Ellipse(0.53f, 0, 0.03f, 0.09f), Hex("#150b24"));
        cv.Glow(Shape.Ellipse(0.53f, 0, 0.02f, 0.07f), 0.08f, Alpha(HazardOrange, 1f), 0.6f, Blend.Add);
        cv.Fill(Shape.RoundRect(0.18f, 0, 0.03f, 0.14f, 0.02f), HazardOrange, 0.9f, 0, Blend.Atop);
        var mount = Shape.Circle(0, 0, 0.22f);
        SoftBody(cv, mount, Hex("#333b70"), 0.028f, 0.8f);
        SoftBody(cv, Shape.Circle(0, 0, 0.07f), HazardOrange, 0.015f, 0.7f);
        return cv.ToImage("cannon");
    }

    /// <summary>A cannon ball (radius 0.13 units), dark iron glowing hot orange.</summary>
    static PaintedImage CannonBall()
    {
        var cv = PaintCanvas.OfSize(0.4f, 0.4f, Centre);
        var ball = Shape.Circle(0, 0, 0.13f);
        cv.Glow(ball, 0.07f, Alpha(HazardOrange, 1f), 0.55f, Blend.Over);
        SoftBody(cv, ball, Hex("#3a3157"), 0.022f, 1f);
        cv.InnerShade(ball, 0.05f, HazardOrange, 0.6f, Blend.Atop);
        return cv.ToImage("cannon-ball");
    }

    /// <summary>A trap wall block (1 × 1 unit) with glowing warning chevrons.</summary>
    static PaintedImage TrapWall()
    {
        var cv = PaintCanvas.OfSize(1.1f, 1.1f, Centre);
        var block = Shape.RoundRect(0, 0, 0.47f, 0.47f, 0.08f);
        SoftBody(cv, block, Hex("#3b3f78"), 0.025f, 0.5f, 0.8f);
        cv.Fill(block, Paint.Linear(Vector2.Zero, Vector2.One, Alpha(Ink, 0f), Alpha(Ink, 0f)).Grain(8, 0.25f, 12), 1f, 0, Blend.Atop);
        var inner = Shape.RoundRect(0, 0, 0.34f, 0.34f, 0.05f);
        cv.Fill(inner, Hex("#23254f"), 0.9f, 0, Blend.Atop);
        for (var i = -1; i <= 1; i++)
        {
            var chev = Shape.Polyline([new Vector2(-0.18f, i * 0.2f - 0.07f), new Vector2(0, i * 0.2f + 0.06f), new Vector2(0.18f, i * 0.2f - 0.07f)], 0.07f, 0.07f)
                .Intersect(inner);
            cv.Glow(chev, 0.05f, Alpha(HazardPink, 1f), 0.45f, Blend.Add);
            cv.Fill(chev, HazardPink);
        }
        foreach (var (x, y) in new[] { (-0.4f, -0.4f), (0.4f, -0.4f), (-0.4f, 0.4f), (0.4f, 0.4f) })
            SoftBody(cv, Shape.Circle(x, y, 0.035f), Hex("#8e97cf"), 0.012f, 0.6f);
        return cv.ToImage("trap-wall");
    }

    /// <summary>A gate across the way up (3 × 0.6 units): a heavy bar with a glowing keyhole lock in the middle.</summary>
    static PaintedImage Gate()
    {
        var cv = PaintCanvas.OfSize(3.1f, 0.8f, Centre);
        var bar = Shape.RoundRect(0, 0, 1.5f, 0.2f, 0.12f);
        SoftBody(cv, bar, Hex("#3d4680"), 0.028f, 0.6f);
        for (var i = -6; i <= 6; i++)
            if (Math.Abs(i) > 1) cv.Fill(Shape.Polygon(new Vector2(i * 0.22f - 0.06f, -0.2f), new Vector2(i * 0.22f + 0.02f, -0.2f), new Vector2(i * 0.22f + 0.1f, 0.2f), new Vector2(i * 0.22f + 0.02f, 0.2f)), Hex("#ffc531"), 0.55f, 0, Blend.Atop);
        var lockBody = Shape.Circle(0, 0, 0.3f);
        cv.Glow(lockBody, 0.12f, Alpha(Aqua, 1f), 0.45f, Blend.Over);
        SoftBody(cv, lockBody, Gold, 0.028f, 0.8f);
        Keyhole(cv, 0.5f);
        return cv.ToImage("gate");
    }

    /// <summary>A dark keyhole in the middle of a lock, lit aqua from inside.</summary>
    static void Keyhole(PaintCanvas cv, float glow)
    {
        var hole = Shape.Circle(0, 0.05f, 0.07f).Union(Shape.Polygon(new Vector2(-0.05f, 0.02f), new Vector2(0.05f, 0.02f), new Vector2(0.07f, -0.16f), new Vector2(-0.07f, -0.16f)));
        cv.Fill(hole, Hex("#1a0f33"));
        cv.Glow(hole, 0.05f, Alpha(Aqua, 1f), glow, Blend.Add);
    }

    /// <summary>One half of a trap door (1.5 × 0.4 units), the left half; its right edge meets the other half.</summary>
    static PaintedImage GateDoor()
    {
        var cv = PaintCanvas.OfSize(1.55f, 0.45f, Centre);
        var door = Shape.RoundRect(0, 0, 0.73f, 0.16f, 0.06f);
        SoftBody(cv, door, Hex("#4a4f86"), 0.026f, 0.5f);
        for (var i = 0; i < 5; i++)
        {
            var x = -0.6f + i * 0.28f;
            cv.Fill(Shape.Polygon(new Vector2(x, -0.16f), new Vector2(x + 0.12f, -0.16f), new Vector2(x + 0.2f, 0.16f), new Vector2(x + 0.08f, 0.16f)), HazardOrange, 0.7f, 0, Blend.Atop);
        }
        var edge = Shape.RoundRect(0.7f, 0, 0.03f, 0.14f, 0.02f);
        cv.Glow(edge, 0.06f, Alpha(HazardOrange, 1f), 0.7f, Blend.Add);
        cv.Fill(edge, Tint(HazardOrange, 0.5f));
        return cv.ToImage("gate-door");
    }

    /// <summary>A floor switch (0.6 units wide on a 0.8 × 0.5 picture, pivot at its base): an aqua button, lit when pressed.</summary>
    static PaintedImage Switch(bool pressed)
    {
        var cv = PaintCanvas.OfSize(0.8f, 0.5f, new Vector2(0.5f, 0.16f));
        var baseShape = Shape.RoundRect(0, 0.03f, 0.3f, 0.06f, 0.04f);
        var top = pressed ? 0.1f : 0.18f;
        var button = Shape.Ellipse(0, top - 0.04f, 0.2f, 0.09f).Intersect(Shape.RoundRect(0, top, 0.22f, 0.2f, 0)).Union(Shape.RoundRect(0, (top + 0.05f) * 0.5f, 0.2f, (top - 0.05f) * 0.5f + 0.001f, 0));
        if (pressed) cv.Glow(button, 0.12f, Alpha(Aqua, 1f), 0.6f, Blend.Over);
        SoftBody(cv, button, pressed ? Tint(Aqua, 0.3f) : Hex("#2fa6c8"), 0.022f, 0.8f);
        SoftBody(cv, baseShape, Hex("#3d4680"), 0.024f, 0.5f);
        return cv.ToImage(pressed ? "switch-pressed" : "switch");
    }

    /// <summary>
    /// One half of a gate's bars (2.4 × 0.36 units, the left half; its right end meets the other half under the lock):
    /// heavy steel with gold warning stripes and a glowing seam on the end that slides into the wall.
    /// </summary>
    static PaintedImage GateBar()
    {
        var cv = PaintCanvas.OfSize(2.5f, 0.5f, Centre);
        var bar = Shape.RoundRect(0, 0, 1.2f, 0.17f, 0.07f);
        SoftBody(cv, bar, Hex("#3d4680"), 0.028f, 0.6f);
        for (var i = 0; i < 8; i++)
        {
            var x = -1.05f + i * 0.27f;
            cv.Fill(Shape.Polygon(new Vector2(x, -0.17f), new Vector2(x + 0.1f, -0.17f), new Vector2(x + 0.2f, 0.17f), new Vector2(x + 0.1f, 0.17f)), Gold, 0.6f, 0, Blend.Atop);
        }
        cv.Fill(Shape.RoundRect(0, 0.1f, 1.17f, 0.025f, 0.02f), Hex("#8e97cf"), 0.35f, 0.01f, Blend.Atop);
        var tooth = Shape.RoundRect(1.12f, 0, 0.05f, 0.12f, 0.03f);
        cv.Glow(tooth, 0.08f, Alpha(Aqua, 1f), 0.6f, Blend.Add);
        cv.Fill(tooth, Tint(Aqua, 0.4f), 0.9f);
        return cv.ToImage("gate-bar");
    }

    /// <summary>A gate's lock (radius 0.3 units): a gold disc with a dark keyhole ringed in aqua light.</summary>
    static PaintedImage GateLock()
    {
        var cv = PaintCanvas.OfSize(0.9f, 0.9f, Centre);
        var body = Shape.Circle(0, 0, 0.3f);
        cv.Glow(body, 0.14f, Alpha(Aqua, 1f), 0.5f, Blend.Over);
        SoftBody(cv, body, Gold, 0.028f, 0.9f);
        cv.Fill(Shape.Ring(Vector2.Zero, 0.22f, 0.03f), GoldDark, 0.7f, 0, Blend.Atop);
        Keyhole(cv, 0.6f);
        return cv.ToImage("gate-lock");
    }

    /// <summary>The glow of an open gate's entry (3.9 × 1.2 units): a soft aqua arch with rising chevrons, for the light material.</summary>
    static PaintedImage GateEntry() => GlowArch("gate-entry", Aqua);

    /// <summary>A gate-entry arch with its chevrons in another light colour (the numbered levels' finish gates use it).</summary>
    public static PaintedImage GlowArch(string name, Vector4 light)
    {
        var cv = PaintCanvas.OfSize(4.8f, 2f, Centre);
        var arch = Shape.Ellipse(0, -0.55f, 1.9f, 1.1f).Shell(0.1f).Intersect(Shape.RoundRect(0, 0.05f, 2.2f, 0.55f, 0));
        cv.Glow(arch, 0.25f, Alpha(light, 1f), 0.7f, Blend.Add);
        cv.Fill(arch, Tint(light, 0.5f), 0.9f, 0.02f);
        for (var i = 0; i < 3; i++)
        {
            var y = -0.45f + i * 0.3f;
            var chev = Shape.Polyline([new Vector2(-0.3f, y - 0.1f), new Vector2(0, y + 0.08f), new Vector2(0.3f, y - 0.1f)], 0.07f, 0.07f);
            cv.Glow(chev, 0.08f, Alpha(light, 1f), 0.4f + i * 0.15f, Blend.Add);
            cv.Fill(chev, Tint(light, 0.6f), 0.5f + i * 0.2f);
        }
        return cv.ToImage(name);
    }

    /// <summary>One ray of a triangle laser (0.5 × 0.16 units, pointing along x): a white-hot bolt in a red glow.</summary>
    static PaintedImage LaserRay()
    {
        var cv = PaintCanvas.OfSize(0.7f, 0.3f, Centre);
        var bolt = Shape.Capsule(new Vector2(-0.22f, 0), new Vector2(0.22f, 0), 0.025f, 0.05f);
        cv.Glow(bolt, 0.1f, Alpha(HazardRed, 1f), 0.9f, Blend.Over);
        cv.Fill(bolt, Hex("#ff8090"), 1f, 0.01f);
        cv.Fill(Shape.Capsule(new Vector2(-0.18f, 0), new Vector2(0.2f, 0), 0.01f, 0.025f), White, 1f, 0.01f);
        return cv.ToImage("laser-ray");
    }

    /// <summary>The wall mount of a triangle laser (0.9 × 0.9 units): a dark half-disc plate with red warning studs.</summary>
    static PaintedImage TriangleLaserMount()
    {
        var cv = PaintCanvas.OfSize(1f, 1f, Centre);
        var plate = Shape.Circle(0, 0, 0.42f).Intersect(Shape.RoundRect(0.2f, 0, 0.3f, 0.45f, 0));
        SoftBody(cv, plate, Hex("#333b70"), 0.028f, 0.6f);
        for (var i = -2; i <= 2; i++)
        {
            var a = i * 0.55f;
            var stud = Shape.Circle(0.33f * MathF.Cos(a), 0.33f * MathF.Sin(a), 0.035f);
            cv.Glow(stud, 0.05f, Alpha(HazardRed, 1f), 0.7f, Blend.Add);
            cv.Fill(stud, Tint(HazardRed, 0.3f));
        }
        return cv.ToImage("triangle-laser-mount");
    }

    /// <summary>A triangle laser's turning muzzle (0.7 × 0.5 units): a round housing with its red lens pointing along x.</summary>
    static PaintedImage TriangleLaserMuzzle()
    {
        var cv = PaintCanvas.OfSize(0.8f, 0.6f, Centre);
        var barrel = Shape.RoundRect(0.12f, 0, 0.16f, 0.08f, 0.04f);
        SoftBody(cv, barrel, Hex("#5b6499"), 0.024f, 0.5f);
        var housing = Shape.Circle(-0.08f, 0, 0.19f);
        SoftBody(cv, housing, Hex("#3d4680"), 0.028f, 0.8f);
        var lens = Shape.Ellipse(0.29f, 0, 0.04f, 0.075f);
        cv.Glow(lens, 0.12f, Alpha(HazardRed, 1f), 0.9f, Blend.Add);
        cv.Fill(lens, Paint.Radial(new Vector2(0.29f, 0), 0.08f, White, HazardRed));
        var eye = Shape.Circle(-0.08f, 0, 0.08f);
        cv.Glow(eye, 0.08f, Alpha(HazardRed, 1f), 0.6f, Blend.Add);
        cv.Fill(eye, Paint.Radial(new Vector2(-0.1f, 0.02f), 0.09f, White, HazardRed));
        return cv.ToImage("triangle-laser-muzzle");
    }

    /// <summary>A light arc's core (radius 0.22 units): a dark shell split by glowing orange cracks, a white-hot heart.</summary>
    static PaintedImage LightArcCore()
    {
        var cv = PaintCanvas.OfSize(0.9f, 0.9f, Centre);
        var shell = Shape.Circle(0, 0, 0.22f);
        cv.Glow(shell, 0.2f, Alpha(HazardOrange, 1f), 0.6f, Blend.Over);
        SoftBody(cv, shell, Hex("#3a3157"), 0.024f, 0.8f);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6 + 0.3f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var crack = Shape.Stroke(dir * 0.06f, dir * 0.13f + new Vector2(-dir.Y, dir.X) * 0.03f, dir * 0.21f, 0.03f, 0.008f);
            cv.Fill(crack, Hex("#ffab2e"), 0.95f, 0.005f, Blend.Atop);
        }
        var heart = Shape.Circle(0, 0, 0.08f);
        cv.Glow(heart, 0.1f, Alpha(HazardOrange, 1f), 0.8f, Blend.Add);
        cv.Fill(heart, Paint.Radial(new Vector2(-0.02f, 0.02f), 0.09f, White, Hex("#ffab2e")));
        return cv.ToImage("light-arc-core");
    }

    /// <summary>The warning glint on a laser's lens (0.6 units, centred): a four-pointed white star in a red bloom.</summary>
    static PaintedImage LaserGlint()
    {
        var cv = PaintCanvas.OfSize(0.6f, 0.6f, Centre);
        var star = Shape.Star(Vector2.Zero, 4, 0.27f, 0.04f, 90, 0.01f);
        cv.Glow(Shape.Circle(0, 0, 0.06f), 0.2f, Alpha(HazardRed, 1f), 0.7f, Blend.Add);
        cv.Glow(star, 0.04f, Alpha(Hex("#ff9aa6"), 1f), 0.8f, Blend.Add);
        cv.Fill(star, White);
        cv.Fill(Shape.Circle(0, 0, 0.05f), White, 1f, 0.03f);
        return cv.ToImage("laser-glint");
    }

    /// <summary>
    /// The wave laser's ray (1.2 × 0.5 units, centred): a short glowing bolt with a rippling white core, tapered at
    /// both ends.
    /// </summary>
    static PaintedImage LaserWave()
    {
        var cv = PaintCanvas.OfSize(1.4f, 0.6f, Centre);
        var body = Shape.Capsule(new Vector2(-0.5f, 0), new Vector2(0.5f, 0), 0.13f, 0.13f);
        cv.Glow(body, 0.12f, Alpha(HazardRed, 1f), 0.7f, Blend.Over);
        cv.Fill(body, Paint.Linear(new Vector2(0, 0.13f), new Vector2(0, -0.13f),
            (0f, Alpha(HazardRed, 0.5f)), (0.5f, Alpha(Hex("#ff6a7a"), 0.95f)), (1f, Alpha(HazardRed, 0.5f))), 1f, 0.03f);
        var points = new Vector2[25];
        for (var i = 0; i < points.Length; i++)
        {
            var x = -0.5f + i / (points.Length - 1f);
            points[i] = new Vector2(x, 0.06f * MathF.Sin(x * MathF.Tau * 2.5f) * (1f - MathF.Abs(x) * 1.4f));
        }
        cv.Fill(Shape.Polyline(points, 0.035f, 0.035f), White, 1f, 0.01f);
        return cv.ToImage("laser-wave");
    }

    /// <summary>A laser door's push-button (0.6 × 0.6 units, centred): an aqua plate with a lit power sign.</summary>
    static PaintedImage LaserControl()
    {
        var cv = PaintCanvas.OfSize(0.75f, 0.75f, Centre);
        var plate = Shape.RoundRect(0, 0, 0.28f, 0.28f, 0.08f);
        SoftBody(cv, plate, Hex("#3d4680"), 0.026f, 0.5f);
        var button = Shape.Circle(0, 0, 0.19f);
        cv.Glow(button, 0.08f, Alpha(Aqua, 1f), 0.55f, Blend.Over);
        SoftBody(cv, button, Hex("#2fa6c8"), 0.02f, 0.9f);
        var sign = Shape.Ring(new Vector2(0, -0.01f), 0.1f, 0.022f).Subtract(Shape.RoundRect(0, 0.09f, 0.05f, 0.06f, 0f))
            .Union(Shape.Capsule(new Vector2(0, 0.02f), new Vector2(0, 0.12f), 0.022f, 0.022f));
        cv.Glow(sign, 0.04f, Alpha(White, 1f), 0.5f, Blend.Add);
        cv.Fill(sign, White);
        return cv.ToImage("laser-control");
    }
}
