namespace Tidefall.Tests.Hosting;

/// <summary>The window started where the sound device named by ALSA's configuration does not exist.</summary>
public sealed class QuietAudioTests
{
    [SkippableFact]
    public void Without_a_sound_device_the_game_says_so_in_one_line_and_the_native_noise_stays_off()
    {
        var launcher = GameProcess.WindowLauncher();
        Skip.If(launcher is null, "No display and no xvfb-run: the window cannot open here.");
        var work = Directory.CreateTempSubdirectory("tidefall-nosound-");
        try
        {
            var home = Directory.CreateDirectory(Path.Combine(work.FullName, "home"));
            // A card that no machine has, as on a server or a container with no sound hardware.
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "pcm.!default { type hw card 29 }\nctl.!default { type hw card 29 }\n");

            var (code, stdout, stderr) = GameProcess.Run(["--frames", "3", "--data-dir", Path.Combine(work.FullName, "data")],
                work.FullName, launcher: launcher);

            Assert.True(code == 0, $"exit {code}:\n{stdout}{stderr}");
            var output = (stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.DoesNotContain(output, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
            Assert.DoesNotContain(output, l => l.Contains("AUDIO:", StringComparison.Ordinal));
            Assert.Single(output, l => l.Contains("sound is off", StringComparison.Ordinal));
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
