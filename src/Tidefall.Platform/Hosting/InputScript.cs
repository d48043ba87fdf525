using System.Globalization;
using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Hosting;

/// <summary>
/// A scripted touch sequence for looking at the game without a player (screenshots, demos): steps such as
/// <c>left:40,right:48,none:30,tap</c> hold the left or right half (or the middle) for a number of frames, release
/// for a number of frames, or tap once; <c>at:0.1:0.06:2</c> holds one point, given as fractions of the screen from its
/// top left (as read off a screenshot), for a number of frames; <c>key:Down</c> or <c>key:Tab:3</c> holds a key for
/// one frame or a number of frames, with the pointer up. While a script runs it replaces the real pointer; when it ends the pointer is
/// released and the real one takes over again.
/// </summary>
public sealed class InputScript
{
    enum Where { None, Left, Right, Middle, At, Key }

    readonly List<(Where where, int frames)> _steps;
    // The point of each At step, by step index; other steps leave theirs unused.
    readonly List<Vector2> _points = new();
    // The key of each Key step, by step index.
    readonly List<Key> _keys = new();
    Key? _heldKey;
    int _heldKeyStep = -1;
    int _step;
    int _frameInStep;
    Vector2? _last;

    InputScript(List<(Where, int)> steps) => _steps = steps;

    public bool finished => _step >= _steps.Count;

    /// <summary>Parses a script; null and a message naming the bad step when it does not parse.</summary>
    public static InputScript? Parse(string text, out string? error)
    {
        error = null;
        var steps = new List<(Where, int)>();
        var points = new List<Vector2>();
        var keys = new List<Key>();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(':');
            while (keys.Count < steps.Count) keys.Add(Key.None);
            if (parts[0].Equals("key", StringComparison.OrdinalIgnoreCase))
            {
                var keyFrames = 1;
                if (parts.Length < 2 || parts.Length > 3 || !Enum.TryParse<Key>(parts[1], ignoreCase: true, out var key) || key == Key.None
                    || (parts.Length == 3 && (!int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out keyFrames) || keyFrames < 1)))
                {
                    error = $"--input: \"{raw}\" is not a step; write key:NAME or key:NAME:N (NAME one of {string.Join(", ", Enum.GetNames<Key>().Skip(1))}).";
                    return null;
                }
                steps.Add((Where.Key, keyFrames));
                points.Add(default);
                keys.Add(key);
                continue;
            }
            if (parts[0].Equals("at", StringComparison.OrdinalIgnoreCase))
            {
                if (parts.Length != 4 || !Fraction(parts[1], out var fx) || !Fraction(parts[2], out var fy)
                    || !int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                {
                    error = $"--input: \"{raw}\" is not a step; write at:X:Y:N (X and Y fractions 0 to 1 from the top left, N frames, at least 1).";
                    return null;
                }
                steps.Add((Where.At, n));
                points.Add(new Vector2(fx, fy));
                continue;
            }
            var where = parts[0].ToLowerInvariant() switch
            {
                "left" => Where.Left,
                "right" => Where.Right,
                "middle" or "tap" => Where.Middle,
                "none" or "wait" => Where.None,
                _ => (Where?)null,
            };
            var frames = parts[0].Equals("tap", StringComparison.OrdinalIgnoreCase) ? 1 : 0;
            if (where is null || parts.Length > 2
                || (parts.Length == 2 && (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1))
                || (parts.Length == 1 && frames == 0))
            {
                error = $"--input: \"{raw}\" is not a step; write left:N, right:N, middle:N, none:N or tap (N frames, at least 1).";
                return null;
            }
            steps.Add((where.Value, frames));
            points.Add(default);
            if (parts[0].Equals("tap", StringComparison.OrdinalIgnoreCase))
            {
                steps.Add((Where.None, 1));
                points.Add(default);
            }
        }
        if (steps.Count == 0)
        {
            error = "--input: the script has no steps.";
            return null;
        }
        // A script that ends touching lets go for one frame where it touched, before the real pointer takes over:
        // the window feeds the real pointer first each frame, so a release folded into the last touch frame would
        // land wherever the mouse is and no button would be clicked.
        if (steps[^1].Item1 != Where.None)
        {
            steps.Add((Where.None, 1));
            points.Add(default);
        }
        while (keys.Count < steps.Count) keys.Add(Key.None);
        var script = new InputScript(steps);
        script._points.AddRange(points);
        script._keys.AddRange(keys);
        return script;
    }

    /// <summary>
    /// Reads a script from a file: steps separated by commas or line ends, lines starting with <c>#</c> are comments.
    /// Null and a message when the file cannot be read or does not parse.
    /// </summary>
    public static InputScript? Load(string path, out string? error)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--input: the script file {path} cannot be read ({e.Message}).";
            return null;
        }
        var script = Parse(StepsOf(text), out error);
        if (error is not null) error = $"{error} (in {path})";
        return script;
    }

    /// <summary>The steps of a script file's text, comments dropped, as one comma-separated line.</summary>
    public static string StepsOf(string fileText) => string.Join(',', fileText.Split('\n')
        .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')));

    static bool Fraction(string s, out float f) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && f >= 0f && f <= 1f;

    /// <summary>Feeds this frame's pointer to the engine; false once the script has ended.</summary>
    public bool Apply(Engine engine)
    {
        if (finished) return false;
        var (where, frames) = _steps[_step];
        var key = where == Where.Key ? _keys[_step] : (Key?)null;
        // Each key step is a press of its own, even of the key the step before held.
        if (_heldKey is { } held && _heldKeyStep != _step)
        {
            engine.Input.SetKey(held, false);
            _heldKey = null;
        }
        if (key is { } k && _heldKey is null)
        {
            engine.Input.SetKey(k, true);
            _heldKey = k;
            _heldKeyStep = _step;
        }
        var y = engine.screenHeight * 0.5f;
        switch (where)
        {
            case Where.Left: _last = new Vector2(engine.screenWidth * 0.25f, y); break;
            case Where.Right: _last = new Vector2(engine.screenWidth * 0.75f, y); break;
            case Where.Middle: _last = new Vector2(engine.screenWidth * 0.5f, y); break;
            case Where.At: _last = new Vector2(engine.screenWidth * _points[_step].X, engine.screenHeight * (1f - _points[_step].Y)); break;
        }
        // A release stays where the last touch was, so a button let go of is clicked.
        _last ??= new Vector2(engine.screenWidth * 0.5f, y);
        engine.Input.OverridePointer(where is not (Where.None or Where.Key), _last.Value);
        if (++_frameInStep >= frames)
        {
            _step++;
            _frameInStep = 0;
        }
        if (finished)
        {
            engine.Input.OverridePointer(false, _last.Value);
            if (_heldKey is { } last) engine.Input.SetKey(last, false);
            _heldKey = null;
        }
        return true;
    }
}
