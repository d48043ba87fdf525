/*
 * Checks how the data folder and the log folder are chosen from an explicit option, the XDG
 * variables, the home folder and, last, a folder beside the executable. The environment, the root
 * flag and the executable's folder are all passed in, so the rows give the same result for
 * whichever user runs them. The data folder cases also check the log, because some choices must
 * come with one warning.
 */
using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;

namespace Tidefall.Platform.Tests.Storage;

public sealed class DataFolderTests
{
    const string Exe = "/opt/tidefall/bin";

    // dataDir, XDG_DATA_HOME, HOME, root, SUDO_UID → folder ("EXE" is the executable's folder); the last column: what
    // the one warning names, or null for none.
    [Theory]
    [InlineData("/srv/td", "/x", "/home/p", false, null, "/srv/td", null)]
    [InlineData(null, "/x/data", "/home/p", false, null, "/x/data/tidefall", null)]
    [InlineData(null, "/x/data", "/root", true, null, "/x/data/tidefall", null)]
    [InlineData(null, "/home/p/.local/share", "/root", true, "1000", "/home/p/.local/share/tidefall", "user 1000")]
    [InlineData(null, "/root/.xdg", "/root", true, "0", "/root/.xdg/tidefall", null)]
    [InlineData(null, "relative/ignored", "/home/p", false, null, "/home/p/.local/share/tidefall", null)]
    [InlineData(null, null, "/home/p", false, null, "/home/p/.local/share/tidefall", null)]
    [InlineData(null, null, "/root", true, null, "/root/.local/share/tidefall", null)]
    [InlineData(null, null, "relative/home", true, null, "EXE/data", "HOME")]
    [InlineData(null, null, null, false, null, "EXE/data", "HOME")]
    [InlineData(null, "", "", false, null, "EXE/data", "HOME")]
    public void The_data_folder_follows_the_option_then_XDG_then_home_for_every_user(
        string? dataDir, string? xdg, string? home, bool root, string? sudoUid, string expected, string? warning)
    {
        var log = new Log { echo = false };
        // GetValueOrDefault gives null both for a name that is not listed and for one listed with
        // null, so either way the resolver sees an unset variable. An empty string stays distinct
        // and has its own row.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home, ["SUDO_UID"] = sudoUid };

        var folder = DataFolder.Resolve(dataDir, k => env.GetValueOrDefault(k), root, Exe, log);

        Assert.Equal(expected.Replace("EXE", Exe), folder);
        // A row without a warning demands an empty log, so even an info message would fail it.
        if (warning is null) Assert.Empty(log.Snapshot());
        else
        {
            var line = Assert.Single(log.Warnings()).message;
            Assert.Contains(warning, line);
            // The warning must also name a path: the fallback folder when that was chosen,
            // otherwise the XDG value. In the sudo row that is /home/p/.local/share, next to "user
            // 1000".
            Assert.Contains(folder == Path.Combine(Exe, "data") ? folder : xdg!, line);
        }
    }

    // dataDir, XDG_STATE_HOME, HOME → the log file's folder.
    [Theory]
    [InlineData("/srv/td", "/s", "/home/p", "/srv/td")]
    [InlineData(null, "/s", "/home/p", "/s/tidefall")]
    [InlineData(null, "relative", "/home/p", "/home/p/.local/state/tidefall")]
    [InlineData(null, null, "/root", "/root/.local/state/tidefall")]
    [InlineData(null, null, null, "EXE/data")]
    public void The_log_folder_follows_the_option_then_XDG_state_then_home(string? dataDir, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = xdg, ["HOME"] = home };
        // Unlike Resolve, this takes neither the root flag nor a log, so the rows check only the
        // path.
        Assert.Equal(expected.Replace("EXE", Exe), DataFolder.ResolveState(dataDir, k => env.GetValueOrDefault(k), Exe));
    }
}
