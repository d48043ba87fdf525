using System.Collections;
using System.Globalization;
using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;
using Tidefall.Platform.UI;

namespace Tidefall.Frontend;

/// <summary>
/// The one-time rescue of an older version's progress, kept under keys that begin with "PTP_". The scene shows what
/// was found; the rescue button merges it into the current progress without ever lowering anything, uploads the
/// improved best scores, deletes the old keys (so the scene never opens again), saves and goes to the main menu.
/// </summary>
public sealed class DataRescue : Behaviour
{
    public GameObject? RescuePanel;
    public GameObject? RescueProcessPanel;
    public Text? heroesUnlockedText;
    public Text? challengesUnlockedText;
    public Text? kidsHighScoreText;
    public Text? EndlessHighScoreText;
    public Text? DivingHighScoreText;
    public Text? processInfoText;
    public Image? processImg;

    OldProgress _found = OldProgress.Empty;
    bool _rescuing;

    /// <summary>Sends a rescued best score to its leaderboard; the social service's upload unless a test sets another.</summary>
    [NonSerialized] public Action<long, string>? uploadScore;

    /// <summary>What was found in the stored settings when the scene started.</summary>
    public OldProgress found => _found;

    protected override void Start()
    {
        RescuePanel?.SetActive(true);
        RescueProcessPanel?.SetActive(false);
        var store = engine.Services.Get<SettingsStore>();
        _found = store is null ? OldProgress.Empty : OldProgress.Gather(store, HeroCount(), Log);
        Show(heroesUnlockedText, _found.heroesRescued.Count);
        Show(challengesUnlockedText, _found.maxChallangeUnlocked);
        Show(kidsHighScoreText, _found.kidsScore);
        Show(EndlessHighScoreText, _found.endlessScore);
        Show(DivingHighScoreText, _found.divingScore);
    }

    static void Show(Text? text, int value)
    {
        if (text is not null) text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    int HeroCount() => GameController.controller is { heroes.Count: > 0 } c ? c.heroes.Count : OldProgress.DefaultHeroCount;

    /// <summary>The rescue button.</summary>
    public void RescueDataPressed()
    {
        // A second press while the rescue runs would merge and delete twice over.
        if (_rescuing) return;
        _rescuing = true;
        Presentation.AudioController.controller?.PlayclickFX();
        StartCoroutine(RescueAndOverrideValues());
    }

    IEnumerator RescueAndOverrideValues()
    {
        RescuePanel?.SetActive(false);
        if (processImg is not null) processImg.fillAmount = 0f;
        RescueProcessPanel?.SetActive(true);
        Say("Updating High Scores ...");
        var fill = 0.01f;
        var game = GameController.controller;
        var store = engine.Services.Get<SettingsStore>();
        for (var val = 1; val < 100; val++)
        {
            if (processImg is not null) processImg.fillAmount = fill;
            fill += 0.01f;
            switch (val)
            {
                case 30:
                    if (game is not null) MergeScores(game);
                    yield return new WaitForSeconds(0.5f);
                    Say("Merging Heroes Unlocked...");
                    break;
                case 50:
                    if (game is not null) game.availableHeroes = OldProgress.MergeHeroes(game.availableHeroes, _found.heroesRescued);
                    yield return new WaitForSeconds(0.5f);
                    Say("Unlocking Challenges ...");
                    break;
                case 65:
                    if (game is not null && game.lastChallangeFinished < _found.maxChallangeUnlocked)
                        game.lastChallangeFinished = _found.maxChallangeUnlocked;
                    yield return new WaitForSeconds(0.5f);
                    Say("Cleaning Up ...");
                    break;
                case 85:
                    yield return new WaitForSeconds(0.5f);
                    Say("Done!");
                    break;
            }
            yield return new WaitForSeconds(0.1f);
        }
        // The old keys go in the same save as the merged progress: a save made by anything else while the rescue runs
        // (or a crash) can then leave the old keys with some of the merge done, which a second rescue finishes (the
        // merge only raises), but never the old keys gone with the merge lost.
        if (store is not null)
            foreach (var key in _found.keysToDelete)
                if (store.HasKey(key)) store.DeleteKey(key);
        game?.SaveData();
        game?.LoadValuesFromSavedData();
        store?.Flush();
        if (SceneController.controller is { } scenes) scenes.loadMainMenuScene();
        else engine.Scenes.LoadScene(Constants.MainMenuScreenId);
    }

    void MergeScores(GameController game)
    {
        if (_found.kidsScore > game.KidsBestScore)
        {
            game.KidsBestScore = _found.kidsScore;
            Upload(_found.kidsScore, Constants.androidKidsLeaderboardId);
        }
        if (_found.endlessScore > game.EndlessBestScore)
        {
            game.EndlessBestScore = _found.endlessScore;
            Upload(_found.endlessScore, Constants.androidLeaderboardId);
        }
        if (_found.divingScore > game.DivingBestScore)
        {
            game.DivingBestScore = _found.divingScore;
            Upload(_found.divingScore, Constants.androidDivingLeaderboardId);
        }
    }

    void Upload(int score, string board)
    {
        if (uploadScore is not null) uploadScore(score, board);
        else SocialController.controller?.UploadScore(score, board);
    }

    void Say(string message)
    {
        if (processInfoText is not null) processInfoText.text = message;
    }
}

/// <summary>
/// An older version's progress as read from its keys: owned heroes (in today's numbers), the challenge reached, three
/// best scores, and every old key to delete once merged. Missing keys give empty results; malformed entries are
/// skipped; nothing here writes.
/// </summary>
public sealed record OldProgress(
    IReadOnlyList<int> heroesRescued, int maxChallangeUnlocked, int kidsScore, int endlessScore, int divingScore,
    IReadOnlyList<string> keysToDelete)
{
    /// <summary>The key whose presence sends the splash to the rescue; deleting it ends the rescue for good.</summary>
    public const string ScoresKey = "PTP_Scores";
    public const string CharactersCountKey = "PTP_Characters_count";
    public const string CharacterKeyPrefix = "PTP_Character_";
    public const string LockStatesKey = "PTP_LockStates";

    /// <summary>Old hero slots examined when the old data does not say how many it had.</summary>
    public const int DefaultSlotCount = 37;

    /// <summary>Heroes of today's game when the game controller does not say.</summary>
    public const int DefaultHeroCount = 30;

    /// <summary>Old keys the rescue always deletes, read or not.</summary>
    public static readonly IReadOnlyList<string> FixedOldKeys =
        ["PTP_muteEffectsSound", "PTP_RefillPowerup_count", "PTP_Inventory_count", "PTP_fullscreen", "PTP_selectedCharacter", CharactersCountKey];

    public static readonly OldProgress Empty = new([], 1, 0, 0, 0, []);

    /// <summary>Old hero number to today's, for the eight heroes that were renumbered; others keep their number.</summary>
    public static int TranslateHero(int old) => old switch
    {
        21 => 23, 22 => 21, 23 => 24, 24 => 25, 25 => 26, 26 => 28, 27 => 22, 28 => 27,
        _ => old,
    };

    public static bool HasOldData(SettingsStore store) => store.HasKey(ScoresKey);

    /// <summary>
    /// Reads the old keys. Heroes whose translated number is not a hero of today's game (of <paramref name="heroCount"/>)
    /// are left out, so the rescue cannot own a hero the store cannot show. A value of the wrong kind is skipped with a
    /// warning; its key is deleted all the same.
    /// </summary>
    public static OldProgress Gather(SettingsStore store, int heroCount = DefaultHeroCount, Log? log = null)
    {
        var keys = new List<string>(FixedOldKeys);
        var heroes = GatherHeroes(store, keys, heroCount, log);
        var challenge = GatherChallenge(Text(store, LockStatesKey, log));
        keys.Add(LockStatesKey);
        var (kids, endless, diving) = GatherScores(Text(store, ScoresKey, log), log);
        keys.Add(ScoresKey);
        return new OldProgress(heroes, challenge, kids, endless, diving, keys);
    }

    static string Text(SettingsStore store, string key, Log? log)
    {
        if (store.TryGetString(key, out var text)) return text;
        if (store.HasKey(key)) log?.Warning($"Old progress: {key} is not text; it is skipped.");
        return "";
    }

    static List<int> GatherHeroes(SettingsStore store, List<string> keys, int heroCount, Log? log)
    {
        var heroes = new List<int>();
        var count = DefaultSlotCount;
        if (store.TryGetInt(CharactersCountKey, out var stored)) count = stored;
        else if (store.HasKey(CharactersCountKey))
            log?.Warning($"Old progress: {CharactersCountKey} is not a number; the first {DefaultSlotCount - 1} hero slots are examined.");
        if (count < 2) return heroes;
        for (var n = 1; n < count && n < 10_000; n++)
        {
            var key = CharacterKeyPrefix + n.ToString(CultureInfo.InvariantCulture);
            if (!store.HasKey(key)) continue;
            keys.Add(key);
            if (!store.TryGetString(key, out var value))
            {
                log?.Warning($"Old progress: {key} is not text; that hero is skipped.");
                continue;
            }
            if (value.Length == 0 || value[^1] != '1') continue;
            var hero = TranslateHero(n);
            if (hero >= heroCount) log?.Warning($"Old progress: hero {n} has no match among today's {heroCount} heroes; it is skipped.");
            else if (!heroes.Contains(hero)) heroes.Add(hero);
        }
        return heroes;
    }

    /// <summary>
    /// The challenge reached, from lock-state entries such as "go12_0": an entry that holds "go" and ends in "0" (open)
    /// names its level in the two characters 4 and 3 places from its end; the result is one below the highest such
    /// level, and at least 1.
    /// </summary>
    public static int GatherChallenge(string lockStates)
    {
        var max = 1;
        foreach (var entry in lockStates.Split(';'))
        {
            if (entry.Length < 4 || !entry.Contains("go", StringComparison.Ordinal) || entry[^1] != '0') continue;
            var number = int.TryParse(entry.AsSpan(entry.Length - 4, 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            if (number > max) max = number - 1;
            if (max <= 0) max = 1;
        }
        return max;
    }

    /// <summary>
    /// Best scores from entries such as "PTPScreenGameField:152.5 …": the number after the first colon, up to the first
    /// space after it, rounded up. A later entry for the same mode wins.
    /// </summary>
    public static (int kids, int endless, int diving) GatherScores(string scores, Log? log = null)
    {
        int kids = 0, endless = 0, diving = 0;
        foreach (var entry in scores.Split(';'))
        {
            var colon = entry.IndexOf(':');
            if (colon < 0) continue;
            var space = entry.IndexOf(' ', colon + 1);
            if (space < 0) continue;
            var text = entry.Substring(colon + 1, space - colon);
            var value = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
                ? (int)Math.Clamp(Math.Ceiling(v), int.MinValue, int.MaxValue) : 0;
            if (value < 0)
            {
                log?.Warning($"Old progress: the score entry \"{entry}\" is negative; it is skipped.");
                continue;
            }
            if (entry.Contains("PTPScreenScene 1", StringComparison.Ordinal)) kids = value;
            if (entry.Contains("PTPScreenGameField", StringComparison.Ordinal)) endless = value;
            if (entry.Contains("PTPScreenScene 32", StringComparison.Ordinal)) diving = value;
        }
        return (kids, endless, diving);
    }

    /// <summary>Owned heroes with the rescued ones added: no repeats, in ascending order.</summary>
    public static int[] MergeHeroes(IEnumerable<int> owned, IEnumerable<int> rescued) =>
        owned.Concat(rescued).Distinct().Order().ToArray();
}
