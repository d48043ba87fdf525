/*
 * Checks effects and repairs that depend on what the player touches or on objects being switched
 * off. The touch and badge tests drive the endless scene through a fixture: they send input or
 * call the game, run host frames, then look at the objects in the engine. xUnit creates the test
 * class anew for each case, so every case gets its own scene and disposes of it. The animator
 * tests build small object trees by hand instead, and check that switching the parent off restores
 * the recorded on/off states of its children.
 */
using System.Numerics;
using Anim;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;
using Tidefall.Presentation;
using Tidefall.Tests.Run;

namespace Tidefall.Tests.Presentation;

/// <summary>Bubbles where the player touches the endless run, as shipped.</summary>
public sealed class TouchBubblesTests : IDisposable
{
    readonly EndlessSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Destroyed and inactive objects are left out, so the list holds just the bursts alive at the
    /// moment of the call; call it again after running frames.
    /// </summary>
    List<GameObject> Bursts() => _f.engine.objects
        .Where(o => o.name.StartsWith("TouchBubbles", StringComparison.Ordinal) && !o.destroyed && o.activeInHierarchy).ToList();

    Vector2 PauseButtonOnScreen()
    {
        var button = _f.game.gameUIPanel!.transform.Find("Pause Button")!.GetComponent<Button>()!;
        var r = button.rectTransform;
        // The middle of the button is worked out in canvas units first, because touches are given
        // in screen pixels.
        return button.GetComponentInParent<Canvas>()!.CanvasToScreen(r.rectMin + r.rectSize * 0.5f);
    }

    [Theory]
    [InlineData("open water", 1)]
    [InlineData("pause button", 0)]
    [InlineData("key", 0)]      // a key's stand-in touch has no place of its own
    [InlineData("pad", 0)]
    public void A_touch_bursts_once_where_it_lands_but_never_over_a_control(string where, int bursts)
    {
        _f.host.Frames(2);
        // The key and pad cases never use this point, as they press no place on the screen.
        var at = where == "pause button" ? PauseButtonOnScreen() : new Vector2(_f.rightX, _f.midY * 1.3f);
        switch (where)
        {
            case "key": _f.host.KeyDown(Key.Right); break;
            case "pad": _f.host.ConnectGamepad(); _f.host.PadDown(GamepadButton.A); break;
            default: _f.host.Press(at.X, at.Y); break;
        }
        _f.host.Frame();
        // Where the touch lands in the world in the frame it lands (the camera follows the hero afterwards).
        var expected = _f.engine.mainCamera!.ScreenToWorldPoint(new Vector3(at, 0));
        _f.host.Frames(10);   // held: still one burst, from the frame it went down

        var made = Bursts();
        Assert.Equal(bursts, made.Count);
        // The silent cases end here, since there is no burst whose position could be read.
        if (bursts == 0) return;
        Assert.Equal(expected.X, made[0].transform.position.X, 3);
        Assert.Equal(expected.Y, made[0].transform.position.Y, 3);
        // The depth is checked against zero and not against the converted point: the burst belongs
        // on the plane z = 0.
        Assert.Equal(0f, made[0].transform.position.Z);
    }

    [Fact]
    public void A_burst_ends_on_its_own_and_its_clone_is_reused_by_the_next_touch()
    {
        _f.host.Frames(2);
        _f.hero.godMode = true;   // the hero falls meanwhile; the game-over panel would take the next touch
        _f.host.Tap(_f.leftX, _f.midY);
        _f.host.Frame();
        var first = Assert.Single(Bursts());
        _f.host.RunFor(2);
        Assert.True(first.destroyed);
        _f.host.Tap(_f.rightX, _f.midY);
        _f.host.Frame();
        // The same object is listed again, so its destroyed flag has been cleared. A reference
        // kept from an ended burst can therefore come to mean a later one.
        Assert.Same(first, Assert.Single(Bursts()));
    }

    [Fact]
    public void The_control_carrying_the_component_keeps_it_quiet_while_the_pointer_is_over_it()
    {
        var canvas = _f.game.gameUIPanel!.GetComponentInParent<Canvas>()!;
        var go = new GameObject(_f.engine, "Catcher");
        go.transform.SetParent(canvas.transform, false);
        // Pixel (270, 150) is canvas (540, 300), the very place given here, while pixel y 700 is
        // canvas y 1400, far outside the 200-unit height.
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(540, 300), new Vector2(400, 200));
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        var bubbles = go.AddComponent<TouchBubbles>();
        bubbles.ps = _f.engine.Templates.Get("effects/TouchBubbles");
        _f.host.Frame();

        _f.host.Move(270, 150);   // over the catcher (canvas units are twice the pixels)
        _f.host.Frame();
        Assert.True(bubbles.isOverButton);
        _f.host.Move(270, 700);
        _f.host.Frame();
        Assert.False(bubbles.isOverButton);
    }
}

public sealed class GameOverBadgeTests : IDisposable
{
    readonly EndlessSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_new_best_badge_the_card_animation_switched_on_is_off_again_once_the_panel_closes()
    {
        _f.host.Frames(2);
        _f.game.UpdateScoreText(30);
        _f.game.ShowGameOver();
        _f.host.Frames(5);
        var badge = _f.game.gameOverUIPanel!.transform.Find("Card/New Best")!.gameObject;
        // Without this check the test would also pass if the badge had never come on.
        Assert.True(badge.activeSelf);

        _f.game.PlayAgainPressed();
        Assert.True(_f.host.RunUntil(() => !_f.game.gameOverUIPanel.activeSelf, 120));
        // The badge's own switch is read, because under a closed panel it would count as inactive
        // in the hierarchy whatever its own state.
        Assert.False(badge.activeSelf);
    }
}

public sealed class AnimatorRepairTests : GameTestBase
{
    /// <summary>
    /// Flash turns Lamp off and Badge on with a single key each, so it holds those values for as
    /// long as it plays, and no transition leads back to Idle. The curves find the children by
    /// path, so a test must name them exactly so.
    /// </summary>
    static AnimatorController Switcher() => new()
    {
        name = "switcher",
        defaultState = "Idle",
        states =
        [
            new AnimatorState { name = "Idle", clip = new AnimationClip { name = "idle", length = 1f, loop = true } },
            new AnimatorState
            {
                name = "Flash",
                clip = new AnimationClip
                {
                    name = "flash", length = 1f, loop = true,
                    curves =
                    [
                        new AnimationCurve { property = AnimatedProperty.active, path = "Lamp", keys = [new Keyframe(0, 0f)] },
                        new AnimationCurve { property = AnimatedProperty.active, path = "Badge", keys = [new Keyframe(0, 1f)] },
                    ],
                },
            },
        ],
        transitions = [new AnimatorTransition { from = "Idle", to = "Flash", trigger = "Flash" }],
    };

    GameObject Child(GameObject parent, string name, bool on)
    {
        var c = new GameObject(engine, name);
        c.transform.SetParent(parent.transform, false);
        c.SetActive(on);
        return c;
    }

    [Fact]
    public void Switching_the_object_off_puts_back_the_children_an_animation_switched_and_leaves_later_ones_alone()
    {
        var panel = new GameObject(engine, "Panel");
        var lamp = Child(panel, "Lamp", on: true);
        var badge = Child(panel, "Badge", on: false);
        var animator = panel.AddComponent<Animator>();
        animator.controller = Switcher();
        panel.AddComponent<AnimatorRepair>();
        host.Frame();
        // This child joins after the repair component has run its first frame, so its state is not
        // among those recorded.
        var late = Child(panel, "Late", on: true);

        animator.SetTrigger("Flash");
        host.Frames(3);
        Assert.False(lamp.activeSelf);
        Assert.True(badge.activeSelf);
        late.SetActive(false);

        // No frame runs between this call and the checks, so the states must be put back within
        // the call itself. The checks read activeSelf, as everything under a switched-off panel is
        // inactive in the hierarchy.
        panel.SetActive(false);

        Assert.True(lamp.activeSelf);
        Assert.False(badge.activeSelf);
        Assert.False(late.activeSelf);
        panel.SetActive(true);
        // A frame with the panel on again shows that the animator does not go back to applying
        // Flash.
        host.Frame();
        Assert.True(lamp.activeInHierarchy);
        Assert.False(badge.activeInHierarchy);
    }

    [Fact]
    public void A_guard_created_while_a_child_is_off_in_the_scene_keeps_it_off()
    {
        // There is no animator here: the test flips the children by hand, and the watched object
        // is a child of the one that holds the component.
        var holder = new GameObject(engine, "Holder");
        var target = Child(holder, "Target", on: true);
        var hidden = Child(target, "Hidden", on: false);
        var shown = Child(target, "Shown", on: true);
        // Set up switched off, as a scene file would be read: the guard is created when the holder comes on.
        holder.SetActive(false);
        var repair = holder.AddComponent<AnimatorRepair>();
        // The field is private, so it is set by reflection, and this must happen before the holder
        // comes on, when the states are recorded. Renaming the field makes the lookup return null
        // and the test throw.
        typeof(AnimatorRepair).GetField("target", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(repair, target.transform);
        holder.SetActive(true);
        host.Frame();
        Assert.Equal([false, true], new[] { repair.record[hidden], repair.record[shown] });

        // Both children are now the opposite of their recorded state, so each must be changed back
        // when the holder goes off.
        hidden.SetActive(true);
        shown.SetActive(false);
        holder.SetActive(false);
        Assert.False(hidden.activeSelf);
        Assert.True(shown.activeSelf);
    }
}
