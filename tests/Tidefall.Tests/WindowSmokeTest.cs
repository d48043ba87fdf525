using Tidefall.Tests.Hosting;

namespace Tidefall.Tests;

/// <summary>
/// Starts the built game on the gallery scene in a real window (a virtual display when there is none), saves frame
/// 30 as a PNG and checks that the picture is really drawn: the play area at the window's size (540×960 as the window
/// opens) and many distinct colours.
/// Skipped when neither a display nor xvfb-run is present, unless TIDEFALL_REQUIRE_DISPLAY=1 (CI), where it fails.
/// </summary>
public sealed class WindowSmokeTest
{
    [SkippableFact]
    public void The_gallery_scene_draws_a_full_picture_at_frame_30()
    {
        var launcher = GameProcess.WindowLauncher();
        if (launcher is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("TIDEFALL_REQUIRE_DISPLAY") == "1",
                "TIDEFALL_REQUIRE_DISPLAY=1 but there is no display and no xvfb-run.");
            Skip.If(true, "No display and no xvfb-run: the window cannot open here.");
        }

        var work = Directory.CreateTempSubdirectory("tidefall-smoke-");
        try
        {
            // A private home whose ALSA default is a null device, so no sound card is needed.
            var home = Directory.CreateDirectory(Path.Combine(work.FullName, "home"));
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var shot = Path.Combine(work.FullName, "shots", "gallery.png");

            var (code, stdout, stderr) = GameProcess.Run(
                ["--scene", "99", "--screenshot-at", "30", shot, "--frames", "40", "--data-dir", Path.Combine(work.FullName, "data")],
                work.FullName, env => env["TIDEFALL_QUIET"] = "1", launcher);
            var log = stdout + stderr;
            Assert.True(code == 0, $"The game exited with {code}:\n{log}");
            Assert.True(File.Exists(shot), $"No screenshot at {shot}:\n{log}");

            var (width, height, rgba) = Png.Read(File.ReadAllBytes(shot));
            Assert.Equal(540, width);
            Assert.Equal(960, height);
            var colours = new HashSet<int>();
            for (var i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(colours.Count > 500, $"The picture has only {colours.Count} distinct colours: it looks blank.");
        }
        finally
        {
            try { work.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// While the camera stands still only the changed rectangles are drawn again, over the settled backdrops kept as a
    /// picture; the frame must be the one drawing everything gives. Each case runs a scene with motion (the gallery's
    /// bubbles, the menu's bubbles, wave and hero, the Ready screen's coins and motes, a climb with the camera moving
    /// and stopping) and compares a late frame with the same frame drawn in full. Software rasterisers round a blend
    /// into a texture and into the window a level apart now and then, so a level or two on a rare pixel is allowed; a
    /// missed, stale or shifted rectangle would differ by far more. Where the driver can show parts of the back buffer
    /// the frame is kept there; the last case keeps it as a picture of its own, as on a driver that cannot.
    /// </summary>
    [SkippableTheory]
    [InlineData("99", 30, null, true, false)]
    [InlineData("1", 200, null, true, false)]
    [InlineData("4", 500, null, true, false)]
    [InlineData("4", 240, "right:30,left:40,right:20", false, false)]
    [InlineData("4", 500, null, true, true)]
    public void Redrawing_only_what_changed_gives_the_picture_that_drawing_everything_gives(string scene, int frame, string? input, bool mostlyInPart, bool keptPicture)
    {
        var launcher = GameProcess.WindowLauncher();
        Skip.If(launcher is null && Environment.GetEnvironmentVariable("TIDEFALL_REQUIRE_DISPLAY") != "1", "No display and no xvfb-run: the window cannot open here.");
        Assert.NotNull(launcher);

        var work = Directory.CreateTempSubdirectory("tidefall-kept-");
        try
        {
            var home = Directory.CreateDirectory(Path.Combine(work.FullName, "home"));
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            (byte[] rgba, string log) Shot(string name, bool inFull)
            {
                var shot = Path.Combine(work.FullName, "shots", name + ".png");
                List<string> args = ["--scene", scene, "--seed", "1", "--screenshot-at", $"{frame}", shot, "--frames", $"{frame + 1}", "--data-dir", Path.Combine(work.FullName, "data-" + name)];
                if (input is not null) args.AddRange(["--input", input]);
                var (code, stdout, stderr) = GameProcess.Run([.. args], work.FullName, env =>
                {
                    if (inFull) env["TIDEFALL_DRAW_IN_FULL"] = "1";
                    if (keptPicture) env["TIDEFALL_NO_SUBBUFFER_COPY"] = "1";
                }, launcher);
                Assert.True(code == 0 && File.Exists(shot), $"The game exited with {code} and no picture:\n{stdout}{stderr}");
                var (w, h, rgba) = Png.Read(File.ReadAllBytes(shot));
                Assert.Equal((540, 960), (w, h));
                return (rgba, stdout + stderr);
            }

            var (full, fullLog) = Shot("full", inFull: true);
            var (part, partLog) = Shot("part", inFull: false);
            Assert.Contains($"Frames: {frame + 1} run, 0 drawn in part", fullLog);
            var drawn = System.Text.RegularExpressions.Regex.Match(partLog, @"Frames: \d+ run, (\d+) drawn in part, (\d+) in full");
            Assert.True(drawn.Success, partLog);
            var (inPart, inFullCount) = (int.Parse(drawn.Groups[1].Value), int.Parse(drawn.Groups[2].Value));
            Assert.True(inPart > 0, partLog);
            if (mostlyInPart) Assert.True(inPart > inFullCount / 4, $"Only {inPart} frames drawn in part, {inFullCount} in full.");

            var differing = 0;
            var worst = 0;
            for (var i = 0; i < full.Length; i += 4)
            {
                var d = Math.Max(Math.Abs(full[i] - part[i]), Math.Max(Math.Abs(full[i + 1] - part[i + 1]), Math.Abs(full[i + 2] - part[i + 2])));
                if (d > 0) differing++;
                worst = Math.Max(worst, d);
            }
            Assert.True(worst <= 2 && differing < 540 * 960 / 1000, $"{differing} pixels differ, by up to {worst} levels.");
        }
        finally
        {
            try { work.Delete(true); } catch (IOException) { }
        }
    }

    // A scripted look that cannot deliver its picture is a failed run, said on standard error, never a silent success.
    [SkippableTheory]
    [InlineData("a file in the way", "could not be saved")]
    [InlineData("the run ends first", "before frame 20")]
    public void A_screenshot_that_is_not_saved_fails_the_run(string why, string says)
    {
        var launcher = GameProcess.WindowLauncher();
        Skip.If(launcher is null && Environment.GetEnvironmentVariable("TIDEFALL_REQUIRE_DISPLAY") != "1", "No display and no xvfb-run: the window cannot open here.");
        Assert.NotNull(launcher);

        var work = Directory.CreateTempSubdirectory("tidefall-noshot-");
        try
        {
            var home = Directory.CreateDirectory(Path.Combine(work.FullName, "home"));
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var blocker = Path.Combine(work.FullName, "blocker");
            File.WriteAllText(blocker, "a file, not a folder");
            var (shot, frames) = why == "a file in the way" ? (Path.Combine(blocker, "shot.png"), "12") : (Path.Combine(work.FullName, "shot.png"), "8");
            var (code, stdout, stderr) = GameProcess.Run(
                ["--scene", "99", "--screenshot-at", why == "a file in the way" ? "10" : "20", shot, "--frames", frames, "--data-dir", Path.Combine(work.FullName, "data")],
                work.FullName, env => env["TIDEFALL_QUIET"] = "1", launcher);
            Assert.Equal(5, code);
            Assert.Contains(says, stderr);
            Assert.False(File.Exists(shot));
        }
        finally
        {
            try { work.Delete(true); } catch (IOException) { }
        }
    }
}
