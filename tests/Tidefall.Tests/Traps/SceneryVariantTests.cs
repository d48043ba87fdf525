/*
 * Loads shipped scenery templates through the real content loader and checks which sprite,
 * material and flip end up on the renderer. The shipped-content tests spawn a template, edit its
 * variant component, run a frame so that the piece starts with those values, and then read the
 * renderer, or the strip's tiles where there is a SpikeStrip. The chunk tests copy templates and
 * animations into a temporary folder, so that they can add a test template and rewrite it. The
 * background test builds its object and sprites by hand and calls the change method directly.
 */
using System.Numerics;
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Rendering;
using Tidefall.Traps;

namespace Tidefall.Tests.Traps;

/// <summary>
/// Scenery pieces show the picture of their variant (or the fallback) in the material asked for, from the game's own
/// templates, and chunks written before the variant components still look as they did.
/// </summary>
public sealed class SceneryVariantTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case that writes or edits templates
    /// here cannot disturb another case or the built content folder.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("tidefall-scenery-").FullName;

    public SceneryVariantTests() => AudioSystem.Install(engine, AudioBackendKind.Null);

    public override void Dispose()
    {
        // The base class is disposed before the folder is deleted, so the engine is finished with
        // its content first. An IOException, such as from a file still held open, leaves the
        // folder behind rather than failing the test.
        base.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    void LoadShipped() => Assert.True(ContentLoader.LoadAll(engine, Boot.BuiltContentFolder).ok);

    GameObject Spawn(string template) => engine.Instantiate(engine.Templates.Get(template)!);

    /// <summary>
    /// Finds the public field by name, because the variant components declare their own enumeration
    /// types and the rows give plain numbers. Enum.ToObject accepts numbers the enumeration does
    /// not declare, so 7 or -1 reaches the component unchanged. A wrong field name gives null and
    /// fails on the next line.
    /// </summary>
    static void SetVariant(SceneryVariant piece, string field, int value)
    {
        var f = piece.GetType().GetField(field)!;
        f.SetValue(piece, Enum.ToObject(f.FieldType, value));
    }

    [Theory]
    [InlineData("hazards/Spikes", "spikesToUse", 4, "spikes-red")]
    [InlineData("hazards/Spikes", "spikesToUse", 0, "spikes-dark")]
    [InlineData("hazards/Spikes", "spikesToUse", 7, "spikes")]            // outside the enumeration: black
    [InlineData("hazards/RoundedSpikes", "spikesToUse", 1, "spikes-round-chrome")]
    [InlineData("hazards/RoundedSpikes", "spikesToUse", 5, "spikes-round")]
    [InlineData("hazards/Rock", "spikesToUse", 1, "rock-2")]
    [InlineData("hazards/Rock", "spikesToUse", 3, "rock-1")]
    [InlineData("hazards/Boulder", "bolderToUse", 1, "boulder-dark")]
    [InlineData("hazards/Boulder", "bolderToUse", -1, "boulder")]
    [InlineData("hazards/Crystal", "spikesToUse", 2, "crystal-3")]
    [InlineData("hazards/Crystal", "spikesToUse", 4, "crystal-1")]
    [InlineData("decor/Algae", "spriteToUse", 1, "algae-2")]
    [InlineData("decor/Algae", "spriteToUse", 2, "algae-1")]
    [InlineData("decor/AlgaeTeal", "spriteToUse", 0, "algae-3")]
    public void A_piece_shows_its_variants_picture_at_start_and_a_value_outside_the_enumeration_falls_back(
        string template, string field, int value, string sprite)
    {
        LoadShipped();
        var go = Spawn(template);
        SetVariant(go.GetComponent<SceneryVariant>()!, field, value);

        host.Frame();

        // A strip draws through its tiles, so its own renderer is not the one to read.
        // Assert.Single also requires that a freshly spawned strip has exactly one tile.
        var shown = go.GetComponent<SpikeStrip>() is { } strip
            ? Assert.Single(strip.tiles).GetComponent<SpriteRenderer>()!.sprite
            : go.GetComponent<SpriteRenderer>()!.sprite;
        Assert.Equal(sprite, shown?.name);
        // Falling back for an undeclared value is silent; a declared variant whose picture is null
        // does log a warning, as a later test checks.
        Assert.Empty(engine.Log.Warnings());
    }

    [Theory]
    [InlineData("hazards/Crystal", true, SpriteMaterial.light)]
    [InlineData("hazards/Crystal", false, SpriteMaterial.normal)]
    [InlineData("decor/Algae", true, SpriteMaterial.light)]
    [InlineData("hazards/Rock", true, SpriteMaterial.normal)]   // a rock keeps the material it was edited with
    public void Lit_pieces_draw_with_the_light_material_from_start(string template, bool lit, SpriteMaterial expected)
    {
        LoadShipped();
        var go = Spawn(template);
        go.GetComponent<SceneryVariant>()!.affectedbyLight = lit;

        host.Frame();

        Assert.Equal(expected, go.GetComponent<SpriteRenderer>()!.material);
        // Start and an explicit changeMaterial() can differ. The lit rock still has the normal
        // material after the first frame, yet this call gives it the light one, so the second
        // expectation is worked out from the flag and not taken from the row.
        go.GetComponent<SceneryVariant>()!.changeMaterial();
        Assert.Equal(lit ? SpriteMaterial.light : SpriteMaterial.normal, go.GetComponent<SpriteRenderer>()!.material);
    }

    [Fact]
    public void A_spike_strip_repeats_its_variants_picture_and_material_once_per_unit()
    {
        LoadShipped();
        var go = Spawn("hazards/Spikes");
        var spikes = go.GetComponent<SpikesManager>()!;
        spikes.spikesToUse = SpikesManager.Spikes.blue;
        spikes.affectedbyLight = true;
        // Variant, light flag and length are all set before the first frame, from which the strip
        // builds its tiles: length 3 must give three of them.
        go.GetComponent<SpikeStrip>()!.length = 3;

        host.Frame();

        var tiles = go.GetComponent<SpikeStrip>()!.tiles.Select(t => t.GetComponent<SpriteRenderer>()!).ToArray();
        Assert.Equal(3, tiles.Length);
        Assert.All(tiles, t => Assert.Equal(("spikes-blue", SpriteMaterial.light, "Traps"), (t.sprite!.name, t.material, t.sortingLayerName)));
        // The strip object's own renderer has to be off, or its picture would be drawn as well as
        // the tiles.
        Assert.False(go.GetComponent<SpriteRenderer>()!.enabled);
    }

    [Fact]
    public void A_piece_whose_variant_has_no_picture_keeps_the_one_showing_and_says_so()
    {
        LoadShipped();
        var go = Spawn("hazards/Crystal");
        // The first frame must run while the pictures are still complete: it gives the crystal a
        // picture to keep when the later change finds none.
        host.Frame();
        var crystal = go.GetComponent<CrystalManager>()!;
        crystal.pink = null;
        crystal.spikesToUse = CrystalManager.graphicType.pink;

        crystal.changeBackground();

        Assert.Equal("crystal-4", go.GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.Contains(engine.Log.Warnings(), w => w.message.Contains("no picture set for \"pink\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Creates the parent folders first, since File.WriteAllText does not, and replaces a file that
    /// already exists.
    /// </summary>
    static void Write(string root, string relative, string text)
    {
        var full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>The shipped templates (with the animations they name) and one test template made of instances of them.</summary>
    void LoadWith(string yaml)
    {
        // Paths relative to the content folder are kept in the copy, because templates are looked
        // up by path: templates/test/Mix.yaml becomes test/Mix, although the name inside it is
        // just Mix. The instances in the test template refer to hazards/Rock and the like in the
        // same way.
        foreach (var folder in new[] { "templates", "animations" })
            foreach (var f in Directory.GetFiles(Path.Combine(Boot.BuiltContentFolder, folder), "*.yaml", SearchOption.AllDirectories))
                Write(_root, Path.GetRelativePath(Boot.BuiltContentFolder, f), File.ReadAllText(f));
        Write(_root, "templates/test/Mix.yaml", yaml);
        var result = ContentLoader.LoadAll(engine, _root);
        // The logged errors become the failure message, so a mistake in the YAML shows its cause
        // and not just a false result.
        Assert.True(result.ok, string.Join("\n", engine.Log.Errors().Select(e => e.message)));
    }

    /// <summary>
    /// Entries named New choose a value on the variant component; entries named Old set the sprite
    /// on the renderer, or the look on the strip, and leave the variant component alone. Both kinds
    /// are instances of the same shipped templates, so the Old ones show whether a picture chosen
    /// directly survives the piece's start.
    /// </summary>
    const string Mix = """
        name: Mix
        children:
          - {instance: hazards/Rock, name: NewRock, components: [{RockManager: {spikesToUse: red}}]}
          - {instance: hazards/Rock, name: OldRock, components: [{SpriteRenderer: {sprite: rock-2}}]}
          - {instance: hazards/Boulder, name: OldBoulder, components: [{SpriteRenderer: {sprite: boulder-dark}}]}
          - {instance: decor/Glow, name: OldGlow, components: [{SpriteRenderer: {sprite: crystal-1, color: "#ffffffb0"}}]}
          - {instance: decor/Algae, name: OldTeal, components: [{SpriteRenderer: {sprite: algae-3, flipX: true}}]}
          - {instance: decor/Algae, name: NewRed, components: [{AlgaeManager: {spriteToUse: red, FlipY: true}}]}
          - {instance: hazards/Spikes, name: OldSpikes, components: [{SpikeStrip: {length: 2, look: chrome}}]}
          - {instance: hazards/Spikes, name: NewSpikes, components: [{SpikeStrip: {length: 2}}, {SpikesManager: {spikesToUse: red}}]}
        """;

    [Theory]
    [InlineData("NewRock", "rock-3", false, false)]
    [InlineData("OldRock", "rock-2", false, false)]
    [InlineData("OldBoulder", "boulder-dark", false, false)]
    [InlineData("OldGlow", "crystal-1", false, false)]
    [InlineData("OldTeal", "algae-3", true, false)]
    [InlineData("NewRed", "algae-2", false, true)]
    [InlineData("OldSpikes", "spikes-chrome", false, false)]
    [InlineData("NewSpikes", "spikes-red", false, false)]
    public void Chunks_show_the_same_pieces_whether_written_with_the_variant_components_or_before_them(
        string child, string sprite, bool flipX, bool flipY)
    {
        LoadWith(Mix);
        var mix = Spawn("test/Mix");
        host.Frame();

        var go = mix.transform.Find(child)!.gameObject;
        // The first tile stands for the whole strip here; the test of tiles per unit compares them
        // all.
        var r = go.GetComponent<SpikeStrip>() is { } strip ? strip.tiles[0].GetComponent<SpriteRenderer>()! : go.GetComponent<SpriteRenderer>()!;
        Assert.Equal((sprite, flipX, flipY), (r.sprite?.name, r.flipX, r.flipY));
        Assert.Empty(engine.Log.Warnings());
    }

    [Fact]
    public void Editing_a_chunk_in_the_running_game_changes_the_piece_even_when_it_was_first_picked_on_the_renderer()
    {
        LoadWith(Mix);
        var file = Path.Combine(_root, "templates/test/Mix.yaml");
        // Replace matches the exact text of the constant and returns it unchanged when nothing
        // matches, so a change of spelling or spacing in Mix must be repeated here.
        File.WriteAllText(file, Mix
            .Replace("{RockManager: {spikesToUse: red}}", "{RockManager: {spikesToUse: yellow}}")
            .Replace("{SpriteRenderer: {sprite: rock-2}}", "{RockManager: {spikesToUse: black}}"));

        Assert.True(ContentLoader.Of(engine)!.Reload(file).ok);

        var mix = engine.Templates.Get("test/Mix")!.transform;
        // Reads the template itself and not a spawned copy, and no frame runs after the reload, so
        // the new picture must be in place as soon as Reload returns.
        string Shown(string child) => mix.Find(child)!.gameObject.GetComponent<SpriteRenderer>()!.sprite!.name;
        // NewRock goes from red (rock-3) to yellow (rock-2). OldRock had rock-2 on its renderer
        // and now has black on its variant component, which gives rock-1.
        Assert.Equal(("rock-2", "rock-1"), (Shown("NewRock"), Shown("OldRock")));
    }

    [Fact]
    public void A_background_shows_the_painting_of_its_mode_and_the_endless_one_for_any_other_value()
    {
        Sprite Pic(string n) => new(n, 4, 4, new Vector2(0.5f, 0.5f), 4);
        var go = new GameObject(engine, "backdrop");
        var r = go.AddComponent<SpriteRenderer>();
        var bg = go.AddComponent<BackgroundManager>();
        (bg.divingBKG, bg.endlessBKG, bg.kidsBKG) = (Pic("diving"), Pic("endless"), Pic("kids"));

        // Select is lazy, so each value is set, applied and read back in turn while Assert.Equal
        // walks the sequence. The cast lets 9 through although the enumeration has no such value,
        // and that must give the endless picture.
        var shown = new[] { 0, 1, 2, 9 }.Select(v =>
        {
            bg.backgroundToUse = (BackgroundManager.BKG)v;
            bg.changeBackground();
            return r.sprite!.name;
        });

        Assert.Equal(["diving", "endless", "kids", "endless"], shown);
    }
}
