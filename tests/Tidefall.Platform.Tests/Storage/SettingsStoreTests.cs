/*
 * Checks the settings store against real SQLite files: typed values, flushing, damaged files,
 * outages, a full disk, several users of one file, and closing. Changes live in memory first.
 * Flush writes them before it returns and says whether that worked, while Save hands them to a
 * background writer and Dispose waits for it. Most tests therefore change a store, flush or save
 * it, and read the result through a second store. All stores of a test share one folder and one
 * log, which Problems filters for warnings and errors.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;

namespace Tidefall.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    readonly StoreTestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// May be called while another store is open on the same file; several tests do so to see what
    /// is really on disk.
    /// </summary>
    SettingsStore Open() => SettingsStore.Open(_folder.path, _folder.log);

    /// <summary>
    /// Closing does not write changes that were never flushed or saved, so what the new store
    /// returns has come from the file. Callers must replace their variable with the result, as the
    /// old store is disposed.
    /// </summary>
    SettingsStore Reopen(SettingsStore store)
    {
        store.Dispose();
        return Open();
    }

    string[] Problems() => _folder.log.Snapshot().Where(e => e.level != LogLevel.Info).Select(e => e.message).ToArray();

    [Fact]
    public void Values_of_each_kind_survive_a_flush_and_a_reopen()
    {
        var store = Open();
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("volume", 0.7f);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("empty", "");
        store.SetString("text", "Tentacles — ünïcödé ✓");
        Assert.True(store.Flush());

        store = Reopen(store);
        Assert.Equal(int.MinValue, store.GetInt("min"));
        Assert.Equal(int.MaxValue, store.GetInt("max"));
        Assert.Equal(0.7f, store.GetFloat("volume"));
        // The default of 1 is passed so that a NaN lost on the way would show up as 1.
        Assert.True(float.IsNaN(store.GetFloat("nan", 1f)));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("inf"));
        Assert.True(store.HasKey("empty"));
        // An empty text must count as stored. Were it treated as missing, this would return
        // "default".
        Assert.Equal("", store.GetString("empty", "default"));
        Assert.Equal("Tentacles — ünïcödé ✓", store.GetString("text"));
        Assert.Empty(Problems());
        store.Dispose();
    }

    public enum Stored { Missing, Int, Float, Text }

    // A missing key and a key of another type both read as the default passed, or 0, 0.0 and "" without one.
    [Theory]
    [InlineData(Stored.Missing, 0, 0f, "")]
    [InlineData(Stored.Int, 5, 0f, "")]
    [InlineData(Stored.Float, 0, 2.5f, "")]
    [InlineData(Stored.Text, 0, 0f, "five")]
    public void A_key_read_as_another_type_gives_the_default(Stored stored, int asInt, float asFloat, string asText)
    {
        // The first pass reads the value from the store that set it, the second from the file
        // after a reopen; both must treat types alike.
        foreach (var reopen in new[] { false, true })
        {
            var store = Open();
            // Both passes use the same folder, so the value flushed by the first must go before
            // the second sets its own.
            store.DeleteKey("k");
            if (stored == Stored.Int) store.SetInt("k", 5);
            if (stored == Stored.Float) store.SetFloat("k", 2.5f);
            if (stored == Stored.Text) store.SetString("k", "five");
            Assert.True(store.Flush());
            if (reopen) store = Reopen(store);

            Assert.Equal(stored != Stored.Missing, store.HasKey("k"));
            Assert.Equal(asInt, store.GetInt("k"));
            Assert.Equal(asFloat, store.GetFloat("k"));
            Assert.Equal(asText, store.GetString("k"));
            // A row's 0 means the value cannot be read as an int, so the default passed must come
            // back: with 5 stored as an int this expects 5, with 2.5 stored as a float it expects
            // -1. The next two lines do the same for the other types.
            Assert.Equal(asInt == 0 ? -1 : asInt, store.GetInt("k", -1));
            Assert.Equal(asFloat == 0f ? 9f : asFloat, store.GetFloat("k", 9f));
            Assert.Equal(asText == "" ? "none" : asText, store.GetString("k", "none"));
            store.Dispose();
        }
    }

    [Fact]
    public void Setting_writes_nothing_until_a_flush()
    {
        var store = Open();
        store.SetInt("coins", 50);
        Assert.Equal(50, store.GetInt("coins"));

        // A second store sees only the file, so this proves that the value is still in memory
        // alone.
        using (var other = Open()) Assert.False(other.HasKey("coins"));
        Assert.Equal(1, store.unsavedChanges);

        // Reopening without a flush drops the change: closing a store is not a save.
        store = Reopen(store);
        Assert.False(store.HasKey("coins"));

        store.SetInt("coins", 60);
        Assert.True(store.Flush());
        Assert.Equal(0, store.unsavedChanges);
        using (var other = Open()) Assert.Equal(60, other.GetInt("coins"));
        store.Dispose();
    }

    [Fact]
    public void A_deleted_key_is_gone_after_the_flush()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "keep");
        Assert.True(store.Flush());
        store.DeleteKey("a");
        // Deleting a key that was never there must neither throw nor make the flush fail.
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("a"));
        Assert.True(store.Flush());

        store = Reopen(store);
        Assert.False(store.HasKey("a"));
        Assert.Equal("keep", store.GetString("b"));
        store.Dispose();
    }

    [Fact]
    public void Keys_are_data_never_SQL()
    {
        // Pasted into a statement, this key would end the text literal and drop the table. The
        // "$key" below looks like a SQLite parameter name and must be stored as plain text too.
        const string key = "x'); DROP TABLE settings; --";
        var store = Open();
        store.SetString(key, "still here");
        store.SetInt("$key", 3);
        Assert.True(store.Flush());

        store = Reopen(store);
        Assert.Equal("still here", store.GetString(key));
        Assert.Equal(3, store.GetInt("$key"));
        Assert.Equal("ok", store.CheckIntegrity());
        store.Dispose();
    }

    [Fact]
    public void The_file_is_in_write_ahead_mode_with_full_sync()
    {
        using var store = Open();
        Assert.Equal("wal", store.ConnectionSetting("journal_mode"));
        Assert.Equal("2", store.ConnectionSetting("synchronous"));   // FULL: a commit returns once it is on disk
        // In milliseconds: a connection that meets another's lock waits up to five seconds before
        // it gives up. The tests with two users of one file depend on such waiting.
        Assert.Equal("5000", store.ConnectionSetting("busy_timeout"));
    }

    /// <summary>
    /// Three ways for a file to be unusable: not a database at all, a database with ruined pages,
    /// and a sound database whose settings table has other columns.
    /// </summary>
    public enum Damage { RandomBytes, BrokenPage, ForeignTable }

    [Theory]
    [InlineData(Damage.RandomBytes)]
    [InlineData(Damage.BrokenPage)]
    [InlineData(Damage.ForeignTable)]
    public void A_damaged_file_is_set_aside_and_a_fresh_store_starts(Damage damage)
    {
        MakeDamagedFile(damage);
        // Taken before the store opens, to prove below that the damaged file was moved aside byte
        // for byte.
        var original = File.ReadAllBytes(_folder.file);
        // A stray write-ahead log must move along with its database. Left behind, it would lie
        // beside the fresh file, to which it does not belong.
        File.WriteAllBytes(_folder.file + "-wal", [1, 2, 3, 4, 5, 6, 7, 8]);

        var store = Open();
        Assert.True(store.connected);
        Assert.False(store.HasKey("coins"));

        var aside = Assert.Single(_folder.CorruptCopies());
        Assert.Matches(new Regex(@"^settings\.db\.corrupt-\d{8}T\d{6}Z$"), aside);
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(_folder.path, aside)));
        Assert.True(File.Exists(Path.Combine(_folder.path, aside + "-wal")));
        var line = Assert.Single(Problems());
        Assert.Contains("damaged", line);
        Assert.Contains(Path.Combine(_folder.path, aside), line);

        store.SetInt("coins", 7);
        Assert.True(store.Flush());
        store = Reopen(store);
        Assert.Equal(7, store.GetInt("coins"));
        // Still one copy: the reopen accepted the fresh file and did not set it aside as well.
        Assert.Single(_folder.CorruptCopies());
        store.Dispose();
    }

    void MakeDamagedFile(Damage damage)
    {
        if (damage == Damage.RandomBytes)
        {
            var bytes = new byte[16384];
            // A fixed seed gives the same junk at each run.
            new Random(5).NextBytes(bytes);
            File.WriteAllBytes(_folder.file, bytes);
            return;
        }
        // Without pooling, disposing the connection really closes the file, so that it can be
        // overwritten here and moved by the store later.
        using (var db = new SqliteConnection($"Data Source={_folder.file};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // The second form uses the columns key, kind and value and fills 400 rows with 300
            // characters each, some 120,000 bytes. The file then spans many pages, and its middle
            // lies well away from the header.
            cmd.CommandText = damage == Damage.ForeignTable
                ? "CREATE TABLE settings (name TEXT, data BLOB); INSERT INTO settings VALUES ('a', x'00')"
                : "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID;" +
                  "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 400) " +
                  "INSERT INTO settings SELECT 'key' || i, 3, printf('%.300c', 'v') FROM n";
            cmd.ExecuteNonQuery();
        }
        if (damage == Damage.BrokenPage)
        {
            // Scribble over the middle of the file: b-tree pages whose cells no longer make sense.
            using var f = File.OpenWrite(_folder.file);
            // The header at the start stays intact, so the file still looks like a database until
            // its pages are read.
            f.Position = f.Length / 2;
            var junk = new byte[4096];
            new Random(6).NextBytes(junk);
            f.Write(junk);
        }
    }

    [Fact]
    public void A_flush_into_an_unwritable_folder_keeps_the_values_and_succeeds_later()
    {
        SettingsStore store;
        // The store is declared outside this block because it must outlive the outage: the same
        // instance has to recover once the folder is writable again.
        using (_folder.Unwritable())
        {
            store = Open();
            Assert.False(store.connected);
            Assert.Contains(Problems(), m => m.Contains("kept in memory"));

            store.SetInt("coins", 120);
            store.SetString("availalbeHeroes", "AQAAAAA=");
            Assert.False(store.Flush());
            Assert.Equal(120, store.GetInt("coins"));
            Assert.Equal(2, store.unsavedChanges);
            Assert.Contains(_folder.log.Errors(), e => e.message.Contains("Saving settings failed") && e.message.Contains("tried again"));
        }

        store.SetFloat("musicVolume", 0.5f);
        // One flush must now connect, create the file and write all three values, including the
        // two whose flush failed.
        Assert.True(store.Flush());
        Assert.True(store.connected);
        Assert.Equal(0, store.unsavedChanges);

        store = Reopen(store);
        Assert.Equal(120, store.GetInt("coins"));
        Assert.Equal("AQAAAAA=", store.GetString("availalbeHeroes"));
        Assert.Equal(0.5f, store.GetFloat("musicVolume"));
        store.Dispose();
    }

    [Fact]
    public void A_flush_onto_a_full_disk_keeps_the_values_and_succeeds_later()
    {
        var store = Open();
        store.SetInt("coins", 1);
        Assert.True(store.Flush());

        // The store itself simulates the full disk, so no real one has to be filled.
        store.SimulateFullDisk(true);
        for (var i = 0; i < 40; i++) store.SetString($"page{i}", new string('p', 3000));
        store.SetInt("coins", 2);
        Assert.False(store.Flush());
        // Forty new pages and the changed coins make 41. A failed flush must leave all of them
        // pending, not just those that did not fit.
        Assert.Equal(41, store.unsavedChanges);
        Assert.Equal(2, store.GetInt("coins"));
        Assert.Contains(_folder.log.Errors(), e => e.message.Contains("41 unsaved changes are kept in memory"));

        store.SimulateFullDisk(false);
        Assert.True(store.Flush());
        store = Reopen(store);
        Assert.Equal(2, store.GetInt("coins"));
        Assert.Equal(new string('p', 3000), store.GetString("page39"));
        Assert.Equal("ok", store.CheckIntegrity());
        store.Dispose();
    }

    /// <summary>
    /// Two stores on two threads stand in for two running copies of the game. A flush that meets
    /// the other's lock has to wait its turn, not fail.
    /// </summary>
    [Fact]
    public void Two_copies_flushing_at_once_both_succeed_and_leave_a_sound_file()
    {
        const int Flushes = 150;
        var failures = 0;
        void Copy(string name)
        {
            using var store = Open();
            for (var i = 1; i <= Flushes; i++)
            {
                store.SetInt(name, i);
                // Both write this key, but each ends at 150, so the final value does not depend on
                // which thread finishes last.
                store.SetInt("shared", i);
                // The text grows to 3,000 characters, so its row keeps changing size while the
                // other copy writes.
                store.SetString(name + "-text", new string('x', i * 20));
                // Both threads count here, so a plain increment could lose a failure.
                if (!store.Flush()) Interlocked.Increment(ref failures);
            }
        }
        var a = new Thread(() => Copy("a"));
        var b = new Thread(() => Copy("b"));
        a.Start(); b.Start();
        a.Join(); b.Join();

        Assert.Equal(0, failures);
        using var after = Open();
        Assert.Equal("ok", after.CheckIntegrity());
        Assert.Equal(Flushes, after.GetInt("a"));
        Assert.Equal(Flushes, after.GetInt("b"));
        Assert.Equal(Flushes, after.GetInt("shared"));
        Assert.Equal(new string('x', Flushes * 20), after.GetString("b-text"));
        Assert.Empty(_folder.CorruptCopies());
    }

    /// <summary>Seeds the file through a store of its own, as an earlier session would have.</summary>
    void Seed(Action<SettingsStore> write)
    {
        using var store = Open();
        write(store);
        Assert.True(store.Flush());
    }

    /// <summary>Puts a folder where the file is (the file is kept aside) until the handle is disposed.</summary>
    IDisposable FolderInPlaceOfTheFile()
    {
        // The name now belongs to a folder, which SQLite cannot open as a database, so the store
        // can neither read nor write. The real file keeps its content under another name.
        var away = _folder.file + ".away";
        File.Move(_folder.file, away);
        Directory.CreateDirectory(_folder.file);
        // Delete without the recursive flag throws if anything was put into the folder, so a store
        // that wrote there would fail the test.
        return new Restore(() => { Directory.Delete(_folder.file); File.Move(away, _folder.file); });
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Fact]
    public void A_file_unreachable_at_start_is_read_and_merged_before_anything_is_written_over_it()
    {
        // The three keys cover the three outcomes of a merge: "coins" is overwritten by this run,
        // "best" is settled by its owner, and "kept" is only in the file.
        Seed(s => { s.SetInt("coins", 500); s.SetInt("best", 900); s.SetString("kept", "from the file"); });
        SettingsStore store;
        var merged = 0;
        using (FolderInPlaceOfTheFile())
        {
            store = Open();
            // An empty store here means "not read yet", not "nothing stored". That difference is
            // what keeps the later flush from wiping the file.
            Assert.False(store.loaded);
            // Raised once the file can be read at last, before the pending changes are written.
            // The handler gets the values on disk and sets its decision in the store: the larger
            // of 300 and 900 is 900, and that is what the flush then writes.
            Assert.False(store.HasKey("coins"));
            // The owner of "best" keeps the larger; "coins" has no owner here, so this run's value wins.
            store.readLate += disk =>
            {
                merged++;
                store.SetInt("best", Math.Max(store.GetInt("best"), disk.GetInt("best")));
            };
            store.SetInt("coins", 30);
            store.SetInt("best", 300);
            Assert.False(store.Save());
            Assert.False(store.Save());
            Assert.Equal(2, store.unsavedChanges);
        }
        // Said once for the whole outage, not at every save.
        Assert.Single(_folder.log.Errors(), e => e.message.Contains("progress cannot be saved for now"));

        // The first flush after the outage reads the file, raises readLate, merges and writes, in
        // that order.
        Assert.True(store.Flush());
        Assert.Equal(1, merged);
        Assert.True(store.loaded);
        Assert.Equal("from the file", store.GetString("kept"));
        store = Reopen(store);
        Assert.Equal(900, store.GetInt("best"));
        Assert.Equal(30, store.GetInt("coins"));
        Assert.Equal("from the file", store.GetString("kept"));
        Assert.False(store.progressLost);
        store.Dispose();
    }

    [Fact]
    public void A_healthy_file_in_a_read_only_folder_is_loaded_and_saved_once_writable()
    {
        Seed(s => { s.SetInt("coins", 250); s.SetString("heroes", "AQAAAAA="); });
        SettingsStore store;
        using (_folder.Unwritable())
        {
            store = Open();
            // Unlike the outage above, the file can be read here, so its values count as loaded
            // and nothing is left to merge later.
            Assert.True(store.loaded);
            Assert.True(store.readOnly);
            Assert.Equal(250, store.GetInt("coins"));
            Assert.Equal("AQAAAAA=", store.GetString("heroes"));
            Assert.Contains(Problems(), m => m.Contains("can be read but not written"));
            store.SetInt("coins", 260);
            Assert.False(store.Save());
        }
        // The same store must notice that the folder is writable again and leave read-only mode
        // without being reopened.
        Assert.True(store.Flush());
        Assert.False(store.readOnly);
        store = Reopen(store);
        Assert.Equal(260, store.GetInt("coins"));
        Assert.Equal("AQAAAAA=", store.GetString("heroes"));
        store.Dispose();
    }

    [Fact]
    public void A_save_waits_for_the_disk_off_the_calling_thread_and_closing_finishes_it()
    {
        var store = Open();
        store.SetInt("coins", 1);
        Assert.True(store.Flush());

        // Another copy of the game holds the write lock: the save point returns at once, the write waits behind it.
        using (var other = new SqliteConnection($"Data Source={_folder.file};Pooling=False"))
        {
            other.Open();
            // A transaction that is not deferred takes the write lock at once. A deferred one
            // would take it only at its first write, and the store's writer would have nothing to
            // wait for.
            using var tx = other.BeginTransaction(deferred: false);
            for (var i = 2; i <= 5; i++)
            {
                store.SetInt("coins", i);
                store.SetInt($"run{i}", i);
                // True means that the save was accepted; nothing can have reached the disk while
                // the lock is held.
                Assert.True(store.Save());
            }
            // Counts keys, not calls: eight sets touched "coins" and run2 to run5, which makes
            // five. Saved changes stay in the count until they are written.
            Assert.Equal(5, store.unsavedChanges);
            // Releases the lock before the store is closed; otherwise closing would have to wait
            // for a lock this same thread holds.
            tx.Commit();
        }
        // Closed straight after the last save point: closing waits for the writer, and the latest value of each key wins.
        store.Dispose();
        Assert.False(store.progressLost);
        using var after = Open();
        Assert.Equal(5, after.GetInt("coins"));
        Assert.Equal(2, after.GetInt("run2"));
        Assert.Equal(5, after.GetInt("run5"));
        Assert.Equal("ok", after.CheckIntegrity());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Closing_says_when_saved_progress_never_reached_the_disk(bool unreachable, bool lost)
    {
        Seed(s => s.SetInt("coins", 1));
        // The outage begins after the seed is written and before the store opens, so the store
        // never reaches the file.
        var outage = unreachable ? FolderInPlaceOfTheFile() : null;
        var store = Open();
        store.SetInt("coins", 2);
        // The result is not checked because it differs between the two rows.
        store.Save();
        // Set after the last save point, so neither row may find it in the file or count it as
        // lost.
        store.SetInt("never asked", 3);
        // The store must close while the file is still out of reach. Were the outage ended first,
        // closing could still write the value and nothing would be lost.
        store.Dispose();
        outage?.Dispose();

        Assert.Equal(lost, store.progressLost);
        Assert.Equal(lost, _folder.log.Errors().Any(e => e.message.Contains("Progress could not be saved")));
        // Changes never handed to a save point are the caller's to drop, never a loss.
        using var after = Open();
        // After a loss the file still holds the seeded 1, otherwise the saved 2.
        Assert.Equal(lost ? 1 : 2, after.GetInt("coins"));
        Assert.False(after.HasKey("never asked"));
    }

    [Fact]
    public void The_engine_disposes_its_store()
    {
        var engine = new Engine();
        var store = Open();
        // From here the engine owns the store, so the test does not dispose it itself.
        engine.Services.Set(store);
        engine.Dispose();
        Assert.False(store.connected);
        // A flush after disposal is a mistake by the caller and throws; false is kept for writes
        // that failed and can be tried again.
        Assert.Throws<ObjectDisposedException>(() => store.Flush());
    }
}
