using System.Numerics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;

namespace Tidefall.Platform.Tests.Hosting;

/// <summary>What the player pressed, written as a touch script, replays the same presses frame for frame.</summary>
public sealed class InputRecorderTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("tidefall-record-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // Each frame's pointer as the game reads it: held, went down, and the half (or the point, over a control).
    sealed class Probe(Engine engine) : IEngineSystem
    {
        public readonly List<string> frames = new();
        public void Run(FramePhase phase)
        {
            if (phase != FramePhase.FrameStart) return;
            var i = engine.Input;
            var p = i.mousePosition;
            var side = !i.GetMouseButton(0) && !i.GetMouseButtonDown(0) ? "-"
                : i.IsPointerOverControl() ? $"at {p.X:0},{p.Y:0}"
                : p.X < engine.screenWidth / 2f ? "left" : "right";
            frames.Add($"{side} {(i.GetMouseButtonDown(0) ? "down" : "")}");
        }
    }

    [Fact]
    public void A_recorded_run_replays_press_for_press()
    {
        var path = Path.Combine(_folder, "sub", "run.input");
        var control = new Vector2(20, 900); // a pretend button in the top left corner
        List<string> played;
        using (var host = new HeadlessHost())
        {
            host.engine.Log.echo = false;
            host.engine.Input.pointerOverControlTest = p => Vector2.Distance(p, control) < 15;
            var probe = new Probe(host.engine);
            host.engine.AddSystem(probe);
            InputRecorder.Install(host.engine, path, "header line");
            host.Frames(3);
            host.Hold(100, 400, 5);          // the left half
            host.Frames(2);
            host.Hold(400, 400, 1);          // a one-frame tap on the right
            host.Frame();
            host.Hold(control.X, control.Y, 2); // a press on the control
            host.Frames(4);
            host.Press(450, 100);            // still held when the run ends
            host.Frames(3);
            played = probe.frames;
        }
        var text = File.ReadAllText(path);
        Assert.StartsWith("# header line\n", text);
        Assert.Contains("# scene", text);

        var script = InputScript.Load(path, out var error);
        Assert.Null(error);
        using var replay = new HeadlessHost();
        replay.engine.Log.echo = false;
        replay.engine.Input.pointerOverControlTest = p => Vector2.Distance(p, control) < 15;
        var again = new Probe(replay.engine);
        replay.engine.AddSystem(again);
        for (var f = 0; f < played.Count; f++)
        {
            script!.Apply(replay.engine);
            replay.Frame();
        }
        Assert.Equal(played, again.frames);
    }
}
