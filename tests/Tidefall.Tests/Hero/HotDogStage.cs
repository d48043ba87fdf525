using System.Numerics;
using Tidefall.Hero;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Physics;
using Tidefall.Run;

namespace Tidefall.Tests.Hero;

/// <summary>
/// A small HotDog world: the game's content loaded, a main camera at the origin, a bare run manager, and the HotDog
/// hero made from its template as the run manager makes it, resting (kinematic) until its first tap.
/// </summary>
public abstract class HotDogStage : GameTestBase
{
    protected readonly GameManager game;
    protected readonly HotDogController hero;
    protected readonly Rigidbody2D body;
    protected readonly Transform cameraTransform;

    protected HotDogStage()
    {
        AudioSystem.Install(engine, AudioBackendKind.Null);
        ContentLoader.LoadAll(engine, Boot.BuiltContentFolder);
        var cam = new GameObject(engine, "Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().orthographicSize = 5.5f;
        cam.transform.position = new Vector3(0, 0, -10);
        cameraTransform = cam.transform;
        game = new GameObject(engine, "GameManager").AddComponent<GameManager>();
        game.gameMode = GameManager.gameType.HotDog;
        hero = Instantiate("hero/HotDog", new Vector3(0, -3, 0)).GetComponent<HotDogController>()!;
        hero.setGameManager(game);
        body = hero.GetComponent<Rigidbody2D>()!;
        host.Frame();
    }

    protected GameObject Instantiate(string template, Vector3 at) =>
        engine.Instantiate(engine.Templates.Get(template) ?? throw new InvalidOperationException($"no template {template}"), at, 0f);

    /// <summary>One tap in the middle of the screen: pressed for a frame, then let go for a frame.</summary>
    protected void Tap()
    {
        host.Press(engine.screenWidth * 0.5f, engine.screenHeight * 0.5f);
        host.Frame();
        host.Release();
        host.Frame();
    }

    /// <summary>A column from <paramref name="template"/> standing still at <paramref name="at"/> (its swing switched off).</summary>
    protected Column StillColumn(Vector3 at, string template = "hotdog/ColumnCoral")
    {
        var column = Instantiate(template, at).GetComponent<Column>()!;
        host.Frames(2); // its first draw of coins is shown at the end of its second frame
        column.enabled = false;
        column.transform.position = at;
        host.Frame();
        return column;
    }
}
