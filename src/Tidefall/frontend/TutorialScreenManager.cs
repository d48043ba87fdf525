using KelpwiseSDK.Analytics;
using Tidefall.Platform.Core;
using Tidefall.Presentation;

namespace Tidefall.Frontend;

/// <summary>The tutorial screen: how to steer, with a back button. Opening it counts the tutorial as finished.</summary>
public sealed class TutorialScreenManager : Behaviour
{
    protected override void Start() => AnalyticsController.instance?.RegisterEventTutorialFinished();

    /// <summary>Back to the main menu, loaded directly.</summary>
    public void GoToMainScene()
    {
        AudioController.controller?.PlayclickFX();
        engine.Scenes.LoadScene(Constants.MainMenuScreenId);
    }
}
