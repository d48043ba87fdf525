using System.Globalization;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Frontend;

/// <summary>
/// The mode selection: every mode with its best score, the coin balance, how much of the challenge and zigzag series
/// is finished, and behind the coming-soon button the opt-in to notifications about new modes.
/// </summary>
public sealed class GameModesManager : Behaviour
{
    public const string ShowPopUpTrigger = "ShowPopUp";
    public const string HidePopUpTrigger = "HidePopUp";

    public Button? comingSoonBtn;
    public Animator? popupAnimator;
    public Text? coinsText;
    public Text? KidsScoreText, EndlessScoreText, DivingScoreText, HotDogScoreText;
    public Text? ChallengesCompletionText, ZigZagCompletionText;

    static GameController? game => GameController.controller;
    static AudioController? audio => AudioController.controller;

    /// <summary>
    /// The share of a series finished, in whole percent rounded up: finished / levels, times 100, then the ceiling,
    /// in single precision in that order (so 9 of 30 shows 31).
    /// </summary>
    public static int CompletionPercent(int finished, int levels) =>
        levels <= 0 ? 0 : (int)MathF.Ceiling((float)finished / levels * 100f);

    protected override void Start()
    {
        if (game is null)
        {
            Log.Error("GameModesManager: no progress controller; the scores are not shown.");
            return;
        }
        Show(coinsText, game.Coins);
        Show(KidsScoreText, game.KidsBestScore);
        Show(EndlessScoreText, game.EndlessBestScore);
        Show(DivingScoreText, game.DivingBestScore);
        Show(HotDogScoreText, game.HotDogBestScore);
        if (game.hasRegisteredForPush && comingSoonBtn is not null) comingSoonBtn.interactable = false;
        Show(ChallengesCompletionText, CompletionPercent(game.lastChallangeFinished, Constants.maxChallengeLevel));
        Show(ZigZagCompletionText, CompletionPercent(game.lastZigZagLevelFinished, Constants.maxZigZagLevel));
    }

    static void Show(Text? text, int value)
    {
        if (text is not null) text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void loadEndlessGameModeScene() => Click(c => c.loadGameScene());
    public void loadKidsGameModeScene() => Click(c => c.loadKidsGameModeScene());
    public void loadDivingGameModeScene() => Click(c => c.loadDivingGameModeScene());
    public void loadHotDogModeScene() => Click(c => c.loadHotDogGameModeScene());
    public void loadChallangesScene() => Click(c => c.loadChallengesScene());
    /// <summary>Opens the zigzag level selection, not a zigzag game.</summary>
    public void loadZigZagGameModeScene() => Click(c => c.loadZigZagScene());
    public void GoToMainMenuScene() => Click(c => c.loadMainMenuScene());
    public void GoToStore() => Click(c => c.loadStoreScene());
    public void GoToTutorial() => Click(c => c.loadTutorialScene());

    void Click(Action<SceneController> load)
    {
        audio?.PlayclickFX();
        if (SceneController.controller is { } scenes) load(scenes);
        else Log.Error("GameModesManager: no scene controller; the screen stays.");
    }

    /// <summary>Opens the publisher's other game; nothing happens while that link is not set.</summary>
    public void RateUsPressed()
    {
        if (string.IsNullOrEmpty(Constants.androidStoreGloamerURL)) return;
        LinkOpener.Of(engine).Open(Constants.androidStoreGloamerURL);
    }

    public void RegisterForPushNotifications()
    {
        popupAnimator?.SetTrigger(ShowPopUpTrigger);
    }

    public void HidePopUp()
    {
        popupAnimator?.SetTrigger(HidePopUpTrigger);
    }

    /// <summary>
    /// The player agreed: the choice is stored and saved for good, the notification service starts (with one
    /// notification to confirm it), and the offer closes.
    /// </summary>
    public void EnablePush()
    {
        HidePopUp();
        if (NotificationsController.instance is { } notifications) notifications.Register();
        else if (game is not null)
        {
            // No notifications in this build: the choice is still kept, so a later start can act on it.
            if (engine.Services.Get<SettingsStore>() is { } settings)
                SettingsEncodings.SetBool(settings, Constants.hasRegisteredForPushKey, true);
            game.hasRegisteredForPush = true;
            game.SaveData();
            Log.Warning("GameModesManager: no notification controller; the choice is stored, nothing is started.");
        }
        if (comingSoonBtn is not null) comingSoonBtn.interactable = false;
    }
}
