using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;

namespace Tidefall.Tests.Frontend;

/// <summary>
/// The card a scene shows while it is being made. Every shipped game scene is built now, so the card is tried in a
/// scene of the test's own, opened from the mode selection as a game scene would be.
/// </summary>
public sealed class ComingSoonCardTests
{
    const int CardScene = 98;

    static FrontEndGame CardGame(string feature, int back)
    {
        var g = new FrontEndGame(scene: Constants.GameModesScreenId);
        g.engine.Scenes.Register(CardScene, "coming-soon", e =>
        {
            var card = e.Instantiate(e.Templates.Get("ui/ComingSoon")!).GetComponent<ComingSoonCard>()!;
            card.featureName = feature;
            card.backScene = back;
        });
        g.host.Frame();
        g.engine.Scenes.LoadScene(CardScene);
        g.host.Frame();
        return g;
    }

    [Theory]
    [InlineData("HotDog", 2)]
    public void A_scene_not_built_yet_shows_its_card_and_the_back_button_returns_to_where_it_was_opened(string feature, int back)
    {
        using var g = CardGame(feature, back);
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
        using var g = CardGame("HotDog", Constants.GameModesScreenId);
        g.host.Frame();
        g.host.KeyDown(Key.Escape);
        g.host.Frame();
        g.host.KeyUp(Key.Escape);
        g.host.Frame();
        Assert.Equal(Constants.GameModesScreenId, g.scene);
    }
}
