/*
 * Checks how reports from the window system become the input a frame reads. The host or the test
 * reports pointer, keys and typed text between frames, and a behaviour's Update in the next frame
 * reads held, down and up. PressEdges is also tested alone: Report gathers any number of polls and
 * Latch turns them into one frame's reading. Keys act on the pointer too: hold keys press one half
 * of the screen, and tap keys press its middle for one frame. Expected lists hold one entry per
 * frame, in order.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;

namespace Tidefall.Platform.Tests.Core;

public sealed class InputTests : EngineTestBase
{
    /// <summary>Held, went-down and went-up as seen by a behaviour's Update in each frame.</summary>
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// Update adds one entry to both lists, so an index counts the frames run since the probe
        /// was made.
        /// </summary>
        public readonly List<(bool held, bool down, bool up, Vector3 at, bool overControl)> frames = new();
        public readonly List<(bool held, bool down, bool up)> keyFrames = new();
        public Key key;
        protected internal override void Update()
        {
            frames.Add((Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.mousePosition, Input.IsPointerOverControl()));
            keyFrames.Add((Input.GetKey(key), Input.GetKeyDown(key), Input.GetKeyUp(key)));
        }
    }

    Probe MakeProbe() => new GameObject(engine, "Probe").AddComponent<Probe>();

    [Fact]
    public void A_held_pointer_reads_held_on_every_frame_and_down_only_on_the_first()
    {
        var probe = MakeProbe();
        host.Press(100, 200);
        host.Frames(5);
        host.Release();
        host.Frames(2);

        Assert.Equal([true, true, true, true, true, false, false], probe.frames.Select(f => f.held));
        Assert.Equal([true, false, false, false, false, false, false], probe.frames.Select(f => f.down));
        Assert.Equal([false, false, false, false, false, true, false], probe.frames.Select(f => f.up));
        Assert.Equal(new Vector3(100, 200, 0), probe.frames[0].at);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_held_down_and_up_in_one_frame()
    {
        var probe = MakeProbe();
        host.Frame();
        host.Press(10, 10);
        host.Release();
        host.Frames(2);

        // The release came before the frame ran, yet held must read true in that frame, or code
        // that looks at held alone would miss the tap.
        Assert.Equal([false, true, false], probe.frames.Select(f => f.held));
        Assert.Equal([false, true, false], probe.frames.Select(f => f.down));
        Assert.Equal([false, true, false], probe.frames.Select(f => f.up));
        Assert.Equal(new Vector3(10, 10, 0), probe.frames[1].at);
    }

    [Fact]
    public void A_release_and_a_new_press_between_two_frames_is_a_new_press()
    {
        var probe = MakeProbe();
        host.Press(10, 10);
        host.Frame();
        host.Release();
        host.Press(20, 20);
        host.Frame();

        Assert.Equal([true, true], probe.frames.Select(f => f.held));
        Assert.Equal([true, true], probe.frames.Select(f => f.down));
        // Down and up are both true while held stays true, so code that watched held alone could
        // not tell the second press from the first.
        Assert.Equal([false, true], probe.frames.Select(f => f.up));
    }

    // Polls of the window system between two frames, each written "pr.d": p if it saw a press, r if it saw a release
    // ('.' if not), then d or u for the state it left; and what the frame then reads.
    [Theory]
    [InlineData("p..d", true, true, false)]           // pressed and still down
    [InlineData("pr.u", true, true, true)]            // pressed and released within one poll: only the key queue saw it
    [InlineData("p..u", true, true, true)]            // pressed, and up again by the state alone
    [InlineData("p..d,.r.u", true, true, true)]       // pressed in one poll, released in the next
    [InlineData("...d", true, true, false)]           // down with no edge seen: a press between polls
    [InlineData("...u", false, false, false)]         // nothing happened
    [InlineData(".r.u", true, true, true)]            // a release whose press no poll showed
    public void Edges_from_polls_give_the_frame_a_consistent_press(string polls, bool held, bool down, bool up)
    {
        // Reads the notation by position: 0 is the press, 1 the release and 3 the state, while the
        // dot at 2 is skipped. "p..d,.r.u" makes two Reports before a single Latch, and the edges
        // of both must survive into that frame.
        var edges = new PressEdges();
        foreach (var poll in polls.Split(','))
            edges.Report(poll[0] == 'p', poll[1] == 'r', poll[3] == 'd');
        edges.Latch();
        Assert.Equal((held, down, up), (edges.held, edges.wentDown, edges.wentUp));

        // The edges are spent by the first Latch, while isDown persists: after "p..d" this reads
        // held alone, after "pr.u" nothing.
        edges.Latch(); // the next frame with no new poll: only a key still down is held
        Assert.Equal((edges.isDown, false, false), (edges.held, edges.wentDown, edges.wentUp));
    }

    /// <summary>
    /// The state before decides what a poll means: "p..d" on a key that is up gives no release, but
    /// after "...d" it implies one that no poll showed.
    /// </summary>
    [Theory]
    [InlineData("...d", "pr.d", true, true, true)]    // held, then released and pressed again within one poll
    [InlineData("...d", "p..d", true, true, true)]    // a press while down must have come up first
    [InlineData("...d", ".r.u", false, false, true)]  // held, then let go
    [InlineData("...d", "...d", true, false, false)]  // held on
    public void Edges_start_from_the_state_of_the_last_frame(string before, string poll, bool held, bool down, bool up)
    {
        var edges = new PressEdges();
        edges.Report(before[0] == 'p', before[1] == 'r', before[3] == 'd');
        edges.Latch();
        edges.Report(poll[0] == 'p', poll[1] == 'r', poll[3] == 'd');
        edges.Latch();
        Assert.Equal((held, down, up), (edges.held, edges.wentDown, edges.wentUp));
    }

    [Fact]
    public void A_touch_that_takes_over_from_a_held_key_is_a_new_press_with_no_release()
    {
        var probe = MakeProbe();
        host.KeyDown(Key.Left);
        host.Frame();
        // The Left key is not released, so the pointer stays held throughout. Its source changes,
        // and the touch must count as a press at its own place.
        host.Press(400, 100);
        host.Frames(2);

        Assert.Equal([true, true, true], probe.frames.Select(f => f.held));
        Assert.Equal([true, true, false], probe.frames.Select(f => f.down));
        Assert.Equal([false, false, false], probe.frames.Select(f => f.up));
        Assert.Equal(new Vector3(400, 100, 0), probe.frames[1].at);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_clicks_a_button_once()
    {
        var canvas = new GameObject(engine, "Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject(engine, "button");
        go.transform.SetParent(canvas.transform, false);
        // Centre and size are in canvas units: the canvas is 1080×1920, so (540, 960) is its
        // middle and meets screen point (270, 480).
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(540, 960), new Vector2(400, 200));
        go.AddComponent<Image>();
        var clicks = 0;
        go.AddComponent<Button>().clicked += () => clicks++;
        host.Frame();

        host.Press(270, 480); // the button's middle, in screen pixels (the canvas is twice the screen)
        host.Release();
        host.Frames(3);

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(Key.Left, 0.25f)]
    [InlineData(Key.Space, 0.5f)]
    public void A_key_tapped_between_two_frames_gives_the_pointer_one_held_frame(Key key, float xShare)
    {
        var probe = MakeProbe();
        probe.key = key;
        host.Frame();
        // Reports a single poll that saw both edges and ended with the key up. A reading built on
        // the final state alone would miss this tap.
        engine.Input.ReportKey(key, pressed: true, released: true, down: false);
        host.Frames(3);

        Assert.Equal([false, true, false, false], probe.frames.Select(f => f.held));
        // The key itself places the pointer: on a 540 pixel wide screen Left puts it at 135 and
        // Space at 270.
        Assert.Equal(engine.screenWidth * xShare, probe.frames[1].at.X);
        Assert.Equal([(false, false, false), (true, true, true), (false, false, false), (false, false, false)], probe.keyFrames);
    }

    [Theory]
    [InlineData(Key.Left, 0.25f)]
    [InlineData(Key.A, 0.25f)]
    [InlineData(Key.Right, 0.75f)]
    [InlineData(Key.D, 0.75f)]
    public void Hold_keys_hold_their_half_of_the_screen_for_as_long_as_they_are_down(Key key, float xShare)
    {
        var probe = MakeProbe();
        host.KeyDown(key);
        host.Frames(3);
        host.KeyUp(key);
        host.Frame();

        Assert.Equal([true, true, true, false], probe.frames.Select(f => f.held));
        Assert.Equal([true, false, false, false], probe.frames.Select(f => f.down));
        Assert.All(probe.frames.Take(3), f => Assert.Equal(engine.screenWidth * xShare, f.at.X));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Up)]
    public void A_tap_key_gives_one_held_frame_however_long_it_is_down(Key key)
    {
        var probe = MakeProbe();
        host.KeyDown(key);
        host.Frames(4);
        // Up and down again between two frames must count as a new tap, so the fifth entry is true
        // although no frame saw the key up.
        host.KeyUp(key);
        host.KeyDown(key);
        host.Frames(2);

        Assert.Equal([true, false, false, false, true, false], probe.frames.Select(f => f.held));
        Assert.Equal(engine.screenWidth * 0.5f, probe.frames[0].at.X);
    }

    [Fact]
    public void The_mapping_can_be_changed_and_a_broken_one_does_no_harm()
    {
        var probe = MakeProbe();
        // Left is no longer mapped once this list replaces the default. The null list and the key
        // number 999 must neither throw during a frame nor keep W from holding the pointer.
        engine.Input.holdLeftKeys = [Key.W];
        engine.Input.holdRightKeys = null!;
        engine.Input.tapKeys = [(Key)999];
        host.KeyDown(Key.Left);
        host.KeyDown((Key)999);
        host.Frame();
        host.KeyDown(Key.W);
        host.Frame();

        Assert.Equal([false, true], probe.frames.Select(f => f.held));
        Assert.False(engine.Input.GetKey((Key)999));
    }

    [Fact]
    public void A_keyboard_press_is_over_a_control_only_while_a_panel_takes_the_screen()
    {
        var probe = MakeProbe();
        var screenTaken = false;
        engine.Input.pointerOverControlTest = p => p.Y > 900; // a bar along the top
        engine.Input.screenTakenTest = () => screenTaken;
        host.Press(100, 950);
        host.Frame();
        host.Release();
        host.Frame();
        // The control test now says yes for any point, so the false in the third entry shows that
        // a key press does not go by it. Setting screenTaken is what makes the fourth entry true.
        engine.Input.pointerOverControlTest = _ => true; // a control right where the left half's stand-in point is
        host.KeyDown(Key.Left);
        host.Frame();
        screenTaken = true;
        host.Frame();

        Assert.Equal([true, true, false, true], probe.frames.Select(f => f.overControl)); // the released pointer still hovers over the bar
        Assert.True(probe.frames[2].held);
    }

    // The window's fullscreen keys read the frame's input, which keeps a tap from any poll since the last frame.
    [Theory]
    [InlineData("F11 tapped within one frame", true)]
    [InlineData("Enter tapped with Alt held", true)]
    [InlineData("Alt and Enter tapped within one frame", true)]
    [InlineData("Enter alone", false)]
    [InlineData("Alt alone", false)]
    public void Fullscreen_is_toggled_by_F11_or_Alt_Enter_pressed_in_any_poll_of_the_frame(string keys, bool toggles)
    {
        // Down and up within one poll, so the key is already up when the frame runs and its edges
        // are the one trace of the tap.
        void Tap(Key k) => engine.Input.ReportKey(k, pressed: true, released: true, down: false);
        switch (keys)
        {
            case "F11 tapped within one frame": Tap(Key.F11); break;
            case "Enter tapped with Alt held":
                // Alt stays down after this report and is still held in the second frame, where it
                // must not toggle again without a new Enter.
                engine.Input.ReportKey(Key.RightAlt, pressed: true, released: false, down: true);
                Tap(Key.Enter);
                break;
            case "Alt and Enter tapped within one frame": Tap(Key.LeftAlt); Tap(Key.Enter); break;
            case "Enter alone": Tap(Key.Enter); break;
            case "Alt alone": Tap(Key.LeftAlt); break;
        }
        host.Frame();
        // Asked after the frame has run, as the frame's edges stay readable until the next one
        // begins.
        Assert.Equal(toggles, Tidefall.Platform.Hosting.RaylibHost.WantsFullscreenToggle(engine.Input));
        host.Frame();
        Assert.False(Tidefall.Platform.Hosting.RaylibHost.WantsFullscreenToggle(engine.Input)); // once per press
    }

    [Fact]
    public void The_first_key_down_and_the_typed_characters_are_seen_for_one_frame()
    {
        var seen = new List<(Key key, string typed)>();
        new GameObject(engine, "Probe").AddComponent<Recorder>().frame = input => seen.Add((input.GetAnyKeyDown(), input.typedThisFrame.ToString()));
        host.KeyDown(Key.J);
        engine.Input.ReportTyped('j');
        engine.Input.ReportTyped('!');
        host.Frame();
        host.Frame();
        // J is still down in the second frame, but without a new edge GetAnyKeyDown gives
        // Key.None, and the typed text starts empty again.
        Assert.Equal([(Key.J, "j!"), (Key.None, "")], seen);
    }

    sealed class Recorder : Behaviour
    {
        public Action<Input>? frame;
        protected internal override void Update() => frame?.Invoke(Input);
    }
}
