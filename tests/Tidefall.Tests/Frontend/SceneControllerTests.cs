/*
 * Checks how scenes are changed: which scene each operation opens, whether it goes through the
 * screen fade, and that each opening reports one screen view. Each test starts FrontEndGame in a
 * chosen scene, calls the static SceneController or a store button, then steps the headless host
 * by frames or seconds. A faded load has two halves of FadeSeconds each: the screen is covered,
 * the scene changes, and the cover clears, so the tests look at the state between those points.
 */
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.Transitions;

namespace Tidefall.Tests.Frontend;

public sealed class SceneControllerTests
{
    /// <summary>
    /// Reads the static field on each use, so a test sees whichever controller holds it at that
    /// moment. It is usable only once a FrontEndGame has been built.
    /// </summary>
    static SceneController controller => SceneController.controller!;

    [Theory]
    [InlineData(nameof(SceneController.loadMainMenuScene), 1, false)]
    [InlineData(nameof(SceneController.loadGameModesScene), 2, false)]
    [InlineData(nameof(SceneController.loadChallengesScene), 3, false)]
    [InlineData(nameof(SceneController.loadGameScene), 4, true)]
    [InlineData(nameof(SceneController.loadGameSceneWithoutFade), 4, false)]
    [InlineData(nameof(SceneController.loadStoreScene), 5, false)]
    [InlineData(nameof(SceneController.loadTutorialScene), 6, false)]
    [InlineData(nameof(SceneController.loadKidsGameModeScene), 7, true)]
    [InlineData(nameof(SceneController.loadDivingGameModeScene), 8, true)]
    [InlineData(nameof(SceneController.loadChallengesGameModeScene), 9, true)]
    [InlineData(nameof(SceneController.loadRescueDataScene), 10, false)]
    [InlineData(nameof(SceneController.loadZigZagScene), 11, false)]
    [InlineData(nameof(SceneController.loadZigZagGameModeScene), 12, true)]
    [InlineData(nameof(SceneController.loadHotDogGameModeScene), 13, true)]
    public void Each_operation_loads_its_scene_faded_or_not_and_reports_one_screen_view(string operation, int scene, bool faded)
    {
        using var g = new FrontEndGame(scene: 1);
        g.host.Frame();
        // Taken after the start scene has had a frame, so its own report is in the list and just
        // the new view is left to compare.
        var before = g.ScreenViews();
        var fade = g.engine.Services.Get<ScreenFade>()!;

        // Called by name so that one theory covers all the operations; nameof in the data turns a
        // renamed method into a compile error.
        typeof(SceneController).GetMethod(operation)!.Invoke(controller, null);
        g.host.Frame();

        Assert.Equal(faded, fade.isFading);
        // One frame after a faded call the old scene is still open, because the load waits until
        // the screen is covered.
        Assert.Equal(faded ? 1 : scene, g.scene);
        // The extra 0.1 s carries a faded load just past the covered moment. An unfaded one has
        // already changed scene, so no time is run.
        g.host.RunFor(faded ? SceneController.FadeSeconds + 0.1 : 0);
        Assert.Equal(scene, g.scene);
        Assert.Equal([.. before, SceneController.sceneNames[scene]], g.ScreenViews());
        // The second half of the fade: the cover must be gone after another FadeSeconds.
        g.host.RunFor(SceneController.FadeSeconds + 0.1);
        Assert.False(fade.isFading);
    }

    // The menus rest at the slower frame rate; the store, the climbs and their ready screens decide for themselves.
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(6, true)]
    [InlineData(11, true)]
    [InlineData(5, false)]
    [InlineData(10, false)]
    public void The_menus_are_ambient_screens(int scene, bool ambient)
    {
        // From the main menu (ambient) to the scene.
        using var g = new FrontEndGame(scene: 1);
        // A few frames on either side of the load let the ambient flag settle before it is read.
        g.host.Frames(3);
        controller.loadSceneWithID(scene);
        g.host.Frames(3);
        Assert.Equal(scene, g.scene);
        Assert.Equal(ambient, g.engine.ambientScreen);
    }

    [Fact]
    public void The_scene_names_are_the_shipped_scenes_and_loading_by_name_or_number_takes_only_those()
    {
        using var g = new FrontEndGame(scene: 1);
        // Numbers 0 to 13 must give the same names in the same order, since the controller's array
        // is indexed by scene number.
        Assert.Equal(SceneController.sceneNames, Enumerable.Range(0, 14).Select(g.engine.Scenes.NameOf));

        controller.loadScene("hero-store");
        g.host.Frame();
        Assert.Equal(5, g.scene);
        controller.loadSceneWithID(2);
        g.host.Frame();
        Assert.Equal(2, g.scene);

        // Not a scene of the game: no name, a number out of range, the developer gallery.
        controller.loadScene("Store");
        // The valid range is 0 to 13, so -1 and 14 are the nearest numbers outside it. The scene
        // stays at 2 and no fourth view is reported, so a refused load leaves no trace.
        controller.loadSceneWithID(-1);
        controller.loadSceneWithID(14);
        controller.loadSceneWithID(Boot.GalleryScene);
        controller.loadScene(g.engine.Scenes.NameOf(Boot.GalleryScene));
        g.host.Frame();
        Assert.Equal(2, g.scene);
        Assert.Equal(["main-menu", "hero-store", "mode-selection"], g.ScreenViews());
    }

    [Fact]
    public void A_scene_loaded_without_the_controller_is_reported_too()
    {
        using var g = new FrontEndGame(scene: 4);
        // Goes straight to the engine's scene list, so the report cannot hang on the controller's
        // own load methods.
        g.engine.Scenes.LoadScene(6);
        Assert.Equal(["endless", "tutorial"], g.ScreenViews());
    }

    [Theory]
    [InlineData(1, true)]    // a menu turns black under the cover
    [InlineData(3, true)]
    [InlineData(4, false)]   // the streamed games keep their camera; its follower resets it
    [InlineData(7, false)]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void A_faded_load_blanks_the_camera_of_the_scene_it_leaves_unless_a_streamed_game(int from, bool blanked)
    {
        using var g = new FrontEndGame(scene: from);
        g.host.Frame();
        var camera = g.engine.mainCamera!;
        // The values before the load, which a streamed game's camera must still have when the
        // screen is covered.
        var (mask, colour) = (camera.cullingMask, camera.backgroundColor);
        (int mask, Color colour)? covered = null;
        // Added after the controller's listener, so it sees the camera as the controller left it.
        g.engine.Services.Get<ScreenFade>()!.onScreenObscured += () => covered = (camera.cullingMask, camera.backgroundColor);

        controller.loadHotDogGameModeScene();
        // Stops shortly after the covered moment, by which time the callback has run and the new
        // scene is open.
        g.host.RunFor(SceneController.FadeSeconds + 0.05);

        // A mask of 1 << 31 leaves only the top layer bit set, so the camera draws none of layers
        // 0 to 30. If the callback never ran, covered is still null and the comparison fails in
        // both cases.
        Assert.Equal(blanked ? (1 << 31, Color.black) : (mask, colour), covered);
        Assert.Equal(13, g.scene);
    }

    [Fact]
    public void A_fade_that_changes_no_scene_leaves_the_menus_camera_as_it_was()
    {
        using var g = new FrontEndGame(scene: 1);
        g.host.Frame();
        var camera = g.engine.mainCamera!;
        var (mask, colour) = (camera.cullingMask, camera.backgroundColor);
        // Asked of the fade service directly, with no scene load pending. The screen is covered
        // here too, so blanking on each covered screen would leave the menu black.
        Assert.True(g.engine.Services.Get<ScreenFade>()!.Fade(new FadeRequest(0.2f, Color.black)));
        g.host.RunFor(0.6);
        Assert.Equal((mask, colour), (camera.cullingMask, camera.backgroundColor));
    }

    [Fact]
    public void A_faded_load_from_the_stopped_game_over_clock_completes()
    {
        using var g = new FrontEndGame(scene: 9);
        g.host.Frame();
        // At a time scale of 0 scaled time stands still, so the fade has to advance on unscaled
        // time or the player would be stuck on the game-over screen.
        g.engine.Time.timeScale = 0f;
        controller.loadZigZagGameModeScene();
        // Two halves of the fade plus a margin, enough to cover, load and clear.
        g.host.RunFor(2 * SceneController.FadeSeconds + 0.1);
        Assert.Equal(12, g.scene);
        Assert.False(g.engine.Services.Get<ScreenFade>()!.isFading);
    }

    [Fact]
    public void A_second_controller_removes_itself_and_the_first_survives_scene_changes()
    {
        using var g = new FrontEndGame(scene: 1);
        var first = controller;
        // Adding the component while the first controller lives is what triggers the self-removal;
        // the frame after it lets the destruction take effect.
        var copy = new GameObject(g.engine, "SceneController copy").AddComponent<SceneController>();
        g.host.Frame();
        Assert.True(copy.gameObject.destroyed);
        controller.loadStoreScene();
        g.host.Frame();
        Assert.Same(first, controller);
        Assert.False(first.gameObject.destroyed);
        // The copy neither took the field nor doubled the reports.
        Assert.Equal(["main-menu", "hero-store"], g.ScreenViews());
    }
}

/// <summary>
/// Presses the store's exits by calling the StoreManager methods by name. One frame tells the two
/// kinds apart: a faded exit is still in scene 5, an unfaded one has already arrived.
/// </summary>
public sealed class StoreExitTests
{
    [Theory]
    [InlineData(nameof(StoreManager.LoadEndlessGameScene), 4, true)]   // into a game: through the fade
    [InlineData(nameof(StoreManager.LoadMainMenuScene), 1, false)]
    [InlineData(nameof(StoreManager.GoToTutorial), 6, false)]
    public void The_stores_buttons_open_their_scene_faded_only_into_the_game(string button, int scene, bool faded)
    {
        using var g = new FrontEndGame(scene: 5);
        g.host.Frame();
        typeof(StoreManager).GetMethod(button)!.Invoke(g.engine.FindObjectOfType<StoreManager>(), null);
        g.host.Frame();
        Assert.Equal(faded ? 5 : scene, g.scene);
        g.host.RunFor(SceneController.FadeSeconds + 0.1);
        Assert.Equal(scene, g.scene);
        // Exactly two views: the store itself and the scene opened from it, with no extra report
        // from the fade.
        Assert.Equal(["hero-store", SceneController.sceneNames[scene]], g.ScreenViews());
    }
}
