using System.Numerics;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Services;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Services;

/// <summary>
/// Draws the local ad service's ads as the game's own "house" cards, in the game's art, over every scene:
/// <list type="bullet">
/// <item>an interstitial is a full-screen card for another mode or for a hero of the store, with a close button that
/// counts down and works once the service allows it;</item>
/// <item>a rewarded "video" is a card with a progress bar that fills over the video's length, and a close button that
/// works at any time (closed early, no reward);</item>
/// <item>the banner is a slim strip along the top or bottom edge, clear of the panels' buttons, that reports taps.</item>
/// </list>
/// The cards follow their session every frame on real time (the game clock stands still under them); Esc closes a
/// card that may be closed. The object lives for the whole app.
/// </summary>
public sealed class HouseAdCards : Behaviour, IAdPresenter
{
    const int CardOrder = 95, BannerOrder = 80;
    /// <summary>Heights of the banner strip: the top one fits above the score and pause button, the bottom one under the hints.</summary>
    public const float TopBannerHeight = 56f, BottomBannerHeight = 120f;

    static readonly (string title, string line, string picture)[] Modes =
    [
        ("Diving", "Dive down through the dark and beat your deepest run.", "icon-modes"),
        ("Kids", "A gentler climb with friendlier hazards.", "icon-star"),
        ("HotDog", "Jump through the swinging columns.", "icon-play"),
        ("Challenges", "Thirty hand-made levels. How far can you get?", "icon-trophy"),
    ];

    GameObject? _card;
    Text? _closeLabel, _progressLabel;
    Button? _close;
    Image? _fill;
    RectTransform? _swimmer;
    AdSession? _session;
    GameObject? _banner;
    Action? _bannerClicked;
    int _shownCount;

    /// <summary>Puts the cards into <paramref name="engine"/> as the presenter of its local ad service, once.</summary>
    public static HouseAdCards Install(Engine engine, LocalAdService service)
    {
        if (service.presenter is HouseAdCards existing) return existing;
        var go = new GameObject(engine, "House Ads");
        engine.DontDestroyOnLoad(go);
        var cards = go.AddComponent<HouseAdCards>();
        service.presenter = cards;
        return cards;
    }

    /// <summary>The card on screen (for tests and tools), or null.</summary>
    public GameObject? card => _card;

    /// <summary>The banner strip on screen, or null.</summary>
    public GameObject? banner => _banner;

    public bool CanPresent(AdKind kind) => engine.Assets.Get<Sprite>("ui-panel") is not null;

    public void Present(AdSession session)
    {
        RemoveCard();
        _session = session;
        _card = session.kind == AdKind.RewardedVideo ? RewardedCard() : InterstitialCard();
        _shownCount++;
        Follow();
    }

    public void Dismiss(AdSession session)
    {
        if (_session == session) RemoveCard();
    }

    void RemoveCard()
    {
        if (_card is not null && !_card.destroyed) engine.DestroyImmediate(_card);
        _card = null;
        _session = null;
        _close = null;
        _fill = null;
        _swimmer = null;
        _closeLabel = _progressLabel = null;
    }

    protected override void Update()
    {
        if (_session is null) return;
        Follow();
        if (Input.GetKeyDown(Key.Escape)) _session.Close();
    }

    // Brings the card's countdown, bar and close button up to the session's time.
    void Follow()
    {
        if (_session is not { } s) return;
        if (_fill is not null) _fill.fillAmount = s.progress;
        // The "video": the creature bobs in its bubble while the bar plays.
        if (_swimmer is not null) _swimmer.anchoredPosition = new Vector2(MathF.Sin(s.elapsed * 1.7f) * 14f, MathF.Sin(s.elapsed * 3.1f) * 22f);
        if (_progressLabel is not null)
        {
            var left = (int)MathF.Ceiling(MathF.Max(0f, s.duration - s.elapsed));
            var text = left > 0 ? RewardLeft(left) : "Reward earned!";
            if (_progressLabel.text != text) _progressLabel.text = text;
        }
        if (_close is not null) _close.interactable = s.canClose;
        if (_closeLabel is not null)
        {
            var wait = (int)MathF.Ceiling(MathF.Max(0f, s.closableAfter - s.elapsed));
            var text = s.canClose ? "Close" : CloseIn(wait);
            if (_closeLabel.text != text) _closeLabel.text = text;
        }
    }

    // The few texts the countdowns show, made once each.
    static readonly string[] s_rewardLeft = Enumerable.Range(0, 31).Select(i => $"Reward in {i} s").ToArray();
    static readonly string[] s_closeIn = Enumerable.Range(0, 31).Select(i => $"Close in {i}").ToArray();
    static string RewardLeft(int seconds) => seconds < s_rewardLeft.Length ? s_rewardLeft[seconds] : $"Reward in {seconds} s";
    static string CloseIn(int seconds) => seconds < s_closeIn.Length ? s_closeIn[seconds] : $"Close in {seconds}";

    // ---------------------------------------------------------------- cards

    GameObject Backing(string name, out RectTransform card)
    {
        var screen = UiBuilder.Screen(engine, name, CardOrder, UiBuilder.Backdrop.WithAlpha(0.94f));
        screen.transform.SetParent(transform, false);
        card = UiBuilder.Place(engine, "Card", screen.transform, new Vector2(0.5f), new Vector2(0, 40), new Vector2(900, 1400));
        UiBuilder.Picture(card, "ui-panel", sliced: true, catchesPointer: true);
        var tag = UiBuilder.Place(engine, "House Ad", card.transform, new Vector2(1f, 1f), new Vector2(-120, -50), new Vector2(200, 50));
        UiBuilder.Label(tag, "House ad", 32, UiBuilder.Caption.WithAlpha(0.7f));
        return screen;
    }

    GameObject InterstitialCard()
    {
        var screen = Backing("Interstitial", out var card);
        var top = new Vector2(0.5f, 1f);
        string title, line, picture, subtitle;
        var hero = _shownCount % 2 == 0 ? HeroToOffer() : null;
        if (hero is { } h)
        {
            title = "New in the store";
            subtitle = $"Hero {h + 1}";
            line = "Collect coins on your runs and make it yours.";
            picture = HeroPainterName(h);
        }
        else
        {
            var mode = Modes[_shownCount / 2 % Modes.Length];
            title = "Try a new mode";
            subtitle = mode.title;
            line = mode.line;
            picture = mode.picture;
        }
        UiBuilder.Label(UiBuilder.Place(engine, "Title", card.transform, top, new Vector2(0, -140), new Vector2(820, 120)), title, 84, UiBuilder.Ink, bold: true);
        var art = UiBuilder.Place(engine, "Picture", card.transform, top, new Vector2(0, -560), new Vector2(560, 560));
        UiBuilder.Picture(art, "ui-dot", UiBuilder.Caption.WithAlpha(0.18f));
        UiBuilder.Picture(UiBuilder.Node(engine, "Art", art.transform).Stretch(60), picture, hero is null ? UiBuilder.Gold : Color.white);
        UiBuilder.Label(UiBuilder.Place(engine, "Subtitle", card.transform, top, new Vector2(0, -930), new Vector2(820, 110)), subtitle, 80, UiBuilder.Gold, bold: true);
        var text = UiBuilder.Label(UiBuilder.Place(engine, "Line", card.transform, top, new Vector2(0, -1050), new Vector2(780, 130)), line, 46, UiBuilder.Caption);
        text.wrap = true;
        _close = UiBuilder.TextButton(engine, "Close", card.transform, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(460, 140), "Close", 64, CloseClicked);
        _closeLabel = _close.GetComponentInChildren<Text>();
        return screen;
    }

    GameObject RewardedCard()
    {
        var screen = Backing("Rewarded Video", out var card);
        var top = new Vector2(0.5f, 1f);
        UiBuilder.Label(UiBuilder.Place(engine, "Title", card.transform, top, new Vector2(0, -140), new Vector2(820, 120)), "Watch to earn", 84, UiBuilder.Ink, bold: true);
        var art = UiBuilder.Place(engine, "Picture", card.transform, top, new Vector2(0, -540), new Vector2(520, 520));
        UiBuilder.Picture(art, "ui-dot", UiBuilder.Caption.WithAlpha(0.18f));
        _swimmer = UiBuilder.Node(engine, "Art", art.transform).Stretch(70);
        UiBuilder.Picture(_swimmer, "logo");

        var bar = UiBuilder.Place(engine, "Progress", card.transform, top, new Vector2(0, -900), new Vector2(720, 72));
        UiBuilder.Picture(bar, "ui-bar-back", sliced: false).preserveAspect = false;
        var fill = UiBuilder.Node(engine, "Fill", bar.transform).Stretch();
        _fill = UiBuilder.Picture(fill, "ui-bar-fill");
        _fill.preserveAspect = false;
        _fill.type = ImageType.Filled;
        _fill.fillMethod = FillMethod.Horizontal;
        _fill.fillAmount = 0f;
        _progressLabel = UiBuilder.Label(UiBuilder.Place(engine, "Time Left", card.transform, top, new Vector2(0, -1000), new Vector2(720, 80)), "", 50, UiBuilder.Gold, bold: true);
        var note = UiBuilder.Label(UiBuilder.Place(engine, "Note", card.transform, top, new Vector2(0, -1090), new Vector2(780, 70)),
            "Closing early gives no reward.", 40, UiBuilder.Caption);
        note.wrap = true;
        _close = UiBuilder.TextButton(engine, "Close", card.transform, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(460, 140), "Close", 64, CloseClicked);
        return screen;
    }

    void CloseClicked()
    {
        AudioController.controller?.PlayclickFX();
        _session?.Close();
    }

    static string HeroPainterName(int hero) => $"hero-{hero:00}";

    // The first hero the player does not own yet whose picture is painted; null when they own them all.
    int? HeroToOffer()
    {
        var progress = GameController.controller;
        var owned = progress?.availableHeroes ?? [0];
        var count = progress?.heroes.Count ?? 0;
        for (var i = 0; i < count; i++)
        {
            var hero = (i + 1 + _shownCount) % count;
            if (!owned.Contains(hero) && progress!.heroes[hero] is not null) return hero;
        }
        return null;
    }

    // ---------------------------------------------------------------- banner

    public void ShowBanner(BannerPosition position, Action clicked)
    {
        HideBanner(destroy: false);
        _bannerClicked = clicked;
        var canvas = new GameObject(engine, "Banner");
        canvas.transform.SetParent(transform, false);
        canvas.AddComponent<Canvas>().sortingOrder = BannerOrder;
        canvas.AddComponent<RectTransform>().Stretch();
        var atTop = position == BannerPosition.Top;
        var height = atTop ? TopBannerHeight : BottomBannerHeight;
        var strip = UiBuilder.Node(engine, "Strip", canvas.transform);
        strip.anchorMin = new Vector2(0f, atTop ? 1f : 0f);
        strip.anchorMax = new Vector2(1f, atTop ? 1f : 0f);
        strip.pivot = new Vector2(0.5f, atTop ? 1f : 0f);
        strip.sizeDelta = new Vector2(0, height);
        strip.anchoredPosition = Vector2.Zero;
        var back = UiBuilder.Picture(strip, "ui-panel", sliced: true, catchesPointer: true);
        var button = strip.gameObject.AddComponent<Button>();
        button.targetGraphic = back;
        button.clicked += () => _bannerClicked?.Invoke();
        var icon = UiBuilder.Node(engine, "Logo", strip.transform).Place(new Vector2(0f, 0.5f), new Vector2(height * 0.6f + 20, 0), new Vector2(height * 0.8f, height * 0.8f));
        UiBuilder.Picture(icon, "logo");
        var words = UiBuilder.Node(engine, "Text", strip.transform);
        words.anchorMin = Vector2.Zero;
        words.anchorMax = Vector2.One;
        words.sizeDelta = new Vector2(-(height * 1.4f + 40), 0);
        words.anchoredPosition = new Vector2(height * 0.7f, 0);
        UiBuilder.Label(words, "Tidefall · dive into the Diving mode", atTop ? 34 : 48, UiBuilder.Ink, alignment: TextAnchor.MiddleLeft);
        _banner = canvas;
    }

    public void HideBanner(bool destroy)
    {
        if (_banner is not null && !_banner.destroyed) engine.DestroyImmediate(_banner);
        _banner = null;
        if (destroy) _bannerClicked = null;
    }
}
