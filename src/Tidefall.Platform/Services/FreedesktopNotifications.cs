using Tidefall.Platform.Core;
using Tmds.DBus.Protocol;

namespace Tidefall.Platform.Services;

/// <summary>
/// Notifications through the desktop's notification server (the freedesktop <c>org.freedesktop.Notifications</c>
/// service on the session bus). A desktop may have no session bus or no server on it: then <see cref="Start"/> says so
/// once in the log and every later <see cref="Show"/> is dropped quietly. The bus is talked to off the main thread;
/// only the log is touched from there.
/// </summary>
public sealed class FreedesktopNotifications : INotificationService, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";

    /// <summary>How long a notification stays on screen, in milliseconds (-1 would leave it to the server).</summary>
    public const int ExpireMilliseconds = 6000;

    readonly Log _log;
    readonly string _appName;
    readonly Func<string?> _address;
    readonly object _gate = new();
    DBusConnection? _connection;
    Task<bool>? _ready;   // true once a server has answered
    bool _disposed;

    /// <param name="appName">The application name the server shows with each notification.</param>
    /// <param name="address">The bus address to use; the session bus's when not given.</param>
    public FreedesktopNotifications(Log log, string appName, Func<string?>? address = null)
    {
        _log = log;
        _appName = appName;
        _address = address ?? (() => DBusAddress.Session);
    }

    /// <summary>Puts the service into <paramref name="engine"/> once (not started); the engine disposes it.</summary>
    public static INotificationService Install(Engine engine, string appName)
    {
        if (engine.Services.Get<INotificationService>() is { } existing) return existing;
        var service = new FreedesktopNotifications(engine.Log, appName);
        engine.Services.Set<INotificationService>(service);
        return service;
    }

    public bool started => _ready is not null;

    /// <summary>Completes with true when a notification server answered, false when none did (already logged).</summary>
    public Task<bool> ready => _ready ?? Task.FromResult(false);

    public void Start()
    {
        lock (_gate)
        {
            if (_ready is not null || _disposed) return;
            _ready = Task.Run(ConnectAsync);
        }
    }

    public void Show(string title, string body)
    {
        Task<bool>? ready;
        lock (_gate) ready = _ready;
        if (ready is null) return;
        _ = ready.ContinueWith(t => t.Result ? NotifyAsync(title, body) : Task.CompletedTask, TaskScheduler.Default).Unwrap();
    }

    async Task<bool> ConnectAsync()
    {
        var address = _address();
        if (string.IsNullOrEmpty(address))
        {
            _log.Info("Notifications: this desktop has no session bus; the game goes on without notifications.");
            return false;
        }
        try
        {
            var connection = new DBusConnection(address);
            lock (_gate)
            {
                if (_disposed) { connection.Dispose(); return false; }
                _connection = connection;
            }
            await connection.ConnectAsync().ConfigureAwait(false);
            var (name, vendor, version) = await GetServerInformationAsync(connection).ConfigureAwait(false);
            _log.Info($"Notifications: shown by {name} {version} ({vendor}).");
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ObjectDisposedException or System.Net.Sockets.SocketException)
        {
            _log.Info($"Notifications: no notification server answers on the session bus ({Reason(e)}); the game goes on without notifications.");
            return false;
        }
    }

    static string Reason(Exception e) => e is DBusErrorReplyException reply ? reply.ErrorName : e.Message;

    static Task<(string name, string vendor, string version)> GetServerInformationAsync(DBusConnection connection)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface, member: "GetServerInformation");
            message = writer.CreateMessage();
        }
        return connection.CallMethodAsync(message, (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            var name = reader.ReadString();
            var vendor = reader.ReadString();
            var version = reader.ReadString();
            return (name, vendor, version);
        }, null);
    }

    async Task NotifyAsync(string title, string body)
    {
        DBusConnection? connection;
        lock (_gate) connection = _disposed ? null : _connection;
        if (connection is null) return;
        try
        {
            MessageBuffer message;
            using (var writer = connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface,
                    signature: "susssasa{sv}i", member: "Notify");
                writer.WriteString(_appName);
                writer.WriteUInt32(0);            // a new notification, replacing none
                writer.WriteString("");           // no icon
                writer.WriteString(title);
                writer.WriteString(body);
                writer.WriteArray(Array.Empty<string>());   // no actions
                writer.WriteDictionaryEnd(writer.WriteDictionaryStart());   // no hints
                writer.WriteInt32(ExpireMilliseconds);
                message = writer.CreateMessage();
            }
            await connection.CallMethodAsync(message, (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ObjectDisposedException or System.Net.Sockets.SocketException)
        {
            _log.Warning($"Notifications: the notification \"{title}\" was not shown ({Reason(e)}).");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _connection?.Dispose();
            _connection = null;
        }
    }
}
