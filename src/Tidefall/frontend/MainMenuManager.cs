using KelpwiseSDK.Analytics;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Storage;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Frontend;

/// <summary>
/// The main menu: play, the other modes, the store and the tutorial; the music and sound switches; the one-time update
/// bonus and, once it was taken, the pop-up announcing the newest mode until the player follows or closes it.
/// </summary>
public sealed class MainMenuManager : Behaviour
{
    /// <summary>Present (1) once the update bonus was paid.</summary>
    public const string RedeemedUpdateRewardKey = "RedeemedUpdateReward";
    public const int UpdateBonusCoins = 5000;
    public const string ShowPopUpTrigger = "ShowPopUp";
    public const string HidePopUpTrigger = "HidePopUp";

    public Animator? updatePopup;
    public GameObject? closePopupBtn;
    public Image? musicBtnImage;
    public Image? audioBtnImage;
    public GameObject? updateBonusBtn;
    public Sprite? musicOn, musicOff;
    public Sprite? audioOn, audioOff;
    /// <summary>Seconds after the pop-up appears before its close button does, so it is read before it is dismissed.</summary>
    public float closeButtonDelay = 1f;

    SettingsStore? _settings;
    static GameController? game => GameController.controller;
    static SceneController? scenes => SceneController.controller;
    static AudioController? audio => AudioController.controller;

    protected override void Start()
    {
        _settings = engine.Services.Get<SettingsStore>();
        closePopupBtn?.SetActive(false);
        RefreshMusicPicture();
        RefreshSoundPicture();
        var redeemed = _settings?.HasKey(RedeemedUpdateRewardKey) ?? false;
        updateBonusBtn?.SetActive(!redeemed);
        if (storedUpdate < Constants.CurrentGameUpdate && redeemed)
        {
            updatePopup?.SetTrigger(ShowPopUpTrigger);
            Invoke(ShowCloseButton, closeButtonDelay);
        }
    }

    // The volumes can also change elsewhere while the menu is open (a mute key, the settings panel): the switch
    // pictures follow them.
    protected override void Update()
    {
        if (game is not { } g) return;
        if (musicBtnImage is not null && musicBtnImage.sprite != (g.MusicVolume > 0f ? musicOn : musicOff)) RefreshMusicPicture();
        if (audioBtnImage is not null && audioBtnImage.sprite != (g.SoundVolume > 0f ? audioOn : audioOff)) RefreshSoundPicture();
    }

    int storedUpdate => _settings?.GetInt(Constants.UpdatePopUpKey, -1) ?? -1;

    void ShowCloseButton() => closePopupBtn?.SetActive(true);

    public void StartGame()
    {
        audio?.PlayclickFX();
        scenes?.loadGameScene();
    }

    public void LoadGameModesScene()
    {
        audio?.PlayclickFX();
        scenes?.loadGameModesScene();
    }

    public void LoadHeroSelectScene()
    {
        audio?.PlayclickFX();
        scenes?.loadStoreScene();
    }

    public void LoadTutorialScene()
    {
        audio?.PlayclickFX();
        scenes?.loadTutorialScene();
    }

    /// <summary>Music off when it plays, else back on at the default volume. Not saved here: the next save point keeps it.</summary>
    public void MusicButtonPressed()
    {
        if (game is null) return;
        if (game.MusicVolume > 0f)
        {
            game.MusicVolume = 0f;
            audio?.StopMusic();
        }
        else
        {
            game.MusicVolume = Constants.DefaultMusicVolume;
            audio?.PlayMusic();
        }
        RefreshMusicPicture();
    }

    /// <summary>Effects off when on, else back on at the default volume; not saved here either.</summary>
    public void AudioButtonPressed()
    {
        if (game is null) return;
        game.SoundVolume = game.SoundVolume > 0f ? 0f : Constants.DefaultSoundVolume;
        RefreshSoundPicture();
    }

    void RefreshMusicPicture()
    {
        if (musicBtnImage is not null) musicBtnImage.sprite = (game?.MusicVolume ?? 0f) > 0f ? musicOn : musicOff;
    }

    void RefreshSoundPicture()
    {
        if (audioBtnImage is not null) audioBtnImage.sprite = (game?.SoundVolume ?? 0f) > 0f ? audioOn : audioOff;
    }

    /// <summary>
    /// Pays the update bonus, once per installation. The paid mark is set before the progress is saved, so the coins
    /// and the mark reach the disk in the same write: a stop between the two can neither lose the bonus nor pay it twice.
    /// </summary>
    public void giveUpdateBonusReward()
    {
        if (game is null || _settings is null)
        {
            Log.Error("MainMenuManager: no progress or settings store; the update bonus is not paid.");
            return;
        }
        if (_settings.HasKey(RedeemedUpdateRewardKey))
        {
            updateBonusBtn?.SetActive(false);
            return;
        }
        _settings.SetInt(RedeemedUpdateRewardKey, 1);
        game.Coins += UpdateBonusCoins;
        game.SaveData();
        AnalyticsController.instance?.RegisterEventUserLootedCurrencyFromRewardedMechanism(UpdateBonusCoins);
        _settings.Save();
        updateBonusBtn?.SetActive(false);
    }

    /// <summary>The pop-up's "play it": marks the update as seen and opens the new mode.</summary>
    public void PlayNewGameMode()
    {
        MarkUpdateSeen();
        scenes?.loadHotDogGameModeScene();
    }

    public void HidePopUp()
    {
        CancelInvoke(ShowCloseButton);
        closePopupBtn?.SetActive(false);
        updatePopup?.SetTrigger(HidePopUpTrigger);
        MarkUpdateSeen();
    }

    void MarkUpdateSeen()
    {
        if (_settings is null) return;
        _settings.SetInt(Constants.UpdatePopUpKey, Constants.CurrentGameUpdate);
        _settings.Save();
    }
}
