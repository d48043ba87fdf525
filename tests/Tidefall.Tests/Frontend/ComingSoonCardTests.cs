/*
 * Checks the placeholder card's two ways out, its Back button and the Esc key, and the texts it
 * shows. A helper boots the front end, registers an extra scene that holds only the card, and
 * loads it; each test then acts on the returned game and compares the active scene with the card's
 * backScene.
 */
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;

namespace Tidefall.Tests.Frontend;

public sealed class ComingSoonCardTests
{
    // Every shipped scene has its content now, so the card is tried in a scene of its own holding only the card,
    // as a scene still being made would.
    const int CardScene = 40;

    /// <summary>
    /// The caller owns the returned game and must dispose it.
    /// </summary>
    static FrontEndGame GameOnTheCard(string feature, int back)
    {
        var g = new FrontEndGame(scene: Constants.MainMenuScreenId);
        // The card's fields are set inside the scene's build callback, right after the clone, so
        // they are in place before the first frame runs.
        g.engine.Scenes.Register(CardScene, "card", e =>
        {
            var card = e.Instantiate(e.Templates.Get("ui/ComingSoon")!).GetComponent<ComingSoonCard>()!;
            card.featureName = feature;
            card.backScene = back;
        });
        g.engine.Scenes.LoadScene(CardScene);
        g.host.Frame();
        return g;
    }

    [Theory]
    [InlineData("HotDog", 2)]
    [InlineData("Trials", 1)]
    public void A_scene_not_built_yet_shows_its_card_and_the_back_button_returns_to_where_it_was_opened(string feature, int back)
    {
        using var g = GameOnTheCard(feature, back);
        var texts = g.engine.FindObjectOfType<ComingSoonCard>()!.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains(feature, texts);
        Assert.Contains("Coming soon", texts);

        g.Click("Back");
        Assert.Equal(back, g.scene);
    }

    [Fact]
    public void Esc_on_the_card_goes_back_too()
    {
        using var g = GameOnTheCard("HotDog", Constants.GameModesScreenId);
        // The key is held for one whole frame, then released for another, so the game sees both
        // changes.
        g.host.KeyDown(Key.Escape);
        g.host.Frame();
        g.host.KeyUp(Key.Escape);
        g.host.Frame();
        Assert.Equal(Constants.GameModesScreenId, g.scene);
    }
}
