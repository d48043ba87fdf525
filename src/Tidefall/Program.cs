using System.Text.RegularExpressions;
using Tidefall.Platform.Hosting;

namespace Tidefall;

public static partial class Program
{
    /// <summary>Exit code for arguments that cannot be used: nothing started, no window opened.</summary>
    public const int BadArgumentsExitCode = 2;

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        // The scene is checked against the scene files before anything opens, so a wrong number never shows a window.
        if (options.errors.Count == 0) options.CheckScene(AvailableScenes(ContentFolder(options)));
        if (options.errors.Count > 0)
        {
            foreach (var e in options.errors) Console.Error.WriteLine(e);
            return BadArgumentsExitCode;
        }
        // The store says at close whether the progress the game saved reached the disk.
        Tidefall.Platform.Storage.SettingsStore? store = null;
        void Configure(Tidefall.Platform.Core.Engine e, HostOptions o) { Boot.Configure(e, o); store = e.Services.Get<Tidefall.Platform.Storage.SettingsStore>(); }
        if (!options.headless) return Tidefall.Platform.Storage.SettingsStore.ExitCode(RaylibHost.Run(options, Configure), store);
        if (options.screenshotPath is not null)
            Console.Error.WriteLine("--screenshot-at needs the window; nothing is drawn with --headless, so no picture is saved.");
        using var host = new HeadlessHost(seed: options.seed);
        Configure(host.engine, options);
        for (var i = 0; i < (options.frames ?? 600) && !host.engine.quitRequested; i++)
        {
            options.input?.Apply(host.engine);
            host.Frame();
        }
        host.Close();
        return Tidefall.Platform.Storage.SettingsStore.ExitCode(0, store);
    }

    /// <summary>
    /// The content folder the run will read (as Boot chooses it): with --watch the repository's own content folder
    /// when the build sits inside the repository, else the copy beside the executable.
    /// </summary>
    static string ContentFolder(HostOptions options)
    {
        if (options.watch)
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Tidefall", "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        return Boot.BuiltContentFolder;
    }

    /// <summary>
    /// The scenes a run can start in, by number and name: one for each scene file (<c>scenes/NN-name.yaml</c>) of
    /// <paramref name="contentFolder"/>, and the gallery, which is built in code.
    /// </summary>
    public static SortedDictionary<int, string> AvailableScenes(string contentFolder)
    {
        var scenes = new SortedDictionary<int, string> { [Boot.GalleryScene] = "gallery" };
        var folder = Path.Combine(contentFolder, "scenes");
        if (!Directory.Exists(folder)) return scenes;
        foreach (var file in Directory.EnumerateFiles(folder, "*.yaml"))
        {
            var m = SceneFileName().Match(Path.GetFileName(file));
            if (m.Success && int.TryParse(m.Groups[1].Value, out var number)) scenes.TryAdd(number, m.Groups[2].Value);
        }
        return scenes;
    }

    [GeneratedRegex(@"^(\d+)-([^.]+)\.yaml$", RegexOptions.CultureInvariant)]
    private static partial Regex SceneFileName();
}
