/*
 * Tests how YAML animation files become AnimatorController assets, from loading through playing to
 * reloading. Each test writes files into a temporary content folder, runs ContentLoader over it,
 * and reads the outcome from the load result, the engine's assets and templates, and its log. The
 * Door animation and the template that uses it are shared by the tests as the known good case.
 * Broken files are loaded beside them to show that one failure stays with its own file.
 */
using System.Numerics;
using Tidefall.Platform.Animation;
using Tidefall.Platform.Core;
using Tidefall.Platform.Data;

namespace Tidefall.Platform.Tests.Data;

public sealed class AnimationContentTests : EngineTestBase
{
    readonly ContentFolder _content = new();

    /// <summary>
    /// The engine is disposed of before the folder it loaded from is deleted.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Gathers the error messages logged so far; warnings are left out, which lets a test demand a
    /// single error while a warning is also expected.
    /// </summary>
    string[] Errors() => engine.Log.Errors().Select(e => e.message).ToArray();

    /// <summary>
    /// Covers the optional parts as well as the given ones: the first clip has no name and must get
    /// one from the file and state, while the second names itself. The colour keys come once as hex
    /// with alpha and once as a list without it.
    /// </summary>
    const string Door = """
        defaultState: Closed
        states:
          - name: Closed
            clip:
              length: 1
              curves:
                - property: localScale
                  keys: [{time: 0, value: 1}]
          - name: Opening
            speed: 2
            clip:
              name: door-open
              length: 0.5
              curves:
                - path: Leaf
                  property: localPosition
                  interpolation: smooth
                  keys:
                    - {time: 0, value: [0, 0]}
                    - {time: 0.5, value: [0, 2]}
                - property: color
                  component: DataDoorEvents
                  keys: [{time: 0, value: "#ff000080"}, {time: 0.5, value: [0, 1, 0]}]
              events:
                - {time: 0.5, functionName: DoorOpened}
        transitions:
          - {from: Closed, to: Opening, trigger: open}
          - {from: "*", to: Closed, atEnd: true, trigger: close}
        """;

    // The template's file sorts before the animation's, so controllers must be in place before any template is built.
    const string DoorTemplate = """
        components:
          - Animator: {controller: door}
          - DataDoorEvents
        children:
          - name: Leaf
        """;

    [Fact]
    public void An_animation_file_is_a_controller_registered_by_file_name_before_templates_that_name_it()
    {
        _content.Write("animations/door.yaml", Door);
        _content.Write("templates/a/Door.yaml", DoorTemplate);

        var result = ContentLoader.LoadAll(engine, _content.path);

        Assert.Empty(Errors());
        Assert.Equal(1, result.animations);
        var controller = engine.Assets.Get<AnimatorController>("door")!;
        // The template must hold the very object registered under "door", not an equal one, since
        // a reload later changes that object in place.
        Assert.Same(controller, engine.Templates.Get("a/Door")!.GetComponent<Animator>()!.controller);
        Assert.Equal("Closed", controller.defaultState);
        Assert.Equal(["Closed", "Opening"], controller.states.Select(s => s.name));
        var closed = controller.states[0].clip!;
        Assert.Equal("door.Closed", closed.name);
        Assert.Equal(new Vector4(1, 1, 1, 0), closed.curves[0].keys[0].value); // one number scales x and y, z stays 1
        var opening = controller.states[1];
        Assert.Equal(2f, opening.speed);
        Assert.Equal("door-open", opening.clip!.name);
        Assert.Equal(CurveInterpolation.smooth, opening.clip.curves[0].interpolation);
        // The hex alpha 80 is 128 of 255, about 0.502, and the red pair ff becomes 1.
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), opening.clip.curves[1].keys[0].value);
        Assert.Equal(new Vector4(0, 1, 0, 1), opening.clip.curves[1].keys[1].value); // alpha defaults to 1
        Assert.Equal("DoorOpened", Assert.Single(opening.clip.events).functionName);
        Assert.Equal(("*", "Closed", "close", true), (controller.transitions[1].from, controller.transitions[1].to, controller.transitions[1].trigger, controller.transitions[1].atEnd));

        // And it plays: the trigger moves the leaf up and the event fires at the clip's end (0.5 s at speed 2).
        var door = engine.Instantiate(engine.Templates.Get("a/Door")!);
        host.Frame();
        door.GetComponent<Animator>()!.SetTrigger("open");
        // The 0.5 s clip at speed 2 ends after 0.25 s, so 0.4 s is well past its end. The leaf
        // must rest at its last key, y = 2, and the event must have fired exactly once. The way
        // back to Closed also needs the close trigger, which is never set.
        host.RunFor(0.4);
        Assert.Equal(2f, door.transform.Find("Leaf")!.localPosition.Y, 3);
        Assert.Equal(1, door.GetComponent<DataDoorEvents>()!.opened);
    }

    [Theory]
    [InlineData("states:\n  - name: A\n    clip: {length: 0}\n", 3, "length of the clip expects a number above 0")]
    [InlineData("states:\n  - name: A\n    clip: {length: 1, restingRate: -4}\n", 3, "restingRate of the clip expects a number of poses a second, 0 or more")]
    [InlineData("states:\n  - name: A\n  - name: A\n", 1, "state \"A\" is named twice")]
    [InlineData("defaultState: B\nstates:\n  - name: A\n", 1, "the default state \"B\" is not one of the states")]
    [InlineData("states:\n  - name: A\ntransitions:\n  - {from: A, to: C, trigger: t}\n", 4, "transition to \"C\": there is no such state")]
    [InlineData("states:\n  - name: A\ntransitions:\n  - {from: A, to: A}\n", 4, "could never fire")]
    [InlineData("states:\n  - name: A\n    clip:\n      length: 1\n      curves:\n        - {property: wobble, keys: [{time: 0, value: 1}]}\n", 6, "one of localPosition")]
    [InlineData("states:\n  - name: A\n    clip:\n      length: 1\n      curves:\n        - property: localPosition\n          keys: [{time: 2, value: [0, 0]}]\n", 7, "outside the clip")]
    [InlineData("states:\n  - name: A\n    clip:\n      length: 1\n      curves:\n        - property: localPosition\n          keys: [{time: 0, value: 3}]\n", 7, "expects [x, y] or [x, y, z]")]
    [InlineData("states:\n  - name: A\n    clip:\n      length: 1\n      curves:\n        - property: sprite\n          keys: [{time: 0, value: 1}]\n", 7, "names its sprite")]
    [InlineData("states:\n  - name: A\n    clip:\n      length: 1\n      events: [{time: 0.5}]\n", 5, "an event needs a functionName")]
    [InlineData("states:\n  - name: A\n    clp: {length: 1}\n", 3, "unknown key \"clp\" of a state")]
    [InlineData("states: [\n", 2, "not valid YAML")]
    public void A_broken_animation_gives_one_error_with_file_and_line_and_the_rest_loads(string yaml, int line, string expected)
    {
        _content.Write("animations/door.yaml", Door);
        _content.Write("animations/broken.yaml", yaml);
        _content.Write("templates/a/Door.yaml", DoorTemplate);
        _content.Write("templates/a/Uses.yaml", "components:\n  - Animator: {controller: broken}\n");

        var result = ContentLoader.LoadAll(engine, _content.path);

        var error = Assert.Single(Errors());
        Assert.True(error.StartsWith($"content/animations/broken.yaml:{line}: ", StringComparison.Ordinal), error);
        Assert.Contains(expected, error);
        Assert.Equal(["content/animations/broken.yaml"], result.failedFiles);
        Assert.Null(engine.Assets.Get<AnimatorController>("broken"));
        Assert.NotNull(engine.Templates.Get("a/Door")!.GetComponent<Animator>()!.controller);
        // A template naming the broken controller still loads, without it, and says why.
        Assert.Null(engine.Templates.Get("a/Uses")!.GetComponent<Animator>()!.controller);
        // The missing controller is a warning on the template's side, so the file at fault stays
        // the only one with an error and the only one in failedFiles.
        Assert.Contains(engine.Log.Warnings(), w => w.message.Contains("animation \"broken\" failed to load", StringComparison.Ordinal));
    }

    [Fact]
    public void Reloading_an_animation_changes_the_controller_in_place_and_remakes_the_active_scene()
    {
        _content.Write("animations/door.yaml", Door);
        _content.Write("templates/a/Door.yaml", DoorTemplate);
        _content.Write("scenes/01-room.yaml", "objects:\n  - instance: a/Door\n");
        // Stops with the logged errors if the first load fails, since the rest of the test would
        // then fail for reasons that are hard to read.
        var loader = ContentLoader.LoadAll(engine, _content.path).ok ? ContentLoader.Of(engine)! : throw new Xunit.Sdk.XunitException(string.Join("\n", Errors()));
        // The scene's number comes from the 01 at the front of its file name.
        engine.Scenes.LoadScene(1);
        host.Frame();
        var controller = engine.Assets.Get<AnimatorController>("door")!;

        // Write overwrites the file and returns its full path, which is what Reload takes to know
        // the file that changed.
        var path = _content.Write("animations/door.yaml", Door.Replace("defaultState: Closed", "defaultState: Opening"));
        var result = loader.Reload(path);

        Assert.True(result.ok, string.Join("\n", Errors()));
        // Identity matters here: whoever already holds the controller sees the new data without
        // looking it up again.
        Assert.Same(controller, engine.Assets.Get<AnimatorController>("door"));
        Assert.Equal("Opening", controller.defaultState);
        // Looked up only after the reload, because the scene's objects were made anew. The new
        // animator already stands in the new default state, with no frame run in between.
        var animator = engine.FindObjectOfType<Animator>()!;
        Assert.Equal("Opening", animator.currentStateName);

        // A broken edit keeps what was loaded.
        loader.Reload(_content.Write("animations/door.yaml", "states: 3\n"));
        // The value 3 is no list of states, so that reload fails and the controller keeps Opening
        // from the edit before it.
        Assert.Equal("Opening", engine.Assets.Get<AnimatorController>("door")!.defaultState);
    }
}

/// <summary>Counts the door's animation event.</summary>
public sealed class DataDoorEvents : Behaviour
{
    /// <summary>
    /// Target of the colour curve in the Door animation, which finds it by component and field
    /// name; renaming it breaks that YAML.
    /// </summary>
    public Color color = Color.white;
    public int opened;

    /// <summary>
    /// Called through the functionName of the clip's event, so its name must match the text in the
    /// YAML.
    /// </summary>
    public void DoorOpened() => opened++;
}
