using System.Globalization;
using System.Numerics;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Hosting;

/// <summary>
/// A scripted touch sequence for looking at the game without a player (screenshots, demos): steps such as
/// <c>left:40,right:48,none:30,tap</c> hold the left or right half (or the middle) for a number of frames, release
/// for a number of frames, or tap once. While a script runs it replaces the real pointer; when it ends the pointer is
/// released and the real one takes over again.
/// </summary>
public sealed class InputScript
{
    enum Where { None, Left, Right, Middle }

    readonly List<(Where where, int frames)> _steps;
    int _step;
    int _frameInStep;

    InputScript(List<(Where, int)> steps) => _steps = steps;

    public bool finished => _step >= _steps.Count;

    /// <summary>Parses a script; null and a message naming the bad step when it does not parse.</summary>
    public static InputScript? Parse(string text, out string? error)
    {
        error = null;
        var steps = new List<(Where, int)>();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(':');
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
            if (parts[0].Equals("tap", StringComparison.OrdinalIgnoreCase)) steps.Add((Where.None, 1));
        }
        if (steps.Count == 0)
        {
            error = "--input: the script has no steps.";
            return null;
        }
        return new InputScript(steps);
    }

    /// <summary>Feeds this frame's pointer to the engine; false once the script has ended.</summary>
    public bool Apply(Engine engine)
    {
        if (finished) return false;
        var (where, frames) = _steps[_step];
        var y = engine.screenHeight * 0.5f;
        switch (where)
        {
            case Where.Left: engine.Input.SetPointer(true, new Vector2(engine.screenWidth * 0.25f, y)); break;
            case Where.Right: engine.Input.SetPointer(true, new Vector2(engine.screenWidth * 0.75f, y)); break;
            case Where.Middle: engine.Input.SetPointer(true, new Vector2(engine.screenWidth * 0.5f, y)); break;
            default: engine.Input.SetPointer(false, new Vector2(engine.screenWidth * 0.5f, y)); break;
        }
        if (++_frameInStep >= frames)
        {
            _step++;
            _frameInStep = 0;
        }
        if (finished) engine.Input.SetPointer(false, new Vector2(engine.screenWidth * 0.5f, y));
        return true;
    }
}
