/*
 * Tests how keys, a gamepad and the mouse move the interface focus and press controls. The
 * constructor builds a canvas with four buttons, each wired by method name to one Receiver, whose
 * click list shows what was really pressed. Press turns a comma-separated script into input, one
 * frame per step, and the tests then read the focused control from the UI system. Some tests add a
 * panel, a page list, a slider or a behaviour that reads input, to see who gets a key when several
 * could take it.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;

namespace Tidefall.Platform.Tests.UI;

/// <summary>
/// Keyboard and gamepad focus on a small screen of four buttons (canvas units, screen pixels are half):
/// A and B side by side at the top, C under A, and a back button at the bottom.
/// </summary>
public sealed class FocusTests : EngineTestBase
{
    /// <summary>
    /// Buttons find these methods by name, the button's name plus "Pressed", so renaming one means
    /// renaming its button too.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> clicks = new();
        public void APressed() => clicks.Add("A");
        public void BPressed() => clicks.Add("B");
        public void CPressed() => clicks.Add("C");
        public void BackPressed() => clicks.Add("Back");
        public void PanelPressed() => clicks.Add("Panel");
    }

    /// <summary>Stands for a hero: reads the play controls every frame.</summary>
    sealed class PlayReader : Behaviour
    {
        public readonly List<PlayControl> reads = new();
        protected internal override void Update() => reads.Add(Input.ReadPlayControl());
    }

    /// <summary>Sees whether Esc reached the game after the interface had its turn.</summary>
    sealed class EscWatcher : Behaviour
    {
        public int seen;
        protected internal override void Update() { if (Input.GetKeyDown(Key.Escape)) seen++; }
    }

    readonly GameObject _canvas;
    readonly Receiver _receiver;
    readonly Dictionary<string, Button> _buttons = new();

    UISystem ui => UISystem.Of(engine);

    public FocusTests()
    {
        _canvas = new GameObject(engine, "Canvas");
        _canvas.AddComponent<Canvas>();
        _receiver = new GameObject(engine, "Receiver").AddComponent<Receiver>();
        Add("A", new Vector2(300, 1400));
        Add("B", new Vector2(780, 1400));
        Add("C", new Vector2(300, 900));
        Add("Back", new Vector2(540, 200)).isBackButton = true;
        host.Frame();
    }

    RectTransform Element(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var go = new GameObject(engine, name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>().Place(Vector2.Zero, center, size);
    }

    Button Add(string name, Vector2 center, Transform? parent = null)
    {
        var rt = Element(name, parent ?? _canvas.transform, center, new Vector2(300, 160));
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        b.AddHandler(_receiver.gameObject, name + "Pressed");
        // Adding a name a second time replaces the entry here, while the earlier button stays on
        // the canvas and both report the same letter.
        _buttons[name] = b;
        return b;
    }

    /// <summary>Presses each step for one frame: a key name, or "pad:" and a pad button name.</summary>
    void Press(string steps)
    {
        // Each step gets its own frame, so "Down,Right" is two separate presses and never a chord.
        // For a pad step the first four characters are cut off: "pad:DpadDown" is parsed as
        // DpadDown.
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith("pad:"))
            {
                host.ConnectGamepad();
                host.PressPad(Enum.Parse<GamepadButton>(step[4..]));
            }
            else host.PressKey(Enum.Parse<Key>(step));
            host.Frame();
        }
    }

    string? Focused => ui.focused?.name;

    [Theory]
    [InlineData("Down", "A")]                      // the first press shows the focus on the first control
    [InlineData("Down,Right", "B")]
    [InlineData("Down,Down", "C")]
    [InlineData("Down,Right,Down", "C")]           // down from B: C lies nearer that way than the back button
    [InlineData("Down,Down,Down", "Back")]
    [InlineData("Down,Up", "A")]                   // nothing above the top row: focus stays
    [InlineData("Tab,Tab,Tab,Tab", "Back")]        // reading order: A, B, C, Back
    [InlineData("Tab,Tab,Tab,Tab,Tab", "A")]       // and round again
    [InlineData("pad:DpadDown,pad:DpadRight", "B")]
    [InlineData("pad:A,pad:DpadDown", "C")]       // A with nothing focused shows the focus, pressing nothing
    [InlineData("pad:StickDown,pad:StickDown", "C")]
    public void Arrows_tab_and_the_pad_move_the_focus(string steps, string expected)
    {
        // Stick steps are not button names that Press could parse, so they go to Stick, which
        // makes its own check of the final focus.
        if (steps.Contains("Stick")) { Stick(steps); return; }
        Press(steps);
        Assert.Equal(expected, Focused);
        Assert.True(ui.focused!.isFocused);
        // Moving or showing the focus must not count as a click, not even for the pad's A, which
        // only brings the focus up.
        Assert.Empty(_receiver.clicks);
    }

    // The stick leans, comes back, leans again: each lean is one step.
    void Stick(string steps)
    {
        host.ConnectGamepad();
        // Only the number of steps matters here. The first lean shows the focus on A and the
        // second moves it down to C; the centred frame between them keeps them from being one long
        // hold.
        foreach (var _ in steps.Split(','))
        {
            host.Stick(0f, -1f);
            host.Frame();
            host.Stick(0f, 0f);
            host.Frame();
        }
        Assert.Equal("C", Focused);
    }

    [Fact]
    public void Focus_arrives_on_the_control_marked_as_the_default()
    {
        // Without this mark the first press would land on A, as the table above shows.
        _buttons["C"].isDefaultFocus = true;
        Press("Down");
        Assert.Equal("C", Focused);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("pad:A")]
    public void The_focused_button_is_pressed_as_a_click(string press)
    {
        // Down shows the focus on A and Right takes it to B, so a click from B proves that the
        // focused button was pressed and not the first one.
        Press("Down,Right");
        Press(press);
        Assert.Equal(["B"], _receiver.clicks);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("pad:B")]
    public void Esc_and_b_click_the_back_button_wherever_the_focus_is_and_the_game_sees_no_esc(string press)
    {
        // The watcher counts Esc in its own Update. Zero means the interface used the key up in
        // the same frame, before the game's behaviours looked at it.
        var watcher = new GameObject(engine, "Watcher").AddComponent<EscWatcher>();
        Press(press);
        Assert.Equal(["Back"], _receiver.clicks);
        Assert.Equal(0, watcher.seen);
    }

    [Fact]
    public void With_no_back_button_on_the_screen_esc_goes_on_to_the_game()
    {
        // An inactive back button must not hold on to Esc: the key is then seen by the game
        // exactly once.
        _buttons["Back"].gameObject.SetActive(false);
        var watcher = new GameObject(engine, "Watcher").AddComponent<EscWatcher>();
        host.Frame();
        Press("Escape");
        Assert.Empty(_receiver.clicks);
        Assert.Equal(1, watcher.seen);
    }

    [Fact]
    public void A_panel_over_the_screen_takes_the_focus_and_the_buttons_under_it_cannot_be_reached()
    {
        Press("Down");
        Assert.Equal("A", Focused);

        // The backdrop is as large as the whole canvas, 1080 by 1920 around its centre, so it
        // covers all four buttons. Its own button is a child and lies in front of it.
        var panel = Element("Panel backdrop", _canvas.transform, new Vector2(540, 960), new Vector2(1080, 1920));
        panel.gameObject.AddComponent<Image>();
        Add("Panel", new Vector2(540, 960), panel.transform);
        host.Frame();
        host.Frame();
        Assert.Equal("Panel", Focused);

        // With the covered buttons out of reach, the panel's button is the one stop left, so Tab
        // comes back to it and the arrows find nowhere to go.
        Press("Tab,Down,Up,Left,Right");
        Assert.Equal("Panel", Focused);
        Press("Enter");
        Assert.Equal(["Panel"], _receiver.clicks);
    }

    [Fact]
    public void While_play_reads_the_controls_the_arrows_steer_and_only_tab_and_enter_work_the_focus()
    {
        // Reading the play controls each frame is what tells the interface that a game is being
        // played; the frame run next lets the first read happen before the arrow goes down.
        var play = new GameObject(engine, "Hero").AddComponent<PlayReader>();
        host.Frame();
        host.KeyDown(Key.Left);
        host.Frame();
        host.KeyUp(Key.Left);
        Assert.Null(ui.focused);
        // The last read belongs to the frame in which the arrow was down: the hero got it and the
        // focus did not appear.
        Assert.True(play.reads[^1].leftHeld);

        Press("Tab");
        Assert.Equal("A", Focused);
        Press("Enter");
        Assert.Equal(["A"], _receiver.clicks);
    }

    [Fact]
    public void A_key_standing_in_for_a_touch_never_presses_the_control_under_its_point()
    {
        // The left keys hold the left half at a quarter of the width, mid-height: put a button right there.
        var under = Add("C", new Vector2(270, 960));
        host.Frame();
        host.KeyDown(Key.Left);
        host.Frames(2);
        host.KeyUp(Key.Left);
        host.Frames(2);
        Assert.False(under.isPressed);
        Assert.Empty(_receiver.clicks);
    }

    [Fact]
    public void The_mouse_hovers_a_button_with_enter_and_exit_notices_and_a_real_press_clears_the_focus()
    {
        var notices = new List<string>();
        _buttons["B"].pointerEntered += () => notices.Add("enter");
        _buttons["B"].pointerExited += () => notices.Add("exit");
        Press("Down");

        // Moves are in screen pixels: (390, 700) is (780, 1400) on the canvas, the centre of B.
        host.Move(390, 700);  // over B
        host.Frame();
        Assert.Same(_buttons["B"], ui.hovered);
        Assert.True(_buttons["B"].isHovered);
        host.Move(540, 300);  // over nothing
        host.Frame();
        Assert.Null(ui.hovered);
        Assert.Equal(["enter", "exit"], notices);

        // This point has no button under it, so the focus is cleared by the press itself and not
        // by a click on something.
        host.Tap(10, 10);
        host.Frame();
        Assert.Null(ui.focused);
    }

    PageList Pages(int count)
    {
        var rt = Element("pages", _canvas.transform, new Vector2(540, 600), new Vector2(1000, 300));
        rt.gameObject.AddComponent<Image>();
        var content = Element("content", rt.transform, Vector2.Zero, Vector2.Zero);
        // The pages start with no size or place of their own; the page list arranges them once it
        // has its content.
        for (var i = 0; i < count; i++) Element($"page{i}", content.transform, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        var list = rt.gameObject.AddComponent<PageList>();
        list.content = content;
        host.Frame();
        return list;
    }

    [Theory]
    [InlineData("key", 0.3, 1, 1)]      // shorter than the repeat delay: one page
    [InlineData("key", 1.0, 6, 8)]      // then a page every repeat interval
    [InlineData("pad", 1.0, 6, 8)]
    public void A_held_direction_repeats_after_a_delay(string device, double seconds, int least, int most)
    {
        // Twenty pages leave room to spare, so the upper bound of 8 tests the repeat rate and not
        // the clamp at the last page.
        var list = Pages(20);
        if (device == "pad")
        {
            host.ConnectGamepad();
            host.PadDown(GamepadButton.DpadRight);
        }
        else host.KeyDown(Key.Right);
        host.RunFor(seconds);
        // Both devices are released whichever was held, and the extra frames would show a repeat
        // that went on after the release.
        host.KeyUp(Key.Right);
        host.PadUp(GamepadButton.DpadRight);
        host.Frames(30);

        Assert.InRange(list.currentPage, least, most);
    }

    [Fact]
    public void Left_and_right_turn_a_page_list_and_so_do_the_shoulders_but_a_focused_slider_takes_them()
    {
        var list = Pages(3);

        Press("Right,Right,Right");
        Assert.Equal(2, list.currentPage);                // clamped at the last page
        Press("pad:LeftShoulder,Left");
        Assert.Equal(0, list.currentPage);
        Press("pad:RightShoulder");
        Assert.Equal(1, list.currentPage);

        var srt = Element("slider", _canvas.transform, new Vector2(540, 1150), new Vector2(800, 60));
        srt.gameObject.AddComponent<Image>();
        var slider = srt.gameObject.AddComponent<Slider>();
        slider.maxValue = 10;
        host.Frame();
        // Once the slider has the focus, two presses of Right raise it from 0 to 2 and the page
        // list stays on page 1.
        ui.Focus(slider);
        Press("Right,Right");
        Assert.Equal(2f, slider.value, 3);
        Assert.Equal(1, list.currentPage);
    }
}
