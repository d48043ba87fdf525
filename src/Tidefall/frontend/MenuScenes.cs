using Tidefall.Platform.Core;
using Tidefall.Platform.Transitions;

namespace Tidefall.Frontend;

/// <summary>Scene changes of the menu screens: menus open at once, game scenes behind a half-second fade.</summary>
static class MenuScenes
{
    public static void Load(Engine engine, int scene) => engine.Scenes.LoadScene(scene);

    public static void FadeTo(Engine engine, int scene)
    {
        var fade = engine.Services.Get<ScreenFade>();
        if (fade is null || !fade.FadeToScene(scene, 0.5f, Color.black)) engine.Scenes.LoadScene(scene);
    }
}
