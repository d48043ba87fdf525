using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Physics;
using Tidefall.Tests.Run;

namespace Tidefall.Tests.Hosting;

/// <summary>Keys while a panel covers the endless run: the panel takes them, and the hero under it stays put.</summary>
public sealed class PanelKeyTests : IDisposable
{
    readonly EndlessSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    Rigidbody2D HeroBody => _f.hero.GetComponent<Rigidbody2D>()!;

    void StartRun()
    {
        _f.host.Press(_f.rightX, _f.midY);
        _f.host.Frames(5);
        _f.host.Release();
        _f.host.Frame();
    }

    [Theory]
    [InlineData("game over", Key.Left)]
    [InlineData("game over", Key.D)]
    [InlineData("game over", Key.A)]
    [InlineData("pause", Key.Right)]
    public void A_key_pressed_while_a_panel_is_up_does_not_move_the_hero(string panel, Key key)
    {
        StartRun();
        if (panel == "pause") _f.game.PauseGamePressed();
        else _f.game.ShowGameOver();
        _f.host.Frame();
        HeroBody.velocity = Vector2.Zero; // the clock stands still behind the panel, so only a push can change it

        _f.host.KeyDown(key);
        _f.host.Frames(3);
        _f.host.KeyUp(key);
        _f.host.Frame();

        Assert.Equal(Vector2.Zero, HeroBody.velocity);
    }

    [Fact]
    public void Without_a_panel_the_same_key_steers_the_hero()
    {
        StartRun();
        _f.host.KeyDown(Key.Left);
        _f.host.Frame();
        Assert.Equal(_f.hero.leftForceDirection, HeroBody.velocity);
    }
}
