/*
 * Keeps scores in SQLite by splitting work between the callers' thread and one writer thread.
 * Authenticate must succeed first: it sets the connection and starts the writer, and until then
 * reports fail and reads come back empty. ReportScore only queues; WriterLoop takes each report,
 * stores it through Write and queues the outcome, which Run delivers at the start of a frame. Top
 * and BestOf wait for the queue to catch up, then query through Read. One lock covers the queues
 * and counters, another the connection, and the writer never holds both at once.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tidefall.Platform.Core;
using Tidefall.Platform.Services;

namespace Tidefall.Platform.Storage;

/// <summary>
/// A leaderboard service kept on this machine in one SQLite file (<see cref="FileName"/>, in the data folder beside
/// the settings): a table of scores, one row per reported score, with its board, the player's name and the date.
/// <list type="bullet">
/// <item>Signing in opens (or creates) the file; it fails when the file cannot be opened or is not a database.</item>
/// <item>Reports are written by a background thread in the order made, so a frame never waits for the disk; each board
/// keeps its best <see cref="KeptPerBoard"/> rows. Reads wait for the reports made before them.</item>
/// <item>Values reach SQL only as parameters.</item>
/// </list>
/// </summary>
public sealed class SqliteLeaderboard : ILeaderboardService, IEngineSystem, IDisposable
{
    public const string FileName = "leaderboards.db";

    /// <summary>Rows kept per board; lower ones are removed as better ones arrive.</summary>
    public const int KeptPerBoard = 100;

    const string CreateTable =
        "CREATE TABLE IF NOT EXISTS scores (id INTEGER PRIMARY KEY AUTOINCREMENT, board TEXT NOT NULL, player TEXT NOT NULL, " +
        "score INTEGER NOT NULL, date TEXT NOT NULL)";
    /// <summary>
    /// Same order as the queries below: within one board, highest score first and the lower id
    /// first on a tie, so the best rows can be read off the index without a sort.
    /// </summary>
    const string CreateIndex = "CREATE INDEX IF NOT EXISTS scores_by_board ON scores (board, score DESC, id)";
    const string InsertSql = "INSERT INTO scores (board, player, score, date) VALUES ($board, $player, $score, $date)";
    /// <summary>
    /// Ties favour the older row. With 100 rows whose lowest score is 50, a new 50 has the highest
    /// id, sorts to place 101 and is deleted in the transaction that inserted it.
    /// </summary>
    const string PruneSql =
        "DELETE FROM scores WHERE board = $board AND id NOT IN " +
        "(SELECT id FROM scores WHERE board = $board ORDER BY score DESC, id LIMIT $keep)";
    const string TopSql = "SELECT player, score, date FROM scores WHERE board = $board ORDER BY score DESC, id LIMIT $count";
    const string BestSql =
        "SELECT id, score, date FROM scores WHERE board = $board AND player = $player ORDER BY score DESC, id LIMIT 1";
    /// <summary>
    /// Counts the rows ahead of a given row, using the order of TopSql so that both agree on ranks.
    /// With 90 (id 1), 80 (id 2) and 80 (id 5), row 5 has two rows ahead and ranks third.
    /// </summary>
    const string RankSql =
        "SELECT COUNT(*) FROM scores WHERE board = $board AND (score > $score OR (score = $score AND id < $id))";

    readonly Engine _engine;
    readonly string _path;
    readonly Func<DateTime> _clock;
    readonly object _gate = new();   // the queues and counters
    readonly object _dbGate = new(); // the connection, shared by the writer and reads
    readonly Queue<(string board, string player, long score, DateTime date, Action<bool>? done)> _reports = new();
    // Results the writer has finished, handed to their callbacks on the main thread.
    readonly Queue<(Action<bool> done, bool ok)> _results = new();
    /// <summary>
    /// Null until sign-in succeeds and again after Dispose; the other methods take null to mean not
    /// signed in.
    /// </summary>
    SqliteConnection? _db;
    Thread? _writer;
    /// <summary>
    /// Both only grow and are guarded by _gate; their difference is the number of reports still
    /// queued or being written.
    /// </summary>
    int _handedOver, _written;
    bool _stopping, _writeFailing;

    SqliteLeaderboard(Engine engine, string folder, Func<DateTime>? clock)
    {
        _engine = engine;
        _path = Path.Combine(Path.GetFullPath(folder), FileName);
        _clock = clock ?? (() => DateTime.UtcNow);
        playerName = DefaultPlayerName();
    }

    /// <summary>Puts the leaderboard service of <paramref name="folder"/> into <paramref name="engine"/>, once.</summary>
    public static SqliteLeaderboard Install(Engine engine, string folder, Func<DateTime>? clock = null)
    {
        // A second call returns the first service, and its folder and clock arguments are ignored.
        if (engine.Services.Get<SqliteLeaderboard>() is { } existing) return existing;
        var service = new SqliteLeaderboard(engine, folder, clock);
        engine.Services.Set(service);
        engine.Services.Set<ILeaderboardService>(service);
        engine.AddSystem(service);
        return service;
    }

    /// <summary>The login name of this machine's user, or "Player" when there is none.</summary>
    public static string DefaultPlayerName()
    {
        try { return Environment.UserName is { Length: > 0 } n ? n : "Player"; }
        catch (InvalidOperationException) { return "Player"; }
    }

    public string path => _path;
    public bool signedIn => _db is not null;
    public string playerName { get; set; }

    /// <summary>
    /// Calls done before returning, on the caller's thread. When already signed in it only reports
    /// true; after a failure _db is still null, so a later call tries again.
    /// </summary>
    public void Authenticate(Action<bool> done)
    {
        if (_db is null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                // Without pooling, disposing the connection really closes the file instead of
                // keeping it open for reuse.
                var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
                try
                {
                    db.Open();
                    // Set first, so the statements after it wait up to 5000 ms for a lock held by
                    // another connection instead of failing at once.
                    Execute(db, "PRAGMA busy_timeout = 5000");
                    using (var mode = db.CreateCommand()) { mode.CommandText = "PRAGMA journal_mode = WAL"; mode.ExecuteScalar(); }
                    Execute(db, CreateTable);
                    Execute(db, CreateIndex);
                }
                catch
                {
                    db.Dispose();
                    throw;
                }
                // Published only once the table and index exist, and before the thread starts,
                // because WriterLoop ends when it finds no connection.
                _db = db;
                _writer = new Thread(WriterLoop) { IsBackground = true, Name = "leaderboard writer" };
                _writer.Start();
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                _engine.Log.Warning($"The leaderboard file {_path} cannot be opened ({e.Message}); scores are not kept this time.");
            }
        }
        done(_db is not null);
    }

    public void ReportScore(long score, string board, Action<bool>? done = null)
    {
        // This refusal reaches the callback immediately, inside the call; the result of a queued
        // report arrives later, from Run.
        if (_db is null)
        {
            done?.Invoke(false);
            return;
        }
        lock (_gate)
        {
            // The name and time are taken now, so changing playerName before the writer gets here
            // does not alter this report.
            _reports.Enqueue((board, playerName, score, _clock(), done));
            _handedOver++;
            Monitor.PulseAll(_gate);
        }
    }

    public IReadOnlyList<LeaderboardEntry> Top(string board, int count)
    {
        var rows = new List<LeaderboardEntry>(Math.Max(0, count));
        if (_db is null || count <= 0) return rows;
        WaitForReports();
        Read(db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = TopSql;
            cmd.Parameters.AddWithValue("$board", board);
            cmd.Parameters.AddWithValue("$count", count);
            // Rows arrive best first, so a row's rank is the number already in the list plus one.
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows.Add(new LeaderboardEntry(rows.Count + 1, r.GetString(0), r.GetInt64(1), ParseDate(r.GetString(2))));
        });
        return rows;
    }

    public LeaderboardEntry? BestOf(string board, string player)
    {
        if (_db is null) return null;
        WaitForReports();
        LeaderboardEntry? best = null;
        Read(db =>
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = BestSql;
            cmd.Parameters.AddWithValue("$board", board);
            cmd.Parameters.AddWithValue("$player", player);
            long id, score;
            string date;
            using (var r = cmd.ExecuteReader())
            {
                // No row for this player on the board: best stays null and the rank query is
                // skipped.
                if (!r.Read()) return;
                (id, score, date) = (r.GetInt64(0), r.GetInt64(1), r.GetString(2));
            }
            using var rank = db.CreateCommand();
            rank.CommandText = RankSql;
            rank.Parameters.AddWithValue("$board", board);
            rank.Parameters.AddWithValue("$score", score);
            rank.Parameters.AddWithValue("$id", id);
            var above = Convert.ToInt32(rank.ExecuteScalar(), CultureInfo.InvariantCulture);
            best = new LeaderboardEntry(above + 1, player, score, ParseDate(date));
        });
        return best;
    }

    /// <summary>Waits until every report made so far has been written (or has failed).</summary>
    public void WaitForReports()
    {
        lock (_gate)
        {
            // The target is fixed on entry, so reports made during the wait do not prolong it:
            // with 5 handed over and 3 written, it returns once 5 are written. Waiting releases
            // _gate so the writer can proceed, and the 100 ms limit lets the loop notice a writer
            // that has ended.
            var target = _handedOver;
            while (_written < target && _writer is { IsAlive: true }) Monitor.Wait(_gate, 100);
        }
    }

    void Read(Action<SqliteConnection> read)
    {
        lock (_dbGate)
        {
            // Checked again under the lock, since Dispose may have closed the connection after the
            // caller's own check.
            if (_db is null) return;
            try { read(_db); }
            catch (SqliteException e) { _engine.Log.Warning($"Reading the leaderboard file {_path} failed ({e.Message}); the board shows no rows."); }
        }
    }

    void WriterLoop()
    {
        while (true)
        {
            (string board, string player, long score, DateTime date, Action<bool>? done) report;
            lock (_gate)
            {
                while (_reports.Count == 0 && !_stopping) Monitor.Wait(_gate);
                // Stopping alone does not end the loop: reports still queued are written first,
                // and it returns only when the queue is empty.
                if (_reports.Count == 0 || _db is null) return;
                report = _reports.Dequeue();
            }
            bool ok;
            // Runs with _gate released, so ReportScore can keep queueing while the disk is busy.
            lock (_dbGate) ok = _db is not null && Write(_db, report.board, report.player, report.score, report.date);
            lock (_gate)
            {
                // Failed reports count too; otherwise WaitForReports would keep waiting for them.
                _written++;
                if (report.done is not null) _results.Enqueue((report.done, ok));
                Monitor.PulseAll(_gate);
            }
        }
    }

    // Called under _dbGate.
    bool Write(SqliteConnection db, string board, string player, long score, DateTime date)
    {
        try
        {
            // Insert and prune take effect together or not at all: leaving the block without
            // Commit rolls both back.
            using var tx = db.BeginTransaction();
            using (var insert = db.CreateCommand())
            {
                // Microsoft.Data.Sqlite refuses to run a command that lacks the connection's open
                // transaction.
                insert.Transaction = tx;
                insert.CommandText = InsertSql;
                insert.Parameters.AddWithValue("$board", board);
                insert.Parameters.AddWithValue("$player", player);
                insert.Parameters.AddWithValue("$score", score);
                // Stored as UTC in the round-trip format, which keeps full precision and is what
                // ParseDate reads back.
                insert.Parameters.AddWithValue("$date", date.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
                insert.ExecuteNonQuery();
            }
            using (var prune = db.CreateCommand())
            {
                prune.Transaction = tx;
                prune.CommandText = PruneSql;
                prune.Parameters.AddWithValue("$board", board);
                prune.Parameters.AddWithValue("$keep", KeptPerBoard);
                prune.ExecuteNonQuery();
            }
            tx.Commit();
            _writeFailing = false;
            return true;
        }
        catch (SqliteException e)
        {
            // Only the first failure in a row is logged; the next successful write clears the
            // flag, so a later failure is logged again.
            if (!_writeFailing) _engine.Log.Warning($"Keeping a score in {_path} failed ({e.Message}); that score is not kept.");
            _writeFailing = true;
            return false;
        }
    }

    /// <summary>
    /// Text that is not a date gives the default DateTime instead of failing the whole read.
    /// </summary>
    static DateTime ParseDate(string text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d) ? d.ToUniversalTime() : default;

    static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Hands finished reports' results to their callbacks, on the main thread.</summary>
    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart) return;
        while (true)
        {
            (Action<bool> done, bool ok) result;
            // The lock covers only the dequeue, so a slow callback does not hold up the writer.
            // Each callback's exception is caught, so the remaining results are still delivered.
            lock (_gate)
            {
                if (_results.Count == 0) return;
                result = _results.Dequeue();
            }
            try { result.done(result.ok); }
            catch (Exception e) { _engine.Log.Error($"A leaderboard callback failed: {e.Message}"); }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        // Joined while holding neither lock, because the writer needs both to finish the queue.
        // The connection is closed only afterwards, so the last reports still reach the file.
        _writer?.Join();
        lock (_dbGate)
        {
            _db?.Dispose();
            _db = null;
        }
    }
}
