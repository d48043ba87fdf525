/*
 * Tests the interface from plain geometry up to whole controls. The fill and layout tests mostly
 * call pure functions and compare their numbers; the canvas tests set a screen size and read the
 * scale. The control tests build a canvas, add elements by centre and size in canvas units, and
 * send touches in screen pixels, with a frame run so that the input takes effect. Their results
 * are read from a receiver's counter, from events or from the control's own state.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.UI;

namespace Tidefall.Platform.Tests.UI;

public sealed class FillTests
{
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 0.7f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.25f, 0f, 0f, 1f, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, 0f, 0.75f, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, 0, 1.7f, 0f, 0f, 1f, 1f)]   // clamped
    public void Straight_fills_cover_the_amount_from_their_origin(FillMethod m, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        // The result is a rectangle inside a unit square. Origin 0 is the left or bottom side and
        // 1 the opposite one: 0.3 from the right covers 0.7 to 1.
        var (min, max) = ImageFill.Straight(m, origin, amount);
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.375f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void Radial_fill_area_equals_the_amount_at_each_eighth(float amount)
    {
        // One buffer serves all the passes; each call returns how many points it wrote, and what
        // lies beyond them is left from earlier calls.
        Span<Vector2> pts = stackalloc Vector2[ImageFill.MaxRadialPoints];
        // The area must not depend on the direction or the starting side, so each amount is tried
        // in all eight combinations. At an eighth the sweep ends at a corner or the middle of a
        // side, which makes the area exact: 0.375 is three triangles of 0.125.
        foreach (var clockwise in new[] { true, false })
        for (var origin = 0; origin < 4; origin++)
        {
            var n = ImageFill.Radial(origin, amount, clockwise, pts);
            Assert.Equal(amount, ImageFill.Area(pts[..n]), 3);
        }
    }

    [Fact]
    public void Radial_fill_grows_with_the_amount_and_starts_at_its_origin()
    {
        Span<Vector2> pts = stackalloc Vector2[ImageFill.MaxRadialPoints];
        var last = 0f;
        for (var a = 0.05f; a <= 1f; a += 0.05f)
        {
            var area = ImageFill.Area(pts[..ImageFill.Radial(0, a, true, pts)]);
            // Each larger amount must cover strictly more, and the first must already cover more
            // than nothing.
            Assert.True(area > last);
            last = area;
        }
        // An amount of zero gives no points at all, rather than a flat shape.
        Assert.Equal(0, ImageFill.Radial(0, 0f, true, pts));
        ImageFill.Radial(0, 0.1f, true, pts);
        Assert.Equal(new Vector2(0.5f, 0f), pts[1]);      // bottom middle
        ImageFill.Radial(0, 0.1f, true, pts);
        Assert.True(pts[2].X < 0.5f);                      // clockwise from the bottom goes left
    }
}

public sealed class LayoutTests : EngineTestBase
{
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 2400, 1f)]     // a taller screen: width decides, the canvas grows taller
    [InlineData(1920, 1920, 1f)]
    public void Canvas_scales_the_reference_to_fit_the_screen(int w, int h, float scale)
    {
        engine.screenWidth = w;
        engine.screenHeight = h;
        var canvas = new GameObject(engine, "c").AddComponent<Canvas>();
        // The smaller of the two ratios to 1080 by 1920 wins. For 1080 × 2400 they are 1 and 1.25,
        // so the scale is 1 and the canvas becomes 2400 units tall.
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(w, h) / scale, canvas.size);
    }

    // The player's interface scale enlarges or shrinks every canvas; enlarging stops where the canvas's minimum size
    // still fits the screen, and shrinking is never held back.
    [Theory]
    [InlineData(1.5f, 0f, 0f, 0.75f)]         // no minimum: the full 150 %
    [InlineData(1.5f, 980f, 1740f, 0.551f)]   // held at 540 / 980
    [InlineData(0.75f, 980f, 1740f, 0.375f)]
    [InlineData(1.5f, 1200f, 2000f, 0.5f)]    // a minimum larger than the reference: never below the fit
    public void The_interface_scale_multiplies_the_fit_within_the_minimum_size(float uiScale, float minW, float minH, float expected)
    {
        engine.screenWidth = 540;
        engine.screenHeight = 960;
        UISystem.Of(engine).uiScale = uiScale;
        var canvas = new GameObject(engine, "c").AddComponent<Canvas>();
        canvas.minimumSize = new Vector2(minW, minH);
        // The fit at this screen size is 0.5, so 1.5 asks for 0.75. A minimum of 980 by 1740
        // allows 540 / 980 = 0.551 across and 960 / 1740 = 0.552 up, and the smaller holds. A
        // minimum of 1200 would give 0.45, below the fit, so 0.5 stays.
        Assert.Equal(expected, canvas.scaleFactor, 3);
    }

    [Fact]
    public void Anchors_pin_or_stretch_inside_the_parent()
    {
        // Pinned at the top right corner, pivot at its own top right, 20 units in.
        var (min, size) = RectTransform.Layout(Vector2.Zero, new Vector2(1080, 1920), Vector2.One, Vector2.One, Vector2.One,
            new Vector2(200, 100), new Vector2(-20, -20), Vector2.One);
        // The parent's corner (1080, 1920) moved in by 20 is (1060, 1900); taking off the size
        // leaves (860, 1800).
        Assert.Equal(new Vector2(860, 1800), min);
        Assert.Equal(new Vector2(200, 100), size);
        // Stretched with a margin of 10.
        (min, size) = RectTransform.Layout(new Vector2(100, 100), new Vector2(400, 300), Vector2.Zero, Vector2.One, new Vector2(0.5f),
            new Vector2(-20, -20), Vector2.Zero, Vector2.One);
        // With anchors at opposite corners the size is a difference from the parent's: 400 − 20 =
        // 380, centred, which leaves 10 on each side.
        Assert.Equal(new Vector2(110, 110), min);
        Assert.Equal(new Vector2(380, 280), size);
        // Scaled about the pivot.
        (min, size) = RectTransform.Layout(Vector2.Zero, new Vector2(100, 100), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f),
            new Vector2(40, 40), Vector2.Zero, new Vector2(2, 2));
        // The pivot sits at (50, 50) and does not move; the doubled size of 80 reaches 40 to each
        // side of it, so the corner is at 10.
        Assert.Equal(new Vector2(10, 10), min);
        Assert.Equal(new Vector2(80, 80), size);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_breaks_only_words_too_long()
    {
        // Each line is a start, a length and a width. The same list is passed to every call, and
        // each call replaces what the last one left.
        var lines = new List<(int, int, float)>();
        var m = new FixedMetrics();
        TextLayout.BreakLines("aaa bbb ccc", 10, FontStyle.Normal, 75, m, lines);
        // Seven characters of 10 make 70, which fits in 75. The space at index 7 belongs to
        // neither line, so the second starts at 8.
        Assert.Equal([(0, 7, 70f), (8, 3, 30f)], lines);
        // A word with no space to break at is cut where it stops fitting: four letters are 40 and
        // a fifth would pass 45.
        TextLayout.BreakLines("abcdefghij", 10, FontStyle.Normal, 45, m, lines);
        Assert.Equal(["abcd", "efgh", "ij"], lines.Select(l => "abcdefghij".Substring(l.Item1, l.Item2)));
        TextLayout.BreakLines("one\ntwo", 10, FontStyle.Normal, 1000, m, lines);
        Assert.Equal(2, lines.Count);
    }

    /// <summary>
    /// Every character is as wide as the font size, so line widths can be counted by hand and need
    /// no real font.
    /// </summary>
    sealed class FixedMetrics : ITextMetrics
    {
        public float Advance(int codepoint, float fontSize, FontStyle style) => fontSize;
    }
}

/// <summary>A canvas at 540×960 (scale 0.5): a reference unit is half a screen pixel.</summary>
public sealed class ControlTests : EngineTestBase
{
    /// <summary>
    /// The button calls PlayPressed through its name in a string, so the two must be kept the same.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public int presses;
        public void PlayPressed() => presses++;
    }

    readonly GameObject _canvas;

    public ControlTests()
    {
        _canvas = new GameObject(engine, "Canvas");
        _canvas.AddComponent<Canvas>();
    }

    RectTransform Element(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var go = new GameObject(engine, name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>().Place(Vector2.Zero, center, size);
    }

    Button MakeButton(Vector2 center, Vector2 size)
    {
        var rt = Element("button", _canvas.transform, center, size);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<Button>();
    }

    // Canvas units to screen pixels.
    void Tap(Vector2 canvas) => host.Tap(canvas.X * 0.5f, canvas.Y * 0.5f);

    [Fact]
    public void A_click_reaches_the_handler_named_in_data_and_the_event()
    {
        var target = new GameObject(engine, "menu");
        var receiver = target.AddComponent<Receiver>();
        var button = MakeButton(new Vector2(540, 960), new Vector2(400, 200));
        button.AddHandler(target, "PlayPressed");
        var events = 0;
        button.clicked += () => events++;
        host.Frame();
        Tap(new Vector2(540, 960));
        host.Frame();
        Assert.Equal(1, receiver.presses);
        Assert.Equal(1, events);

        // The button covers 340 to 740 across and 860 to 1060 up, so this tap misses it. The next
        // one hits, but the button is switched off; neither may raise the count.
        Tap(new Vector2(900, 300));   // outside
        host.Frame();
        button.interactable = false;
        Tap(new Vector2(540, 960));
        host.Frame();
        Assert.Equal(1, receiver.presses);
    }

    [Fact]
    public void A_press_that_slides_off_the_button_does_not_click_and_shows_pressed_only_while_inside()
    {
        var target = new GameObject(engine, "menu");
        var receiver = target.AddComponent<Receiver>();
        var button = MakeButton(new Vector2(540, 960), new Vector2(400, 200));
        button.AddHandler(target, "PlayPressed");
        host.Frame();
        host.Press(270, 480);
        host.Frame();
        Assert.True(button.isPressed);
        Assert.Equal(button.pressedColor, button.targetGraphic!.tint);
        host.Move(50, 50);
        host.Frame();
        Assert.Equal(Color.white, button.targetGraphic.tint);
        // The release comes while the pointer is outside, and that is what decides that there is
        // no click.
        host.Release();
        host.Frame();
        Assert.Equal(0, receiver.presses);
    }

    // The interface is laid out again only when something it reads changed; a change made after the last layout (in a
    // physics callback, a Start, an end-of-frame routine) must already steer the very next touch.
    [Theory]
    [InlineData("move")]
    [InlineData("grow")]
    [InlineData("show")]
    [InlineData("enable")]
    [InlineData("create")]
    [InlineData("reparent")]
    [InlineData("screen")]
    public void A_change_since_the_last_frame_steers_the_next_touch(string change)
    {
        var target = new GameObject(engine, "menu");
        var receiver = target.AddComponent<Receiver>();
        // An inactive parent as large as the canvas: a button under it cannot be touched until the
        // reparent case moves it out.
        var hidden = Element("hidden", _canvas.transform, new Vector2(540, 960), new Vector2(1080, 1920));
        hidden.gameObject.SetActive(false);
        var button = change == "create" ? null : MakeButton(new Vector2(200, 200), new Vector2(100, 100));
        button?.AddHandler(target, "PlayPressed");
        var at = new Vector2(800, 1400);
        if (change == "enable") button!.GetComponent<Image>()!.enabled = false;
        if (change == "show") button!.gameObject.SetActive(false);
        if (change == "reparent") button!.transform.SetParent(hidden.transform, false);
        // These three cases put the button at the target point beforehand, so the change under
        // test is the only thing that makes it reachable.
        if (change is "enable" or "show" or "reparent") button!.GetComponent<RectTransform>()!.anchoredPosition = at;
        // These frames finish the layout in the old state; no further frame runs between the
        // change and the touch.
        host.Frame();
        host.Frame();

        switch (change)
        {
            case "move": button!.GetComponent<RectTransform>()!.anchoredPosition = at; break;
            // 100 units times 14 is 1400, so the button now reaches 700 from its centre at 200.
            // The tap at (600, 600) was outside before and is inside now.
            case "grow": button!.transform.localScale = new Vector3(14, 14, 1); break;
            case "show": button!.gameObject.SetActive(true); break;
            case "enable": button!.GetComponent<Image>()!.enabled = true; break;
            case "create": MakeButton(at, new Vector2(100, 100)).AddHandler(target, "PlayPressed"); break;
            case "reparent": button!.transform.SetParent(_canvas.transform, false); break;
            case "screen":
                engine.screenWidth = 1080;
                engine.screenHeight = 1920;
                break;
        }
        // At the new scale of 1, pixel (200, 200) is the button's centre. At the old scale of 0.5
        // it would be (400, 400) on the canvas, a miss.
        if (change == "screen") host.Tap(200, 200);   // screen pixels, now one per reference unit
        else if (change == "grow") Tap(new Vector2(600, 600));
        else Tap(at);
        host.Frame();
        Assert.Equal(1, receiver.presses);
    }

    [Fact]
    public void A_handler_with_no_receiver_is_logged()
    {
        var button = MakeButton(new Vector2(540, 960), new Vector2(400, 200));
        button.AddHandler(new GameObject(engine, "empty"), "Missing");
        // Click is called directly, so no touch or frame is involved, and the log entry has to
        // name the method that was not found.
        button.Click();
        Assert.Contains(engine.Log.entries, e => e.message.Contains("Missing"));
    }

    [Fact]
    public void Pointer_over_control_answers_from_the_front_most_target()
    {
        var panel = Element("panel", _canvas.transform, new Vector2(540, 960), new Vector2(600, 600));
        panel.gameObject.AddComponent<Image>();
        var label = Element("label", _canvas.transform, new Vector2(540, 300), new Vector2(600, 100));
        label.gameObject.AddComponent<Text>().text = "labels do not catch the pointer";
        host.Frame();
        var ui = UISystem.Of(engine);
        Assert.True(ui.IsOverControl(new Vector2(270, 480)));
        Assert.False(ui.IsOverControl(new Vector2(270, 150)));   // over the label only
        Assert.False(ui.IsOverControl(new Vector2(10, 10)));
        host.Press(270, 480);
        host.Frame();
        // This asks about the current pointer, which is still down over the panel. Once the panel
        // is hidden the answer must change without the pointer moving.
        Assert.True(engine.Input.IsPointerOverControl());
        panel.gameObject.SetActive(false);
        host.Frame();
        Assert.False(engine.Input.IsPointerOverControl());
    }

    [Fact]
    public void A_canvas_whose_order_is_raised_after_it_is_enabled_comes_to_the_front()
    {
        var under = Element("under", _canvas.transform, new Vector2(540, 960), new Vector2(600, 600)).gameObject.AddComponent<Image>();
        var go = new GameObject(engine, "later canvas");
        var later = go.AddComponent<Canvas>();   // enabled at order 0, behind nothing yet
        go.AddComponent<RectTransform>().Stretch();
        var over = Element("over", go.transform, new Vector2(540, 960), new Vector2(600, 600)).gameObject.AddComponent<Image>();
        // Order 5 against 0 puts the first canvas in front although the other was made later;
        // raising that one to 10 turns it round. The hit test takes screen pixels, and both images
        // share the same centre.
        _canvas.GetComponent<Canvas>()!.sortingOrder = 5;
        host.Frame();
        Assert.Same(under, UISystem.Of(engine).HitTest(new Vector2(270, 480)));
        later.sortingOrder = 10;
        host.Frame();
        Assert.Same(over, UISystem.Of(engine).HitTest(new Vector2(270, 480)));
    }

    [Fact]
    public void Slider_takes_its_value_from_the_touch_and_clamps()
    {
        var rt = Element("slider", _canvas.transform, new Vector2(540, 960), new Vector2(800, 60));
        rt.gameObject.AddComponent<Image>();
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        host.Frame();
        // The slider runs from 140 to 940 on the canvas. A touch at 31 % gives 3.1 of 10, which
        // whole numbers round to 3.
        Tap(new Vector2(140 + 800 * 0.31f, 960));
        host.Frame();
        Assert.Equal(3f, slider.value);
        slider.value = 42;
        // A value set in code is clamped as well: 42 becomes the maximum of 10.
        Assert.Equal(10f, slider.value);
    }

    /// <summary>
    /// Builds the list without running a frame; the caller does that before touching it.
    /// </summary>
    PageList MakePages(int count)
    {
        var rt = Element("pages", _canvas.transform, new Vector2(540, 960), new Vector2(1000, 600));
        rt.gameObject.AddComponent<Image>();
        var content = Element("content", rt.transform, Vector2.Zero, Vector2.Zero);
        for (var i = 0; i < count; i++)
        {
            var page = Element($"page{i}", content.transform, Vector2.Zero, Vector2.Zero);
            page.gameObject.AddComponent<Image>();
        }
        var list = rt.gameObject.AddComponent<PageList>();
        list.content = content;
        return list;
    }

    [Fact]
    public void Page_list_swipes_a_page_on_and_snaps_back_from_a_short_drag()
    {
        var list = MakePages(3);
        var changes = new List<int>();
        list.pageChanged += changes.Add;
        host.Frame();

        // Drag 400 units left: more than 15% of a page (1000), so the next page.
        host.Press(270, 480);
        host.Frame();
        // The pointer moves in small steps with a frame each, so the list sees a real drag: 200
        // pixels, which is 400 units.
        for (var x = 270f; x >= 70f; x -= 25f) { host.Move(x, 480); host.Frame(); }
        host.Release();
        host.Frame();
        // The page number changes on release, while the scrolling still has to glide to 1000,
        // which is why a second is run before the offset is read.
        Assert.Equal(1, list.currentPage);
        host.RunFor(1.0);
        Assert.True(list.isSettled);
        Assert.Equal(1000f, list.scrollOffset);

        // A drag of 100 units (10%) settles back on the same page.
        host.Press(270, 480);
        host.Frame();
        for (var x = 270f; x >= 220f; x -= 10f) { host.Move(x, 480); host.Frame(); }
        host.Release();
        host.RunFor(1.0);
        Assert.Equal(1, list.currentPage);
        Assert.Equal(1000f, list.scrollOffset);

        // Page 9 does not exist, so the move ends on the last page, 2. The list of changes also
        // shows that snapping back to the same page raised no event.
        list.MoveTo(9);
        host.RunFor(1.0);
        Assert.Equal(2, list.currentPage);
        Assert.Equal([1, 2], changes);
        // The pages are laid out side by side, the current one filling the list.
        Assert.Equal(40f, list.content!.transform.GetChild(2).gameObject.GetComponent<RectTransform>()!.rectMin.X, 1);
    }

    /// <summary>
    /// A negative drag goes forward. With pages of 1000 and a threshold of 0.15, a drag over 150
    /// turns one page, held within the three pages. A shorter one goes to the nearest page: 1400 is
    /// nearer to page 1, 1600 to page 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, -200f, 1)]
    [InlineData(0, 0f, 200f, 0)]       // swiping back from the first page stays there
    [InlineData(2, 2000f, -500f, 2)]   // and forward from the last
    [InlineData(1, 1400f, -50f, 1)]    // short drag: nearest page
    [InlineData(1, 1600f, -50f, 2)]
    public void Snap_target_table(int current, float offset, float drag, int expected) =>
        Assert.Equal(expected, PageList.SnapTarget(current, offset, drag, 1000f, 3, 0.15f));
}
