using Tidefall.Platform.Caching;
using Tidefall.Platform.Hosting;

namespace Tidefall;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.errors.Count > 0)
        {
            foreach (var e in options.errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (!options.headless && RaylibHost.WhyNoDisplay() is { } why)
        {
            Console.Error.WriteLine(why);
            return RaylibHost.NoDisplayExitCode;
        }
        // Pictures and sounds are made (or read from the cache) on other cores while the window opens. Files the
        // cache is still writing are finished before the process ends, so the next start finds them whole.
        // Headless runs (tools, scripted checks) make their own and leave the player's cache alone.
        var assets = GameAssets.Start(options.headless ? null : AssetCache.DefaultFolder("tidefall"), Console.Error.WriteLine);
        try
        {
            return options.headless
                ? RunHeadless(options, assets)
                : RaylibHost.Run(options, () => assets.art, (engine, o) => Boot.Configure(engine, o, assets));
        }
        finally
        {
            assets.WaitForCache();
        }
    }

    static int RunHeadless(HostOptions options, GameAssets assets)
    {
        if (options.screenshotPath is not null)
            Console.Error.WriteLine("--screenshot-at needs the window; nothing is drawn with --headless, so no picture is saved.");
        using var host = new HeadlessHost(seed: options.seed);
        Boot.Configure(host.engine, options, assets);
        for (var i = 0; i < (options.frames ?? 600) && !host.engine.quitRequested; i++)
        {
            options.input?.Apply(host.engine);
            host.Frame();
        }
        return 0;
    }
}
