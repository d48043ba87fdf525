using KelpwiseSDK.Ads;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Storage;

namespace Tidefall.Frontend;

/// <summary>
/// The player's lasting progress for the whole life of the app: coins, best scores, owned and selected hero, finished
/// levels and volumes. Filled once from the settings store (<see cref="LoadValuesFromSavedData"/>) and written back
/// only at save points (<see cref="SaveData"/>) and when the app is paused. Until the first load it is "not loaded"
/// and saving does nothing, so an early pause cannot overwrite stored progress with defaults.
/// When the settings file could not be read at start, the run plays on first-run values; once a later save reaches the
/// file, what it holds is merged with this run's progress (<see cref="MergeLateProgress"/>) so nothing is lowered.
/// </summary>
public sealed class GameController : Behaviour
{
    /// <summary>The live instance of the current engine; empty until the first one is created there.</summary>
    public static GameController? controller
    {
        get => Engine.current?.Singletons.Get<GameController>();
        set => Engine.requireCurrent.Singletons.Set(value);
    }

    /// <summary>One picture per hero, indexed by hero number; its length is the number of heroes.</summary>
    public List<Sprite?> heroes = new();

    [NonSerialized] public int HeroSelected;
    /// <summary>The owned heroes, in the order they were added.</summary>
    [NonSerialized] public int[] availableHeroes = [];
    [NonSerialized] public int gamesPlayed;
    [NonSerialized] public int lastChallangeFinished;
    /// <summary>The challenge level (1-based) chosen for the next run; not stored.</summary>
    [NonSerialized] public int ChallangeToLoad;
    [NonSerialized] public int lastZigZagLevelFinished;
    /// <summary>The zigzag level (1-based) chosen for the next run; not stored.</summary>
    [NonSerialized] public int ZigZagLeveToLoad;
    [NonSerialized] public int KidsBestScore;
    [NonSerialized] public int EndlessBestScore;
    [NonSerialized] public int DivingBestScore;
    [NonSerialized] public int HotDogBestScore;
    [NonSerialized] public bool hasRegisteredForPush;
    float musicVolume;
    float soundVolume;
    int coins;
    bool loadedFromSavedData;
    // The values as loaded, to tell what this run changed when a late-read file is merged.
    int _coinsAtLoad, _heroAtLoad;
    float _musicAtLoad, _soundAtLoad;

    /// <summary>Heroes whose pictures are painted at start-up as "hero-00" to "hero-29".</summary>
    const int PaintedHeroCount = 30;

    SettingsStore? _settings;

    public float MusicVolume { get => musicVolume; set => musicVolume = value; }
    public float SoundVolume { get => soundVolume; set => soundVolume = value; }
    /// <summary>The coin balance. Setting it does not save.</summary>
    public int Coins { get => coins; set => coins = value; }

    /// <summary>True once progress has been loaded; saves are ignored before.</summary>
    public bool loaded => loadedFromSavedData;

    protected override void Awake()
    {
        // One instance lives for the whole app; a copy in a later scene removes itself.
        if (controller is not null && controller != this)
        {
            Destroy(gameObject);
            return;
        }
        controller = this;
        DontDestroyOnLoad(gameObject);
        _settings = engine.Services.Get<SettingsStore>();
        if (_settings is null)
            Log.Error("GameController: no settings store is set up; progress starts from the first-run values and is not kept.");
        else
            _settings.readLate += MergeLateProgress;
        // While the start is still putting in the whole set of pictures (the splash shows), Boot finds them once it is in.
        if (heroes.Count == 0 && engine.Services.Get<StartupWork>() is not { done: false }) FindPaintedHeroes();
    }

    protected override void OnDestroy()
    {
        if (_settings is not null) _settings.readLate -= MergeLateProgress;
        if (controller == this) controller = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && controller == this) SaveData();
    }

    /// <summary>Fills <see cref="heroes"/> from the engine's pictures, unless it is filled already.</summary>
    internal void FindPaintedHeroes()
    {
        if (heroes.Count > 0) return;
        List<string>? missing = null;
        for (var i = 0; i < PaintedHeroCount; i++)
        {
            var name = $"hero-{i:00}";
            var sprite = engine.Assets.Get<Sprite>(name);
            if (sprite is null) (missing ??= new()).Add(name);
            // A missing picture keeps its place, so that hero numbers still index the list.
            heroes.Add(sprite);
        }
        if (missing is not null)
            Log.Warning($"GameController: {missing.Count} of {PaintedHeroCount} hero pictures are not painted ({string.Join(", ", missing)}); those heroes show no picture.");
    }

    /// <summary>The picture of the selected hero (hero 0's, with a logged error, if the number is not a hero).</summary>
    public Sprite? getSpriteForHeroSelected()
    {
        if ((uint)HeroSelected < (uint)heroes.Count) return heroes[HeroSelected];
        Log.Error($"GameController: hero {HeroSelected} does not exist ({heroes.Count} heroes); hero 0 is shown.");
        return heroes.Count > 0 ? heroes[0] : null;
    }

    /// <summary>Fills the fields from the settings store: the saved progress when a save exists, else the first-run values.</summary>
    public void LoadValuesFromSavedData()
    {
        var s = _settings;
        // The coin balance is written by every save, so its presence marks that a save exists.
        if (s is not null && s.HasKey(Constants.CoinsKey))
        {
            HeroSelected = s.GetInt(Constants.SelectedHeroKey);
            KidsBestScore = s.GetInt(Constants.KidsScoreKey);
            EndlessBestScore = s.GetInt(Constants.EndlessScoreKey);
            DivingBestScore = s.GetInt(Constants.DivingScoreKey);
            HotDogBestScore = s.GetInt(Constants.HotDogScoreKey);
            coins = s.GetInt(Constants.CoinsKey);
            musicVolume = s.GetFloat(Constants.MusicVolumeKey);
            soundVolume = s.GetFloat(Constants.SoundVolumeKey);
            gamesPlayed = s.GetInt(Constants.NaturalGamePlaysKey);
            hasRegisteredForPush = SettingsEncodings.GetBool(s, Constants.hasRegisteredForPushKey, false);
            var adsRate = AdsController.instance?.adsRate ?? Constants.adsCount;
            if (gamesPlayed > adsRate) gamesPlayed = Constants.adsCount - 1;
            availableHeroes = SettingsEncodings.GetIntArray(s, Constants.AvailableHeroesKey, Log);
            lastChallangeFinished = s.GetInt(Constants.LastChallengeKey);
            lastZigZagLevelFinished = s.GetInt(Constants.LastZigZagKey);
            if (heroes.Count > 0 && (uint)HeroSelected >= (uint)heroes.Count)
            {
                Log.Warning($"GameController: the stored hero {HeroSelected} does not exist ({heroes.Count} heroes); hero 0 is selected.");
                HeroSelected = 0;
            }
        }
        else
        {
            // First run: nothing is written; the keys appear with the first save.
            KidsBestScore = EndlessBestScore = DivingBestScore = HotDogBestScore = 0;
            coins = Constants.InitialCoins;
            musicVolume = Constants.DefaultMusicVolume;
            soundVolume = Constants.DefaultSoundVolume;
            gamesPlayed = 2;
            HeroSelected = 0;
            hasRegisteredForPush = false;
            availableHeroes = [0];
            lastChallangeFinished = 0;
            lastZigZagLevelFinished = 0;
        }
        (_coinsAtLoad, _heroAtLoad, _musicAtLoad, _soundAtLoad) = (coins, HeroSelected, musicVolume, soundVolume);
        loadedFromSavedData = true;
    }

    /// <summary>
    /// Merges progress from a settings file read only after this run began on first-run values (it could not be opened
    /// at start) into this run's, before the save writes it: best scores and finished levels take the larger, coins
    /// earned this run are added to the stored balance, owned heroes are joined, and a hero or volume chosen this run
    /// wins over the stored one. Nothing the player had is lowered.
    /// </summary>
    void MergeLateProgress(StoredValues disk)
    {
        if (!loadedFromSavedData || !disk.HasKey(Constants.CoinsKey) || _settings is not { } s) return;
        KidsBestScore = Math.Max(KidsBestScore, disk.GetInt(Constants.KidsScoreKey));
        EndlessBestScore = Math.Max(EndlessBestScore, disk.GetInt(Constants.EndlessScoreKey));
        DivingBestScore = Math.Max(DivingBestScore, disk.GetInt(Constants.DivingScoreKey));
        HotDogBestScore = Math.Max(HotDogBestScore, disk.GetInt(Constants.HotDogScoreKey));
        lastChallangeFinished = Math.Max(lastChallangeFinished, disk.GetInt(Constants.LastChallengeKey));
        lastZigZagLevelFinished = Math.Max(lastZigZagLevelFinished, disk.GetInt(Constants.LastZigZagKey));

        var stored = disk.GetInt(Constants.CoinsKey);
        var earned = Math.Max(0L, (long)coins - _coinsAtLoad);
        coins = (int)Math.Min(int.MaxValue, Math.Max(0, stored) + earned);

        var owned = disk.HasKey(Constants.AvailableHeroesKey)
            ? SettingsEncodings.DecodeIntArray(disk.GetString(Constants.AvailableHeroesKey), Constants.AvailableHeroesKey, Log)
            : [];
        availableHeroes = owned.Concat(availableHeroes.Where(h => !owned.Contains(h))).ToArray();

        if (HeroSelected == _heroAtLoad)
        {
            var hero = disk.GetInt(Constants.SelectedHeroKey);
            if (heroes.Count == 0 || (uint)hero < (uint)heroes.Count) HeroSelected = hero;
        }
        if (musicVolume == _musicAtLoad) musicVolume = disk.GetFloat(Constants.MusicVolumeKey);
        if (soundVolume == _soundAtLoad) soundVolume = disk.GetFloat(Constants.SoundVolumeKey);
        hasRegisteredForPush |= disk.GetInt(Constants.hasRegisteredForPushKey) == 1;
        (_coinsAtLoad, _heroAtLoad, _musicAtLoad, _soundAtLoad) = (coins, HeroSelected, musicVolume, soundVolume);
        Log.Info("GameController: progress saved earlier was found and merged with this run's.");
        WriteProgress(s);
    }

    /// <summary>
    /// Writes the progress to the settings store and hands it to the store's background writer, which puts it on disk
    /// in order (the store finishes it before the game closes). Does nothing before the first load.
    /// </summary>
    public void SaveData()
    {
        if (!loadedFromSavedData || _settings is not { } s) return;
        WriteProgress(s);
        // A save that cannot reach the file is logged by the store, kept, and tried again with the next save.
        s.Save();
    }

    void WriteProgress(SettingsStore s)
    {
        // The push flag is not written here: only the push opt-in writes it.
        s.SetInt(Constants.SelectedHeroKey, HeroSelected);
        s.SetInt(Constants.KidsScoreKey, KidsBestScore);
        s.SetInt(Constants.EndlessScoreKey, EndlessBestScore);
        s.SetInt(Constants.DivingScoreKey, DivingBestScore);
        s.SetInt(Constants.HotDogScoreKey, HotDogBestScore);
        s.SetInt(Constants.CoinsKey, coins);
        s.SetFloat(Constants.MusicVolumeKey, musicVolume);
        s.SetFloat(Constants.SoundVolumeKey, soundVolume);
        s.SetInt(Constants.NaturalGamePlaysKey, gamesPlayed);
        s.SetInt(Constants.LastChallengeKey, lastChallangeFinished);
        s.SetInt(Constants.LastZigZagKey, lastZigZagLevelFinished);
        SettingsEncodings.SetIntArray(s, Constants.AvailableHeroesKey, availableHeroes);
    }
}
