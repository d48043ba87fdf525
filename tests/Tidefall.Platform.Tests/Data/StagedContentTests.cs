/*
 * Exercises ContentLoader.LoadFirst, which builds one scene with the templates it reaches and
 * leaves the rest for later. The constructor writes two scenes and nine templates, and each test
 * starts from a LoadFirst call. The remainder is then finished in one of three ways: by running
 * frames, by asking the engine for something not built yet, or by StartupWork.FinishNow. The
 * callback that fills _summary marks the end of the whole load.
 */
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;

namespace Tidefall.Platform.Tests.Data;

/// <summary>A load that builds its first scene at once and the rest a slice a frame, as a window's start does.</summary>
public sealed class StagedContentTests : EngineTestBase
{
    readonly ContentFolder _content = new();
    /// <summary>
    /// Stays null until the whole load reports its result, so null also means the load is
    /// unfinished.
    /// </summary>
    ContentLoadResult? _summary;

    public StagedContentTests()
    {
        // Scene 0 reaches Bar by its instance and Knob through Bar's prefab field; no Door
        // template is reached, which leaves them for the later slices.
        _content.Write("scenes/00-first.yaml", "objects:\n  - instance: ui/Bar\n  - {name: Plain, components: [DataDoor]}\n");
        _content.Write("scenes/01-second.yaml", "objects:\n  - instance: Door\n");
        _content.Write("templates/ui/Bar.yaml", "name: Bar\ncomponents:\n  - DataSwitch: {speed: 3, prefab: {template: Knob}}\n");
        _content.Write("templates/Knob.yaml", "name: Knob\ncomponents:\n  - DataDoor: {speed: 1}\n");
        // Each speed equals the index, so a later check can tell Door5 from its neighbours by the
        // value 5.
        for (var i = 0; i < 6; i++) _content.Write($"templates/Door{i}.yaml", $"name: Door{i}\ncomponents:\n  - DataDoor: {{speed: {i}}}\n");
        _content.Write("templates/Door.yaml", "name: Door\ncomponents:\n  - DataDoor: {speed: 9}\n");
    }

    public override void Dispose()
    {
        base.Dispose();
        _content.Dispose();
    }

    ContentLoader LoadFirst(ContentParsing? parsing = null) =>
        ContentLoader.LoadFirst(engine, _content.path, 0, parsing, r => _summary = r);

    [Fact]
    public void The_first_scene_and_what_it_uses_are_built_at_once_and_the_rest_in_slices_until_the_whole_load_is_summed_up()
    {
        var loader = LoadFirst(ContentParsing.Start(_content.path));

        Assert.False(loader.complete);
        Assert.Contains("content", StartupWork.Of(engine).pending);
        engine.Scenes.LoadScene(0);
        var bar = engine.Find("Bar")!.GetComponent<DataSwitch>()!;
        Assert.Equal(3, bar.speed);
        // Knob is named only inside Bar, so this shows that references are followed when the first
        // scene is built.
        Assert.Equal("Knob", bar.prefab!.name);
        Assert.Null(_summary);

        // The cap of 100 frames turns a load that never completes into a failed assertion instead
        // of a hang.
        for (var i = 0; i < 100 && !loader.complete; i++) host.Frame();

        Assert.True(loader.complete);
        Assert.True(StartupWork.Of(engine).done);
        // Nine templates are Bar, Knob, Door and Door0 to Door5; the summary counts those built at
        // once as well as the later ones.
        Assert.Equal((9, 2, 0), (_summary!.templates, _summary.scenes, _summary.failedFiles.Count));
        Assert.Equal(5, engine.Templates.Get("Door5")!.GetComponent<DataDoor>()!.speed);
        Assert.Empty(engine.Log.Errors());
    }

    public enum Ask { Template, TemplateList, Scene, SceneList }

    [Theory]
    [InlineData(Ask.Template)]
    [InlineData(Ask.TemplateList)]
    [InlineData(Ask.Scene)]
    [InlineData(Ask.SceneList)]
    public void Asking_for_what_is_not_built_yet_builds_the_rest_first(Ask ask)
    {
        // No frame runs in this test, so only the question asked below can complete the load.
        var loader = LoadFirst();
        engine.Scenes.LoadScene(0);

        switch (ask)
        {
            case Ask.Template: Assert.Equal(9, engine.Templates.Get("Door")!.GetComponent<DataDoor>()!.speed); break;
            case Ask.TemplateList: Assert.Contains("Door3", engine.Templates.Paths); break;
            case Ask.Scene: Assert.True(engine.Scenes.IsRegistered(1)); break;
            case Ask.SceneList: Assert.Equal([0, 1], engine.Scenes.numbers); break;
        }

        Assert.True(loader.complete);
        Assert.NotNull(_summary);
        Assert.Empty(engine.Log.Errors());
    }

    [Fact]
    public void A_broken_file_is_reported_at_its_line_whether_the_first_scene_uses_it_or_it_is_among_the_rest()
    {
        // Replaces the constructor's Knob with yaml whose bracket is never closed.
        _content.Write("templates/Knob.yaml", "name: Knob\ncomponents: [DataDoor\n");
        // This one is well-formed yaml, but "fast" is no number; the value stands on the third
        // line, hence the ":3:" expected below.
        _content.Write("templates/Door2.yaml", "name: Door2\ncomponents:\n  - DataDoor: {speed: fast}\n");

        LoadFirst(ContentParsing.Start(_content.path));
        // The scene's own template names the broken one: its error is there before the first frame.
        var first = Assert.Single(engine.Log.Errors()).message;
        Assert.StartsWith("content/templates/Knob.yaml:", first);

        // Builds the remainder without running frames, which brings out Door2's error.
        StartupWork.Of(engine).FinishNow();

        var errors = engine.Log.Errors().Select(e => e.message).ToArray();
        Assert.Contains(errors, e => e.StartsWith("content/templates/Door2.yaml:3:", StringComparison.Ordinal));
        Assert.Contains("content/templates/Door2.yaml", _summary!.failedFiles);
        Assert.Contains("content/templates/Knob.yaml", _summary.failedFiles);
        // The rest loaded all the same.
        Assert.Equal(9, engine.Templates.Get("Door")!.GetComponent<DataDoor>()!.speed);
    }
}
