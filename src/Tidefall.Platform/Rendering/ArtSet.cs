using System.Collections.Concurrent;
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Rendering.Art;

namespace Tidefall.Platform.Rendering;

/// <summary>
/// A game's pictures as the engine takes them: each picture's shape (size, pivot, pixels per unit, slice border) and its
/// place in a packed atlas. The game paints its pictures, or reads a set it cached earlier, and hands the set to each
/// engine with <see cref="Install"/> before content that names the pictures loads; the window's renderer uploads
/// <see cref="atlas"/>'s pages as textures. A set is immutable, so one set may serve any number of engines at once.
/// </summary>
public sealed class ArtSet
{
    /// <summary>One picture's shape; its pixels are in the atlas.</summary>
    public readonly record struct Picture(string name, int width, int height, Vector2 pivot, float pixelsPerUnit, Vector4 border);

    const int FormatVersion = 1;

    readonly Picture[] _pictures;
    readonly HashSet<string> _names;
    readonly ConcurrentDictionary<string, Color> _averages = new(StringComparer.Ordinal);
    readonly Task<byte[]>?[] _chains;

    /// <summary>
    /// A set from pictures and the atlas that holds them; every picture must have its place, of its size.
    /// <paramref name="defaultParticle"/> names the picture a particle system shows when its data names none.
    /// </summary>
    public ArtSet(IReadOnlyList<Picture> pictures, SpriteAtlas atlas, string? defaultParticle = null)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in pictures)
        {
            if (!seen.Add(p.name)) throw new ArgumentException($"Two pictures are named \"{p.name}\".", nameof(pictures));
            if (!atlas.TryGet(p.name, out var place) || place.width != p.width || place.height != p.height)
                throw new ArgumentException($"The atlas has no place of {p.width}×{p.height} for the picture \"{p.name}\".", nameof(atlas));
        }
        _pictures = pictures.ToArray();
        _names = seen;
        this.atlas = atlas;
        _chains = new Task<byte[]>?[atlas.pageCount];
        if (defaultParticle is not null && !seen.Contains(defaultParticle))
            throw new ArgumentException($"The default particle picture \"{defaultParticle}\" is not in the set.", nameof(defaultParticle));
        this.defaultParticle = defaultParticle;
    }

    /// <summary>Packs painted pictures into a new set, keeping their order.</summary>
    public static ArtSet FromImages(IReadOnlyList<PaintedImage> images, string? defaultParticle = null) =>
        new(images.Select(i => new Picture(i.name, i.width, i.height, i.pivot, i.pixelsPerUnit, i.border)).ToArray(), SpriteAtlas.Build(images), defaultParticle);

    /// <summary>
    /// Starts making every atlas page's mipmap levels on the thread pool, for the renderer to upload; returns at once.
    /// Calling it again, or after a page was taken, starts nothing new for pages already begun.
    /// </summary>
    public void PrepareMipmaps()
    {
        lock (_chains)
            for (var i = 0; i < _chains.Length; i++)
            {
                var page = i;
                _chains[i] ??= Task.Run(() =>
                {
                    var chain = MipChain.Build(atlas.pages[page], SpriteAtlas.PageSize, SpriteAtlas.PageSize, 4);
                    Hosting.StartupTimeline.Mark($"art: mipmaps of page {page}");
                    return chain;
                });
            }
    }

    /// <summary>
    /// Atlas page <paramref name="page"/> with all its mipmap levels (a <see cref="MipChain"/>), waiting for it when
    /// <see cref="PrepareMipmaps"/> began it, else made now. The set lets go of the chain it hands out (it is large
    /// and uploaded once), so a later call makes it again.
    /// </summary>
    public byte[] TakeMipmappedPage(int page)
    {
        Task<byte[]>? made;
        lock (_chains)
        {
            made = _chains[page];
            _chains[page] = null;
        }
        return made?.GetAwaiter().GetResult() ?? MipChain.Build(atlas.pages[page], SpriteAtlas.PageSize, SpriteAtlas.PageSize, 4);
    }

    /// <summary>The pictures in the order the game gave them.</summary>
    public IReadOnlyList<Picture> pictures => _pictures;

    public SpriteAtlas atlas { get; }

    /// <summary>The picture a particle system shows when its data names none, or null.</summary>
    public string? defaultParticle { get; }

    /// <summary>The sprite of <paramref name="engine"/>'s default particle picture, or null when there is none.</summary>
    public static Sprite? DefaultParticle(Engine engine) =>
        Of(engine)?.defaultParticle is { } name ? engine.Assets.Get<Sprite>(name) : null;

    /// <summary>The set installed in <paramref name="engine"/>, or null when none is.</summary>
    public static ArtSet? Of(Engine engine) => engine.Services.Get<ArtSet>();

    /// <summary>
    /// Registers a fresh <see cref="Sprite"/> for every picture in <paramref name="engine"/>'s assets (sprites are the
    /// engine's own, so nothing mutable is shared between engines) and makes this the engine's set. A set installed
    /// over another (a start's small first set, then the whole one) replaces the sprites of the names they share;
    /// what was made from the earlier sprites keeps them, and the renderer keeps the pages of every set installed.
    /// </summary>
    public void Install(Engine engine)
    {
        var offset = InstalledSets.Of(engine).Add(this);
        foreach (var p in _pictures)
        {
            var place = atlas[p.name];
            var sprite = new Sprite(p.name, p.width, p.height, p.pivot, p.pixelsPerUnit)
            {
                border = p.border,
                atlasPage = offset + place.page,
                atlasX = place.x,
                atlasY = place.y,
            };
            engine.Assets.Register(p.name, sprite);
        }
        engine.Services.Set(this);
    }

    /// <summary>
    /// The sets installed in one engine, in order, each with the number of its first page among all their pages (a
    /// sprite's <see cref="Sprite.atlasPage"/>; the renderer uploads the pages in the same order).
    /// </summary>
    internal sealed class InstalledSets
    {
        readonly List<(ArtSet set, int firstPage)> _sets = new();

        public static InstalledSets Of(Engine engine)
        {
            if (engine.Services.Get<InstalledSets>() is { } sets) return sets;
            sets = new InstalledSets();
            engine.Services.Set(sets);
            return sets;
        }

        /// <summary>Pages of every set so far.</summary>
        public int pageCount { get; private set; }

        public IReadOnlyList<(ArtSet set, int firstPage)> sets => _sets;

        /// <summary>The first page of <paramref name="set"/>, added after the others unless it is in already.</summary>
        public int Add(ArtSet set)
        {
            foreach (var (s, first) in _sets) if (s == set) return first;
            _sets.Add((set, pageCount));
            pageCount += set.atlas.pageCount;
            return _sets[^1].firstPage;
        }
    }

    /// <summary>
    /// The mean colour of a picture's solid pixels (white when the name is unknown), for pieces drawn to match a
    /// picture, such as a body's limbs. Computed once per picture.
    /// </summary>
    public Color AverageColor(string name) => _averages.GetOrAdd(name, static (n, set) =>
    {
        if (!set._names.Contains(n) || !set.atlas.TryGet(n, out var p)) return Color.white;
        var page = set.atlas.pages[p.page];
        double r = 0, g = 0, b = 0, w = 0;
        for (var y = p.y; y < p.y + p.height; y++)
        for (var x = p.x; x < p.x + p.width; x++)
        {
            var i = (y * SpriteAtlas.PageSize + x) * 4;
            if (page[i + 3] < 230) continue;
            r += page[i]; g += page[i + 1]; b += page[i + 2]; w++;
        }
        return w == 0 ? Color.white : new Color((float)(r / w / 255), (float)(g / w / 255), (float)(b / w / 255), 1f);
    }, this);

    // ---------------------------------------------------------------- stored form

    /// <summary>Writes the set (shapes, places, pages) so that <see cref="Read"/> gives an equal set back.</summary>
    public void Write(Stream stream)
    {
        using var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        w.Write(FormatVersion);
        w.Write(defaultParticle ?? "");
        w.Write(_pictures.Length);
        foreach (var p in _pictures)
        {
            w.Write(p.name);
            w.Write(p.width); w.Write(p.height);
            w.Write(p.pivot.X); w.Write(p.pivot.Y);
            w.Write(p.pixelsPerUnit);
            w.Write(p.border.X); w.Write(p.border.Y); w.Write(p.border.Z); w.Write(p.border.W);
        }
        w.Write(atlas.placements.Count);
        foreach (var (name, p) in atlas.placements)
        {
            w.Write(name);
            w.Write(p.page); w.Write(p.x); w.Write(p.y); w.Write(p.width); w.Write(p.height);
        }
        w.Write(atlas.pageCount);
        foreach (var page in atlas.pages) w.Write(page);
    }

    /// <summary>Reads a set written by <see cref="Write"/>; a stream that does not hold one throws <see cref="InvalidDataException"/>.</summary>
    public static ArtSet Read(Stream stream)
    {
        using var r = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        try
        {
            if (r.ReadInt32() != FormatVersion) throw new InvalidDataException("The pictures were stored in another format.");
            var particle = r.ReadString();
            var pictures = new Picture[Count(r.ReadInt32())];
            for (var i = 0; i < pictures.Length; i++)
                pictures[i] = new Picture(r.ReadString(), r.ReadInt32(), r.ReadInt32(), new Vector2(r.ReadSingle(), r.ReadSingle()),
                    r.ReadSingle(), new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
            var places = new KeyValuePair<string, SpriteAtlas.Placement>[Count(r.ReadInt32())];
            for (var i = 0; i < places.Length; i++)
                places[i] = new(r.ReadString(), new SpriteAtlas.Placement(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32()));
            var pages = new byte[Count(r.ReadInt32(), max: 64)][];
            for (var i = 0; i < pages.Length; i++)
            {
                pages[i] = r.ReadBytes(SpriteAtlas.PageSize * SpriteAtlas.PageSize * 4);
                if (pages[i].Length != SpriteAtlas.PageSize * SpriteAtlas.PageSize * 4) throw new InvalidDataException("An atlas page is cut short.");
            }
            return new ArtSet(pictures, SpriteAtlas.FromParts(pages, places), particle.Length == 0 ? null : particle);
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException)
        {
            throw new InvalidDataException($"The stored pictures are damaged: {e.Message}", e);
        }
    }

    static int Count(int n, int max = 1 << 20) =>
        n is >= 0 && n <= max ? n : throw new InvalidDataException($"The stored pictures give an impossible count ({n}).");
}
