using KelpwiseSDK.Analytics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Transitions;

namespace Tidefall.Frontend;

/// <summary>
/// The one way the front end changes scene. Menus load at once; the six game scenes are entered through a half-second
/// fade to black on real time (so a fade started from the game-over panel, with the clock stopped, still completes).
/// While a fade covers a menu, the menu's camera is blanked to black; every scene change, through this controller or
/// not, is reported to analytics as a screen view under the scene's name.
/// </summary>
public sealed class SceneController : Behaviour
{
    /// <summary>The live instance of the current engine; empty until the first one is created there.</summary>
    public static SceneController? controller
    {
        get => Engine.current?.Singletons.Get<SceneController>();
        set => Engine.requireCurrent.Singletons.Set(value);
    }

    /// <summary>
    /// The game's scenes by number, with the names they are loaded and reported under (the content file of scene N is
    /// <c>NN-name.yaml</c>).
    /// </summary>
    public static IReadOnlyList<string> sceneNames { get; } =
    [
        "splash", "main-menu", "mode-selection", "challenge-level-selection", "endless", "hero-store", "tutorial",
        "kids", "diving", "challenge", "data-rescue", "zigzag-level-selection", "zigzag", "hotdog",
    ];

    /// <summary>The data-rescue scene, which <see cref="Constants"/> has no number for.</summary>
    public const int RescueDataSceneId = 10;

    /// <summary>Length of each half of the fade into a game scene, in real seconds.</summary>
    public const float FadeSeconds = 0.5f;

    /// <summary>The camera layer a covered menu is left showing; there is none by this name, so the fade's own layer.</summary>
    public const string BlankLayerName = "Nothing";

    ScreenFade? _fade;
    int _shownScene = SceneManager.None;
    // Set while a fade of ours is covering the screen on its way to another scene.
    bool _leavingUnderFade;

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
    }

    protected override void OnEnable()
    {
        if (controller != this) return;
        _fade = engine.Services.Get<ScreenFade>();
        if (_fade is not null) _fade.onScreenObscured += onScreenObscured;
        engine.Scenes.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (_fade is not null) _fade.onScreenObscured -= onScreenObscured;
        _fade = null;
        engine.Scenes.sceneLoaded -= OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (controller == this) controller = null;
    }

    // ---------------------------------------------------------------- operations

    public void loadMainMenuScene() => LoadNow(Constants.MainMenuScreenId);
    public void loadGameModesScene() => LoadNow(Constants.GameModesScreenId);
    public void loadChallengesScene() => LoadNow(Constants.ChallengesScreenId);
    public void loadGameScene() => LoadFaded(Constants.GameScreenId);
    public void loadGameSceneWithoutFade() => LoadNow(Constants.GameScreenId);
    public void loadStoreScene() => LoadNow(Constants.StoreScreenId);
    public void loadTutorialScene() => LoadNow(Constants.TutorialScreenId);
    public void loadKidsGameModeScene() => LoadFaded(Constants.kidsGameModeId);
    public void loadDivingGameModeScene() => LoadFaded(Constants.DivingGameModeId);
    public void loadChallengesGameModeScene() => LoadFaded(Constants.ChallengesGameModeId);
    public void loadRescueDataScene() => LoadNow(RescueDataSceneId);
    public void loadZigZagScene() => LoadNow(Constants.ZigZagScreenId);
    public void loadZigZagGameModeScene() => LoadFaded(Constants.ZigZagGameModeId);
    public void loadHotDogGameModeScene() => LoadFaded(Constants.HotDogGameModeId);

    /// <summary>Loads the scene called <paramref name="nameOfScene"/> at once; does nothing when no scene has that name.</summary>
    public void loadScene(string nameOfScene)
    {
        foreach (var n in engine.Scenes.numbers)
        {
            if (n >= sceneNames.Count || engine.Scenes.NameOf(n) != nameOfScene) continue;
            LoadNow(n);
            return;
        }
        Log.Warning($"SceneController: there is no scene called \"{nameOfScene}\"; staying where we are.");
    }

    /// <summary>Loads scene <paramref name="id"/> at once; does nothing unless it is one of the game's scenes.</summary>
    public void loadSceneWithID(int id)
    {
        if (id >= 0 && id < sceneNames.Count && engine.Scenes.IsRegistered(id)) LoadNow(id);
        else Log.Warning($"SceneController: there is no scene {id}; staying where we are.");
    }

    void LoadNow(int scene) => engine.Scenes.LoadScene(scene);

    void LoadFaded(int scene)
    {
        if (!engine.Scenes.IsRegistered(scene))
        {
            Log.Error($"SceneController: scene {scene} is not part of this build; staying where we are.");
            return;
        }
        if (_fade is null)
        {
            // Without a fade service (a bare test engine) the scene still opens, only without the fade.
            LoadNow(scene);
            return;
        }
        if (_fade.Fade(new FadeRequest(FadeSeconds, Color.black, hold: 0f, scene, unscaledTime: true))) _leavingUnderFade = true;
    }

    // ---------------------------------------------------------------- listeners

    /// <summary>
    /// The screen is fully covered on the way to another scene: a menu's camera turns black so that nothing of it
    /// shows under the fade. Leaving the endless, kids or diving game leaves the camera alone (its follower resets it
    /// behind the same cover). A fade that changes no scene (a run restarting in place) never blanks the camera, which
    /// would otherwise stay black once the fade clears.
    /// </summary>
    void onScreenObscured()
    {
        if (!_leavingUnderFade) return;
        _leavingUnderFade = false;
        var active = engine.Scenes.activeSceneNumber;
        if (active == Constants.GameScreenId || active == Constants.kidsGameModeId || active == Constants.DivingGameModeId) return;
        if (engine.mainCamera is not { } camera) return;
        camera.clearScreen = true;
        camera.backgroundColor = Color.black;
        camera.cullingMask = BlankMask;
    }

    /// <summary>
    /// The culling bit of the layer named <see cref="BlankLayerName"/>. The engine names no layers, so the look-up
    /// gives -1, which wraps to layer 31: the fade's own drawing layer, where no scene object lives.
    /// </summary>
    static int BlankMask => 1 << (-1 & 31);

    void OnSceneLoaded(int scene)
    {
        var previous = _shownScene;
        _shownScene = scene;
        // A menu waits for the player, its motion only ambient: the window may draw it at the slower rest rate.
        engine.ambientScreen = scene == Constants.MainMenuScreenId || scene == Constants.GameModesScreenId || scene == Constants.ChallengesScreenId || scene == Constants.ZigZagScreenId || scene == Constants.TutorialScreenId;
        NewSceneLoaded(previous, scene);
    }

    /// <summary>
    /// Reports the new scene as a screen view, and notes it in the log; runs for every scene change, also those made
    /// without this controller.
    /// </summary>
    public void NewSceneLoaded(int previousScene, int newScene)
    {
        var name = engine.Scenes.NameOf(newScene);
        if (name.Length == 0) name = newScene.ToString();
        Log.Info($"Scene {newScene} ({name}) opened.");
        AnalyticsController.instance?.RegisterScreenViewEvent(name);
    }
}
