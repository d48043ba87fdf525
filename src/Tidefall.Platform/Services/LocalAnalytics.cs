using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Services;

/// <summary>
/// The four analytics services as local recorders: each writes its events as one JSON object per line to its own file
/// in the data folder's <see cref="FolderName"/> folder (<c>game.jsonl</c>, <c>engine.jsonl</c>, <c>web.jsonl</c>,
/// <c>usage.jsonl</c>), through one background <see cref="JsonLinesWriter"/>. Every line carries the UTC time
/// (<c>"t"</c>) and the kind of record (<c>"type"</c>). Nothing leaves the machine.
/// While <see cref="recording"/> is off (the player's choice, or <c>DO_NOT_TRACK</c> set), every call is dropped
/// before anything is made.
/// </summary>
public sealed class LocalAnalytics : IDisposable
{
    public const string FolderName = "analytics";
    public const string GameFile = "game.jsonl", EngineFile = "engine.jsonl", WebFile = "web.jsonl", UsageFile = "usage.jsonl";

    readonly JsonLinesWriter? _writer;
    readonly Func<DateTime> _clock;

    LocalAnalytics(JsonLinesWriter? writer, bool recording, Func<DateTime>? clock)
    {
        _writer = writer;
        this.recording = recording && writer is not null;
        _clock = clock ?? (() => DateTime.UtcNow);
        game = new GameRecorder(this);
        engine = new EngineRecorder(this);
        web = new WebRecorder(this);
        usage = new UsageRecorder(this);
    }

    /// <summary>
    /// Recorders writing under <paramref name="dataFolder"/>/analytics. <paramref name="recording"/> is the player's
    /// setting; <c>DO_NOT_TRACK</c> (read through <paramref name="env"/>) switches recording off whatever it says.
    /// </summary>
    public static LocalAnalytics Open(string? dataFolder, bool recording, Log log, Func<string, string?>? env = null,
        long maxFileBytes = JsonLinesWriter.DefaultMaxFileBytes, Func<DateTime>? clock = null)
    {
        var doNotTrack = DoNotTrack(env ?? Environment.GetEnvironmentVariable);
        if (doNotTrack) log.Info("DO_NOT_TRACK is set: no analytics are recorded.");
        var writer = dataFolder is null ? null : new JsonLinesWriter(Path.Combine(dataFolder, FolderName), log, maxFileBytes);
        return new LocalAnalytics(writer, recording, clock) { doNotTrack = doNotTrack };
    }

    /// <summary>True when the environment asks for no tracking: <c>DO_NOT_TRACK</c> set to anything but empty or "0".</summary>
    public static bool DoNotTrack(Func<string, string?> env) => env("DO_NOT_TRACK") is { Length: > 0 } v && v.Trim() != "0";

    /// <summary>Whether the environment forbids recording; <see cref="recording"/> cannot be switched on then.</summary>
    public bool doNotTrack { get; private init; }

    bool _recording;

    /// <summary>Whether calls are written; off drops them. Stays off while <see cref="doNotTrack"/>.</summary>
    public bool recording
    {
        get => _recording && !doNotTrack;
        set => _recording = value && _writer is not null;
    }

    /// <summary>The folder the files are written to, or null when there is none.</summary>
    public string? folder => _writer?.folder;

    public IGameAnalyticsService game { get; }
    public IEngineAnalyticsService engine { get; }
    public IWebAnalyticsService web { get; }
    public IUsageAnalyticsService usage { get; }

    /// <summary>Waits until everything recorded so far is in the files (tests, tools, closing).</summary>
    public void WaitUntilWritten() => _writer?.WaitUntilWritten();

    public void Dispose() => _writer?.Dispose();

    // Made once and reused: every call comes from the main thread, so one line is built at a time and only its text
    // is new per event.
    readonly ArrayBufferWriter<byte> _buffer = new(256);
    Utf8JsonWriter? _json;

    // One line: the writer callback fills the object after "t" and "type".
    void Record(string file, string type, Action<Utf8JsonWriter> fill)
    {
        _buffer.ResetWrittenCount();
        var json = _json ??= new Utf8JsonWriter(_buffer);
        json.Reset(_buffer);
        json.WriteStartObject();
        json.WriteString("t", _clock().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        json.WriteString("type", type);
        fill(json);
        json.WriteEndObject();
        json.Flush();
        _writer!.Append(file, Encoding.UTF8.GetString(_buffer.WrittenSpan));
    }

    sealed class GameRecorder(LocalAnalytics a) : IGameAnalyticsService
    {
        public void AddDesignEvent(string eventId)
        {
            if (!a.recording) return;
            a.Record(GameFile, "design", j => j.WriteString("eventId", eventId));
        }

        public void AddProgressionEvent(int status, string progression01, string? progression02, string? progression03, int? score = null)
        {
            if (!a.recording) return;
            a.Record(GameFile, "progression", j =>
            {
                j.WriteNumber("status", status);
                j.WriteString("progression01", progression01);
                if (progression02 is not null) j.WriteString("progression02", progression02);
                if (progression03 is not null) j.WriteString("progression03", progression03);
                if (score is { } s) j.WriteNumber("score", s);
            });
        }

        public void AddResourceEvent(int flow, string currency, float amount, string itemType, string itemId)
        {
            if (!a.recording) return;
            a.Record(GameFile, "resource", j =>
            {
                j.WriteNumber("flow", flow);
                j.WriteString("currency", currency);
                j.WriteNumber("amount", amount);
                j.WriteString("itemType", itemType);
                j.WriteString("itemId", itemId);
            });
        }

        public void AddErrorEvent(int severity, string message)
        {
            if (!a.recording) return;
            a.Record(GameFile, "error", j =>
            {
                j.WriteNumber("severity", severity);
                j.WriteString("message", message);
            });
        }
    }

    sealed class EngineRecorder(LocalAnalytics a) : IEngineAnalyticsService
    {
        public bool enabled => a.recording;

        public void CustomEvent(string name, IReadOnlyDictionary<string, object>? values = null)
        {
            if (!a.recording) return;
            a.Record(EngineFile, "custom", j =>
            {
                j.WriteString("name", name);
                if (values is null) return;
                j.WriteStartObject("values");
                foreach (var (key, value) in values)
                {
                    switch (value)
                    {
                        case int i: j.WriteNumber(key, i); break;
                        case long l: j.WriteNumber(key, l); break;
                        case float f: j.WriteNumber(key, f); break;
                        case double d: j.WriteNumber(key, d); break;
                        case bool b: j.WriteBoolean(key, b); break;
                        default: j.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                    }
                }
                j.WriteEndObject();
            });
        }
    }

    sealed class WebRecorder(LocalAnalytics a) : IWebAnalyticsService
    {
        public void LogEvent(string category, string action, string label, long value)
        {
            if (!a.recording) return;
            a.Record(WebFile, "event", j =>
            {
                j.WriteString("category", category);
                j.WriteString("action", action);
                j.WriteString("label", label);
                j.WriteNumber("value", value);
            });
        }

        public void LogScreen(string screenName)
        {
            if (!a.recording) return;
            a.Record(WebFile, "screen", j => j.WriteString("screen", screenName));
        }

        public void LogException(string description, bool fatal)
        {
            if (!a.recording) return;
            a.Record(WebFile, "exception", j =>
            {
                j.WriteString("description", description);
                j.WriteBoolean("fatal", fatal);
            });
        }
    }

    sealed class UsageRecorder(LocalAnalytics a) : IUsageAnalyticsService
    {
        public void StartTracking(string key)
        {
            if (!a.recording) return;
            // The key names the app to a remote service; here it only marks the start of a session.
            a.Record(UsageFile, "start", j => j.WriteBoolean("keyed", key.Length > 0));
        }

        public void LogEvent(string name)
        {
            if (!a.recording) return;
            a.Record(UsageFile, "event", j => j.WriteString("name", name));
        }
    }
}
