/*
 * Builds a demo scene in code and keeps it moving. Build sets up the camera and backdrop, then a
 * canvas carrying a GalleryController, and hands that controller to the helpers that make the
 * controls and effects. Those helpers store the parts that change at run time in the controller's
 * public fields, and its Update rewrites them each frame. Two coordinate systems meet here:
 * interface elements use canvas units measured from an anchor, while sprites, bubbles and the line
 * use world units centred on the camera, at 100 canvas units to one world unit.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.UI;

namespace Tidefall;

/// <summary>
/// A scene that shows every painted sprite in a labelled grid under a strip of user-interface controls (text, a
/// button, a slider, filled images, a page list), with bubbles and a glowing line: a quick look at the art and the
/// drawing code in one picture.
/// </summary>
public static class Gallery
{
    const float UnitsPerWorld = 100f;     // canvas units per world unit: the camera shows 10.8 × 19.2 units
    /// <summary>
    /// Shared by Controls, which gives the strip this height, and Grid, which starts its cells
    /// below it, so both move together. The controls inside hang at fixed distances from the
    /// strip's top or bottom edge, so a smaller value pushes the bottom hint up towards the slider
    /// and page texts.
    /// </summary>
    const float ControlsHeight = 560f;

    static readonly Color Ink = new(0.92f, 0.96f, 1f, 1f);
    static readonly Color Panel = new(0.06f, 0.16f, 0.34f, 0.82f);
    static readonly Color Accent = new(1f, 0.76f, 0.22f, 1f);
    static readonly Color Glow = new(0.35f, 0.85f, 1f, 1f);

    /// <summary>
    /// The engine's art set should be installed before this runs: the grid takes its picture names
    /// from it, and without a set the grid stays empty while the rest is still built.
    /// </summary>
    public static void Build(Engine engine)
    {
        var camGo = new GameObject(engine, "Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        // This is half the visible height, so the view spans y from -9.6 to 9.6. Backdrop's bands
        // and Grid's change from canvas to world positions both rely on that number, and on the
        // camera looking at x = 0, y = 0.
        cam.orthographicSize = 9.6f;
        cam.backgroundColor = new Color(0.02f, 0.06f, 0.17f, 1f);
        camGo.transform.position = new Vector3(0, 0, -10);

        Backdrop(engine);
        var pictures = ArtSet.Of(engine)?.pictures ?? [];
        // Names the asset store has no sprite for are dropped here, so Grid can use each entry
        // without a null check.
        var sprites = pictures.Select(p => engine.Assets.Get<Sprite>(p.name)!).Where(s => s is not null).ToList();

        var canvasGo = new GameObject(engine, "Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<RectTransform>().Stretch();
        // Made before Controls and Effects run, because both write into its fields.
        var controller = canvasGo.AddComponent<GalleryController>();

        Grid(engine, canvasGo.transform, sprites);
        Controls(engine, canvasGo.transform, controller);
        Effects(engine, controller);
    }

    static void Backdrop(Engine engine)
    {
        var square = engine.Assets.Get<Sprite>("white-square");
        var circle = engine.Assets.Get<Sprite>("white-circle");
        // Both sprites are needed, as their world sizes set the scales below. If one is missing,
        // the camera's background colour shows instead.
        if (square is null || circle is null) return;
        // A deep vertical gradient from bands of tinted squares, then a few soft lights.
        const int bands = 24;
        for (var i = 0; i < bands; i++)
        {
            // Runs from exactly 0 for the bottom band to exactly 1 for the top one, so both end
            // colours of the gradient appear, dark at the bottom.
            var t = i / (float)(bands - 1);
            var go = new GameObject(engine, "band");
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = square;
            r.color = Color.Lerp(new Color(0.01f, 0.03f, 0.10f), new Color(0.05f, 0.20f, 0.38f), t);
            r.sortingLayerName = "Background2";
            r.sortingOrder = i;
            // Places the centre of each band. With 24 bands of 0.8 units, the first sits at -9.6 +
            // 0.4 = -9.2 and the last at 9.2, which fills the view's height.
            go.transform.position = new Vector3(0, -9.6f + 19.2f * (i + 0.5f) / bands, 0);
            // Dividing by the sprite's own size makes the result 10.8 wide whatever the picture
            // measures. The factor 1.02 makes each band 0.816 high instead of 0.8, so neighbours
            // overlap slightly and rounding leaves no gap between them.
            go.transform.localScale = new Vector3(10.8f / square.worldSize.X, 19.2f / bands / square.worldSize.Y * 1.02f, 1);
        }
        (Vector2 at, float size, Color color)[] lights =
        [
            (new(-3.6f, 6.4f), 7f, new Color(0.10f, 0.35f, 0.65f, 0.35f)),
            (new(3.8f, -2.5f), 9f, new Color(0.25f, 0.10f, 0.45f, 0.28f)),
            (new(-2.0f, -7.5f), 6f, new Color(0.05f, 0.45f, 0.55f, 0.25f)),
        ];
        foreach (var (at, size, color) in lights)
        {
            var go = new GameObject(engine, "light");
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = circle;
            r.color = color;
            r.material = SpriteMaterial.light;
            r.sortingLayerName = "Background1";
            go.transform.position = new Vector3(at, 0);
            // The size in the table is thus the light's diameter in world units.
            go.transform.localScale = new Vector3(size / circle.worldSize.X);
        }
    }

    static void Grid(Engine engine, Transform canvas, List<Sprite> sprites)
    {
        // An empty list is laid out as if it held one picture; the loop below then adds no tiles.
        var n = Math.Max(1, sprites.Count);
        // More pictures mean more, narrower columns. For example 20 pictures get 4 columns and 21
        // get 6.
        var cols = n <= 6 ? 3 : n <= 20 ? 4 : n <= 42 ? 6 : n <= 72 ? 8 : 10;
        // Integer division rounded up, so a part-filled last row counts: 21 pictures in 6 columns
        // give 26 / 6 = 4 rows.
        var rows = (n + cols - 1) / cols;
        // Canvas height measured from the bottom: 1920 - 560 - 20 = 1340, just under the control
        // strip.
        var top = 1920f - ControlsHeight - 20f;
        var cellW = 1040f / cols;
        // Cells are a little taller than wide unless the rows would then run off the bottom. With
        // 20 pictures the width is 260, which would allow 299, but five rows share 1320 units, so
        // the height becomes 264.
        var cellH = Math.Min(cellW * 1.15f, (top - 20f) / rows);
        var labelSize = (int)Math.Clamp(cellW * 0.13f, 14f, 30f);
        for (var i = 0; i < sprites.Count; i++)
        {
            var sp = sprites[i];
            var col = i % cols;
            var row = i / cols;
            var cx = 20f + cellW * (col + 0.5f);
            // Canvas y grows upwards, so subtracting puts row 0 at the top. In the 20-picture case
            // the first cell's centre is (150, 1208).
            var cy = top - cellH * (row + 0.5f);

            var tile = Ui(engine, "tile", canvas).Place(Vector2.Zero, new Vector2(cx, cy), new Vector2(cellW - 8, cellH - 8));
            var tileImg = tile.gameObject.AddComponent<Image>();
            tileImg.color = new Color(0.08f, 0.18f, 0.36f, 0.45f);
            tileImg.raycastTarget = false;

            // The picture itself is a world sprite, fitted into the cell above its label.
            var box = new Vector2(cellW - 24, cellH - labelSize * 1.6f - 16) / UnitsPerWorld;
            var size = sp.worldSize;
            // The smaller ratio keeps the whole picture inside the box without distorting it, and
            // enlarges small ones. A 4 × 2 sprite in a 2.36 × 2 box gets min(0.59, 1) = 0.59. The
            // 1e-3 floor avoids dividing by zero for a sprite without extent.
            var fit = Math.Min(box.X / Math.Max(1e-3f, size.X), box.Y / Math.Max(1e-3f, size.Y));
            var go = new GameObject(engine, sp.name);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sp;
            r.sortingLayerName = "Props";
            // Moves up by half of the 1.6 label heights kept free below the picture, then turns
            // canvas units from the bottom-left corner into world units from the view's centre:
            // (150, 1232) becomes (1.5 - 5.4, 12.32 - 9.6) = (-3.9, 2.72).
            var centre = new Vector2(cx, cy + labelSize * 0.8f) / UnitsPerWorld - new Vector2(5.4f, 9.6f);
            // A sprite is positioned by its pivot, not its middle. With the pivot at the bottom
            // centre (0.5, 0) the shift is half the fitted height, and subtracting it lowers the
            // object so that the picture's middle lands on the centre.
            var pivotShift = (new Vector2(0.5f) - sp.pivot) * size * fit;
            go.transform.position = new Vector3(centre - pivotShift, 0);
            go.transform.localScale = new Vector3(fit, fit, 1);

            var label = Ui(engine, "label", tile.transform).Place(new Vector2(0.5f, 0f), new Vector2(0, labelSize * 0.8f), new Vector2(cellW - 10, labelSize * 1.4f));
            var text = label.gameObject.AddComponent<Text>();
            text.text = sp.name;
            text.fontSize = labelSize;
            text.color = Ink.WithAlpha(0.85f);
            text.wrap = false;
        }
    }

    static void Controls(Engine engine, Transform canvas, GalleryController controller)
    {
        // The centre lies half the height plus 10 below the canvas top, so the strip covers y 1350
        // to 1910 and leaves 10 units above the grid.
        var strip = Ui(engine, "controls", canvas).Place(new Vector2(0.5f, 1f), new Vector2(0, -ControlsHeight * 0.5f - 10), new Vector2(1040, ControlsHeight));
        var stripImg = strip.gameObject.AddComponent<Image>();
        // Sliced pictures: the corners keep their size however the strip and the button are stretched.
        stripImg.sprite = engine.Assets.Get<Sprite>("ui-panel");
        stripImg.type = ImageType.Sliced;
        var round = engine.Assets.Get<Sprite>("white-circle");

        var title = Ui(engine, "title", strip.transform).Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1000, 90));
        var titleText = title.gameObject.AddComponent<Text>();
        titleText.text = "Tidefall · art gallery";
        titleText.fontSize = 72;
        titleText.fontStyle = FontStyle.Bold;
        titleText.color = Ink;
        titleText.shadow = true;

        var info = Ui(engine, "info", strip.transform).Place(new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(1000, 50));
        var infoText = info.gameObject.AddComponent<Text>();
        // Counts the pictures of the art set, not the tiles, and shows 0 when no set is installed.
        infoText.text = $"{ArtSet.Of(engine)?.pictures.Count ?? 0} painted pictures, drawn back to front by sorting layer";
        infoText.fontSize = 34;
        infoText.color = Ink.WithAlpha(0.7f);

        // A button whose click handler is named in data.
        var button = Ui(engine, "button", strip.transform).Place(new Vector2(0f, 1f), new Vector2(190, -230), new Vector2(320, 110));
        var buttonImg = button.gameObject.AddComponent<Image>();
        buttonImg.sprite = engine.Assets.Get<Sprite>("ui-button");
        buttonImg.type = ImageType.Sliced;
        var btn = button.gameObject.AddComponent<Button>();
        btn.pressedSprite = engine.Assets.Get<Sprite>("ui-button-pressed");
        // The click reaches the controller by object and method name. Using nameof makes a rename
        // of the method carry over to the stored string.
        btn.AddHandler(controller.gameObject, nameof(GalleryController.ButtonPressed));
        var buttonLabel = Ui(engine, "label", button.transform).Stretch();
        var buttonText = buttonLabel.gameObject.AddComponent<Text>();
        buttonText.text = "Tap me";
        buttonText.fontSize = 50;
        buttonText.fontStyle = FontStyle.Bold;
        buttonText.color = new Color(0.18f, 0.08f, 0.02f, 1f);
        controller.buttonText = buttonText;

        // A slider with a fill and a handle.
        var slider = Ui(engine, "slider", strip.transform).Place(new Vector2(0f, 1f), new Vector2(190, -340), new Vector2(320, 36));
        var track = slider.gameObject.AddComponent<Image>();
        track.color = new Color(0.02f, 0.06f, 0.15f, 0.9f);
        var fill = Ui(engine, "fill", slider.transform);
        // With a zero sizeDelta the anchors alone set the size, here the left half of the track.
        // The pivot on the left edge keeps that side as the fixed one.
        fill.anchorMin = Vector2.Zero; fill.anchorMax = new Vector2(0.5f, 1f); fill.sizeDelta = Vector2.Zero; fill.pivot = new Vector2(0, 0.5f);
        fill.gameObject.AddComponent<Image>().color = Glow;
        var handle = Ui(engine, "handle", slider.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var handleImg = handle.gameObject.AddComponent<Image>();
        handleImg.sprite = round;
        handleImg.color = Ink;
        var sl = slider.gameObject.AddComponent<Slider>();
        sl.fillRect = fill;
        sl.handleRect = handle;
        sl.value = 0.62f;
        controller.slider = sl;

        // Gets no text here; the controller writes it from the slider's value in Update. The page
        // text further down works the same way.
        var sliderLabel = Ui(engine, "value", strip.transform).Place(new Vector2(0f, 1f), new Vector2(190, -400), new Vector2(320, 44));
        var sliderText = sliderLabel.gameObject.AddComponent<Text>();
        sliderText.fontSize = 32;
        sliderText.color = Ink.WithAlpha(0.8f);
        controller.sliderText = sliderText;

        // Filled images: horizontal, vertical and radial.
        (FillMethod method, float amount, Color color)[] fills =
        [
            (FillMethod.Horizontal, 0.7f, new Color(1f, 0.35f, 0.55f, 1f)),
            (FillMethod.Vertical, 0.45f, new Color(1f, 0.55f, 0.2f, 1f)),
            (FillMethod.Radial360, 0.65f, Accent),
        ];
        for (var i = 0; i < fills.Length; i++)
        {
            var (method, amount, color) = fills[i];
            var at = Ui(engine, $"fill-{method}", strip.transform).Place(new Vector2(0f, 1f), new Vector2(420 + i * 130, -285), new Vector2(110, 110));
            var back = at.gameObject.AddComponent<Image>();
            // Back and front take the same sprite, so the ring's dark base matches the shape of
            // its filled part.
            back.sprite = method == FillMethod.Radial360 ? round : null;
            back.color = new Color(0.02f, 0.06f, 0.15f, 0.9f);
            var front = Ui(engine, "amount", at.transform).Stretch(6);
            var img = front.gameObject.AddComponent<Image>();
            img.sprite = method == FillMethod.Radial360 ? round : null;
            img.color = color;
            img.type = ImageType.Filled;
            img.fillMethod = method;
            img.fillAmount = amount;
            // Only the radial image is animated. Its starting amount of 0.65 lasts until the
            // controller's first Update, while the other two keep theirs.
            if (method == FillMethod.Radial360) controller.radial = img;
        }

        // A page list of three pages.
        var list = Ui(engine, "pages", strip.transform).Place(new Vector2(1f, 1f), new Vector2(-170, -285), new Vector2(300, 220));
        list.gameObject.AddComponent<Image>().color = new Color(0.02f, 0.06f, 0.15f, 0.9f);
        var content = Ui(engine, "content", list.transform).Stretch();
        Color[] pageColors = [new(0.15f, 0.55f, 0.75f, 1f), new(0.75f, 0.25f, 0.5f, 1f), new(0.2f, 0.6f, 0.35f, 1f)];
        for (var p = 0; p < pageColors.Length; p++)
        {
            // The page itself is given no position or size here. The card stretches inside it with
            // a margin, so it follows whatever rectangle the page has.
            var page = Ui(engine, $"page{p + 1}", content.transform);
            var pageImg = Ui(engine, "card", page.transform).Stretch(14);
            pageImg.gameObject.AddComponent<Image>().color = pageColors[p];
            var pageLabel = Ui(engine, "label", pageImg.transform).Stretch();
            var t = pageLabel.gameObject.AddComponent<Text>();
            t.text = $"Page {p + 1}\nswipe me";
            t.fontSize = 40;
            t.fontStyle = FontStyle.Bold;
            t.color = Ink;
        }
        var pl = list.gameObject.AddComponent<PageList>();
        pl.content = content;
        controller.pages = pl;
        var pageInfo = Ui(engine, "page-info", strip.transform).Place(new Vector2(1f, 1f), new Vector2(-170, -420), new Vector2(300, 44));
        var pageText = pageInfo.gameObject.AddComponent<Text>();
        pageText.fontSize = 32;
        pageText.color = Ink.WithAlpha(0.8f);
        controller.pageText = pageText;

        var hint = Ui(engine, "hint", strip.transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(1000, 50));
        var hintText = hint.gameObject.AddComponent<Text>();
        hintText.text = "Bubbles and the glowing line are particles and a line renderer.";
        hintText.fontSize = 30;
        hintText.color = Ink.WithAlpha(0.6f);
    }

    static void Effects(Engine engine, GalleryController controller)
    {
        var bubbles = new GameObject(engine, "bubbles");
        // The emitting box is 0.2 high, so it covers y -9.9 to -9.7, just below the visible edge
        // at -9.6, and bubbles are not seen popping into being.
        bubbles.transform.position = new Vector3(0, -9.8f, 0);
        var ps = bubbles.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Box;
        ps.boxSize = new Vector2(10.5f, 0.2f);
        ps.rateOverTime = 14f;
        // Leaves headroom: at 14 a second and at most 7 seconds of life, no more than about 98
        // steady bubbles exist, plus the 60 of the opening burst.
        ps.maxParticles = 200;
        ps.startLifetimeMin = 4f; ps.startLifetimeMax = 7f;
        ps.startSpeedMin = 0.8f; ps.startSpeedMax = 1.8f;
        ps.startSizeMin = 0.08f; ps.startSizeMax = 0.3f;
        ps.endSize = 1.4f;
        ps.startColor = new Color(0.6f, 0.9f, 1f, 0.55f);
        ps.endColor = new Color(0.6f, 0.9f, 1f, 0f);
        ps.material = SpriteMaterial.light;
        ps.sortingLayerName = "Foreground";
        ps.bursts = [new ParticleBurst { time = 0f, count = 60 }];

        var lineGo = new GameObject(engine, "wave");
        var line = lineGo.AddComponent<LineRenderer>();
        // Only the number of points is set here; the controller's Update reads it back and
        // computes their positions each frame.
        line.positionCount = 48;
        line.startWidth = 0.16f;
        line.endWidth = 0.02f;
        line.startColor = new Color(0.35f, 0.9f, 1f, 0.95f);
        line.endColor = new Color(1f, 0.35f, 0.7f, 0.2f);
        line.material = SpriteMaterial.light;
        line.sortingLayerName = "Foreground";
        controller.wave = line;
    }

    /// <summary>
    /// Makes a named object under the parent and returns its rectangle, so callers can chain Place
    /// or Stretch and then add the visible component through gameObject.
    /// </summary>
    static RectTransform Ui(Engine engine, string name, Transform parent)
    {
        var go = new GameObject(engine, name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }
}

/// <summary>Drives the gallery's controls: counts button clicks, shows the slider and page, animates a fill and the wave.</summary>
public sealed class GalleryController : Behaviour
{
    /// <summary>
    /// These fields are filled in by Gallery while it builds the scene. Each may stay null, and the
    /// code using it then skips that control.
    /// </summary>
    public Text? buttonText;
    public Slider? slider;
    public Text? sliderText;
    public PageList? pages;
    public Text? pageText;
    public Image? radial;
    public LineRenderer? wave;

    int _clicks;
    /// <summary>
    /// Ready-made texts for 0 to 100, so Update picks a string by index instead of building one
    /// every frame. The 101 entries must match the range Update can produce.
    /// </summary>
    readonly string[] _percent = Enumerable.Range(0, 101).Select(i => $"volume {i}%").ToArray();
    readonly string[] _pageNames = Enumerable.Range(0, 16).Select(i => $"page {i + 1}").ToArray();

    /// <summary>
    /// Called through the name registered on the button in Controls, so a search for direct calls
    /// does not show that use.
    /// </summary>
    public void ButtonPressed()
    {
        _clicks++;
        if (buttonText is not null) buttonText.text = $"Clicked {_clicks}";
    }

    protected override void Update()
    {
        // Clamping before scaling keeps the index within 0 to 100. A slider at 0.62 gives entry
        // 62, "volume 62%".
        if (slider is not null && sliderText is not null)
            sliderText.text = _percent[(int)MathF.Round(Math.Clamp(slider.normalizedValue, 0f, 1f) * 100f)];
        // Page indexes start at 0 and the names at 1. An index beyond the 16 prepared names shows
        // the last one instead of failing.
        if (pages is not null && pageText is not null) pageText.text = _pageNames[Math.Clamp(pages.currentPage, 0, _pageNames.Length - 1)];
        // Swings between 0.05 and 0.95, so the ring is never quite empty or full, with one cycle
        // in about 7.9 seconds. Unscaled time keeps it moving when game time is slowed or paused,
        // unlike the wave below.
        if (radial is not null) radial.fillAmount = 0.5f + 0.45f * MathF.Sin(Time.unscaledTime * 0.8f);
        if (wave is not null)
        {
            var n = wave.positionCount;
            for (var i = 0; i < n; i++)
            {
                // Spreads the points evenly from x = -5 to x = 5, both ends included, which takes
                // at least two points: a single one would divide zero by zero.
                var x = -5f + 10f * i / (n - 1);
                // The height stays within 0.35 of -8.6, near the bottom of the view. Adding time
                // to the phase makes the crests travel left, at 2 / 1.3, or about 1.5 units a
                // second.
                wave.SetPosition(i, new Vector3(x, -8.6f + 0.35f * MathF.Sin(x * 1.3f + Time.time * 2f), 0));
            }
        }
    }
}
