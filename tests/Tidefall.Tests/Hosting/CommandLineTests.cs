/*
 * Starts the built game through GameProcess with arguments it has to refuse, then checks the exit
 * code and both output streams; a second class calls Program.AvailableScenes directly on a made-up
 * content folder. Each test works in a temporary folder of its own, which its finally block
 * deletes even when an assertion fails.
 */
namespace Tidefall.Tests.Hosting;

/// <summary>The built game started with arguments it cannot use.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "-1")]
    [InlineData("--scene", "42")]
    [InlineData("--data-dir", "")]
    [InlineData("--screenshot-at", "10", "")]
    public void Bad_arguments_print_one_line_and_exit_2_before_any_window(params string[] args)
    {
        var work = Directory.CreateTempSubdirectory("tidefall-args-");
        try
        {
            // A display that does not exist: had the game tried to open its window it would say so and exit 3.
            var (code, stdout, stderr) = GameProcess.Run(args, work.FullName, env => env["DISPLAY"] = ":31999");
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(code == 2, $"exit {code}:\n{stderr}");
            Assert.Single(lines);
            Assert.DoesNotContain("Exception", lines[0]);
            Assert.Equal("", stdout);
            // Refusing scene 42 must also tell the user which scenes exist, by number and name.
            if (args[0] == "--scene") Assert.Contains("4 endless", lines[0]);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}

public sealed class AvailableSceneTests
{
    [Fact]
    public void The_scenes_are_the_scene_files_by_number_and_name_and_the_gallery()
    {
        var content = Directory.CreateTempSubdirectory("tidefall-scenes-");
        try
        {
            var scenes = Directory.CreateDirectory(Path.Combine(content.FullName, "scenes")).FullName;
            // Only the first two names count: notes has no number, x1 is not a number, and .yml is
            // a different ending.
            foreach (var name in new[] { "04-endless.yaml", "12-zigzag.yaml", "notes.yaml", "x1-bad.yaml", "07-kids.yml" })
                File.WriteAllText(Path.Combine(scenes, name), "");

            // The leading zero is dropped, so 04-endless becomes key 4.
            Assert.Equal([(4, "endless"), (12, "zigzag"), (Boot.GalleryScene, "gallery")],
                Program.AvailableScenes(content.FullName).Select(s => (s.Key, s.Value)));
            // A missing folder must not throw; the gallery needs no file.
            Assert.Equal([Boot.GalleryScene], Program.AvailableScenes(Path.Combine(content.FullName, "missing")).Keys);
        }
        finally
        {
            content.Delete(recursive: true);
        }
    }
}
