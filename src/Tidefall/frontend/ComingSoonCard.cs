using Tidefall.Platform.Core;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Frontend;

/// <summary>
/// The card a scene shows while its content is still being made: what the scene will hold, "Coming soon", and a way
/// back (the back button, or Esc) to the screen the player came from.
/// </summary>
public sealed class ComingSoonCard : Behaviour
{
    /// <summary>What the scene will be, shown above "Coming soon" ("HotDog", "Challenge levels").</summary>
    public string featureName = "";
    public Text? featureNameText;
    /// <summary>The scene the back button opens.</summary>
    public int backScene;

    public ComingSoonCard()
    {
        backScene = Constants.MainMenuScreenId;
    }

    protected override void Start()
    {
        if (featureNameText is not null) featureNameText.text = featureName;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) BackPressed();
    }

    public void BackPressed()
    {
        AudioController.controller?.PlayclickFX();
        var scenes = SceneController.controller;
        if (scenes is not null) scenes.loadSceneWithID(backScene);
        else engine.Scenes.LoadScene(backScene);
    }
}
