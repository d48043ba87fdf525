using System.Globalization;
using KelpwiseSDK.Ads;
using Tidefall.Art;
using Tidefall.Frontend;
using Tidefall.Platform.Core;
using Tidefall.Platform.Hosting;
using Tidefall.Platform.Services;
using Tidefall.Platform.Storage;

namespace Tidefall.Bench;

/// <summary>
/// Not a measurement: a picture of a house ad on screen over the endless scene. Starts the game in a window with a
/// publisher key in a fresh data folder, asks for the ad once the service has loaded it, and saves a frame taken
/// <c>seconds</c> after the ad came up (a rewarded card half-way through its bar with the default 2.5).
/// <code>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Tidefall.Bench -- ad-shot rewarded /tmp/rewarded.png [seconds]</code>
/// The kinds are rewarded, interstitial and banner-top.
/// </summary>
public static class AdShot
{
    const int AskAtFrame = 90;

    public static void Run()
    {
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "ad-shot");
        if (at < 0 || at + 2 >= args.Length || args[at + 1] is not ("rewarded" or "interstitial" or "banner-top"))
        {
            Console.Error.WriteLine("Usage: Tidefall.Bench ad-shot <rewarded|interstitial|banner-top> <picture.png> [seconds]");
            return;
        }
        var kind = args[at + 1];
        var picture = Path.GetFullPath(args[at + 2]);
        var seconds = at + 3 < args.Length ? float.Parse(args[at + 3], CultureInfo.InvariantCulture) : 2.5f;
        var dataDir = Directory.CreateTempSubdirectory("tidefall-adshot-").FullName;
        try
        {
            using (var s = SettingsStore.Open(dataDir, new Log { echo = false }))
            {
                s.SetString(Constants.AdsPublisherIdKey, "0123456789abcdef0123456789abcdef");
                s.Flush();
            }
            var shotFrame = AskAtFrame + 1 + (int)MathF.Round(seconds * 60f);
            var options = HostOptions.Parse(["--scene", "4", "--data-dir", dataDir, "--seed", "1",
                "--frames", (shotFrame + 5).ToString(CultureInfo.InvariantCulture), "--screenshot-at", shotFrame.ToString(CultureInfo.InvariantCulture), picture]);
            var code = RaylibHost.Run(options, () => GameArt.shared, (engine, o) =>
            {
                Boot.Configure(engine, o);
                new GameObject(engine, "Ad Asker").AddComponent<AdAsker>().kind = kind;
            });
            Console.WriteLine(code == 0 ? $"ad-shot: {kind} saved to {picture}" : $"ad-shot: the window run ended with code {code}");
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Asks the ads facade for the ad on frame <see cref="AskAtFrame"/>.</summary>
    sealed class AdAsker : Behaviour
    {
        public string kind = "";
        int _frames;

        protected internal override void Update()
        {
            if (++_frames != AskAtFrame || AdsController.instance is not { } ads) return;
            switch (kind)
            {
                case "rewarded":
                    AdsController.setRewardVideoListener((state, tag) => Log.Info($"ad-shot: {state} {tag}"));
                    ads.ShowReviveRewardedVideo();
                    break;
                case "interstitial":
                    ads.showGameOverInterstitial();
                    break;
                case "banner-top":
                    ads.HideBanner();
                    ads.ShowBannerTop();
                    break;
            }
        }
    }
}
