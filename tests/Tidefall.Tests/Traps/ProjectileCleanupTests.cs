using System.Numerics;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>A projectile goes once it has left the screen, or ten seconds after it was fired at the latest.</summary>
public sealed class ProjectileCleanupTests : IDisposable
{
    readonly ShooterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(0f, 0f, 10.0)]  // hovering in the view: its ten seconds are up
    [InlineData(30f, 0f, 10.0)] // fired far above the view and never seen: the ten seconds still hold
    [InlineData(0f, 5f, 1.2)]   // flying up out of the view (its tail passes the top edge 5.5 + 0.35 up): at once
    public void A_fired_arrow_is_gone_when_off_screen_or_after_ten_seconds(float y, float speed, double gone)
    {
        var arrow = _rig.engine.Instantiate(_rig.Template("effects/shots/Arrow"), new Vector3(0, y, 0), 0f);
        arrow.GetComponent<ArrowBullet>()!.setBulletSpeed(speed);
        _rig.host.Frame();
        var t0 = _rig.engine.Time.timeAsDouble - _rig.host.frameTime;

        Assert.True(_rig.host.RunUntil(() => arrow.destroyed, 60 * 12));

        Assert.Equal(gone, _rig.engine.Time.timeAsDouble - t0, 2.5 / 60);
    }

    [Fact]
    public void A_pooled_arrow_fired_again_gets_ten_fresh_seconds()
    {
        var template = _rig.Template("effects/shots/Arrow");
        var first = _rig.engine.Instantiate(template, Vector3.Zero, 0f);
        _rig.host.RunFor(9);
        _rig.engine.Destroy(first);
        _rig.host.Frame();

        var again = _rig.engine.Instantiate(template, Vector3.Zero, 0f);
        Assert.Same(first, again);
        _rig.host.RunFor(9.5);
        Assert.False(again.destroyed);
        _rig.host.RunFor(0.6);
        Assert.True(again.destroyed);
    }
}
