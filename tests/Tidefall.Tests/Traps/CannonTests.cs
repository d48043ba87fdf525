using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>The facing cannon pair: its ball's flight, its reset timing, its drawing order, its flash and sound.</summary>
public sealed class CannonTests : IDisposable
{
    readonly ShooterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    CannonManager Pair(Vector3 at, Action<CannonManager>? set = null) =>
        _rig.Place<CannonManager>("hazards/CannonPair", at, c =>
        {
            c.speed = 5f;
            c.rate = 3f;
            c.delay = 1f;
            set?.Invoke(c);
        });

    static Transform Ball(CannonManager pair) =>
        pair.transform.Children.Single(c => c.gameObject.name.StartsWith("CannonBall", StringComparison.Ordinal));

    /// <summary>Frame by frame until <paramref name="until"/> holds; the game time it first held at.</summary>
    double When(Func<bool> until, int maxFrames = 2000)
    {
        for (var f = 0; f < maxFrames; f++)
        {
            _rig.host.Frame();
            if (until()) return _rig.engine.Time.timeAsDouble;
        }
        throw new TimeoutException("the awaited moment never came");
    }

    [Theory]
    [InlineData(CannonManager.fireType.BounceStartLeft, -2.7f, 2.7f)]
    [InlineData(CannonManager.fireType.BounceStartRight, 2.7f, -2.7f)]
    public void The_ball_waits_hidden_then_flies_from_behind_one_cannon_to_behind_the_other(CannonManager.fireType mode, float from, float to)
    {
        var pair = Pair(new Vector3(0, 1, 0), c => c.fireMode = mode);
        _rig.On();
        var t0 = _rig.engine.Time.timeAsDouble;
        var ball = Ball(pair);
        Assert.Equal(new Vector3(from, 0, 0), ball.localPosition);

        var shown = When(() => ball.gameObject.activeSelf);
        var arrived = When(() => ball.localPosition.X == to);

        Assert.Equal(t0 + 1, shown, 1.0 / 60);
        Assert.Equal(Math.Abs(to - from) / 5.0, arrived - shown, 2.0 / 60); // at 5 units a second
        Assert.Equal(new Vector3(to, 0, 0) + new Vector3(0, 1, 0), ball.position);
    }

    [Theory]
    [InlineData(3f, 2.8)]   // put back 0.2 s before the next launch
    [InlineData(0.1f, 0.1)] // rate − 0.2 would be negative: the full rate instead
    public void The_ball_is_put_back_a_while_after_it_arrives(float rate, double wait)
    {
        var pair = Pair(Vector3.Zero, c => c.rate = rate);
        _rig.On();
        var ball = Ball(pair);

        var arrived = When(() => ball.localPosition.X == 2.7f);
        var back = When(() => ball.localPosition.X == -2.7f);

        Assert.Equal(wait, back - arrived, 1.5 / 60);
    }

    [Theory]
    [InlineData(3f, 4f, new[] { 1.0, 7.0, 13.0 })]     // a 1.35 s flight: the next launch finds the ball still at the far end
    [InlineData(3f, 50f, new[] { 1.0, 4.0, 7.0, 10.0, 13.0 })] // a flight under 0.2 s: back in time for every launch
    public void The_ball_flies_again_only_once_it_has_been_put_back(float rate, float speed, double[] flights)
    {
        var pair = Pair(Vector3.Zero, c => { c.rate = rate; c.speed = speed; });
        _rig.On();
        var t0 = _rig.engine.Time.timeAsDouble;
        var ball = Ball(pair);
        var starts = new List<double>();
        var last = ball.localPosition.X;
        for (var f = 0; f < 60 * 14; f++)
        {
            _rig.host.Frame();
            var x = ball.localPosition.X;
            if (last == -2.7f && x > -2.7f) starts.Add(Math.Round(_rig.engine.Time.timeAsDouble - t0, 1));
            last = x;
        }

        Assert.Equal(flights, starts);
        Assert.Equal(flights[1] - flights[0], pair.cycleSeconds, 0.001);
    }

    [Fact]
    public void A_pair_switched_off_mid_flight_hides_its_ball_and_flies_it_the_same_way_when_back()
    {
        var pair = Pair(Vector3.Zero);
        _rig.On();
        var ball = Ball(pair);
        var firstLife = Track(ball, 2.5);
        _rig.Off();
        Assert.False(ball.gameObject.activeSelf);
        Assert.Equal(new Vector3(-2.7f, 0, 0), ball.localPosition);
        _rig.host.RunFor(1.3);

        _rig.On();
        Assert.Same(ball, Ball(pair)); // one ball for the pair's whole life
        Assert.Equal(firstLife, Track(ball, 2.5));
    }

    // The ball's x and whether it shows, every frame for a while.
    List<(float x, bool shown)> Track(Transform ball, double seconds)
    {
        var track = new List<(float, bool)>();
        for (var f = 0; f < (int)(seconds * 60); f++)
        {
            _rig.host.Frame();
            track.Add((MathF.Round(ball.localPosition.X, 3), ball.gameObject.activeInHierarchy));
        }
        return track;
    }

    [Theory]
    [InlineData(LayerOrder.Obstacles2, 3, "Obstacles2")]
    [InlineData(LayerOrder.Background2, -1, "Background2")]
    [InlineData((LayerOrder)12, 4, "Default")]
    public void An_edit_puts_both_cannons_on_the_pairs_layer_and_order(LayerOrder layer, int order, string name)
    {
        var pair = Pair(Vector3.Zero, c => { c.DisplayOrder = layer; c.sortLayer = order; });
        _rig.On();

        pair.SetGraphicOrder();

        foreach (var cannon in new[] { pair.LeftCannon!, pair.RightCannon! })
        {
            var r = cannon.GetComponent<SpriteRenderer>()!;
            Assert.Equal(name, r.sortingLayerName);
            Assert.Equal(order, r.sortingOrder);
        }
        Assert.Same(pair.LeftCannon!.GetComponent<SpriteRenderer>(), pair.leftCannonRender);
    }

    [Fact]
    public void The_shipped_pair_draws_both_cannons_on_its_layer_as_loaded()
    {
        var pair = Pair(Vector3.Zero);
        Assert.All(new[] { pair.LeftCannon!, pair.RightCannon! }, c =>
            Assert.Equal(GraphicOrder.LayerName(pair.DisplayOrder), c.GetComponent<SpriteRenderer>()!.sortingLayerName));
    }

    [Theory]
    [InlineData(0f, 1)]  // in the view: a flash at the firing muzzle and the boom
    [InlineData(40f, 0)] // far above the view: the flash still shows there, the boom is not heard
    public void A_launch_flashes_at_the_firing_muzzle_and_booms_when_the_player_can_see_it(float y, int heard)
    {
        Pair(new Vector3(0, y, 0));
        _rig.On();

        var flashes = _rig.Appearances(1.2, "CannonFlash");

        Assert.Equal(heard, _rig.StartsOf("cannon"));
        var flash = Assert.Single(flashes).clone;
        Assert.Equal(-2f + 0.55f, flash.transform.position.X, 0.01f);
        Assert.Equal(y, flash.transform.position.Y, 0.01f);
    }
}
