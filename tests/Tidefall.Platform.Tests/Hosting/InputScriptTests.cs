/*
 * Tests InputScript, the comma-separated steps that stand in for a player's touches and keys.
 * Parse returns either a script or null with an error naming the bad step. A parsed script is
 * driven by calling Apply before each host frame, and the tests then look at what behaviours in
 * the engine saw: clicks on a button or the state of the Tab key.
 */
using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.UI;

namespace Tidefall.Platform.Tests.Hosting;

public sealed class InputScriptTests : EngineTestBase
{
    public sealed class Receiver : Behaviour
    {
        public int presses;
        /// <summary>
        /// The button finds this method by the text "Pressed", so the two names must change
        /// together.
        /// </summary>
        public void Pressed() => presses++;
    }

    /// <summary>
    /// In order: no frame count, zero frames, a coordinate above 1, one that is no number, and a
    /// part too many.
    /// </summary>
    [Theory]
    [InlineData("at:0.5:0.5")]
    [InlineData("at:0.5:0.5:0")]
    [InlineData("at:1.5:0.5:3")]
    [InlineData("at:x:0.5:3")]
    [InlineData("at:0.5:0.5:3:4")]
    public void A_malformed_point_step_is_refused_by_name(string step)
    {
        Assert.Null(InputScript.Parse($"none:2,{step}", out var error));
        Assert.Contains(step, error);
    }

    // A button near the top left (where the pause button sits), touched by a point step, with or without a wait after.
    // Each frame the real pointer (idle at the far corner) is fed first and the script overrides it, as in the window.
    [Theory]
    [InlineData("none:3,at:0.1:0.1:3")]
    [InlineData("none:3,at:0.1:0.1:3,none:5")]
    [InlineData("none:3,at:0.1:0.1:1,none:1,right:4")]
    public void A_point_step_clicks_the_button_under_it(string steps)
    {
        var canvas = new GameObject(engine, "canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject(engine, "button");
        go.transform.SetParent(canvas.transform, false);
        // The offsets 108 and 192 are a tenth of 1080 and 1920, which is where a step at 0.1, 0.1
        // from the top left lands on a canvas of that size.
        go.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(108, -192), new Vector2(120, 120));
        go.AddComponent<Image>();
        var receiver = new GameObject(engine, "menu").AddComponent<Receiver>();
        go.AddComponent<Button>().AddHandler(receiver.gameObject, "Pressed");
        var script = InputScript.Parse(steps, out var error)!;
        Assert.Null(error);

        // The longest script takes 3 + 3 + 5 = 11 frames, so 20 also cover calls to Apply after
        // the end.
        for (var i = 0; i < 20; i++)
        {
            engine.Input.SetPointer(false, new Vector2(engine.screenWidth - 1, 0));
            script.Apply(engine);
            host.Frame();
        }
        Assert.True(script.finished);
        Assert.Equal(1, receiver.presses);
    }

    sealed class KeyProbe : Behaviour
    {
        public readonly List<(bool down, bool held)> tab = new();
        protected internal override void Update() => tab.Add((Input.GetKeyDown(Key.Tab), Input.GetKey(Key.Tab)));
    }

    /// <summary>
    /// D is a key that went down in that frame, H a key held, and a dot is neither.
    /// </summary>
    [Theory]
    [InlineData("key:Tab,key:Tab", "DH,DH,..")]          // two steps of one key are two presses
    [InlineData("key:Tab:3,none:1", "DH,.H,.H,..")]
    public void A_key_step_presses_its_key_for_its_frames(string steps, string expected)
    {
        var probe = new GameObject(engine, "probe").AddComponent<KeyProbe>();
        var script = InputScript.Parse(steps, out var error)!;
        Assert.Null(error);
        while (script.Apply(engine)) host.Frame();
        // One frame past the script's end records the released key, the closing ".." of the first
        // row.
        host.Frame();
        // Only as many frames as the row expects are compared; later ones are ignored.
        var seen = string.Join(",", probe.tab.Take(expected.Split(',').Length).Select(f => (f.down ? "D" : ".") + (f.held ? "H" : ".")));
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData("key:Nope")]
    [InlineData("key:Tab:0")]
    [InlineData("key")]
    public void A_malformed_key_step_is_refused_by_name(string step)
    {
        Assert.Null(InputScript.Parse(step, out var error));
        Assert.Contains(step, error);
    }
}
