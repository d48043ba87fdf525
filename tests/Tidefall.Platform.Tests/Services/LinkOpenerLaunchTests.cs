using Tidefall.Platform.Services;

namespace Tidefall.Platform.Tests.Services;

/// <summary>The real launch, with a fake opener program on a private search path that notes how it was started.</summary>
public sealed class LinkOpenerLaunchTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tidefall-opener-");

    public void Dispose() => _dir.Delete(recursive: true);

    string Record => Path.Combine(_dir.FullName, "record");
    string Go => Path.Combine(_dir.FullName, "go");

    // Waits for the test's go-ahead, then writes what its standard streams are and its arguments, and exits with 7.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    void WriteFakeOpener(string name)
    {
        var script = Path.Combine(_dir.FullName, name);
        File.WriteAllText(script, $$"""
            #!/bin/sh
            while [ ! -e '{{Go}}' ]; do sleep 0.02; done
            i=$(readlink /proc/$$/fd/0); o=$(readlink /proc/$$/fd/1); e=$(readlink /proc/$$/fd/2)
            printf '%s\n' "in=$i" "out=$o" "err=$e" "count=$#" "url=$1" > '{{Record}}.tmp'
            mv '{{Record}}.tmp' '{{Record}}'
            exit 7
            """.Replace("\r", ""));
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Fact]
    public async Task The_opener_gets_the_null_device_for_its_streams_the_link_as_one_argument_and_is_reaped()
    {
        if (!OperatingSystem.IsLinux()) return; // the fake opener reads /proc, and the detached launch is Linux's
        WriteFakeOpener("xdg-open");
        const string url = "https://tidefall.example/a%20b;rm%20-rf%20~";

        var exited = LinkOpener.Start("xdg-open", [url], searchPath: "/nonexistent:" + _dir.FullName);

        Assert.NotNull(exited);
        Assert.False(exited.IsCompleted); // it came back while the opener still runs: no frame waits for it
        File.WriteAllText(Go, "");
        var code = await exited.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(7, code); // the child's own exit status: it was waited for, so it left no zombie
        Assert.Equal(["in=/dev/null", "out=/dev/null", "err=/dev/null", "count=1", $"url={url}"], File.ReadAllLines(Record));
    }

    [Fact]
    public void A_missing_opener_is_reported_not_thrown()
    {
        Assert.Null(LinkOpener.Start("xdg-open", ["https://tidefall.example/"], searchPath: _dir.FullName));
    }
}
