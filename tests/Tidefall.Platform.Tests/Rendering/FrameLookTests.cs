/*
 * Builds one small scene with a camera, a sprite, a line and a canvas holding an image, a text and
 * a button, then checks how surveys of it classify the next frame. The constructor takes a first
 * survey as the baseline. A test then changes something, runs a frame so the engine takes it in,
 * and surveys again. All surveys of a test go through the same plan, which remembers the last
 * look, so each result is relative to the survey before it and an extra call shifts the baseline.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.UI;
using UIImage = Tidefall.Platform.UI.Image;

namespace Tidefall.Platform.Tests.Rendering;

/// <summary>
/// The window skips drawing a frame that looks like the one on show and redraws only where something changed, so every
/// change a player could see must show in the survey of the frame, where it happened, and a frame where nothing
/// changed must not.
/// </summary>
public sealed class FrameLookTests : EngineTestBase
{
    /// <summary>
    /// Stands in for the game's screen fade. It starts fully clear, so the overlay adds no tint to
    /// the baseline until the fade case sets a colour.
    /// </summary>
    sealed class Overlay : IScreenOverlay
    {
        public Color overlayColor { get; set; } = Color.clear;
    }

    readonly Camera _camera;
    readonly SpriteRenderer _sprite;
    readonly LineRenderer _line;
    readonly UIImage _image;
    readonly Text _text;
    readonly Button _button;
    readonly Overlay _overlay = new();
    readonly FramePlan _plan = new();

    /// <summary>
    /// The test runner creates a new instance for each test and each theory row, so every case
    /// starts from this same scene with its own plan.
    /// </summary>
    public FrameLookTests()
    {
        _camera = new GameObject(engine, "cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _sprite = new GameObject(engine, "sprite").AddComponent<SpriteRenderer>();
        _sprite.sprite = engine.Assets.Get<Sprite>("white-square");
        _line = new GameObject(engine, "line").AddComponent<LineRenderer>();
        // The line runs through the origin, where the sprite also sits, so the two overlap and
        // their draw order matters.
        _line.SetPositions([new Vector3(-1, 0, 0), new Vector3(1, 0, 0)]);
        var canvas = new GameObject(engine, "canvas");
        canvas.AddComponent<Canvas>();
        var img = new GameObject(engine, "image");
        img.transform.SetParent(canvas.transform, false);
        img.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        _image = img.AddComponent<UIImage>();
        var label = new GameObject(engine, "label");
        label.transform.SetParent(canvas.transform, false);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0, 300), new Vector2(600, 100));
        _text = label.AddComponent<Text>();
        _text.text = "0";
        var button = new GameObject(engine, "button");
        button.transform.SetParent(canvas.transform, false);
        button.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0, -300), new Vector2(300, 120));
        button.AddComponent<UIImage>();
        _button = button.AddComponent<Button>();
        engine.Services.Set<IScreenOverlay>(_overlay);
        host.Frames(2);
        // The outcome is dropped on purpose: this call only records the look that the test's first
        // own survey is compared with.
        Survey();
    }

    /// <summary>
    /// Surveys the current frame against the one surveyed before, then closes the plan, which
    /// yields the outcome. The dirty rectangles stay readable in the plan afterwards.
    /// </summary>
    FramePlan.Outcome Survey()
    {
        FrameLook.Survey(engine, RenderWorld.Of(engine), UISystem.Of(engine), (0, 0, 540, 960), _plan);
        return _plan.End();
    }

    /// <summary>
    /// The low edges belong to a rectangle and the high edges do not: one from 0 to 10 holds pixel
    /// 0 but not pixel 10.
    /// </summary>
    bool DirtyHas(Vector2 pixel)
    {
        foreach (var r in _plan.dirty)
            if (pixel.X >= r.x0 && pixel.X < r.x1 && pixel.Y >= r.y0 && pixel.Y < r.y1) return true;
        return false;
    }

    Vector2 OnScreen(Vector3 world) => ScreenView.Of(_camera, engine.screenWidth, engine.screenHeight).ToScreen(new Vector2(world.X, world.Y));

    [Fact]
    public void A_frame_where_nothing_changed_looks_the_same()
    {
        host.Frames(3);
        Assert.Equal(FramePlan.Outcome.Unchanged, Survey());
    }

    [Fact]
    public void A_sprite_moving_about_outside_every_view_does_not_change_the_look()
    {
        _sprite.transform.position = new Vector3(0, 20, 0);
        host.Frame();
        // Leaving the view is itself a change. This survey also makes the sprite's absence the new
        // baseline, so the next one compares two looks that both lack it.
        Assert.NotEqual(FramePlan.Outcome.Unchanged, Survey());
        _sprite.transform.position = new Vector3(3, 30, 0);
        host.Frame();
        Assert.Equal(FramePlan.Outcome.Unchanged, Survey());
    }

    // Where it was and where it is are drawn again, and the rest of the screen is left as it is.
    [Fact]
    public void A_moving_sprite_is_redrawn_where_it_was_and_where_it_is_only()
    {
        var from = _sprite.transform.position;
        var to = new Vector3(1.5f, -2f, 0);
        _sprite.transform.position = to;
        host.Frame();
        Assert.Equal(FramePlan.Outcome.Partial, Survey());
        Assert.True(DirtyHas(OnScreen(from)) && DirtyHas(OnScreen(to)));
        // Both probes lie well clear of the move: the unit square covers y from -0.5 to 0.5 before
        // it and -2.5 to -1.5 after it, while these points are at y 4.
        Assert.False(DirtyHas(OnScreen(new Vector3(-2f, 4f, 0))));
        Assert.False(DirtyHas(OnScreen(new Vector3(2f, 4f, 0))));
    }

    [Theory]
    [InlineData("sprite moves")]
    [InlineData("sprite turns")]
    [InlineData("sprite grows")]
    [InlineData("sprite colour")]
    [InlineData("sprite picture")]
    [InlineData("sprite flips")]
    [InlineData("sprite hidden")]
    [InlineData("sprite layer")]
    [InlineData("line point")]
    [InlineData("line width")]
    [InlineData("camera moves")]
    [InlineData("camera zooms")]
    [InlineData("camera background")]
    [InlineData("image colour")]
    [InlineData("image fill")]
    [InlineData("image hidden")]
    [InlineData("text changes")]
    [InlineData("text moves")]
    [InlineData("fade")]
    [InlineData("focus moves")]
    [InlineData("window resized")]
    public void Every_visible_change_changes_the_look(string change)
    {
        switch (change)
        {
            case "sprite moves": _sprite.transform.position = new Vector3(0.01f, 0, 0); break;
            case "sprite turns": _sprite.transform.rotation = 5f; break;
            case "sprite grows": _sprite.transform.localScale = new Vector3(1.1f, 1, 1); break;
            case "sprite colour": _sprite.color = new Color(1, 0.5f, 1); break;
            case "sprite picture": _sprite.sprite = engine.Assets.Get<Sprite>("white-circle"); break;
            case "sprite flips": _sprite.flipX = true; break;
            case "sprite hidden": _sprite.gameObject.SetActive(false); break;
            // Nothing moves or changes colour here; only the sprite's place in the draw order
            // differs.
            case "sprite layer": _sprite.sortingLayerName = "Foreground"; break;
            case "line point": _line.SetPosition(1, new Vector3(1, 0.5f, 0)); break;
            case "line width": _line.endWidth = 0.3f; break;
            case "camera moves": _camera.transform.position = new Vector3(0, 0.1f, 0); break;
            case "camera zooms": _camera.orthographicSize = 6f; break;
            case "camera background": _camera.backgroundColor = Color.black; break;
            case "image colour": _image.color = new Color(1, 1, 1, 0.5f); break;
            case "image fill":
                _image.type = ImageType.Filled;
                _image.fillAmount = 0.4f;
                break;
            case "image hidden": _image.enabled = false; break;
            case "text changes": _text.text = "1"; break;
            case "text moves": _text.rectTransform.anchoredPosition = new Vector2(0, 310); break;
            case "fade": _overlay.overlayColor = new Color(0, 0, 0, 0.2f); break;
            case "focus moves":
                var ui = UISystem.Of(engine);
                // Toggles the focus, so it changes whether or not something was focused at the
                // start.
                ui.Focus(ui.focused is null ? _button : null);
                break;
            case "window resized":
                // The new size keeps the 9:16 shape (540/960 and 576/1024 are both 0.5625), and
                // the survey is still given the 540 by 960 area, so the difference has to come
                // from the engine's screen size.
                engine.screenWidth = 576;
                engine.screenHeight = 1024;
                break;
        }
        host.Frame();
        // Rules out only Unchanged; whether the redraw is partial or larger is left open.
        Assert.NotEqual(FramePlan.Outcome.Unchanged, Survey());
    }
}
