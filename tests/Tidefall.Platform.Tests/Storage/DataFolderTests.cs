using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;

namespace Tidefall.Platform.Tests.Storage;

public sealed class DataFolderTests
{
    // dataDir, XDG_DATA_HOME, HOME, root → folder ("EXE" is the executable's folder); the last column: a log line.
    [Theory]
    [InlineData("/srv/td", "/x", "/home/p", false, "/srv/td", false)]
    [InlineData(null, "/x/data", "/home/p", false, "/x/data/tidefall", false)]
    [InlineData(null, "/x/data", "/root", true, "/x/data/tidefall", false)]
    [InlineData(null, "relative/ignored", "/home/p", false, "/home/p/.local/share/tidefall", false)]
    [InlineData(null, null, "/home/p", false, "/home/p/.local/share/tidefall", false)]
    [InlineData(null, null, "/root", true, "EXE/data", true)]
    [InlineData(null, null, null, false, "EXE/data", true)]
    [InlineData(null, "", "", false, "EXE/data", true)]
    public void The_data_folder_follows_the_option_then_XDG_then_home(
        string? dataDir, string? xdg, string? home, bool root, string expected, bool logged)
    {
        const string exe = "/opt/tidefall/bin";
        var log = new Log { echo = false };
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        var folder = DataFolder.Resolve(dataDir, k => env.GetValueOrDefault(k), root, exe, log);

        Assert.Equal(expected.Replace("EXE", exe), folder);
        if (logged) Assert.Contains(folder, Assert.Single(log.Warnings()).message);
        else Assert.Empty(log.Snapshot());
    }
}
