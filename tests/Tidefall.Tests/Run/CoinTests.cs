/*
 * Checks a coin's life around the moment it is taken: its value and sound, its hidden look, the
 * burst it leaves, its return with a reused chunk, and its way into the saved total. The tests
 * share the SoundGame in _g, which is new for each test case because xUnit builds the class again
 * for each one. A test places a coin, lets the game run, then reads the coin through Look, the
 * leftover effects through Bursts and the sounds through Started. The recording has to be cleared
 * before the take, so that only the sounds of that take are compared.
 */
using System.Numerics;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Storage;
using Tidefall.Run;
using static Tidefall.Run.CoinManager;

namespace Tidefall.Tests.Run;

public sealed class CoinTests : IDisposable
{
    readonly SoundGame _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Reads the coin's state as one tuple, so a failed comparison shows all four flags together. A
    /// coin ready to be taken gives (true, true, true, true) and a taken one (false, false, true,
    /// false): isTrigger stays set, as taking a coin switches the collider off and does not turn it
    /// solid.
    /// </summary>
    static (bool sprite, bool collider, bool trigger, bool light) Look(CoinManager coin) => (
        coin.GetComponent<SpriteRenderer>()!.enabled, coin.GetComponent<CircleCollider2D>()!.enabled,
        coin.GetComponent<CircleCollider2D>()!.isTrigger, coin.GetComponent<ParticleSystem>()!.isEmitting);

    /// <summary>
    /// Destroyed objects may still be in the engine's list, so they are filtered out here. Only
    /// objects without a parent count.
    /// </summary>
    GameObject[] Bursts() => _g.engine.objects.Where(o => o.name.StartsWith("CoinBurst", StringComparison.Ordinal) && !o.destroyed && o.transform.parent is null).ToArray();

    /// <summary>
    /// Both audio types are run against both templates: for the plain coin the type picks coin-1 or
    /// coin-2, while the super coin plays super-coin with either.
    /// </summary>
    [Theory]
    [InlineData("pickups/Coin", coinFXType.Audio1, 1, "coin-1")]
    [InlineData("pickups/Coin", coinFXType.Audio2, 1, "coin-2")]
    [InlineData("pickups/SuperCoin", coinFXType.Audio1, 10, "super-coin")]
    [InlineData("pickups/SuperCoin", coinFXType.Audio2, 10, "super-coin")]
    public void The_hero_takes_a_coin_for_its_value_with_its_sound(string template, coinFXType audioType, int value, string sound)
    {
        _g.recording.Clear();
        var coin = _g.CoinOnHero(template, audioType);
        _g.Step();

        Assert.Equal(value, _g.game.coins);
        Assert.Equal(value.ToString(), _g.game.coinsText!.text);
        Assert.Equal([sound], _g.Started());
        Assert.True(coin.isCollected);
        Assert.Equal((false, false, true, false), Look(coin));
        Assert.Equal("Coin", coin.gameObject.tag);
        Assert.Equal(AnimatorCullingMode.CullCompletely, coin.GetComponent<Animator>()!.cullingMode);
    }

    [Fact]
    public void A_coin_taken_twice_plays_one_sound_and_one_burst_which_removes_itself()
    {
        var coin = _g.Coin("pickups/Coin", new Vector3(3, 40, 0));
        _g.run.host.Frame();
        _g.recording.Clear();
        var value = coin.getCoinValue();

        coin.destroyThisCoin();
        coin.destroyThisCoin();
        _g.run.host.Frame();
        var burst = Assert.Single(Bursts());
        Assert.Equal(new Vector3(3, 40, 0), burst.transform.position);
        Assert.True(burst.GetComponent<ParticleSystem>()!.particleCount > 0);

        // Waits for the longer of the sound and one second, plus a tenth, so that neither the
        // sound nor the burst can be what holds back the third call.
        _g.run.host.RunFor(Math.Max(SoundLibrary().length, 1.0) + 0.1);
        coin.destroyThisCoin();   // still taken: the sound and the burst have ended, but the coin has not been placed again
        _g.run.host.Frame();

        Assert.Equal(1, value);
        Assert.Equal(["coin-1"], _g.Started());
        Assert.Empty(Bursts());
    }

    static Tidefall.Platform.Audio.AudioClip SoundLibrary() => Tidefall.Sound.SoundLibrary.Get("coin-1");

    [Fact]
    public void A_coin_taken_in_a_chunk_that_is_parked_and_placed_again_is_collectable_with_its_glow_restarted()
    {
        var chunk = new GameObject(_g.engine, "chunk");
        var coin = _g.Coin("pickups/Coin", new Vector3(2, 60, 0), parent: chunk.transform);
        // A neighbour that is not taken: parking and placing the chunk must leave it as
        // collectable as before.
        var untouched = _g.Coin("pickups/Coin", new Vector3(-2, 60, 0), parent: chunk.transform);
        _g.run.host.Frame();
        Assert.Equal((true, true, true, true), Look(coin));

        coin.destroyThisCoin();
        _g.run.host.RunFor(1);
        Assert.Equal((false, false, true, false), Look(coin));
        Assert.Equal(0, coin.GetComponent<ParticleSystem>()!.particleCount);

        chunk.SetActive(false);   // back to the pool
        _g.run.host.Frame();
        // Parking alone must not bring the coin back. It becomes visible and solid to the hero
        // again only once the chunk is switched on.
        Assert.Equal((false, false), (coin.GetComponent<SpriteRenderer>()!.enabled, coin.GetComponent<CircleCollider2D>()!.enabled));
        chunk.SetActive(true);    // placed again
        _g.run.host.RunFor(0.5);

        Assert.False(coin.isCollected);
        Assert.Equal((true, true, true, true), Look(coin));
        Assert.True(coin.GetComponent<ParticleSystem>()!.particleCount > 0, "the sparkle shows again");
        Assert.Equal((true, true, true, true), Look(untouched));

        // And the hero can take it again.
        _g.recording.Clear();
        coin.transform.position = _g.run.hero.transform.position;
        _g.Step();
        Assert.True(coin.isCollected);
        Assert.Equal(1, _g.game.coins);
        Assert.Equal(["coin-1"], _g.Started());
    }

    [Fact]
    public void The_runs_coins_reach_the_stored_total_once_per_game_over()
    {
        // The stored total need not start at zero, so the checks compare against it. Three super
        // coins and one coin make 3 x 10 + 1 = 31.
        var before = _g.progress.Coins;
        for (var i = 0; i < 3; i++)
        {
            _g.CoinOnHero("pickups/SuperCoin");
            _g.Step();
        }
        _g.CoinOnHero();
        _g.Step();
        Assert.Equal(31, _g.game.coins);

        _g.game.ShowGameOver();
        _g.run.host.Frame();
        Assert.Equal(before + 31, _g.progress.Coins);
        Assert.Equal((before + 31).ToString(), _g.game.gameOverCoinsText!.text);
        Assert.Equal(before + 31, StoredCoins());

        // Another run: only its own coins are added at its game over.
        _g.game.PlayAgainPressed();
        _g.run.host.RunFor(1.5);
        Assert.Equal(0, _g.game.coins);
        _g.CoinOnHero();
        _g.Step();
        _g.game.ShowGameOver();
        _g.run.host.Frame();
        // 31 from the first run plus 1 from the second. Had the run's count not gone back to zero,
        // the second game over would have added 32 and given before + 63.
        Assert.Equal(before + 32, _g.progress.Coins);
        Assert.Equal(before + 32, StoredCoins());
    }

    /// <summary>
    /// Reads the total back through a second store opened on the same data folder, so the check
    /// covers what reached the disk and not just the value in memory.
    /// </summary>
    int StoredCoins()
    {
        // The game's save is written in the background: wait for it before reading the file.
        _g.run.engine.Services.Get<SettingsStore>()?.WaitForDisk();
        using var store = SettingsStore.Open(_g.run.dataDir, new Log { echo = false });
        return store.GetInt(Tidefall.Frontend.Constants.CoinsKey);
    }
}
