using System.Globalization;
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Services;
using Tidefall.Platform.UI;
using Tidefall.Presentation;

namespace Tidefall.Frontend;

/// <summary>
/// The leaderboard screen, put up over the current scene: the endless, kids and diving boards as tabs, each with its
/// top ten (rank, name, score, date), the player's own best row highlighted (and shown below the ten when it is not
/// among them). Closed with its button or Esc; the arrow keys change tabs. It reads the boards when it opens and when a tab is chosen, never per frame.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    public const int RowCount = 10;
    const int SortingOrder = 90;
    const float RowHeight = 88f, CardWidth = 940f, CardHeight = 1580f;

    ILeaderboardService? _service;
    bool _signedIn;
    string _player = "";
    int _board;
    readonly List<(Button button, Image image)> _tabs = new();
    readonly List<Row> _rows = new();
    Row? _ownRow;
    Text? _message;

    sealed class Row
    {
        public required GameObject root;
        public required Image highlight;
        public required Text rank, player, score, date;
    }

    /// <summary>The board shown, by its index in <see cref="SocialController.Boards"/>.</summary>
    public int board => _board;

    /// <summary>The rows shown now as (rank, name, score, date, highlighted), the player's own row below the ten included.</summary>
    public IEnumerable<(string rank, string player, string score, string date, bool highlighted)> shownRows =>
        _rows.Append(_ownRow!).Where(r => r.root.activeSelf)
            .Select(r => (r.rank.text, r.player.text, r.score.text, r.date.text, r.highlight.enabled));

    /// <summary>The notice shown instead of rows (signed out, nothing yet), or empty.</summary>
    public string message => _message is { } m && m.gameObject.activeSelf ? m.text : "";

    /// <summary>Opens the screen (or brings the open one to its first tab) with the boards of <paramref name="service"/>.</summary>
    public static LeaderboardScreen Open(Engine engine, ILeaderboardService? service, bool signedIn, string player)
    {
        var screen = engine.FindObjectOfType<LeaderboardScreen>();
        if (screen is null)
        {
            var go = UiBuilder.Screen(engine, "Leaderboard Screen", SortingOrder, UiBuilder.Backdrop);
            screen = go.AddComponent<LeaderboardScreen>();
            screen.Build();
        }
        screen._service = service;
        screen._signedIn = signedIn;
        screen._player = player;
        screen.ShowBoard(0);
        return screen;
    }

    void Build()
    {
        var card = UiBuilder.Place(engine, "Card", transform, new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        UiBuilder.Picture(card, "ui-panel", sliced: true, catchesPointer: true);
        var top = new Vector2(0.5f, 1f);

        var icon = UiBuilder.Place(engine, "Icon", card.transform, top, new Vector2(-330, -95), new Vector2(100, 100));
        UiBuilder.Picture(icon, "icon-trophy", UiBuilder.Gold);
        UiBuilder.Label(UiBuilder.Place(engine, "Title", card.transform, top, new Vector2(30, -95), new Vector2(700, 130)),
            "Leaderboards", 92, UiBuilder.Ink, bold: true);

        var boards = SocialController.Boards;
        for (var i = 0; i < boards.Count; i++)
        {
            var index = i;
            var tab = UiBuilder.TextButton(engine, "Tab " + boards[i].title, card.transform, top,
                new Vector2((i - 1) * 290f, -235), new Vector2(270, 112), boards[i].title, 54, () => TabPressed(index));
            _tabs.Add((tab, (Image)tab.targetGraphic!));
        }

        var header = MakeRow(card.transform, "Header", -330);
        (header.rank.text, header.player.text, header.score.text, header.date.text) = ("#", "Player", "Score", "Date");
        foreach (var t in new[] { header.rank, header.player, header.score, header.date }) t.color = UiBuilder.Caption;

        for (var i = 0; i < RowCount; i++) _rows.Add(MakeRow(card.transform, $"Row {i + 1}", -330 - RowHeight * (i + 1)));
        // Below the ten, after a gap: the player's best when it ranks lower.
        _ownRow = MakeRow(card.transform, "Own Best", -330 - RowHeight * (RowCount + 1) - 30);

        _message = UiBuilder.Label(UiBuilder.Place(engine, "Message", card.transform, top, new Vector2(0, -760), new Vector2(860, 200)),
            "", 50, UiBuilder.Caption);
        _message.wrap = true;

        UiBuilder.TextButton(engine, "Close", card.transform, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(460, 150),
            "Close", 70, ClosePressed);
    }

    Row MakeRow(Transform card, string name, float y)
    {
        var root = UiBuilder.Place(engine, name, card, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(CardWidth - 60, RowHeight - 8));
        var highlight = UiBuilder.Picture(root, null, UiBuilder.Gold.WithAlpha(0.22f));
        highlight.enabled = false;
        Text Cell(string cell, float x, float width, TextAnchor align) =>
            UiBuilder.Label(UiBuilder.Place(engine, cell, root.transform, new Vector2(0f, 0.5f), new Vector2(x + width / 2, 0), new Vector2(width, RowHeight - 8)),
                "", 46, UiBuilder.Ink, alignment: align);
        return new Row
        {
            root = root.gameObject,
            highlight = highlight,
            rank = Cell("Rank", 10, 80, TextAnchor.MiddleCenter),
            player = Cell("Player", 110, 350, TextAnchor.MiddleLeft),
            score = Cell("Score", 440, 170, TextAnchor.MiddleRight),
            date = Cell("Date", 670, 200, TextAnchor.MiddleRight),
        };
    }

    /// <summary>Shows board <paramref name="index"/> of <see cref="SocialController.Boards"/>.</summary>
    public void ShowBoard(int index)
    {
        var boards = SocialController.Boards;
        _board = Math.Clamp(index, 0, boards.Count - 1);
        for (var i = 0; i < _tabs.Count; i++) _tabs[i].image.color = i == _board ? Color.white : new Color(0.55f, 0.62f, 0.75f, 0.8f);

        var id = boards[_board].id;
        IReadOnlyList<LeaderboardEntry> top = _signedIn && _service is not null ? _service.Top(id, RowCount) : [];
        var own = _signedIn ? _service?.BestOf(id, _player) : null;
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            row.root.SetActive(i < top.Count);
            if (i < top.Count) Fill(row, top[i], own is { } o && o.rank == top[i].rank);
        }
        var ownBelow = own is { } best && best.rank > top.Count;
        _ownRow!.root.SetActive(ownBelow);
        if (ownBelow) Fill(_ownRow, own!.Value, true);

        _message!.text = !_signedIn ? "Leaderboards are not available: signing in failed."
            : top.Count == 0 ? $"No {boards[_board].title.ToLowerInvariant()} scores yet. Finish a run to set the first one."
            : "";
        _message.gameObject.SetActive(_message.text.Length > 0);
    }

    static void Fill(Row row, LeaderboardEntry e, bool own)
    {
        row.rank.text = e.rank.ToString(CultureInfo.InvariantCulture);
        row.player.text = e.player.Length > 16 ? e.player[..15] + "…" : e.player;
        row.score.text = e.score.ToString(CultureInfo.InvariantCulture);
        row.date.text = e.date == default ? "" : e.date.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        row.highlight.enabled = own;
        var ink = own ? UiBuilder.Gold : UiBuilder.Ink;
        foreach (var t in new[] { row.rank, row.player, row.score, row.date }) t.color = ink;
    }

    void TabPressed(int index)
    {
        AudioController.controller?.PlayclickFX();
        ShowBoard(index);
    }

    public void ClosePressed()
    {
        AudioController.controller?.PlayclickFX();
        Close();
    }

    public void Close()
    {
        if (!gameObject.destroyed) Destroy(gameObject);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Close();
        // The arrow keys move between the tabs: while the screen is up the keys are its own, not the hero's.
        else if (Input.GetKeyDown(Key.Left) && _board > 0) TabPressed(_board - 1);
        else if (Input.GetKeyDown(Key.Right) && _board < _tabs.Count - 1) TabPressed(_board + 1);
    }
}
