using System.Globalization;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Frontend;

/// <summary>
/// A level selection of the challenge or zigzag series: the level buttons, the finished ones and the next one open,
/// the rest locked. Pressing an open button stores the level to play and starts the series' game scene.
/// </summary>
public sealed class LevelSelectMenuManager : Behaviour
{
    public enum GameType { Challenges = 0, ZigZag = 1 }

    public GameType GameMode;
    /// <summary>The level buttons in level order: button i starts level i + 1.</summary>
    public List<Button> levelButtons = new();
    /// <summary>Shows how many levels of the series are finished, as "finished/levels"; optional.</summary>
    public Text? progressText;
    /// <summary>The page list the buttons sit on; optional.</summary>
    public PageList? pages;
    /// <summary>One dot per page, the current one lit; optional.</summary>
    public List<Image> pageDots = new();
    public Color dotOn = new(1f, 1f, 1f, 1f);
    public Color dotOff = new(1f, 1f, 1f, 0.3f);

    static GameController? game => GameController.controller;
    static SceneController? scenes => SceneController.controller;

    /// <summary>The highest finished level of this screen's series.</summary>
    int finished => GameMode switch
    {
        GameType.ZigZag => game?.lastZigZagLevelFinished ?? 0,
        GameType.Challenges => game?.lastChallangeFinished ?? 0,
        _ => 0,
    };

    protected override void Start()
    {
        var open = Math.Clamp(finished + 1, 0, levelButtons.Count);
        for (var i = 0; i < levelButtons.Count; i++)
        {
            var button = levelButtons[i];
            var level = i + 1;
            // Buttons start locked in the scene; only the finished levels and the next one are opened.
            if (i < open) button.interactable = true;
            button.clicked += () => LoadLevelScene(level);
            Label(button, level, i < finished, button.interactable);
        }
        if (progressText is not null)
            progressText.text = $"{Math.Clamp(finished, 0, levelButtons.Count).ToString(CultureInfo.InvariantCulture)}/{levelButtons.Count.ToString(CultureInfo.InvariantCulture)}";
        if (pages is not null)
        {
            // Open on the page of the next level to play.
            pages.MoveTo(PageOf(Math.Max(0, open - 1)), animate: false);
            pages.pageChanged += ShowPage;
            ShowPage(pages.currentPage);
        }
    }

    protected override void OnDestroy()
    {
        if (pages is not null) pages.pageChanged -= ShowPage;
    }

    int PageOf(int buttonIndex)
    {
        if (pages is null || pages.pageCount == 0 || levelButtons.Count == 0) return 0;
        var perPage = (levelButtons.Count + pages.pageCount - 1) / pages.pageCount;
        return buttonIndex / perPage;
    }

    /// <summary>The number on the button, a check mark on a finished level, a lock on a closed one.</summary>
    void Label(Button button, int level, bool done, bool open)
    {
        var t = button.transform;
        if (t.Find("Number")?.gameObject.GetComponent<Text>() is { } number)
            number.text = level.ToString(CultureInfo.InvariantCulture);
        t.Find("Lock")?.gameObject.SetActive(!open);
        t.Find("Mark")?.gameObject.SetActive(done);
        t.Find("Next")?.gameObject.SetActive(open && !done);
    }

    void ShowPage(int page)
    {
        for (var i = 0; i < pageDots.Count; i++) pageDots[i].color = i == page ? dotOn : dotOff;
    }

    /// <summary>Stores <paramref name="level"/> (at most the series' last) as the level to play and starts it.</summary>
    public void LoadLevelScene(int level)
    {
        AudioController.controller?.PlayclickFX();
        if (game is null)
        {
            Log.Error("LevelSelectMenuManager: no progress controller; no level is started.");
            return;
        }
        switch (GameMode)
        {
            case GameType.ZigZag:
                game.ZigZagLeveToLoad = Math.Min(level, Constants.maxZigZagLevel);
                scenes?.loadZigZagGameModeScene();
                break;
            case GameType.Challenges:
                game.ChallangeToLoad = Math.Min(level, Constants.maxChallengeLevel);
                scenes?.loadChallengesGameModeScene();
                break;
        }
    }

    public void LoadMainScene()
    {
        AudioController.controller?.PlayclickFX();
        scenes?.loadMainMenuScene();
    }
}
