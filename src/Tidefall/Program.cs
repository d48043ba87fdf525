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
}
