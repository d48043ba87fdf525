/*
 * Each test plays one effect twice in the shipped endless scene and compares object references:
 * the second life must be the very instance that played the first. The order matters, as an effect
 * has to fade out before the next request can find it in the pool. Frames are run through the
 * fixture's host after each spawn or destroy, so the engine has acted on it before the scene is
 * searched. xUnit makes a new instance of the class per test, so no test inherits another's pooled
 * objects.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Run;
using Tidefall.Tests.Run;

namespace Tidefall.Tests.Core;

/// <summary>The shipped effects come back from the engine's pool instead of being cloned each time.</summary>
public sealed class EffectPoolTests : IDisposable
{
    readonly EndlessSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Assert.Single fails on two matches as well as on none, so a fresh clone beside the reused
    /// burst would be caught.
    /// </summary>
    GameObject LiveBurst() => Assert.Single(_f.engine.objects, o => o.name.StartsWith("CoinBurst", StringComparison.Ordinal));

    [Fact]
    public void A_coin_burst_that_has_faded_is_reused_by_the_next_coin_at_its_place()
    {
        var coinTemplate = _f.engine.Templates.Get("pickups/Coin")!;
        var burstTemplate = _f.engine.Templates.Get("effects/CoinBurst")!;
        var first = _f.engine.Instantiate(coinTemplate, new Vector3(2, 30, 0), 0f).GetComponent<CoinManager>()!;
        _f.host.Frame();
        first.destroyThisCoin();
        _f.host.Frame();
        var burst = LiveBurst();
        _f.host.RunFor(1.5);
        Assert.True(burst.destroyed);
        // A destroyed effect still counts as pooled: the flag ends its life in the scene while the
        // instance waits under its template.
        Assert.Equal(1, _f.engine.PooledCountOf(burstTemplate));

        // Placed away from the first coin, so that a position left over from the first life would
        // show.
        var second = _f.engine.Instantiate(coinTemplate, new Vector3(-2, 34, 0), 0f).GetComponent<CoinManager>()!;
        _f.host.Frame();
        second.destroyThisCoin();
        _f.host.Frame();
        Assert.Same(burst, LiveBurst());
        Assert.Equal(new Vector3(-2, 34, 0), burst.transform.position);
        // Both parts play again, the sparks too, though they had removed themselves in the first life.
        foreach (var ps in burst.GetComponentsInChildren<ParticleSystem>()) Assert.True(ps.particleCount > 0, ps.name);
    }

    [Fact]
    public void The_heros_explosion_of_a_later_run_is_the_first_runs_one()
    {
        _f.hero.Die();
        var explosion = Assert.Single(_f.engine.objects, o => o.name.StartsWith("HeroExplosion", StringComparison.Ordinal));
        _f.host.RunFor(2.0);
        Assert.True(explosion.destroyed);
        _f.game.PlayAgainPressed();
        _f.host.RunFor(1.5);
        _f.hero.Die();
        Assert.Same(explosion, Assert.Single(_f.engine.objects, o => o.name.StartsWith("HeroExplosion", StringComparison.Ordinal)));
        // Reuse has to clear the flag set at the end of the first life.
        Assert.False(explosion.destroyed);
        Assert.True(explosion.GetComponent<ParticleSystem>()!.particleCount > 0);
    }
}
