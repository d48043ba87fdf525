using System.Numerics;
using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// Packs the painted pictures into square pages (shelves, tallest first) with a border of repeated edge pixels, so
/// that filtering never bleeds a neighbour in. Pure: the layout and the page pixels are the same with or without a
/// window; the window uploads the pages as textures.
/// </summary>
public sealed class SpriteAtlas
{
    public const int PageSize = 2048;
    /// <summary>Pixels of repeated edge around each picture.</summary>
    public const int Border = 2;

    /// <summary>Extra pictures of the renderer's own: a soft glow for the light material, a white block for shapes.</summary>
    public const string GlowName = "__glow";
    public const string WhiteName = "__white";

    public readonly record struct Placement(int page, int x, int y, int width, int height);

    readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    readonly List<byte[]> _pages = new();

    public IReadOnlyList<byte[]> pages => _pages;
    public int pageCount => _pages.Count;

    public bool TryGet(string name, out Placement p) => _placements.TryGetValue(name, out p);

    public Placement this[string name] => _placements[name];

    /// <summary>Every picture's place, by name.</summary>
    public IReadOnlyDictionary<string, Placement> placements => _placements;

    /// <summary>
    /// An atlas put back together from pages and places made earlier by <see cref="Build"/> (a cached copy). Every
    /// page must be <see cref="PageSize"/> square RGBA and every place must lie inside its page.
    /// </summary>
    public static SpriteAtlas FromParts(IReadOnlyList<byte[]> pages, IEnumerable<KeyValuePair<string, Placement>> placements)
    {
        var atlas = new SpriteAtlas();
        foreach (var page in pages)
        {
            if (page.Length != PageSize * PageSize * 4) throw new InvalidDataException($"An atlas page holds {page.Length} bytes, not {PageSize * PageSize * 4}.");
            atlas._pages.Add(page);
        }
        foreach (var (name, p) in placements)
        {
            if (p.page < 0 || p.page >= pages.Count || p.x < 0 || p.y < 0 || p.width <= 0 || p.height <= 0 ||
                p.x + p.width > PageSize || p.y + p.height > PageSize)
                throw new InvalidDataException($"The atlas place of {name} lies outside its page.");
            atlas._placements[name] = p;
        }
        return atlas;
    }

    public static SpriteAtlas Build(IReadOnlyList<PaintedImage> images)
    {
        var all = new List<PaintedImage>(images) { Glow(), White() };
        var atlas = new SpriteAtlas();
        var order = all.Select((img, i) => (img, i)).OrderByDescending(p => p.img.height).ThenBy(p => p.i).ToList();
        int page = -1, x = 0, y = 0, shelf = 0;
        foreach (var (img, _) in order)
        {
            if (atlas._placements.ContainsKey(img.name)) continue;
            var w = img.width + 2 * Border;
            var h = img.height + 2 * Border;
            if (w > PageSize || h > PageSize)
                throw new InvalidOperationException($"Picture {img.name} ({img.width}×{img.height}) is larger than an atlas page.");
            if (page < 0 || x + w > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (page < 0 || y + h > PageSize)
            {
                page++;
                atlas._pages.Add(new byte[PageSize * PageSize * 4]);
                x = 0; y = 0; shelf = 0;
            }
            atlas._placements[img.name] = new Placement(page, x + Border, y + Border, img.width, img.height);
            Blit(atlas._pages[page], img, x + Border, y + Border);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return atlas;
    }

    static void Blit(byte[] page, PaintedImage img, int px, int py)
    {
        for (var y = -Border; y < img.height + Border; y++)
        {
            var sy = Math.Clamp(y, 0, img.height - 1);
            for (var x = -Border; x < img.width + Border; x++)
            {
                var sx = Math.Clamp(x, 0, img.width - 1);
                var s = (sy * img.width + sx) * 4;
                var d = ((py + y) * PageSize + px + x) * 4;
                page[d] = img.rgba[s];
                page[d + 1] = img.rgba[s + 1];
                page[d + 2] = img.rgba[s + 2];
                page[d + 3] = img.rgba[s + 3];
            }
        }
    }

    static PaintedImage Glow()
    {
        const int size = 64;
        var img = new PaintedImage(GlowName, size, size, new Vector2(0.5f), size);
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = (x + 0.5f) / size * 2f - 1f;
            var dy = (y + 0.5f) / size * 2f - 1f;
            var d = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            var i = (y * size + x) * 4;
            img.rgba[i] = img.rgba[i + 1] = img.rgba[i + 2] = 255;
            img.rgba[i + 3] = (byte)(d * d * 255f);
        }
        return img;
    }

    static PaintedImage White()
    {
        var img = new PaintedImage(WhiteName, 8, 8, new Vector2(0.5f), 8);
        Array.Fill(img.rgba, (byte)255);
        return img;
    }
}
