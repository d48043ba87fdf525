using System.Globalization;
using Microsoft.Data.Sqlite;
using Tidefall.Platform.Core;

namespace Tidefall.Platform.Storage;

/// <summary>
/// The device's persistent settings: integer, float and string values under string keys, kept in one SQLite file
/// (<see cref="FileName"/>) in the data folder.
/// <list type="bullet">
/// <item>Every value is read into memory when the store opens; reads never touch the disk.</item>
/// <item>Setting or deleting a value only changes memory. <see cref="Flush"/> writes every change since the last
/// successful flush in one transaction and returns once the change is on disk (WAL, synchronous FULL), so a crash
/// leaves either the whole flush or none of it.</item>
/// <item>Reading a key that is missing, or that holds another type, gives the default.</item>
/// <item>A damaged file is moved aside (kept, never deleted) and a fresh store starts. When the file cannot be
/// reached at all (a read-only folder, a full disk) the store runs in memory and each flush tries again; nothing that
/// was set is lost while the game runs.</item>
/// <item>Two copies of the game may share the file: each flush is one write transaction, waiting for the other's.</item>
/// </list>
/// All calls come from the main thread.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>How long a flush waits for another copy of the game to finish its own write.</summary>
    const int BusyTimeoutMs = 5000;

    const string CreateTable =
        "CREATE TABLE IF NOT EXISTS settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID";
    const string UpsertSql =
        "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
    const string DeleteSql = "DELETE FROM settings WHERE key = $key";

    // Primary SQLite result codes that mean the file itself is unusable, as opposed to unreachable or busy.
    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    enum Kind : long { Int = 1, Float = 2, Text = 3 }

    readonly record struct Entry(Kind kind, int i, float f, string? s);

    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    // Changes since the last successful flush, in the order made: the new entry, or null for a deleted key.
    readonly Dictionary<string, Entry?> _pending = new(StringComparer.Ordinal);
    readonly Log _log;
    SqliteConnection? _db;
    SqliteCommand? _upsert, _delete;
    SqliteParameter? _upKey, _upKind, _upValue, _delKey;
    bool _disposed;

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
            log.Warning($"Cannot open the settings file {store.path} ({problem}). Settings are kept in memory and written at the next save that can reach the disk.");
        return store;
    }

    public string folder { get; }
    public string path { get; }

    /// <summary>False while the file cannot be reached and the store runs in memory only.</summary>
    public bool connected => _db is not null;

    /// <summary>Changes made since the last successful flush.</summary>
    public int unsavedChanges => _pending.Count;

    // ---------------------------------------------------------------- values

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.kind == Kind.Text ? e.s! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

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

    // ---------------------------------------------------------------- flush

    /// <summary>
    /// Writes every change since the last successful flush in one transaction. Returns true once it is on disk (or
    /// when there was nothing to write); false after one logged error, with the changes kept for the next flush.
    /// </summary>
    public bool Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_pending.Count == 0) return true;
        if (_db is null && Connect() is { } problem)
        {
            _log.Error($"Saving settings failed: cannot open {path} ({problem}). {Unsaved()} kept in memory and tried again at the next save.");
            return false;
        }

        SqliteTransaction? tx = null;
        try
        {
            // IMMEDIATE: take the write lock first, so that a second copy of the game waits instead of failing mid-way.
            tx = _db!.BeginTransaction(deferred: false);
            _upsert!.Transaction = tx;
            _delete!.Transaction = tx;
            foreach (var (key, change) in _pending)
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
            _pending.Clear();
            return true;
        }
        catch (SqliteException e)
        {
            try { tx?.Rollback(); }
            catch (Exception) { /* SQLite may already have rolled back on a full disk or an I/O error. */ }
            var damaged = IsDamage(e);
            _log.Error($"Saving settings to {path} failed ({e.Message}). {Unsaved()} kept in memory and tried again at the next save" +
                       (damaged ? "; the file will be checked again then." : "."));
            // A file damaged under us is reopened at the next flush, which moves it aside and starts afresh.
            if (damaged) Disconnect();
            return false;
        }
        finally
        {
            if (_upsert is not null) _upsert.Transaction = null;
            if (_delete is not null) _delete.Transaction = null;
            tx?.Dispose();
        }
    }

    string Unsaved() => _pending.Count == 1 ? "The unsaved change is" : $"The {_pending.Count} unsaved changes are";

    // ---------------------------------------------------------------- opening

    /// <summary>Opens the file, moving a damaged one aside first. Returns null when connected, else why not.</summary>
    string? Connect()
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the folder cannot be created: {e.Message}";
        }

        if (TryOpen(out var problem, out var damaged)) return null;
        if (!damaged) return problem;

        var aside = SetAside(out var moveFailure);
        if (aside is null)
        {
            _log.Error($"The settings file {path} is damaged ({problem}) and could not be moved aside ({moveFailure}). Settings are kept in memory only; the file is left as it is.");
            return $"damaged: {problem}";
        }
        _log.Error($"The settings file {path} is damaged ({problem}). It was moved aside to {aside} (kept, not deleted) and a fresh settings file was started.");
        // The fresh file holds nothing: everything this copy knows must reach it with the next flush.
        foreach (var (key, entry) in _values) _pending.TryAdd(key, entry);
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

    /// <summary>Reads every stored value. Keys this copy already holds in memory keep their memory value.</summary>
    void Load(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings";
        using var r = cmd.ExecuteReader();
        List<string>? unreadable = null;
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
            if (entry is null) { (unreadable ??= new()).Add(key); continue; }
            if (!_values.ContainsKey(key) && !_pending.ContainsKey(key)) _values[key] = entry.Value;
        }
        if (unreadable is not null)
            _log.Warning($"The settings file {path} holds {unreadable.Count} unreadable value(s), ignored and read as missing: {string.Join(", ", unreadable)}.");
    }

    void Attach(SqliteConnection db)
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
    }

    void Disconnect()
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
    internal string? CheckIntegrity() => _db is null ? null : Scalar(_db, "PRAGMA integrity_check");

    /// <summary>The value of a connection setting (a PRAGMA without argument) on the open file.</summary>
    internal string? ConnectionSetting(string pragma) => _db is null ? null : Scalar(_db, "PRAGMA " + pragma);

    /// <summary>Stops the file from growing past its current size, as a full disk does (a test of failed flushes).</summary>
    internal void SimulateFullDisk(bool full)
    {
        if (_db is null) return;
        Execute(_db, full ? $"PRAGMA max_page_count = {Scalar(_db, "PRAGMA page_count")}" : "PRAGMA max_page_count = 4294967294");
    }

    // ---------------------------------------------------------------- closing

    /// <summary>Closes the file. Changes not flushed are dropped (saving is the caller's decision), and logged.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_pending.Count > 0) _log.Info($"Settings closed with {_pending.Count} change(s) that were never saved.");
        Disconnect();
    }
}
