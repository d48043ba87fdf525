using System.Globalization;
using System.Text;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Hosting;

/// <summary>
/// Writes what the player pressed, frame by frame, as a touch script in the <see cref="InputScript"/> format, so a run
/// played by hand can be replayed exactly (<c>--input @PATH</c>) on the same fixed frame time. A press over a control
/// is kept as the point pressed (<c>at:</c>); any other press as the half of the screen it held. A press shorter than
/// a frame counts as one held frame. Each scene change is marked with a comment line. The file is written at every
/// scene change and when the engine closes.
/// </summary>
public sealed class InputRecorder : IEngineSystem, IDisposable
{
    readonly Engine _engine;
    readonly string _path;
    readonly string _header;
    readonly StringBuilder _text = new();
    string? _step;
    int _count;
    int _frames;
    int _scene = int.MinValue;
    int _written;

    InputRecorder(Engine engine, string path, string header)
    {
        _engine = engine;
        _path = path;
        _header = header;
    }

    /// <summary>Starts recording into <paramref name="path"/>; <paramref name="header"/> opens the file as comment lines.</summary>
    public static InputRecorder Install(Engine engine, string path, string header = "")
    {
        var recorder = new InputRecorder(engine, path, header);
        engine.AddSystem(recorder);
        engine.Services.Set(recorder);
        return recorder;
    }

    /// <summary>The frames recorded so far.</summary>
    public int frames => _frames;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart) return;
        var scene = _engine.Scenes.activeSceneNumber;
        if (scene != _scene)
        {
            Close();
            if (_scene != int.MinValue) Write();
            if (_text.Length > 0 && _text[^1] != '\n') _text.Append('\n');
            _written = 0;
            _text.Append(CultureInfo.InvariantCulture, $"# scene {scene} from frame {_frames + 1}\n");
            _scene = scene;
        }
        Add(StepOf(_engine.Input));
        _frames++;
    }

    string StepOf(Input input)
    {
        var held = input.GetMouseButton(0) || input.GetMouseButtonDown(0);
        if (!held) return "none";
        var p = input.mousePosition;
        var w = Math.Max(1, _engine.screenWidth);
        var h = Math.Max(1, _engine.screenHeight);
        if (input.IsPointerOverControl())
            return string.Create(CultureInfo.InvariantCulture, $"at:{Math.Clamp(p.X / w, 0f, 1f):0.####}:{Math.Clamp(1f - p.Y / h, 0f, 1f):0.####}");
        var half = w / 2f;
        return p.X < half ? "left" : p.X > half ? "right" : "middle";
    }

    void Add(string step)
    {
        if (step == _step)
        {
            _count++;
            return;
        }
        Close();
        _step = step;
        _count = 1;
    }

    // Ends the current run of equal frames as one step; a line holds a handful of steps.
    void Close()
    {
        if (_step is null) return;
        if (_written > 0) _text.Append(_written % 8 == 0 ? "\n" : ",");
        _text.Append(_step).Append(':').Append(_count.ToString(CultureInfo.InvariantCulture));
        _written++;
        _step = null;
        _count = 0;
    }

    string Contents()
    {
        var body = new StringBuilder();
        foreach (var line in _header.Split('\n', StringSplitOptions.RemoveEmptyEntries)) body.Append("# ").Append(line).Append('\n');
        body.Append(_text);
        if (_step is not null)
        {
            if (_written > 0) body.Append(',');
            body.Append(_step).Append(':').Append(_count.ToString(CultureInfo.InvariantCulture));
        }
        return body.Append('\n').ToString().Replace("\n,", "\n");
    }

    void Write()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(_path, Contents());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"--record: the script could not be written to {_path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        Write();
        _engine.Log.Info($"--record: {_frames} frames of input written to {_path}.");
    }
}
