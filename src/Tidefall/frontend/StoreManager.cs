using KelpwiseSDK.Ads;
using KelpwiseSDK.Analytics;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Services;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Frontend;

/// <summary>
/// One hero's page in the store: the hero's picture when owned, the locked picture and the price when not.
/// </summary>
public sealed class HeroStoreManager : Behaviour
{
    public int price;
    public bool Unlocked;
    public Sprite? unlockedSprite;
    public Sprite? lockedSprite;
    /// <summary>The price tag under a locked hero; hidden once the hero is owned.</summary>
    public GameObject? priceTag;
    public Text? priceText;

    Image? thisSprite;

    protected override void Awake()
    {
        thisSprite = FindPicture();
        SetCorrectSprite();
    }

    // The page's own picture, or the one on its child named "Picture" when the page is a frame around it.
    Image? FindPicture() => GetComponent<Image>() ?? transform.Find("Picture")?.gameObject.GetComponent<Image>();

    public void UnlockHero()
    {
        Unlocked = true;
        SetCorrectSprite();
    }

    public void SetCorrectSprite()
    {
        thisSprite ??= FindPicture();
        if (thisSprite is not null) thisSprite.sprite = Unlocked ? unlockedSprite : lockedSprite;
        priceTag?.SetActive(!Unlocked);
        if (priceText is not null) priceText.text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The hero store: one page per hero in a snapping page list. Turning to an owned hero selects it for the next run;
/// the unlock button buys the hero shown for its price; the video button earns coins with a rewarded video. Reads and
/// writes the owned heroes, the selection and the coins of the progress controller.
/// </summary>
public sealed class StoreManager : Behaviour
{
    public const string CantBuyTrigger = "CantBuy";
    /// <summary>The ad state of a rewarded video watched to its end: the only one that pays.</summary>
    public const string RewardComplete = "incentivized_result_complete";

    public Animator? animController;
    public Text? coins;
    public int CoinsReward = 250;
    public PageList? scrollManager;
    public List<HeroStoreManager> heroManagers = new();
    public GameObject? unlockBtn;
    public GameObject? rewardVideoBtn;
    /// <summary>A line under the hero shown: chosen for the next run, or locked.</summary>
    public Text? captionText;
    public string selectedCaption = "Your hero for the next run";
    public string lockedCaption = "Locked";

    int[] localCopyOfHeroes = [];
    int[] heroesToBuy = [];
    AdsController.RewardedVideoDelegate? myRewardVideoListener;

    static GameController? game => GameController.controller;


    protected override void Start()
    {
        if (game is null)
        {
            Log.Error("StoreManager: no progress controller; the store shows nothing owned.");
            return;
        }
        if (scrollManager is not null && scrollManager.pageCount != heroManagers.Count)
            Log.Error($"StoreManager: the page list has {scrollManager.pageCount} pages for {heroManagers.Count} heroes.");
        if (game.heroes.Count > 0 && heroManagers.Count != game.heroes.Count)
            Log.Warning($"StoreManager: {heroManagers.Count} hero pages for {game.heroes.Count} heroes.");
        localCopyOfHeroes = game.availableHeroes.ToArray();
        CheckStoreStatus();
        if (heroManagers.Count > 0) heroManagers[0].UnlockHero();
        foreach (var hero in localCopyOfHeroes)
            if ((uint)hero < (uint)heroManagers.Count) heroManagers[hero].UnlockHero();
        ShowCoins();
        if (scrollManager is not null)
        {
            scrollManager.MoveTo(game.HeroSelected, animate: false);
            // Listening from here on: the start's own move is confirmed once, below, whether or not the page changed.
            scrollManager.pageChanged += OnSelectionPageChangedEvent;
            OnSelectionPageChangedEvent(scrollManager.currentPage);
        }
        CheckVideoButton();
        myRewardVideoListener = OnRewardedVideo;
        AdsController.setRewardVideoListener(myRewardVideoListener);
    }

    protected override void OnDestroy()
    {
        if (scrollManager is not null) scrollManager.pageChanged -= OnSelectionPageChangedEvent;
        if (AdsController.rewardedVideoListener == myRewardVideoListener) AdsController.setRewardVideoListener(null);
    }

    // The arrows, d-pad and shoulder buttons turn the pages and Esc or B presses the back button, as on every screen.
    // Enter with no control focused buys the hero shown; with one focused it presses that control instead.
    protected override void Update()
    {
        if (engine.Input.GetKeyDown(Key.Enter) && unlockBtn is { activeSelf: true }) UnlockHero();
    }

    void CheckStoreStatus()
    {
        CheckHeroesToBuy();
        if (heroManagers.Count == localCopyOfHeroes.Length) unlockBtn?.SetActive(false);
        if (heroesToBuy.Length == 0) unlockBtn?.SetActive(false);
    }

    void CheckHeroesToBuy()
    {
        var balance = game?.Coins ?? 0;
        var list = new List<int>();
        for (var i = 1; i < heroManagers.Count; i++)
            if (!heroManagers[i].Unlocked && balance >= heroManagers[i].price) list.Add(i);
        heroesToBuy = list.ToArray();
    }

    void CheckVideoButton() => rewardVideoBtn?.SetActive(AdsController.instance?.RewardedVideoAvailable() ?? false);

    void ShowCoins()
    {
        if (coins is not null) coins.text = (game?.Coins ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The page list turned to <paramref name="page"/>: an owned hero is selected, a locked one offered.</summary>
    public void OnSelectionPageChangedEvent(int page)
    {
        if ((uint)page >= (uint)heroManagers.Count || game is null) return;
        if (heroManagers[page].Unlocked)
        {
            game.HeroSelected = page;
            unlockBtn?.SetActive(false);
        }
        else unlockBtn?.SetActive(true);
        if (captionText is not null) captionText.text = heroManagers[page].Unlocked ? selectedCaption : lockedCaption;
    }

    /// <summary>Buys the hero on the page shown.</summary>
    public void UnlockHero()
    {
        AudioController.controller?.PlayclickFX();
        if (scrollManager is null || game is null) return;
        var page = scrollManager.currentPage;
        if ((uint)page >= (uint)heroManagers.Count) return;
        var hero = heroManagers[page];
        // An owned hero is never bought twice.
        if (hero.Unlocked) return;
        var price = hero.price;
        if (game.Coins < price)
        {
            animController?.SetTrigger(CantBuyTrigger);
            AudioController.controller?.PlayCantBuyFX();
            return;
        }
        hero.UnlockHero();
        game.Coins -= price;
        localCopyOfHeroes = [.. localCopyOfHeroes, page];
        game.availableHeroes = localCopyOfHeroes.ToArray();
        game.SaveData();
        ShowCoins();
        CheckStoreStatus();
        scrollManager.MoveTo(page);
        OnSelectionPageChangedEvent(page);
        AnalyticsController.instance?.RegisterEventUserSpentCurrencyInShop(price, "Hero_" + page);
        unlockBtn?.SetActive(false);
    }

    void OnRewardedVideo(string adState, string tag)
    {
        if (adState != RewardComplete || game is null) return;
        game.Coins += CoinsReward;
        AnalyticsController.instance?.RegisterEventUserLootedCurrencyFromRewardedVideo(CoinsReward);
        ShowCoins();
        CheckVideoButton();
        // The balance may now pay for a locked hero on the page shown.
        CheckHeroesToBuy();
    }

    public void WatchVideoReward() => AdsController.instance?.ShowGiveCoinsRewardedVideo();

    /// <summary>Into the endless climb through the fade; the main menu and tutorial buttons load their scene directly.</summary>
    public void LoadEndlessGameScene()
    {
        AudioController.controller?.PlayclickFX();
        if (SceneController.controller is { } scenes) scenes.loadGameScene();
        else engine.Scenes.LoadScene(Constants.GameScreenId);
    }

    public void LoadMainMenuScene()
    {
        AudioController.controller?.PlayclickFX();
        engine.Scenes.LoadScene(Constants.MainMenuScreenId);
    }

    public void GoToTutorial()
    {
        AudioController.controller?.PlayclickFX();
        engine.Scenes.LoadScene(Constants.TutorialScreenId);
    }

    public void RateUsPressed() => LinkOpener.Of(engine).Open(Constants.androidStoreURL);
}
