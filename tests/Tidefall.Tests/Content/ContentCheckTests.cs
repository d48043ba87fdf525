/*
 * Loads content folders through the real loader and judges them by the messages in the engine log
 * and the returned result. One test loads the shipped folder; the others write small YAML files to
 * a temporary folder, with one suspect file among sound ones. A fault must produce exactly one
 * message, name its file and line, and leave the rest loaded, while doubtful data must load with
 * just a warning. The expected line numbers are counted in the YAML strings, so editing a string
 * can shift them.
 */
using Tidefall.Platform.Audio;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Run;

namespace Tidefall.Tests.Content;

/// <summary>
/// Content the game ships loads clean, and content with a fault is refused when it loads, with the file and line of
/// the fault, while the rest of the folder loads and play goes on.
/// </summary>
public sealed class ContentCheckTests : GameTestBase
{
    readonly string _root = Directory.CreateTempSubdirectory("tidefall-content-check-").FullName;

    /// <summary>
    /// The null audio backend is installed on the base class's engine before any content loads, so
    /// no sound device is needed.
    /// </summary>
    public ContentCheckTests() => AudioSystem.Install(engine, AudioBackendKind.Null);

    public override void Dispose()
    {
        base.Dispose();
        // A file still held open must not turn a passed test into a failure, so an IOException
        // leaves the folder behind. Other exceptions still surface.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Errors come first, then warnings. Joining them lets a single assertion rule out stray
    /// messages of either kind.
    /// </summary>
    string[] Messages() => engine.Log.Errors().Concat(engine.Log.Warnings()).Select(e => e.message).ToArray();

    [Fact]
    public void Every_shipped_content_file_loads_without_an_error_or_a_warning()
    {
        var result = ContentLoader.LoadAll(engine, Boot.BuiltContentFolder);

        Assert.Empty(Messages());
        Assert.True(result.ok, result.ToString());
        // Minimum counts keep the test from passing on an empty or wrong folder, which would also
        // load without messages.
        Assert.True(result.chunks > 30 && result.scenes > 10 && result.templates > 5, result.ToString());
    }

    const string GoodChunk = """
        components:
          - LevelProperties: {topAnchorGO: {ref: top}, botAnchorGO: {ref: bot}}
        children:
          - {id: top, name: Top, transform: {position: [0, 12]}}
          - {id: bot, name: Bot}
        """;

    /// <summary>
    /// The event names a method that GameManager lacks. This file is present in every faulty case,
    /// yet only the template whose Animator uses it may be reported; by itself the clip must raise
    /// nothing.
    /// </summary>
    const string Blink = """
        defaultState: Blink
        states:
          - name: Blink
            clip:
              length: 1
              events:
                - {time: 0.5, functionName: GameStartd}
        """;

    public static TheoryData<string, string, int, string> BrokenFiles => new()
    {
        {
            "chunks/endless/nomarker.yaml",
            "components:\n  - LevelProperties: {botAnchorGO: {ref: bot}}\nchildren:\n  - {id: bot, name: Bot}\n",
            2, "field \"topAnchorGO\" of LevelProperties on \"nomarker\": the chunk has no top marker"
        },
        {
            "chunks/endless/nobottom.yaml",
            "components:\n  - LevelProperties:\n      topAnchorGO: {ref: top}\n      botAnchorGO: ~\nchildren:\n  - {id: top, name: Top}\n",
            4, "the chunk has no bottom marker"
        },
        {
            "templates/ui/Panel.yaml",
            "children:\n  - {id: game, name: Game, components: [GameManager]}\ncomponents:\n  - Button:\n      onClick:\n        - {target: {ref: game}, methodName: PlayAgainPresed}\n",
            5, "field \"onClick\" of Button on \"Panel\": handler 0: no component of \"Game\" has a public method PlayAgainPresed()"
        },
        {
            "templates/ui/Blinker.yaml",
            "name: Blinker\ncomponents:\n  - GameManager: {}\n  - Animator: {controller: blink}\n",
            4, "event GameStartd of clip blink.Blink (controller blink) reaches no component of \"Blinker\""
        },
        {
            "chunks/endless/typo.yaml",
            GoodChunk + "\n  - instance: hazards/Rokc\n",
            6, "there is no template \"hazards/Rokc\""
        },
        {
            "templates/run/Game.yaml",
            "components:\n  - GameManager:\n      timerDuration: 2\n      score: 40\n",
            4, "field \"score\" of GameManager is runtime state"
        },
        {
            "chunks/endless/tower.yaml",
            GoodChunk + "\n  - name: Wall\n    components:\n      - WallColumn: {height: 1e6}\n",
            8, "field \"height\" of WallColumn expects a number from -100000 to 100000, found 1e6"
        },
        {
            "chunks/endless/tall.yaml",
            GoodChunk + "\n  - name: Wall\n    components:\n      - WallColumn: {width: 3, height: 1000}\n",
            8, "field \"height\" of WallColumn expects a number from 0 to 500, found 1000"
        },
        {
            "chunks/endless/far.yaml",
            GoodChunk + "\n  - {name: Far, transform: {position: [1e39, 0]}}\n",
            6, "position of the transform expects a number from -100000 to 100000, found 1e39"
        },
        {
            "chunks/endless/deep.yaml",
            GoodChunk + "\n  - name: Deep\n    components:\n      - WallColumn: " + string.Concat(Enumerable.Repeat("{a: ", 20_000)) + "1" + new string('}', 20_000) + "\n",
            8, "nest more than 100 deep"
        },
        {
            "templates/hazards/Pair.yaml",
            "components:\n  - CannonManager:\n      rate: 0\n      ballsRay: {template: hazards/Rock}\n      LeftCannon: {ref: l}\n      RightCannon: {ref: r}\nchildren:\n  - {id: l, name: L}\n  - {id: r, name: R}\n",
            3, "field \"rate\" of CannonManager on \"Pair\": the time between launches must be above 0 seconds"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_faulty_file_is_refused_at_load_with_its_file_and_line_and_the_rest_loads(string path, string yaml, int line, string expected)
    {
        var content = Path.Combine(_root, "content");
        // The sound neighbours are written alongside the suspect file. Rock also serves as the
        // template that the Pair case refers to, so that case fails for its rate alone.
        Write(content, "chunks/endless/c00.yaml", GoodChunk);
        Write(content, "animations/blink.yaml", Blink);
        Write(content, "templates/hazards/Rock.yaml", "name: Rock\n");
        Write(content, path, yaml);

        var result = ContentLoader.LoadAll(engine, content);

        // Exactly one message over errors and warnings together: a fault that caused follow-up
        // messages, or a neighbour that complained, would fail here.
        var message = Assert.Single(Messages());
        // The reported path starts at the content folder's own name and uses forward slashes, not
        // the absolute temporary path.
        Assert.StartsWith($"content/{path}:{line}: ", message);
        Assert.True(message.Contains(expected, StringComparison.Ordinal), message);
        Assert.Equal([$"content/{path}"], result.failedFiles);
        // Looks up a component of the good chunk, proving that it was built and not merely skipped
        // without complaint.
        Assert.NotNull(engine.Templates.Get("chunks/endless/c00")!.GetComponent<LevelProperties>());
    }

    public static TheoryData<string, string, int, string> DoubtfulFiles => new()
    {
        {
            "templates/hazards/Hub.yaml",
            "components:\n  - ArrowShooterManager:\n      delay: 1\n      fireMode: Random\n      projectile: {template: hazards/Bolt}\n      shooters: [{ref: m0}]\nchildren:\n  - {id: m0, name: M0}\n",
            4, "field \"fireMode\" of ArrowShooterManager on \"Hub\": Random mode with a single muzzle has no other muzzle to choose"
        },
        {
            "templates/hazards/Burst.yaml",
            "components:\n  - SpikedBulletManager:\n      timeout: 2\n      bullets: []\n",
            4, "field \"bullets\" of SpikedBulletManager on \"Burst\": the burst has no bullets"
        },
        {
            "templates/hazards/Thrower.yaml",
            "components:\n  - LauncherManager:\n      launchers: [{ref: p}]\n      launchedObjects: []\nchildren:\n  - {id: p, name: P}\n",
            4, "field \"launchedObjects\" of LauncherManager on \"Thrower\": the launcher has nothing to throw"
        },
    };

    [Theory]
    [MemberData(nameof(DoubtfulFiles))]
    public void Data_that_plays_but_likely_not_as_meant_loads_with_a_warning_at_its_line(string path, string yaml, int line, string expected)
    {
        var content = Path.Combine(_root, "content");
        // Hub refers to this template as its projectile; without it a missing template would add a
        // message of its own.
        Write(content, "templates/hazards/Bolt.yaml", "components:\n  - ArrowBullet\n");
        Write(content, path, yaml);

        var result = ContentLoader.LoadAll(engine, content);

        Assert.Empty(engine.Log.Errors());
        var warning = Assert.Single(engine.Log.Warnings()).message;
        Assert.StartsWith($"content/{path}:{line}: ", warning);
        Assert.True(warning.Contains(expected, StringComparison.Ordinal), warning);
        Assert.True(result.ok, result.ToString());
        // Template keys drop the leading folder and the extension: templates/hazards/Hub.yaml is
        // looked up as hazards/Hub. Finding it shows that a warning does not block loading.
        Assert.True(engine.Templates.TryGet(Path.ChangeExtension(path["templates/".Length..], null), out _));
    }

    /// <summary>
    /// Creates missing parent folders first, because WriteAllText does not. An existing folder is
    /// accepted, and an existing file is overwritten.
    /// </summary>
    static void Write(string content, string relative, string text)
    {
        var full = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
}
