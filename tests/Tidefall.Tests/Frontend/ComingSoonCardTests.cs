using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;

namespace Tidefall.Tests.Frontend;

public sealed class ComingSoonCardTests
{
    [Theory]
    [InlineData(13, "HotDog", 2)]
    public void A_scene_not_built_yet_shows_its_card_and_the_back_button_returns_to_where_it_was_opened(int scene, string feature, int back)
    {
        using var g = new FrontEndGame(scene: scene);
        g.host.Frame();
        var texts = g.engine.FindObjectOfType<ComingSoonCard>()!.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains(feature, texts);
        Assert.Contains("Coming soon", texts);

        g.Click("Back");
        Assert.Equal(back, g.scene);
    }

    [Fact]
    public void Esc_on_the_card_goes_back_too()
    {
        using var g = new FrontEndGame(scene: 13);
        g.host.Frame();
        g.host.KeyDown(Key.Escape);
        g.host.Frame();
        g.host.KeyUp(Key.Escape);
        g.host.Frame();
        Assert.Equal(Constants.GameModesScreenId, g.scene);
    }
}
