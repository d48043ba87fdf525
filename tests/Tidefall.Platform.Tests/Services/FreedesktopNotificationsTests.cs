/*
 * Checks the desktop notification service against no bus, a bus without a server, and a bus with a
 * fake one. The service gets its bus address from a delegate; Start looks for a server, ready
 * tells whether one was found, and Show sends a notification. Results are read from the log lines
 * the service writes and from what FakeServer receives. Tests that need a bus start their own
 * daemon through PrivateBus and are skipped where that is impossible. Whatever must be closed goes
 * into _owned as it is created.
 */
using System.Diagnostics;
using Tidefall.Platform.Core;
using Tidefall.Platform.Services;
using Tmds.DBus.Protocol;

namespace Tidefall.Platform.Tests.Services;

public sealed class FreedesktopNotificationsTests : IDisposable
{
    readonly Log _log = new() { echo = false };
    readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // Last created goes first: the service, then the server's connection, and the daemon both
        // are connected to at the end.
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }

    /// <summary>
    /// A null address stands for a desktop without a session bus.
    /// </summary>
    FreedesktopNotifications Service(string? address)
    {
        var s = new FreedesktopNotifications(_log, "Tidefall", () => address);
        _owned.Add(s);
        return s;
    }

    /// <summary>
    /// Keeps the service's own lines in log order, so comparing the whole array also proves that
    /// nothing was logged twice.
    /// </summary>
    string[] Infos() => _log.Snapshot().Where(e => e.message.StartsWith("Notifications:")).Select(e => e.message).ToArray();

    [Fact]
    public void Nothing_is_contacted_before_the_start_and_a_show_before_it_is_dropped()
    {
        var asked = 0;
        // The delegate counts its calls: a count of zero shows that the address was not even
        // looked up.
        var s = new FreedesktopNotifications(_log, "Tidefall", () => { asked++; return null; });
        s.Show("Tidefall", "ignored");
        Assert.False(s.started);
        Assert.Equal(0, asked);
        Assert.Empty(Infos());
    }

    [Fact]
    public async Task Without_a_session_bus_the_start_says_so_once_and_shows_do_nothing()
    {
        var s = Service(null);
        s.Start();
        s.Start();
        // WaitAsync throws when the time is up, so a start that hangs fails the test instead of
        // blocking the run.
        Assert.False(await s.ready.WaitAsync(TimeSpan.FromSeconds(5)));
        s.Show("Tidefall", "dropped");
        Assert.Equal(["Notifications: this desktop has no session bus; the game goes on without notifications."], Infos());
    }

    [SkippableFact]
    public async Task On_a_bus_without_a_notification_server_the_start_says_so_once()
    {
        var bus = PrivateBus();
        var s = Service(bus);
        s.Start();
        Assert.False(await s.ready.WaitAsync(TimeSpan.FromSeconds(10)));
        s.Show("Tidefall", "dropped");
        var line = Assert.Single(Infos());
        Assert.Contains("no notification server answers", line);
        // The bus's own error for a name nobody owns; the log line has to pass that reason on.
        Assert.Contains("ServiceUnknown", line);
    }

    [SkippableFact]
    public async Task With_a_server_one_show_is_one_notification_with_its_title_and_text()
    {
        var bus = PrivateBus();
        var server = new FakeServer();
        var serverConnection = new DBusConnection(bus);
        _owned.Add(serverConnection);
        await serverConnection.ConnectAsync();
        serverConnection.AddMethodHandler(server);
        // The name is claimed after the handler is in place, so a caller that finds the server
        // gets an answer, and before Start, which would otherwise find no server.
        await serverConnection.RequestNameAsync(FreedesktopNotifications.ServiceName);

        var s = Service(bus);
        s.Start();
        Assert.True(await s.ready.WaitAsync(TimeSpan.FromSeconds(10)));
        s.Show("Tidefall", "You will hear of new levels.");

        // Completed by FakeServer when Notify arrives, so the test waits for the message itself
        // and not for a guessed delay.
        var shown = await server.shown.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(("Tidefall", "Tidefall", "You will hear of new levels.", FreedesktopNotifications.ExpireMilliseconds), shown);
        // Built from the server's reply, which gives name, vendor and version in that order.
        Assert.Equal(["Notifications: shown by fake-server 1.2 (tests)."], Infos());
    }

    /// <summary>A bus daemon of this test's own (the machine's session bus is never used); skipped where none is installed.</summary>
    string PrivateBus()
    {
        var daemon = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);
        // Skipping works by throwing, so tests that call this need SkippableFact to be reported as
        // skipped and not failed.
        Skip.If(daemon is null, "dbus-daemon is not installed");
        var dir = Directory.CreateTempSubdirectory("tidefall-bus-").FullName;
        var start = new ProcessStartInfo(daemon!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Without forking, the started process is the daemon itself, so killing it stops the bus;
        // the printed address arrives on the redirected output.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address", $"--address=unix:path={dir}/bus" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Registered before the address is read, so the daemon and its folder are cleaned up even
        // if the next check skips the test.
        _owned.Add(new Stopper(process, dir));
        // Blocks until the daemon prints its address; null means that it ended without printing
        // one.
        var address = process.StandardOutput.ReadLine();
        Skip.If(string.IsNullOrEmpty(address), "dbus-daemon did not start");
        return address!;
    }

    sealed class Stopper(Process process, string dir) : IDisposable
    {
        public void Dispose()
        {
            // Waits up to five seconds for the daemon to end before its folder, which holds the
            // socket, is deleted.
            try { process.Kill(); process.WaitForExit(5000); } catch (InvalidOperationException) { }
            process.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Answers as a notification server does: its name, and the id of each notification shown.</summary>
    sealed class FakeServer : IPathMethodHandler
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// message handler.
        /// </summary>
        public readonly TaskCompletionSource<(string app, string title, string body, int expire)> shown =
            new(TaskCreationOptions.RunContinuationsAsynchronously);

        public string Path => FreedesktopNotifications.ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != FreedesktopNotifications.Interface)
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            switch (request.MemberAsString)
            {
                case "GetServerInformation":
                {
                    using var writer = context.CreateReplyWriter("ssss");
                    writer.WriteString("fake-server");
                    writer.WriteString("tests");
                    writer.WriteString("1.2");
                    writer.WriteString("1.2");
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "Notify":
                {
                    // The body has to be read in the order of its signature, so the replaced id,
                    // icon, actions and hints are read only to get past them.
                    var reader = request.GetBodyReader();
                    var app = reader.ReadString();
                    reader.ReadUInt32();
                    reader.ReadString();
                    var title = reader.ReadString();
                    var body = reader.ReadString();
                    reader.ReadArrayOfString();
                    reader.ReadDictionaryOfStringToVariantValue();
                    var expire = reader.ReadInt32();
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(1);
                    context.Reply(writer.CreateMessage());
                    // Set after the reply is sent; only the first notification is kept, and a
                    // later one does not throw.
                    shown.TrySetResult((app, title, body, expire));
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }
}
