using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering;
using Tidefall.Platform.UI;

namespace Tidefall.Presentation;

/// <summary>
/// Builds interface pieces in code in the look of the scenes' panels (sliced "ui-panel" cards, "ui-button" buttons,
/// pale-blue captions, gold figures), for screens the game puts up over any scene: the leaderboards and the house ads.
/// Positions are in the canvas's reference units (1080 × 1920, origin bottom left).
/// </summary>
public static class UiBuilder
{
    public static readonly Color Ink = new(0.92f, 0.96f, 1f, 1f);
    public static readonly Color Caption = Color.FromBytes(0x9f, 0xc4, 0xe8);
    public static readonly Color Gold = Color.FromBytes(0xff, 0xd9, 0x66);
    public static readonly Color ButtonInk = Color.FromBytes(0x0b, 0x2a, 0x3a);
    public static readonly Color Backdrop = Color.FromBytes(0x02, 0x08, 0x16, 0xd9);

    /// <summary>A canvas over everything at <paramref name="sortingOrder"/>, with a full-screen backdrop that takes the pointer.</summary>
    public static GameObject Screen(Engine engine, string name, int sortingOrder, Color backdrop)
    {
        var go = new GameObject(engine, name);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        go.AddComponent<RectTransform>().Stretch();
        var back = go.AddComponent<Image>();
        back.color = backdrop;
        return go;
    }

    public static RectTransform Node(Engine engine, string name, Transform parent)
    {
        var go = new GameObject(engine, name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    public static RectTransform Place(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Node(engine, name, parent).Place(anchor, position, size);

    public static Image Picture(RectTransform at, string? sprite, Color? color = null, bool sliced = false, bool catchesPointer = false)
    {
        var img = at.gameObject.AddComponent<Image>();
        img.sprite = sprite is null ? null : at.engine.Assets.Get<Sprite>(sprite);
        img.type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.preserveAspect = !sliced && sprite is not null;
        img.color = color ?? Color.white;
        img.raycastTarget = catchesPointer;
        return img;
    }

    public static Text Label(RectTransform at, string text, int size, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = at.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.alignment = alignment;
        t.shadow = bold;
        t.wrap = false;
        return t;
    }

    /// <summary>A button on a sliced "ui-button" with a bold label; <paramref name="pressed"/> runs on each click.</summary>
    public static Button TextButton(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        string label, int fontSize, Action pressed)
    {
        var at = Place(engine, name, parent, anchor, position, size);
        var img = Picture(at, "ui-button", sliced: true, catchesPointer: true);
        var button = at.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.pressedSprite = engine.Assets.Get<Sprite>("ui-button-pressed");
        button.clicked += pressed;
        Label(Node(engine, "Label", at.transform).Stretch(), label, fontSize, ButtonInk, bold: false).fontStyle = FontStyle.Bold;
        return button;
    }
}
