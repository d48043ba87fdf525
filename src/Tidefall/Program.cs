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
        if (!options.headless)
        {
            Console.WriteLine("Tidefall: the window is not available in this build yet; run with --headless to play scripted frames.");
            return 0;
        }
        using var host = new HeadlessHost(seed: options.seed);
        Boot.Configure(host.engine, options);
        host.Frames(options.frames ?? 600);
        return 0;
    }
}
