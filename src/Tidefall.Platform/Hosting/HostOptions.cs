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
    /// <summary>The numbered level a level scene plays (the level selection's choice), for designers and checks.</summary>
    public int? level;
    /// <summary>Where to write what the player pressed, as a touch script (<see cref="InputRecorder"/>).</summary>
    public string? recordPath;
    /// <summary>--fullscreen (true) or --windowed (false) for this run, over the stored choice; null keeps the stored one.</summary>
    public bool? fullscreen;
    public readonly List<string> errors = new();

    public const string Usage = """
        Usage: Tidefall [options]
          --headless               run without a window (no drawing, no sound)
          --frames N               stop after N frames; the stop is a close, so progress is saved
          --scene N                start in scene N
          --data-dir PATH          keep settings and the log in PATH instead of the user's data and state folders
          --screenshot-at F PATH   save the drawn frame F as a PNG picture at PATH (window only)
          --seed N                 fix the random streams (repeatable runs)
          --watch                  reload content files when they change (the level editor)
          --input STEPS            play a scripted touch sequence, e.g. right:40,left:48,none:30,tap;
                                   @PATH reads the steps from a file (lines starting with # are comments)
          --help                   show this text
          --level N                in a numbered level's scene (9 challenge, 12 zigzag), play level N
          --record PATH            write what the player pressed to PATH as a touch script that --input @PATH replays
          --fullscreen             start fullscreen (borderless at the desktop's size) whatever the settings say
          --windowed               start in a window whatever the settings say

        Progress is kept in $XDG_DATA_HOME/tidefall (default ~/.local/share/tidefall); each run's log is written to
        $XDG_STATE_HOME/tidefall/tidefall.log (default ~/.local/state/tidefall), the last three runs kept.
        """;

    /// <summary>
    /// Reads the arguments. Every bad one adds one line to <see cref="errors"/> that names the option and what it
    /// needs; an option's value is taken even when it is bad, so it is never read again as an option of its own.
    /// </summary>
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
                case "--fullscreen" or "--windowed":
                    var full = a == "--fullscreen";
                    if (o.fullscreen is { } other && other != full) o.errors.Add("--fullscreen and --windowed cannot both be given.");
                    else o.fullscreen = full;
                    break;
                case "--frames": o.frames = Int(args, ref i, a, o, min: 1); break;
                case "--scene": o.scene = Int(args, ref i, a, o, min: 0); break;
                case "--seed": o.seed = Int(args, ref i, a, o, min: int.MinValue); break;
                case "--data-dir":
                    if (Text(args, ref i, a, o) is { } dir && Folder(dir, a, o)) o.dataDir = dir;
                    break;
                case "--input":
                    if (Text(args, ref i, a, o) is { } steps)
                    {
                        o.input = steps.StartsWith('@') ? InputScript.Load(steps[1..], out var error) : InputScript.Parse(steps, out error);
                        if (error is not null) o.errors.Add(error);
                    }
                    break;
                case "--level": o.level = Int(args, ref i, a, o, min: 1); break;
                case "--record":
                    if (Text(args, ref i, a, o) is { } record && Picture(record, a, o, "script")) o.recordPath = record;
                    break;
                case "--screenshot-at":
                {
                    var at = i;
                    o.screenshotFrame = Int(args, ref i, a, o, min: 1);
                    if (i == at) break; // no frame was given: what follows is not its picture
                    var frameError = o.screenshotFrame is null;
                    var shot = HasValue(args, i) ? args[++i] : null;
                    if (frameError) break; // one line for the option is enough
                    if (shot is null) o.errors.Add($"{a} needs a file path for the picture after the frame number.");
                    else if (Picture(shot, a, o)) o.screenshotPath = shot;
                    if (o.screenshotPath is null) o.screenshotFrame = null;
                    break;
                }
                default:
                    o.errors.Add(a.StartsWith('-')
                        ? $"Unknown option \"{a}\"; --help lists the options."
                        : $"Unexpected argument \"{a}\" (no option takes it); --help lists the options.");
                    break;
            }
        }
        return o;
    }

    /// <summary>
    /// Checks <see cref="scene"/> against the scenes this build has (number and name); one error naming them when it
    /// is not one of them. Run before any window opens.
    /// </summary>
    public void CheckScene(IReadOnlyDictionary<int, string> scenes)
    {
        if (scene is not { } n || scenes.ContainsKey(n)) return;
        var known = string.Join(", ", scenes.OrderBy(s => s.Key).Select(s => $"{s.Key} {s.Value}"));
        errors.Add($"--scene {n}: there is no scene {n}; the scenes are {known}.");
        scene = null;
    }

    // The value after an option, taken unless it is missing or is the next option (--name).
    static bool HasValue(IReadOnlyList<string> args, int i) =>
        i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal);

    static int? Int(IReadOnlyList<string> args, ref int i, string name, HostOptions o, int min)
    {
        var need = $"{name} needs a whole number{(min > int.MinValue ? $" of at least {min}" : "")}";
        if (!HasValue(args, i))
        {
            o.errors.Add($"{need}.");
            return null;
        }
        var text = args[++i];
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min)
        {
            o.errors.Add($"{need}, not \"{text}\".");
            return null;
        }
        return v;
    }

    static string? Text(IReadOnlyList<string> args, ref int i, string name, HostOptions o)
    {
        if (!HasValue(args, i))
        {
            o.errors.Add($"{name} needs a value.");
            return null;
        }
        return args[++i];
    }

    static bool Folder(string path, string name, HostOptions o)
    {
        if (string.IsNullOrWhiteSpace(path)) o.errors.Add($"{name} needs a folder path; an empty one was given.");
        else if (!IsPath(path)) o.errors.Add($"{name}: \"{Printable(path)}\" is not a usable folder path.");
        else if (File.Exists(path)) o.errors.Add($"{name}: {path} is a file, not a folder.");
        else return true;
        return false;
    }

    static bool Picture(string path, string name, HostOptions o, string what = "picture")
    {
        if (string.IsNullOrWhiteSpace(path)) o.errors.Add($"{name} needs a file path for the {what}; an empty one was given.");
        else if (!IsPath(path)) o.errors.Add($"{name}: \"{Printable(path)}\" is not a usable file path.");
        else if (Directory.Exists(path) || Path.EndsInDirectorySeparator(path))
            o.errors.Add($"{name}: {path} is a folder; give the {what}'s file name, such as {Path.Combine(path, what == "picture" ? "shot.png" : "run.input")}.");
        else return true;
        return false;
    }

    static bool IsPath(string path)
    {
        if (path.Contains('\0') || path.Any(char.IsControl)) return false;
        try
        {
            Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
