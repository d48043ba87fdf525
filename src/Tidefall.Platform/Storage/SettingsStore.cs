using System.Globalization;
using Microsoft.Data.Sqlite;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Storage;

/// <summary>
/// The device's persistent settings: integer, float and string values under string keys, kept in one SQLite file
/// (<see cref="FileName"/>) in the data folder.
/// <list type="bullet">
/// <item>Every value is read into memory when the store opens; reads never touch the disk.</item>
/// <item>Setting or deleting a value only changes memory. <see cref="Save"/> (a save point) captures every change since
/// the last one and hands it to a background writer, which writes it in one transaction and waits for the disk (WAL,
/// synchronous FULL), so a crash leaves either a whole save or none of it. Save points are written in order; several
/// waiting at once are written together, the latest value of each key winning. <see cref="Flush"/> is a save point
/// that also waits for the disk.</item>
/// <item>Reading a key that is missing, or that holds another type, gives the default.</item>
/// <item>A damaged file is moved aside (kept, never deleted) and a fresh store starts.</item>
/// <item>A file that cannot be opened at start (a folder in its place, a disk not there) is never written before it
/// has been read: the store runs in memory, each save point tries to open it again, and once it opens its values are
/// read and offered to <see cref="readLate"/>, whose handlers merge them with this run's, before anything is written.
/// A file that can be read but not written (a read-only folder) is loaded, and saves wait until it can be written.
/// A write that fails (a full disk) is kept and tried again at the next save point. Nothing set is lost while the game
/// runs, and closing says so when something the game asked to save never reached the disk
/// (<see cref="progressLost"/>).</item>
/// <item>Two copies of the game may share the file: each write is one transaction, waiting for the other's.</item>
/// </list>
/// All calls come from the main thread; only the background writer touches the open file while it is attached.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>The process exit code of a run whose saved progress never reached the disk.</summary>
    public const int ProgressLostExitCode = 4;

    /// <summary>
    /// <paramref name="code"/>, or <see cref="ProgressLostExitCode"/> when it was 0 and the closed store lost progress
    /// the game had saved (the store has said so in the log).
    /// </summary>
    public static int ExitCode(int code, SettingsStore? store) => code == 0 && store is { progressLost: true } ? ProgressLostExitCode : code;

    /// <summary>How long a write waits for another copy of the game to finish its own.</summary>
    const int BusyTimeoutMs = 5000;

    const string CreateTable =
        "CREATE TABLE IF NOT EXISTS settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID";
    const string UpsertSql =
        "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
    const string DeleteSql = "DELETE FROM settings WHERE key = $key";

    // Primary SQLite result codes that mean the file itself is unusable, as opposed to unreachable or busy.
    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    internal enum Kind : long { Int = 1, Float = 2, Text = 3 }

    internal readonly record struct Entry(Kind kind, int i, float f, string? s);

    // ---- main thread only
    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    // Changes since the last save point, in the order made: the new entry, or null for a deleted key.
    readonly Dictionary<string, Entry?> _pending = new(StringComparer.Ordinal);
    readonly Log _log;
    bool _loaded;       // the file's values have been read, at the start or later
    bool _readOnly;     // read through a read-only connection: loaded, but nothing can be written yet
    bool _refused;      // the last save point found no writable file; its changes wait in _pending
    bool _disposed;

    // ---- shared with the writer thread, under _gate
    readonly object _gate = new();
    // Changes handed over by save points and not yet written; the latest of each key.
    Dictionary<string, Entry?> _queued = new(StringComparer.Ordinal);
    Dictionary<string, Entry?>? _inFlight;
    long _savePoints, _written;  // save points handed over, and the last of them on disk
    string? _failure;            // why the last write failed; its changes wait in _queued
    bool _held;                  // a failed write waits for the next save point before it is tried again
    bool _stopping;
    SqliteConnection? _db;       // the writer's while attached; the main thread opens one only while none is
    SqliteCommand? _upsert, _delete;
    SqliteParameter? _upKey, _upKind, _upValue, _delKey;
    Thread? _writer;

    SettingsStore(string folder, Log log)
    {
        this.folder = folder;
        path = Path.Combine(folder, FileName);
        _log = log;
    }

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>. Never throws for a bad or unreachable file.</summary>
    public static SettingsStore Open(string folder, Log log)
    {
        var store = new SettingsStore(Path.GetFullPath(folder), log);
        if (store.Connect() is { } problem)
        {
            if (store._readOnly)
                log.Warning($"The settings file {store.path} can be read but not written ({problem}). Progress is loaded; it will not be saved until the file can be written, tried again at each save.");
            else
                log.Warning($"Cannot open the settings file {store.path} ({problem}). Settings are kept in memory and written at the next save that can reach the disk, after what the file holds has been read.");
        }
        return store;
    }

    /// <summary>
    /// Loads the SQLite library and runs the statements of an open once on a database in memory, so that a store
    /// opened afterwards finds the native library loaded and this code compiled (most of the cost of a first open).
    /// Touches no file and no store; safe on any thread, at the same time as an open. A failure here is left to the
    /// real open to meet and report.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            using var db = new SqliteConnection("Data Source=:memory:");
            db.Open();
            Execute(db, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            Scalar(db, "PRAGMA journal_mode = WAL");
            Execute(db, "PRAGMA synchronous = FULL");
            Scalar(db, "PRAGMA integrity_check");
            Execute(db, CreateTable);
            HasExpectedShape(db);
            using var upsert = db.CreateCommand();
            upsert.CommandText = UpsertSql;
            upsert.Parameters.Add("$key", SqliteType.Text).Value = "k";
            upsert.Parameters.Add("$kind", SqliteType.Integer).Value = 0;
            upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value", Value = 1 });
            upsert.ExecuteNonQuery();
            using var read = db.CreateCommand();
            read.CommandText = "SELECT key, kind, value FROM settings";
            using var rows = read.ExecuteReader();
            while (rows.Read()) { }
            Hosting.StartupTimeline.Mark("store: sqlite warmed up");
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or DllNotFoundException or TypeInitializationException) { }
    }

    public string folder { get; }
    public string path { get; }

    /// <summary>False while no writable file is open and the store runs in memory only.</summary>
    public bool connected
    {
        get { lock (_gate) return _db is not null; }
    }

    /// <summary>True once the file's values have been read (false while it could not be opened at all).</summary>
    public bool loaded => _loaded;

    /// <summary>True when the file could be read but not written.</summary>
    public bool readOnly => _readOnly;

    /// <summary>Changes that have not reached the disk yet: made since the last save point, or waiting to be written.</summary>
    public int unsavedChanges
    {
        get
        {
            lock (_gate)
            {
                var keys = new HashSet<string>(_pending.Keys, StringComparer.Ordinal);
                keys.UnionWith(_queued.Keys);
                if (_inFlight is not null) keys.UnionWith(_inFlight.Keys);
                return keys.Count;
            }
        }
    }

    /// <summary>
    /// After closing: true when changes the game asked to save never reached the disk (said in the log as an error).
    /// Changes never asked to be saved do not count.
    /// </summary>
    public bool progressLost { get; private set; }

    /// <summary>
    /// Raised on the main thread, during a save point, when the file is read for the first time after the store started
    /// without it. The argument holds what the file held; this run's changes are not written yet. Each owner of keys
    /// merges its own by setting the merged value (a best score takes the larger, an owned hero stays owned). A key no
    /// handler sets keeps this run's value when the run changed it, else the file's.
    /// </summary>
    public event Action<StoredValues>? readLate;

    // ---------------------------------------------------------------- values

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.kind == Kind.Text ? e.s! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The key's value when it is stored as an integer; false when absent or stored as another kind.</summary>
    public bool TryGetInt(string key, out int value)
    {
        var ok = _values.TryGetValue(key, out var e) && e.kind == Kind.Int;
        value = ok ? e.i : 0;
        return ok;
    }

    /// <summary>The key's value when it is stored as text; false when absent or stored as another kind.</summary>
    public bool TryGetString(string key, out string value)
    {
        var ok = _values.TryGetValue(key, out var e) && e.kind == Kind.Text;
        value = ok ? e.s! : "";
        return ok;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.Text, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Remove(key);
        // Recorded even for a key this copy never saw: another copy of the game may have written it.
        _pending[key] = null;
    }

    void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = entry;
        _pending[key] = entry;
    }

    // ---------------------------------------------------------------- saving

    /// <summary>
    /// A save point: captures every change since the last one and hands it to the background writer, without waiting
    /// for the disk. Returns false when no writable file can be opened now (said once until it can), the changes kept
    /// for the next save point. A write that fails later is logged by the writer and tried again at the next save point.
    /// </summary>
    public bool Save()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        bool attached, held;
        lock (_gate) { attached = _db is not null; held = _held; }
        if (_pending.Count == 0 && !held) return true;
        if (!attached && Connect() is { } problem)
        {
            if (!_refused)
                _log.Error($"Saving settings failed: cannot open {path} ({problem}). {Unsaved(_pending.Count)} kept in memory and tried again at the next save; progress cannot be saved for now.");
            _refused = true;
            return false;
        }
        if (_refused) _log.Info($"Settings can be saved to {path} again.");
        _refused = false;
        lock (_gate)
        {
            foreach (var (key, change) in _pending) _queued[key] = change;
            _savePoints++;
            _held = false;
            Monitor.PulseAll(_gate);
        }
        _pending.Clear();
        return true;
    }

    /// <summary>A save point that waits until it is on disk: true then (or when there was nothing to write), false when it could not be written.</summary>
    public bool Flush() => Save() && WaitForDisk();

    /// <summary>Waits until every save point so far is on disk (true) or its write has failed (false). After closing, whether everything was saved.</summary>
    public bool WaitForDisk()
    {
        if (_disposed) return !progressLost;
        lock (_gate)
        {
            var target = _savePoints;
            while (_written < target && !_held && _db is not null) Monitor.Wait(_gate);
            return _written >= target;
        }
    }

    static string Unsaved(int count) => count == 1 ? "The unsaved change is" : $"The {count} unsaved changes are";

    void WriterLoop()
    {
        while (true)
        {
            Dictionary<string, Entry?> batch;
            long upTo;
            lock (_gate)
            {
                while (!_stopping && (_queued.Count == 0 || _db is null || _held)) Monitor.Wait(_gate);
                if (_queued.Count == 0 || _db is null || _held) return;
                batch = _queued;
                _queued = new(StringComparer.Ordinal);
                _inFlight = batch;
                upTo = _savePoints;
            }

            var error = Write(batch, out var damaged);

            lock (_gate)
            {
                _inFlight = null;
                string? failureLine = null;
                var recovered = false;
                if (error is null)
                {
                    _written = upTo;
                    recovered = _failure is not null;
                    _failure = null;
                }
                else
                {
                    // Newer changes made while this one was written win over it.
                    foreach (var (key, change) in batch) _queued.TryAdd(key, change);
                    _held = true;
                    // Said once until a write succeeds again, so a lasting fault is not repeated at every save.
                    if (_failure is null)
                        failureLine = $"Saving settings to {path} failed ({error}). {Unsaved(_queued.Count)} kept in memory and tried again at the next save" +
                              (damaged ? "; the file will be checked again then." : ".");
                    _failure = error;
                    // A file damaged under us is reopened at the next save point, which moves it aside and starts afresh.
                    if (damaged) Detach();
                }
                // Said before anyone waiting hears of the outcome, so that a failure is in the log when the wait returns.
                if (recovered) _log.Info($"Settings are saved to {path} again.");
                if (failureLine is not null) _log.Error(failureLine);
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Writes one batch in one transaction, on the writer thread. Returns null once it is on disk, else why not.</summary>
    string? Write(Dictionary<string, Entry?> batch, out bool damaged)
    {
        damaged = false;
        SqliteTransaction? tx = null;
        try
        {
            // IMMEDIATE: take the write lock first, so that a second copy of the game waits instead of failing mid-way.
            tx = _db!.BeginTransaction(deferred: false);
            _upsert!.Transaction = tx;
            _delete!.Transaction = tx;
            foreach (var (key, change) in batch)
            {
                if (change is { } e)
                {
                    _upKey!.Value = key;
                    _upKind!.Value = (long)e.kind;
                    _upValue!.Value = e.kind switch
                    {
                        Kind.Int => (long)e.i,
                        // SQLite has no NaN and would store NULL; NULL reads back as NaN.
                        Kind.Float => float.IsNaN(e.f) ? DBNull.Value : (double)e.f,
                        _ => e.s!,
                    };
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _delKey!.Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
            return null;
        }
        catch (Exception e)
        {
            // Anything, not only SQLite's errors: an exception escaping the writer thread would end the game and lose
            // every unsaved change, where a failed write keeps them for the next try.
            try { tx?.Rollback(); }
            catch (Exception) { /* SQLite may already have rolled back on a full disk or an I/O error. */ }
            damaged = e is SqliteException se && IsDamage(se);
            return e.Message;
        }
        finally
        {
            if (_upsert is not null) _upsert.Transaction = null;
            if (_delete is not null) _delete.Transaction = null;
            tx?.Dispose();
        }
    }

    // ---------------------------------------------------------------- opening

    /// <summary>
    /// Opens the file for writing, moving a damaged one aside first, and reads it when it has not been read yet.
    /// Returns null when attached to the writer, else why not. Called only while no file is attached.
    /// </summary>
    string? Connect()
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the folder cannot be created: {e.Message}";
        }

        if (TryOpen(out var problem, out var damaged)) return null;
        if (!damaged)
        {
            // A file that can be read but not written is still the player's progress: load it.
            if (!_loaded) TryLoadReadOnly();
            return problem;
        }

        var aside = SetAside(out var moveFailure);
        if (aside is null)
        {
            _log.Error($"The settings file {path} is damaged ({problem}) and could not be moved aside ({moveFailure}). Settings are kept in memory only; the file is left as it is.");
            return $"damaged: {problem}";
        }
        _log.Error($"The settings file {path} is damaged ({problem}). It was moved aside to {aside} (kept, not deleted) and a fresh settings file was started.");
        // The fresh file holds nothing: everything this copy knows must reach it with the next save.
        foreach (var (key, entry) in _values) _pending.TryAdd(key, entry);
        // What was unreadable is not progress to merge: the fresh file counts as read.
        _loaded = true;
        return TryOpen(out problem, out _) ? null : problem;
    }

    bool TryOpen(out string problem, out bool damaged)
    {
        // Checked first through a read-only connection: a read-write one would replay, checkpoint or delete the
        // -wal file of a damaged store on closing, and the damaged set must be kept as it was found.
        damaged = false;
        problem = "";
        var verified = false;
        if (File.Exists(path))
        {
            var health = Check(out problem);
            if (health == Health.Damaged)
            {
                damaged = true;
                return false;
            }
            // When the read-only look failed for another reason, the read-write open below answers, and checks.
            verified = health == Health.Sound;
        }
        var db = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWriteCreate));
        try
        {
            db.Open();
            Execute(db, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            var journal = Scalar(db, "PRAGMA journal_mode = WAL");
            Execute(db, "PRAGMA synchronous = FULL");
            if (!verified && Scalar(db, "PRAGMA integrity_check") is var check && check != "ok")
            {
                damaged = true;
                problem = $"integrity check: {check}";
                db.Dispose();
                return false;
            }
            Execute(db, CreateTable);
            if (!HasExpectedShape(db))
            {
                damaged = true;
                problem = "its settings table has an unexpected shape";
                db.Dispose();
                return false;
            }
            Load(db);
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
                _log.Warning($"The settings file {path} runs in journal mode {journal} (write-ahead logging is not available here); saves stay atomic.");
            Attach(db);
            _readOnly = false;
            return true;
        }
        catch (SqliteException e)
        {
            db.Dispose();
            damaged = IsDamage(e);
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Loads a file that cannot be opened for writing. A file left in write-ahead mode needs its -shm companion, which
    /// a read-only folder cannot hold; without a -wal file every saved value is in the main file, so it can then be
    /// read as unchanging.
    /// </summary>
    void TryLoadReadOnly()
    {
        if (!File.Exists(path)) return;
        foreach (var immutable in (ReadOnlySpan<bool>)[false, true])
        {
            if (immutable && File.Exists(path + "-wal")) return;
            using var db = new SqliteConnection(immutable ? ImmutableConnectionString() : ConnectionString(SqliteOpenMode.ReadOnly));
            try
            {
                db.Open();
                Execute(db, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
                if (Scalar(db, "PRAGMA quick_check") != "ok" || !HasExpectedShape(db)) return;
                Load(db);
                _readOnly = true;
                return;
            }
            catch (SqliteException) { /* tried as unchanging next, or left unread */ }
        }
    }

    string ImmutableConnectionString() => new SqliteConnectionStringBuilder
    {
        DataSource = new Uri(path).AbsoluteUri + "?immutable=1",
        Mode = SqliteOpenMode.ReadOnly,
        Pooling = false,
    }.ToString();

    enum Health { Sound, Damaged, Unreachable }

    Health Check(out string problem)
    {
        problem = "";
        using var db = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly));
        try
        {
            db.Open();
            Execute(db, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            var check = Scalar(db, "PRAGMA integrity_check");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                problem = $"integrity check: {check}";
                return Health.Damaged;
            }
            if (!HasExpectedShape(db))
            {
                problem = "its settings table has an unexpected shape";
                return Health.Damaged;
            }
            return Health.Sound;
        }
        catch (SqliteException e)
        {
            problem = e.Message;
            return IsDamage(e) ? Health.Damaged : Health.Unreachable;
        }
    }

    string ConnectionString(SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // Unpooled, so that closing really releases the file (it may have to be moved aside).
        Pooling = false,
        DefaultTimeout = BusyTimeoutMs / 1000,
    }.ToString();

    static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>No settings table yet (a new file), or one with exactly our columns.</summary>
    static bool HasExpectedShape(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('settings') ORDER BY cid";
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read()) names.Add(r.GetString(0));
        return names is [] or ["key", "kind", "value"];
    }

    /// <summary>
    /// Reads every stored value. Keys this copy already holds in memory keep their memory value. The first read after
    /// a start without the file offers what it held to <see cref="readLate"/>.
    /// </summary>
    void Load(SqliteConnection db)
    {
        var disk = new Dictionary<string, Entry>(StringComparer.Ordinal);
        List<string>? unreadable = null;
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "SELECT key, kind, value FROM settings";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0)) continue;
                var key = r.GetString(0);
                var kind = r.IsDBNull(1) ? 0L : r.GetInt64(1);
                var value = r.IsDBNull(2) ? null : r.GetValue(2);
                Entry? entry = ((Kind)kind, value) switch
                {
                    (Kind.Int, long l) when l is >= int.MinValue and <= int.MaxValue => new Entry(Kind.Int, (int)l, 0f, null),
                    (Kind.Float, double d) => new Entry(Kind.Float, 0, (float)d, null),
                    (Kind.Float, long l) => new Entry(Kind.Float, 0, l, null),
                    (Kind.Float, null) => new Entry(Kind.Float, 0, float.NaN, null),
                    (Kind.Text, string s) => new Entry(Kind.Text, 0, 0f, s),
                    _ => null,
                };
                if (entry is null) (unreadable ??= new()).Add(key);
                else disk[key] = entry.Value;
            }
        }
        if (unreadable is not null)
            _log.Warning($"The settings file {path} holds {unreadable.Count} unreadable value(s), ignored and read as missing: {string.Join(", ", unreadable)}.");

        var late = !_loaded && (_values.Count > 0 || _pending.Count > 0);
        foreach (var (key, entry) in disk)
            if (!_values.ContainsKey(key) && !_pending.ContainsKey(key)) _values[key] = entry;
        _loaded = true;
        if (late)
        {
            _log.Info($"The settings file {path} can be read now; its values are merged with this run's before they are saved.");
            readLate?.Invoke(new StoredValues(disk));
        }
    }

    void Attach(SqliteConnection db)
    {
        lock (_gate)
        {
            _db = db;
            _upsert = db.CreateCommand();
            _upsert.CommandText = UpsertSql;
            _upKey = _upsert.Parameters.Add("$key", SqliteType.Text);
            _upKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
            _upValue = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            _delete = db.CreateCommand();
            _delete.CommandText = DeleteSql;
            _delKey = _delete.Parameters.Add("$key", SqliteType.Text);
            // Background, so that a process that never closes the store can still end; closing waits for it.
            _writer ??= StartWriter();
            Monitor.PulseAll(_gate);
        }
    }

    Thread StartWriter()
    {
        var t = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
        t.Start();
        return t;
    }

    /// <summary>Closes the open file. Called under the gate, by the writer or while it is idle.</summary>
    void Detach()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _db?.Dispose();
        _upsert = _delete = null;
        _db = null;
    }

    /// <summary>Moves the file and its -wal and -shm companions to <c>settings.db.corrupt-&lt;UTC time&gt;</c>.</summary>
    string? SetAside(out string failure)
    {
        failure = "";
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }

    static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static string? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    // ---------------------------------------------------------------- checks for tests and tools

    /// <summary>Runs SQLite's full integrity check on the open file: "ok", or what is wrong; null when not connected.</summary>
    internal string? CheckIntegrity() => WhileIdle(db => Scalar(db, "PRAGMA integrity_check"));

    /// <summary>The value of a connection setting (a PRAGMA without argument) on the open file.</summary>
    internal string? ConnectionSetting(string pragma) => WhileIdle(db => Scalar(db, "PRAGMA " + pragma));

    /// <summary>Stops the file from growing past its current size, as a full disk does (a test of failed writes).</summary>
    internal void SimulateFullDisk(bool full) =>
        WhileIdle(db =>
        {
            Execute(db, full ? $"PRAGMA max_page_count = {Scalar(db, "PRAGMA page_count")}" : "PRAGMA max_page_count = 4294967294");
            return "";
        });

    /// <summary>Runs <paramref name="use"/> on the open file once the writer has nothing it could write.</summary>
    string? WhileIdle(Func<SqliteConnection, string?> use)
    {
        lock (_gate)
        {
            while (_inFlight is not null || (_queued.Count > 0 && !_held && _db is not null)) Monitor.Wait(_gate);
            return _db is null ? null : use(_db);
        }
    }

    // ---------------------------------------------------------------- closing

    /// <summary>
    /// Closes the file once every save point has reached the disk (a save the game made just before closing is
    /// finished here, and a failed one tried once more). Changes never handed to a save point are dropped (saving is the
    /// caller's decision), and logged; changes the game asked to save that could not be written set
    /// <see cref="progressLost"/> and are said as an error.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        // A save point refused for want of a file gets one last try, but only onto a file already read: the owners
        // that would merge a file read now are gone by the time the store closes.
        if (_refused && _loaded) Save();
        var neverAsked = _refused ? 0 : _pending.Count;
        int lost;
        string? failure;
        Thread? writer;
        lock (_gate)
        {
            _stopping = true;
            _held = false;
            Monitor.PulseAll(_gate);
            writer = _writer;
        }
        writer?.Join();
        lock (_gate)
        {
            lost = _queued.Count + (_refused ? _pending.Count : 0);
            failure = _failure;
            Detach();
        }
        _disposed = true;
        if (neverAsked > 0) _log.Info($"Settings closed with {neverAsked} change(s) that were never saved.");
        if (lost > 0)
        {
            progressLost = true;
            _log.Error($"Progress could not be saved: {lost} change(s) never reached {path}" + (failure is null ? "." : $" ({failure})."));
        }
    }
}
