using System.Globalization;

namespace Tidefall.Platform.Hosting;

/// <summary>The executable's command-line options, shared by both hosts.</summary>
public sealed class HostOptions
{
    public bool headless;
    /// <summary>Stop after this many frames (a close, like the window's).</summary>
    public int? frames;
    /// <summary>Start in this scene instead of the first one.</summary>
    public int? scene;
    public string? dataDir;
    public int? screenshotFrame;
    public string? screenshotPath;
    public int? seed;
    public bool watch;
    /// <summary>A scripted touch sequence that replaces the pointer while it lasts.</summary>
    public InputScript? input;
    public bool help;
    public readonly List<string> errors = new();

    public const string Usage = """
        Usage: Tidefall [options]
          --headless               run without a window (no drawing, no sound)
          --frames N               stop after N frames; the stop is a close, so progress is saved
          --scene N                start in scene N
          --data-dir PATH          keep settings and logs in PATH instead of the user's data folder
          --screenshot-at F PATH   save the drawn frame F as a PNG picture at PATH (window only)
          --seed N                 fix the random streams (repeatable runs)
          --watch                  reload content files when they change (the level editor)
          --input STEPS            play a scripted touch sequence, e.g. right:40,left:48,none:30,tap
          --help                   show this text
        """;

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--watch": o.watch = true; break;
                case "--help" or "-h": o.help = true; break;
                case "--frames": o.frames = Int(args, ref i, a, o, min: 1); break;
                case "--scene": o.scene = Int(args, ref i, a, o, min: 0); break;
                case "--seed": o.seed = Int(args, ref i, a, o, min: int.MinValue); break;
                case "--data-dir": o.dataDir = Text(args, ref i, a, o); break;
                case "--input":
                    if (Text(args, ref i, a, o) is { } steps)
                    {
                        o.input = InputScript.Parse(steps, out var error);
                        if (error is not null) o.errors.Add(error);
                    }
                    break;
                case "--screenshot-at":
                    o.screenshotFrame = Int(args, ref i, a, o, min: 1);
                    o.screenshotPath = Text(args, ref i, a, o);
                    break;
                default: o.errors.Add($"Unknown option {a}."); break;
            }
        }
        return o;
    }

    static int? Int(IReadOnlyList<string> args, ref int i, string name, HostOptions o, int min)
    {
        if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
        {
            o.errors.Add($"{name} needs a whole number{(min > int.MinValue ? $" of at least {min}" : "")}.");
            return null;
        }
        i++;
        return v;
    }

    static string? Text(IReadOnlyList<string> args, ref int i, string name, HostOptions o)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            o.errors.Add($"{name} needs a value.");
            return null;
        }
        return args[++i];
    }
}
