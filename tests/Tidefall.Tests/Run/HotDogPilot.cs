using System.Numerics;
using Tidefall.Hero;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Physics;
using Tidefall.Run;

namespace Tidefall.Tests.Run;

/// <summary>
/// A simple HotDog player for tests and benchmarks: it hovers under the next column's bars, tapping only when the
/// jump cannot reach them, and goes for the gap when a simulated climb at full tapping finds the gap over its line
/// for the whole time its body is among the bars. It reads the columns' swing as the engine computes it.
/// Call <see cref="Frame"/> once a frame before the engine runs it: it presses (a tap) or lets go.
/// </summary>
public sealed class HotDogPilot
{
    const float Step = Time.FixedStep;
    /// <summary>Clearance kept from a bar, above the body's own extent.</summary>
    const float SideMargin = 0.12f, EndMargin = 0.12f;
    /// <summary>Longest climb simulated, in seconds.</summary>
    const float Horizon = 1.6f;
    /// <summary>While going, a tap whenever the upward speed has dropped below this.</summary>
    const float KeepUpSpeed = 3.4f;

    readonly HeadlessHost _host;
    readonly ColumnPool _pool;
    readonly Dictionary<Column, (float half, float gapHalf)> _shape = new();
    bool _pressed;
    Column? _going;

    public HotDogPilot(HeadlessHost host, ColumnPool pool)
    {
        _host = host;
        _pool = pool;
    }

    Engine engine => _host.engine;

    /// <summary>Columns the pilot has seen the hero get fully above (for messages).</summary>
    public int cleared { get; private set; }

    /// <summary>Decides this frame's input for <paramref name="hero"/> and gives it to the host.</summary>
    public void Frame(HotDogController hero)
    {
        var tap = !_pressed && !hero.IsDead && Wants(hero);
        if (tap) _host.Press(engine.screenWidth * 0.5f, engine.screenHeight * 0.5f);
        else _host.Release();
        _pressed = tap;
    }

    bool Wants(HotDogController hero)
    {
        var body = hero.GetComponent<Rigidbody2D>()!;
        var y = body.position.Y;
        var vy = body.isKinematic ? 0f : body.velocity.Y;
        var (hx, hy) = Extent(hero.transform.rotation);
        var next = Next(y - hy);
        if (next is null) return vy < 0f;
        var (barHalf, gapHalf) = Shape(next);
        var barBottom = next.transform.position.Y - barHalf;
        var g = -engine.Physics.gravity.Y * body.gravityScale;
        if (_going != next)
        {
            _going = null;
            if (ClimbIsClear(next, y, vy, hx, hy, barHalf, gapHalf, g, hero.maxSpeed, hero.jumpForce.Y / body.mass)) _going = next;
        }
        if (_going == next) return vy < KeepUpSpeed;
        // Hovering: a tap only when even its highest point stays under the bars.
        var after = MathF.Min(vy + hero.jumpForce.Y / body.mass, hero.maxSpeed);
        var apex = y + (after > 0 ? after * after / (2 * g) : 0f);
        return vy <= 0f && apex + hy < barBottom - EndMargin;
    }

    // The lowest column whose bars the body is not yet fully above.
    Column? Next(float bodyBottom)
    {
        Column? best = null;
        var columns = _pool.createdColumns;
        for (var i = 0; i < columns.Count; i++)
        {
            var go = columns[i];
            var c = go.GetComponent<Column>()!;
            var top = go.transform.position.Y + Shape(c).half + EndMargin;
            if (top <= bodyBottom)
            {
                continue;
            }
            if (best is null || go.transform.position.Y < best.transform.position.Y) best = c;
        }
        if (_going is not null && best != _going && _going.transform.position.Y + Shape(_going).half < bodyBottom) cleared++;
        return best;
    }

    bool ClimbIsClear(Column c, float y, float vy, float hx, float hy, float barHalf, float gapHalf, float g, float maxSpeed, float kick)
    {
        var cy = c.transform.position.Y;
        var now = engine.Time.timeAsDouble;
        var allowed = gapHalf - hx - SideMargin;
        if (allowed <= 0f) return false;
        var t = 0f;
        var tapped = false;
        while (t < Horizon)
        {
            // The same rule as the climb itself: a tap whenever the upward speed has dropped.
            if (vy < KeepUpSpeed && !tapped) { vy = MathF.Min(vy + kick, maxSpeed); tapped = true; }
            else tapped = false;
            vy = MathF.Max(vy - g * Step, -maxSpeed);
            y += vy * Step;
            t += Step;
            var amongBars = y + hy > cy - barHalf - EndMargin && y - hy < cy + barHalf + EndMargin;
            if (amongBars && MathF.Abs(c.XAt(now + t)) > allowed) return false;
            if (y - hy > cy + barHalf + EndMargin) return true;
        }
        return false;
    }

    (float half, float gapHalf) Shape(Column c)
    {
        if (_shape.TryGetValue(c, out var s)) return s;
        var half = 0f;
        var gap = float.MaxValue;
        foreach (var box in c.GetComponentsInChildren<BoxCollider2D>())
        {
            if (!box.CompareTag("Enemy")) continue;
            half = MathF.Max(half, box.size.Y * 0.5f);
            gap = MathF.Min(gap, MathF.Abs(box.transform.localPosition.X) - box.size.X * 0.5f);
        }
        return _shape[c] = (half, gap);
    }

    // Half the width and half the height of the upright 0.42 × 1 capsule turned by the hero's rotation.
    static (float hx, float hy) Extent(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var (s, co) = (MathF.Abs(MathF.Sin(r)), MathF.Abs(MathF.Cos(r)));
        const float radius = 0.21f, reach = 0.29f;
        return (radius + reach * s, radius + reach * co);
    }
}
