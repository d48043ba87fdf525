/*
 * Pins down how HostOptions turns command line arguments into settings and error messages. Parse
 * never has to throw for the bad input here: it collects messages in errors and still fills in the
 * options it could read. CheckScene is a second step after Parse, which compares the scene number
 * with the scenes that exist and may add an error of its own. Messages are compared word for word,
 * so a change of wording has to be made here too.
 */
using Tidefall.Platform.Hosting;

namespace Tidefall.Platform.Tests.Hosting;

public sealed class HostOptionsTests
{
    // Arguments are written with '|' between them, so an empty argument shows as "||" or a trailing '|'.
    static HostOptions Parse(string args) => HostOptions.Parse(args.Split('|'));

    /// <summary>
    /// A missing value and an empty one differ: "--record" splits into one argument and "needs a
    /// value", while "--record|" splits into two, the second empty. A following option is not taken
    /// as a value, so "--frames|--headless" lacks its number, yet "-1" is taken as one and refused
    /// for its range. A control character in a path is shown as "?" in the message.
    /// </summary>
    [Theory]
    [InlineData("--frames|abc", "--frames needs a whole number of at least 1, not \"abc\".")]
    [InlineData("--frames|-1", "--frames needs a whole number of at least 1, not \"-1\".")]
    [InlineData("--frames|0", "--frames needs a whole number of at least 1, not \"0\".")]
    [InlineData("--frames", "--frames needs a whole number of at least 1.")]
    [InlineData("--frames|--headless", "--frames needs a whole number of at least 1.")]
    [InlineData("--scene|-3", "--scene needs a whole number of at least 0, not \"-3\".")]
    [InlineData("--seed|1.5", "--seed needs a whole number, not \"1.5\".")]
    [InlineData("--data-dir|", "--data-dir needs a folder path; an empty one was given.")]
    [InlineData("--data-dir|  ", "--data-dir needs a folder path; an empty one was given.")]
    [InlineData("--screenshot-at|10|", "--screenshot-at needs a file path for the picture; an empty one was given.")]
    [InlineData("--screenshot-at|10", "--screenshot-at needs a file path for the picture after the frame number.")]
    [InlineData("--screenshot-at|ten|shot.png", "--screenshot-at needs a whole number of at least 1, not \"ten\".")]
    [InlineData("--screenshot-at|10|a\u0001b.png", "--screenshot-at: \"a?b.png\" is not a usable file path.")]
    [InlineData("--input|jump:3", "--input: \"jump:3\" is not a step; write left:N, right:N, middle:N, none:N or tap (N frames, at least 1).")]
    [InlineData("--level|0", "--level needs a whole number of at least 1, not \"0\".")]
    [InlineData("--record", "--record needs a value.")]
    [InlineData("--record|", "--record needs a file path for the script; an empty one was given.")]
    [InlineData("--input|@/nonexistent-folder/run.input", "--input: the script file /nonexistent-folder/run.input cannot be read (Could not find a part of the path '/nonexistent-folder/run.input'.).")]
    [InlineData("--fulscreen", "Unknown option \"--fulscreen\"; --help lists the options.")]
    [InlineData("--fullscreen|--windowed", "--fullscreen and --windowed cannot both be given.")]
    [InlineData("4", "Unexpected argument \"4\" (no option takes it); --help lists the options.")]
    public void A_bad_argument_gives_exactly_one_clear_error(string args, string error)
    {
        var o = Parse(args);
        // Comparing the whole list also rules out a follow-up error, such as "abc" being reported
        // again as an unexpected argument.
        Assert.Equal([error], o.errors);
    }

    /// <summary>
    /// Null means that neither mode was asked for, and repeating the same mode is no conflict.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", true)]
    [InlineData("--windowed", false)]
    [InlineData("--windowed|--windowed", false)]
    [InlineData("--headless", null)]
    public void The_window_mode_options_choose_for_this_run(string args, bool? fullscreen)
    {
        var o = Parse(args);
        Assert.Empty(o.errors);
        Assert.Equal(fullscreen, o.fullscreen);
    }

    [Fact]
    public void A_bad_argument_among_good_ones_leaves_the_good_ones_read()
    {
        var o = Parse("--headless|--frames|x|--seed|-7|--scene|4|--screenshot-at|3|out/shot.png");
        Assert.Single(o.errors);
        // The refused frame count stays null while the options after it are still read; a seed may
        // be negative. The casts to int? give both tuples the same type.
        Assert.Equal((true, (int?)null, (int?)-7, (int?)4, (int?)3, "out/shot.png"),
            (o.headless, o.frames, o.seed, o.scene, o.screenshotFrame, o.screenshotPath));
    }

    [Fact]
    public void Folders_and_files_in_the_wrong_place_are_refused()
    {
        var dir = Directory.CreateTempSubdirectory("tidefall-options-");
        try
        {
            var file = Path.Combine(dir.FullName, "settings.txt");
            File.WriteAllText(file, "");
            Assert.Equal([$"--data-dir: {file} is a file, not a folder."], Parse($"--data-dir|{file}").errors);
            Assert.Equal([$"--screenshot-at: {dir.FullName} is a folder; give the picture's file name, such as {Path.Combine(dir.FullName, "shot.png")}."],
                Parse($"--screenshot-at|5|{dir.FullName}").errors);
            // A folder that does not exist yet is accepted.
            Assert.Empty(Parse($"--data-dir|{Path.Combine(dir.FullName, "new")}").errors);
        }
        finally
        {
            // Runs even when an assertion throws, so no temporary folder is left behind.
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(4, null)]
    [InlineData(99, null)]
    [InlineData(42, "--scene 42: there is no scene 42; the scenes are 0 splash, 4 endless, 99 gallery.")]
    public void A_scene_number_must_name_a_scene_of_the_build(int scene, string? error)
    {
        var o = Parse($"--scene|{scene}");
        // The scenes are given out of order, 4, 0, 99, while the expected message lists them by
        // ascending number.
        o.CheckScene(new Dictionary<int, string> { [4] = "endless", [0] = "splash", [99] = "gallery" });
        Assert.Equal(error is null ? [] : [error], o.errors);
        // A refused scene number is cleared to null as well as reported.
        Assert.Equal(error is null ? scene : null, o.scene);
    }
}
