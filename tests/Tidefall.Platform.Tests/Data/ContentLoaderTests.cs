/*
 * Tests ContentLoader from YAML files on disk to live objects: building templates, chunks and
 * scenes, binding fields, reporting errors, and reloading edited files. A test writes its files
 * into a temporary folder, loads them all, then reads the engine's templates, scenes and log and
 * the load result. The order of engine moments is checked through a List<string> in the engine's
 * services, which DataRecorder writes to and which must be set before loading. The reload tests
 * edit a file already loaded and pass its path to the loader, or let the watcher notice it.
 */
using System.Globalization;
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;
using Tidefall.Platform.Rendering;

namespace Tidefall.Platform.Tests.Data;

public sealed class ContentLoaderTests : EngineTestBase
{
    readonly ContentFolder _content = new();

    /// <summary>
    /// The engine is disposed of before its content folder is deleted.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Loads with the default component assemblies and no watching; tests that need other settings
    /// call LoadAll themselves.
    /// </summary>
    ContentLoadResult Load() => ContentLoader.LoadAll(engine, _content.path);

    string[] Errors() => engine.Log.Errors().Select(e => e.message).ToArray();

    // The room comes before the trap in file order, so the trap must be built on demand.
    const string Spikes = """
        name: Spikes
        tag: Enemy
        components:
          - DataDoor: {speed: 1}
        children:
          - name: Blade
            components: [DataDoor]
        """;

    /// <summary>
    /// The switch names door1 before the child with that id appears, so references can be resolved
    /// only once the children exist. The instance then changes its template at two depths: its own
    /// DataDoor and, by path, the Blade below it.
    /// </summary>
    const string Room = """
        name: Room
        components:
          - DataSwitch:
              target: {ref: door1}
              targetDoor: {ref: door1, component: DataDoor}
              speed: 2
        children:
          - instance: traps/Spikes
            id: door1
            name: Door1
            transform: {position: [3, 4], rotation: 90}
            components:
              - DataDoor: {speed: 7, mode: fast}
            children:
              - path: Blade
                active: false
        """;

    [Fact]
    public void Template_instantiated_twice_gives_independent_copies_whose_references_stay_inside_each_copy()
    {
        _content.Write("templates/level/Room.yaml", Room);
        _content.Write("templates/traps/Spikes.yaml", Spikes);
        var result = Load();
        Assert.Empty(Errors());
        Assert.Equal(2, result.templates);

        var template = engine.Templates.Get("level/Room")!;
        var a = engine.Instantiate(template);
        var b = engine.Instantiate(template);
        var switchA = a.GetComponent<DataSwitch>()!;
        var switchB = b.GetComponent<DataSwitch>()!;
        var doorA = a.transform.Find("Door1")!.gameObject;
        var doorB = b.transform.Find("Door1")!.gameObject;

        // The reference must lead to the door inside the same copy. If it still pointed into the
        // template, both switches would share one target.
        Assert.Same(doorA, switchA.target);
        Assert.Same(doorA.GetComponent<DataDoor>(), switchA.targetDoor);
        Assert.Same(doorB, switchB.target);
        Assert.NotSame(doorA, doorB);

        // The instance keeps the template's untouched values and takes the file's overrides.
        var doorData = doorA.GetComponent<DataDoor>()!;
        Assert.Equal((7f, DataMode.fast), (doorData.speed, doorData.mode));
        // The room file sets no tag, so Enemy can only come from the Spikes template.
        Assert.Equal("Enemy", doorA.tag);
        Assert.Equal(new Vector3(3, 4, 0), doorA.transform.localPosition);
        Assert.Equal(90f, doorA.transform.localRotation);
        Assert.False(doorA.transform.Find("Blade")!.gameObject.activeSelf);

        // Changes one live door and then checks the other copy (still 7) and the Spikes template
        // (still 1), so neither shares the component's data.
        doorData.speed = 99;
        Assert.Equal(7f, doorB.GetComponent<DataDoor>()!.speed);
        Assert.Equal(1f, engine.Templates.Get("traps/Spikes")!.GetComponent<DataDoor>()!.speed);
    }

    [Fact]
    public void Templates_may_refer_to_each_other_but_instances_in_a_cycle_fail_without_hanging()
    {
        // Ping and Pong only hold references to each other, which can be filled in once both
        // exist. One and Two each contain a copy of the other, which has no end, so that cycle has
        // to be an error.
        _content.Write("templates/a/Ping.yaml", "components:\n  - DataSwitch: {prefab: {template: b/Pong}}\n");
        _content.Write("templates/b/Pong.yaml", "components:\n  - DataSwitch: {prefab: {template: a/Ping}, prefabDoor: {template: c/Door}}\n");
        _content.Write("templates/c/Door.yaml", "components: [DataDoor]\n");
        _content.Write("templates/loop/One.yaml", "children:\n  - instance: loop/Two\n");
        _content.Write("templates/loop/Two.yaml", "children:\n  - instance: loop/One\n");

        var result = Load();

        var ping = engine.Templates.Get("a/Ping")!;
        var pong = engine.Templates.Get("b/Pong")!;
        Assert.Same(pong, ping.GetComponent<DataSwitch>()!.prefab);
        Assert.Same(ping, pong.GetComponent<DataSwitch>()!.prefab);
        Assert.Same(engine.Templates.Get("c/Door")!.GetComponent<DataDoor>(), pong.GetComponent<DataSwitch>()!.prefabDoor);
        // Sorted first, because the order in which the two failures are recorded is not part of
        // the test.
        Assert.Equal(["content/templates/loop/One.yaml", "content/templates/loop/Two.yaml"], result.failedFiles.Order());
        Assert.Contains(Errors(), e => e.Contains("cycle: loop/One → loop/Two → loop/One", StringComparison.Ordinal));
        // One error for each file in the loop; Ping, Pong and Door add none.
        Assert.Equal(2, Errors().Length);
    }

    /// <summary>
    /// Each row holds the file's text, the line of the error, counted from 1, and a part of its
    /// message. Some values are chosen for their type: 1e39 is beyond the largest float, about
    /// 3.4e38, and 3000000000 is beyond the largest int. An unquoted #ff0000 after a space is a
    /// YAML comment, so the field would look empty, hence the advice to quote it.
    /// </summary>
    [Theory]
    [InlineData("components:\n  - DataDoor: {speed: fast}\n", 2, "field \"speed\" of DataDoor expects a number, found \"fast\"")]
    [InlineData("name: X\ncomponents:\n  - DataDoor:\n      speed: 2\n      sped: 3\n", 5, "unknown field \"sped\" of DataDoor")]
    [InlineData("components:\n  - DataDoorr: {speed: 2}\n", 2, "unknown component \"DataDoorr\"")]
    [InlineData("components:\n  - DataKinds: {runtimeOnly: 2}\n", 2, "field \"runtimeOnly\" of DataKinds is runtime state")]
    [InlineData("components:\n  - DataDoor: {mode: sideways}\n", 2, "expects one of slow, fast, reverse, found \"sideways\"")]
    [InlineData("components:\n  - DataKinds:\n      tint: #ff0000\n", 3, "quote the colour")]
    [InlineData("name: X\ncolour: red\n", 2, "unknown key \"colour\" of an object")]
    [InlineData("children:\n  - instance: traps/Nothing\n", 2, "there is no template \"traps/Nothing\"")]
    [InlineData("components:\n  - DataSwitch: {target: {ref: nobody}}\n", 2, "no object has id \"nobody\"")]
    [InlineData("name: [unclosed\ncomponents: []\n", 1, "not valid YAML")]
    [InlineData("name: X\n  bad: indent\n", 2, "not valid YAML")]
    [InlineData("name: X\nname: Y\n", 2, "not valid YAML")]
    [InlineData("name: X\ntransform: {position: [1e39, 0]}\n", 2, "position of the transform expects a number from -100000 to 100000, found 1e39")]
    [InlineData("components:\n  - DataDoor: {speed: -2e5}\n", 2, "field \"speed\" of DataDoor expects a number from -100000 to 100000, found -2e5")]
    [InlineData("components:\n  - DataKinds: {count: 3000000000}\n", 2, "field \"count\" of DataKinds expects a whole number from -100000 to 100000")]
    [InlineData("components:\n  - DataKinds:\n      lanes: 9\n", 3, "field \"lanes\" of DataKinds expects a number from 1 to 8, found 9")]
    [InlineData("components:\n  - DataKinds: {ticks: 3}\n", 2, "field \"ticks\" of DataKinds is runtime state")]
    [InlineData("components:\n  - ParticleSystem: {maxParticles: 20000}\n", 2, "field \"maxParticles\" of ParticleSystem expects a number from 0 to 10000, found 20000")]
    [MemberData(nameof(OversizedFiles))]
    public void A_broken_file_gives_one_error_with_file_and_line_and_the_rest_loads(string yaml, int line, string expected)
    {
        // By path this file comes after bad/Broken, so it also shows that loading goes on past a
        // failure.
        _content.Write("templates/good/Fine.yaml", "components:\n  - DataDoor: {speed: 3}\n");
        _content.Write("templates/bad/Broken.yaml", yaml);

        var result = Load();

        var error = Assert.Single(Errors());
        Assert.True(error.StartsWith($"content/templates/bad/Broken.yaml:{line}: ", StringComparison.Ordinal), error);
        Assert.Contains(expected, error);
        Assert.Equal(["content/templates/bad/Broken.yaml"], result.failedFiles);
        Assert.Equal(3f, engine.Templates.Get("good/Fine")!.GetComponent<DataDoor>()!.speed);
        // A failed file leaves no half-built template behind under its name.
        Assert.False(engine.Templates.TryGet("bad/Broken", out _));
    }

    /// <summary>Files too large to write inline: nesting deep enough to exhaust a recursive parser, and an endless list.</summary>
    public static TheoryData<string, int, string> OversizedFiles => new()
    {
        { "name: X\ncomponents:\n  - DataKinds: {single: " + string.Concat(Enumerable.Repeat("{a: ", 20_000)) + "1" + new string('}', 20_000) + "}\n", 3, "nest more than 100 deep" },
        { "name: X\nchildren:\n" + string.Concat(Enumerable.Range(0, 60).Select(i => new string(' ', 4 * i + 2) + "- children:\n")), 52, "nest more than 100 deep" },
        { "components:\n  - DataKinds:\n      steps: [" + string.Join(", ", Enumerable.Repeat("1", 10_001)) + "]\n", 3, "holds 10001 items; a list holds at most 10000" },
    };

    [Theory]
    [InlineData(new byte[] { 0xff }, 3)]             // a byte that never starts a character
    [InlineData(new byte[] { 0xc3 }, 3)]             // a character cut short
    [InlineData(new byte[] { 0xed, 0xa0, 0x80 }, 3)] // an encoded surrogate
    public void Text_that_is_not_UTF8_is_an_error_at_its_line_not_a_replacement_character(byte[] bad, int line)
    {
        // Written empty first, only to create the folder and get the path; the real content must
        // go in as raw bytes, since encoding a string would not produce these bad sequences.
        var path = _content.Write("templates/bad/Broken.yaml", "");
        var text = System.Text.Encoding.UTF8.GetBytes("name: X\ncomponents:\n  - DataKinds: {label: \"caf");
        File.WriteAllBytes(path, [.. text, .. bad, .. "\"}\n"u8]);
        // The good file starts with a byte order mark and holds a two-byte character, so the check
        // must accept both and not take the mark for part of the first key.
        _content.Write("templates/good/Fine.yaml", "\uFEFFname: Fine\ncomponents:\n  - DataKinds: {label: \"café\"}\n");

        var result = Load();

        var error = Assert.Single(Errors());
        Assert.StartsWith($"content/templates/bad/Broken.yaml:{line}: the file is not valid UTF-8", error);
        Assert.Equal(["content/templates/bad/Broken.yaml"], result.failedFiles);
        Assert.Equal("café", engine.Templates.Get("good/Fine")!.GetComponent<DataKinds>()!.label);
    }

    [Fact]
    public void Files_name_only_components_of_the_platform_and_the_game_that_loads_them()
    {
        var platform = typeof(Component).Assembly;
        var game = typeof(ContentLoaderTests).Assembly;
        var scanned = ComponentTypes.AssembliesFor(game);
        // The default set is these two, in this order; other assemblies in the process, such as
        // the test framework's, are not searched.
        Assert.Equal([platform, game], scanned);

        _content.Write("templates/a/Door.yaml", "components:\n  - DataDoor: {speed: 2}\n  - SpriteRenderer: {}\n");
        // Passing only the platform replaces the default set, so DataDoor, which lives in the test
        // assembly, is no longer found.
        var result = ContentLoader.LoadAll(engine, _content.path, componentAssemblies: [platform]);

        Assert.Equal(["content/templates/a/Door.yaml"], result.failedFiles);
        Assert.Contains("unknown component \"DataDoor\"", Assert.Single(Errors()));
    }

    /// <summary>
    /// Each row holds the field of DataKinds to read, the YAML line that sets it, and the value as
    /// Format writes it. Several rows check what is filled in when a part is left out: z becomes 0,
    /// alpha becomes ff, and a waypoint keeps its initial wait of 1 or its zero position.
    /// </summary>
    public static TheoryData<string, string, string> FieldKinds => new()
    {
        { "count", "count: -12", "-12" },
        { "ratio", "ratio: 0.25", "0.25" },
        { "flag", "flag: true", "True" },
        { "label", "label: \"Hello: world\"", "Hello: world" },
        { "mode", "mode: reverse", "reverse" },
        { "offset", "offset: [1.5, -2]", "<1.5, -2>" },
        { "point", "point: [1, 2]", "<1, 2, 0>" },
        { "point", "point: [1, 2, 3]", "<1, 2, 3>" },
        { "tint", "tint: \"#ff800040\"", "#ff800040" },
        { "tint", "tint: '#00ff00'", "#00ff00ff" },
        { "steps", "steps: [3, 1, 2]", "3,1,2" },
        { "weights", "weights: [0.5, 2]", "0.5,2" },
        { "route", "route: [{at: [1, 2], wait: 3}, {at: [4, 5]}]", "<1, 2>/3,<4, 5>/1" },
        { "single", "single: {wait: 4}", "<0, 0>/4" },
        { "hidden", "hidden: 42", "42" },
        { "picture", "picture: pebble", "pebble" },
        { "spawn", "spawn: {template: fx/Puff}", "Puff" },
    };

    [Theory]
    [MemberData(nameof(FieldKinds))]
    public void Each_kind_of_field_is_bound_from_its_text(string field, string yaml, string expected)
    {
        // Registered before loading, because the picture row names the sprite and can be bound
        // only if the asset is already there.
        engine.Assets.Register("pebble", new Sprite("pebble", 8, 8, new Vector2(0.5f), 100));
        _content.Write("templates/fx/Puff.yaml", "name: Puff\n");
        // The row's text is put at an indent of six spaces, under DataKinds, so each row has to
        // fit on one line.
        _content.Write("templates/kinds/All.yaml", $"components:\n  - DataKinds:\n      {yaml}\n");

        Load();

        Assert.Empty(Errors());
        var kinds = engine.Templates.Get("kinds/All")!.GetComponent<DataKinds>()!;
        // GetField with only a name finds public fields, so the private hidden is read through its
        // property instead.
        object? value = field switch
        {
            "hidden" => kinds.hiddenValue,
            _ => typeof(DataKinds).GetField(field)!.GetValue(kinds),
        };
        Assert.Equal(expected, Format(value));
    }

    /// <summary>
    /// Turns a bound value into text that does not depend on the machine's culture, calling itself
    /// for parts and list items. A string is itself enumerable and must be kept out of the list
    /// arm, or "Puff" would become "P,u,f,f"; it falls through to the last arm, as do int, bool,
    /// enum and Color.
    /// </summary>
    static string Format(object? value) => value switch
    {
        null => "null",
        float f => f.ToString(CultureInfo.InvariantCulture),
        Vector2 v => $"<{Format(v.X)}, {Format(v.Y)}>",
        Vector3 v => $"<{Format(v.X)}, {Format(v.Y)}, {Format(v.Z)}>",
        DataWaypoint w => $"{Format(w.at)}/{Format(w.wait)}",
        System.Collections.IEnumerable e and not string => string.Join(",", e.Cast<object>().Select(Format)),
        Sprite s => s.name,
        GameObject go => go.name,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    [Fact]
    public void A_broken_chunk_is_left_out_of_the_lists_that_name_it()
    {
        _content.Write("chunks/endless/c01.yaml", "components: [DataDoor]\n");
        _content.Write("chunks/endless/c02.yaml", "components:\n  - DataDoor: {speed: fast}\n");
        _content.Write("scenes/04-endless.yaml", """
            objects:
              - name: Stream
                components:
                  - DataSwitch:
                      levelList:
                        - {template: chunks/endless/c01}
                        - {template: chunks/endless/c02}
            """);

        var result = Load();

        // Only the good chunk is counted, and the scene that names the broken one still loads.
        Assert.Equal((1, 1), (result.chunks, result.scenes));
        Assert.Equal(["content/chunks/endless/c02.yaml"], result.failedFiles);
        // The error belongs to the broken chunk; the scene that loses a list item gets a warning
        // naming both the chunk and the field.
        Assert.Single(Errors());
        Assert.Contains(engine.Log.Warnings(), w => w.message.Contains("chunks/endless/c02") && w.message.Contains("levelList"));
        engine.Scenes.LoadScene(4);
        var stream = engine.Find("Stream")!.GetComponent<DataSwitch>()!;
        // The broken entry is dropped, not kept as null, so code that picks from the list meets
        // only real templates.
        Assert.Equal([engine.Templates.Get("chunks/endless/c01")!], stream.levelList);
    }

    [Fact]
    public void A_loaded_scene_wakes_every_object_before_enabling_any()
    {
        var log = new List<string>();
        // Set before Load, because DataRecorder looks the list up at each moment and its note is
        // lost when there is none.
        engine.Services.Set(log);
        _content.Write("scenes/07-kids.yaml", """
            objects:
              - name: A
                components: [DataRecorder]
                children:
                  - name: A1
                    components: [DataRecorder]
              - instance: rec/Rec
                name: B
            """);
        _content.Write("templates/rec/Rec.yaml", "components: [DataRecorder]\n");
        Load();
        Assert.Empty(Errors());
        // Drops the OnValidate notes made while loading, so the log holds only what LoadScene
        // causes.
        log.Clear();

        engine.Scenes.LoadScene(7);

        // The file name 07-kids.yaml gives both: the number before the dash and the name after it.
        Assert.Equal(7, engine.Scenes.activeSceneNumber);
        Assert.Equal("kids", engine.Scenes.activeSceneName);
        var awakes = log.Where(l => l.StartsWith("Awake")).ToList();
        Assert.Equal(3, awakes.Count);
        // The last Awake must come before the first OnEnable, across A, its child A1 and the
        // instance B. Had OnEnable never run, FindIndex would give -1 and the check would fail.
        Assert.True(log.FindLastIndex(l => l.StartsWith("Awake")) < log.FindIndex(l => l.StartsWith("OnEnable")));
        Assert.Equal(3, log.Count(l => l.StartsWith("OnEnable")));
    }

    [Fact]
    public void Loading_runs_OnValidate_on_each_loaded_behaviour_after_its_fields_are_set()
    {
        var log = new List<string>();
        engine.Services.Set(log);
        _content.Write("templates/rec/Rec.yaml", "name: R\ncomponents:\n  - DataRecorder: {version: 3}\n");
        Load();
        // The whole log is compared, so this also shows that templates hear no Awake or OnEnable.
        // R and 3 in the note prove that the name and the field were set before the call.
        Assert.Equal(["OnValidate:R:3"], log);
    }

    [Fact]
    public void Reloading_a_template_replaces_it_rebuilds_its_users_and_reloads_the_active_scene()
    {
        var log = new List<string>();
        engine.Services.Set(log);
        var rec = _content.Write("templates/rec/Rec.yaml", "name: R\ncomponents:\n  - DataRecorder: {version: 1}\n");
        _content.Write("scenes/01-menu.yaml", "objects:\n  - instance: rec/Rec\n    name: Live\n");
        Load();
        engine.Scenes.LoadScene(1);
        var oldTemplate = engine.Templates.Get("rec/Rec")!;
        // Clears the notes of the first load, so that everything found below comes from the
        // reload.
        log.Clear();

        File.WriteAllText(rec, "name: R\ncomponents:\n  - DataRecorder: {version: 2}\n");
        var result = ContentLoader.Of(engine)!.Reload(rec);

        Assert.True(result.ok);
        var template = engine.Templates.Get("rec/Rec")!;
        // A template is replaced by a new object, so references taken before a reload, such as
        // oldTemplate, go on showing the old version and must be looked up again.
        Assert.NotSame(oldTemplate, template);
        Assert.Equal(2, template.GetComponent<DataRecorder>()!.version);
        // The scene file itself did not change; its object has version 2 because the scene uses
        // the template and was loaded again.
        Assert.Equal(2, engine.Find("Live")!.GetComponent<DataRecorder>()!.version);
        Assert.Contains("OnValidate:R:2", log);     // the new template
        Assert.Contains("OnValidate:Live:2", log);  // the live object of the reloaded scene
        // The last OnValidate note is taken because there may be an earlier one from before the
        // object went live. The one that counts here comes after the object was enabled.
        Assert.True(log.IndexOf("OnEnable:Live:2") < log.LastIndexOf("OnValidate:Live:2"));
    }

    public static TheoryData<string, int> BrokenEdits => new()
    {
        { "components:\n  - DataRecorder: {version: one}\n", 2 },
        { "components:\n  - DataRecorder: {version: 1e39}\n", 2 },
        { "components:\n  - DataRecorder: " + string.Concat(Enumerable.Repeat("{a: ", 20_000)) + "1" + new string('}', 20_000) + "\n", 2 },
    };

    [Theory]
    [MemberData(nameof(BrokenEdits))]
    public void A_broken_edit_keeps_the_previous_version_and_logs_one_error(string edit, int line)
    {
        var rec = _content.Write("templates/rec/Rec.yaml", "components:\n  - DataRecorder: {version: 1}\n");
        Load();
        var before = engine.Templates.Get("rec/Rec")!;

        File.WriteAllText(rec, edit);
        var result = ContentLoader.Of(engine)!.Reload(rec);

        Assert.False(result.ok);
        Assert.StartsWith($"content/templates/rec/Rec.yaml:{line}: ", Assert.Single(Errors()));
        // Both the object and its value are checked, since a reload that failed halfway could keep
        // the same template but change its fields.
        Assert.Same(before, engine.Templates.Get("rec/Rec"));
        Assert.Equal(1, before.GetComponent<DataRecorder>()!.version);
    }

    [Fact]
    public void Watching_reloads_a_saved_file_at_the_start_of_a_frame()
    {
        var rec = _content.Write("templates/rec/Rec.yaml", "components:\n  - DataRecorder: {version: 1}\n");
        ContentLoader.LoadAll(engine, _content.path, watch: true);
        // With no settle time the watcher need not wait for the file to stay unchanged, which
        // keeps the test short.
        engine.Services.Get<ContentWatcher>()!.settleTime = TimeSpan.Zero;

        File.WriteAllText(rec, "components:\n  - DataRecorder: {version: 5}\n");
        var reloaded = false;
        // The file system reports a change at a time the test cannot control, so it tries up to
        // 500 times with 10 ms between, about five seconds, and stops at the first success. The
        // reload happens inside host.Frame, so sleeping alone would never show it.
        for (var i = 0; i < 500 && !reloaded; i++)
        {
            Thread.Sleep(10);
            host.Frame();
            // The template is looked up anew on each pass, because a reload puts a new object
            // under the name.
            reloaded = engine.Templates.Get("rec/Rec")!.GetComponent<DataRecorder>()!.version == 5;
        }

        Assert.True(reloaded, "the saved change was not picked up within five seconds");
        Assert.Empty(Errors());
    }
}
