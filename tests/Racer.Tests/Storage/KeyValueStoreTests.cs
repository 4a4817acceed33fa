/*
 * Tests KeyValueStore directly on temporary folders, without the game. They cover plain reads and
 * writes, the SQLite settings, opening a damaged or impossible location, use after closing, and
 * saves made while another connection holds the write lock. The store keeps its values in the
 * prefs table of prefs.db, with a write-ahead log beside it until it is closed. Several tests
 * therefore look at the files themselves or open a second connection, to see what is really on
 * disk and not just what the store answers.
 */
using Microsoft.Data.Sqlite;
using Racer.Platform.Diagnostics;
using Racer.Platform.Storage;

namespace Racer.Tests.Storage;

using Racer.Tests.Fixtures;

public class KeyValueStoreTests
{
    /// <summary>
    /// Gives each caller a separate sink, so a test can count warnings without seeing those of
    /// another store.
    /// </summary>
    private static (Log Log, MemoryLogSink Sink) NewLog()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (log, sink);
    }

    [Fact]
    public void Values_are_replaced_whole_missing_keys_read_as_none_and_delete_removes()
    {
        using var folder = new StoreFolder();
        using var store = KeyValueStore.Open(folder.Path, NewLog().Log);

        Assert.Null(store.Get("playerJSON"));
        Assert.True(store.Set("playerJSON", "a long first value"));
        // Shorter than the first value, so any remainder of the old text would show up in the
        // read.
        Assert.True(store.Set("playerJSON", "b"));
        Assert.Equal("b", store.Get("playerJSON"));
        // An empty string is a stored value and reads back as such; only a missing key gives null.
        Assert.True(store.Set("carJSON", ""));
        Assert.Equal("", store.Get("carJSON"));
        Assert.True(store.Delete("playerJSON"));
        Assert.Null(store.Get("playerJSON"));
        // Deleting a key that does not exist counts as success, since the key is absent afterwards
        // either way.
        Assert.True(store.Delete("never there"));
        Assert.True(System.IO.File.Exists(folder.File("prefs.db")));
    }

    [Fact]
    public void After_a_clean_close_prefs_db_alone_holds_every_value()
    {
        using var folder = new StoreFolder();
        using (var store = KeyValueStore.Open(folder.Path, NewLog().Log))
        {
            for (int i = 0; i < 200; i++) Assert.True(store.Set("key" + i, new string('v', 1000) + i));
        }
        // The log file may be gone or may be left empty; both mean its content has been moved into
        // prefs.db.
        Assert.False(System.IO.File.Exists(folder.File("prefs.db-wal")) && new FileInfo(folder.File("prefs.db-wal")).Length > 0);

        using var copy = new StoreFolder();
        Directory.CreateDirectory(copy.Path);
        // Only the main file is copied, so a value still sitting in the write-ahead log would be
        // missing from the copy.
        System.IO.File.Copy(folder.File("prefs.db"), copy.File("prefs.db"));
        using var reopened = KeyValueStore.Open(copy.Path, NewLog().Log);
        Assert.Equal(new string('v', 1000) + 199, reopened.Get("key199"));
        Assert.Null(reopened.MovedAside);
    }

    [Fact]
    public void The_store_runs_with_a_write_ahead_log_synchronous_full_and_a_busy_timeout()
    {
        using var folder = new StoreFolder();
        using var store = KeyValueStore.Open(folder.Path, NewLog().Log);
        // Read through the store's own connection, because synchronous and busy_timeout are set
        // per connection and another one would report its own values.
        Assert.Equal("wal", Pragma(store.Connection, "journal_mode"));
        Assert.Equal(2L, Pragma(store.Connection, "synchronous")); // FULL
        Assert.Equal((long)KeyValueStore.BusyTimeoutMs, Pragma(store.Connection, "busy_timeout"));
    }

    private static object? Pragma(SqliteConnection c, string name)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA " + name;
        return cmd.ExecuteScalar();
    }

    public static TheoryData<string> Damages() => new() { "not a database", "damaged pages", "empty header" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_moved_aside_with_its_log_files_and_a_new_one_is_made(string damage)
    {
        using var folder = new StoreFolder();
        Directory.CreateDirectory(folder.Path);
        byte[] bytes;
        switch (damage)
        {
            case "not a database":
                bytes = "this is a text file, not a database"u8.ToArray();
                break;
            case "empty header":
                bytes = new byte[8192];
                break;
            default:
                // The using statement closes the store before the file is read, so prefs.db holds
                // the hundred values, about 300 KB, and has many pages to damage.
                using (var store = KeyValueStore.Open(folder.Path, NewLog().Log))
                    for (int i = 0; i < 100; i++) store.Set("key" + i, new string('x', 3000));
                bytes = System.IO.File.ReadAllBytes(folder.File("prefs.db"));
                // Scribble over every page after the first: the header stays readable, the tree does not.
                for (int i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
                break;
        }
        System.IO.File.WriteAllBytes(folder.File("prefs.db"), bytes);
        // Put there to show that the side files move together with the database; left behind, it
        // would lie beside a new database it does not belong to.
        System.IO.File.WriteAllBytes(folder.File("prefs.db-shm"), new byte[32768]);
        var (log, sink) = NewLog();

        using (var store = KeyValueStore.Open(folder.Path, log))
        {
            Assert.NotNull(store.MovedAside);
            // The name carries eight digits, a T, six digits and a Z, with an optional number such
            // as -1 at the end.
            Assert.Matches(@"prefs-unreadable-\d{8}T\d{6}Z(-\d+)?\.db$", store.MovedAside);
            // The file is moved exactly as it was, with no attempt at repair, so its content can
            // still be examined.
            Assert.Equal(bytes, System.IO.File.ReadAllBytes(store.MovedAside!));
            Assert.True(System.IO.File.Exists(store.MovedAside + "-shm"));
            var warning = Assert.Single(sink.Warnings);
            Assert.Contains(Path.GetFileName(store.MovedAside!), warning);
            Assert.Null(store.Get("key1"));
            Assert.True(store.Set("playerJSON", "{}"));
        }
        // The replacement is an ordinary store: it opens with its value and nothing is moved aside
        // a second time.
        using var again = KeyValueStore.Open(folder.Path, log);
        Assert.Equal("{}", again.Get("playerJSON"));
        Assert.Null(again.MovedAside);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_refused_with_its_name_and_nothing_is_written()
    {
        using var folder = new StoreFolder();
        Directory.CreateDirectory(folder.Path);
        System.IO.File.WriteAllText(folder.File("a-file"), "");
        string impossible = Path.Combine(folder.File("a-file"), "data");

        var e = Assert.Throws<StoreUnavailableException>(() => KeyValueStore.Open(impossible, NewLog().Log));

        Assert.Contains(impossible, e.Message);
        // The listing shows that neither a folder nor a database was left behind by the refused
        // open.
        Assert.Equal([folder.File("a-file")], Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_in_those_words_and_the_file_is_left_alone()
    {
        using var folder = new StoreFolder();
        Directory.CreateDirectory(folder.Path);
        string file = folder.File("racer.log");
        System.IO.File.WriteAllText(file, "a log line\n");

        var e = Assert.Throws<StoreUnavailableException>(() => KeyValueStore.Open(file, NewLog().Log));

        Assert.Equal($"the data folder {file} is a file, not a folder", e.Message);
        Assert.Equal("a log line\n", System.IO.File.ReadAllText(file));
    }

    [Fact]
    public void Set_on_a_closed_store_answers_false_and_never_throws()
    {
        using var folder = new StoreFolder();
        var store = KeyValueStore.Open(folder.Path, NewLog().Log);
        // Closed by hand, since the calls below are made on the closed store.
        store.Dispose();
        Assert.False(store.Set("playerJSON", "{}"));
        Assert.NotNull(store.LastError);
        Assert.Null(store.Get("playerJSON"));
        // A null key is also answered with false and not with an exception.
        Assert.False(store.Set(null!, "x"));
    }

    [Fact]
    public void A_save_held_up_by_another_program_waits_reads_back_at_once_and_lands_when_the_lock_goes()
    {
        using var folder = new StoreFolder();
        var (log, sink) = NewLog();
        var store = KeyValueStore.Open(folder.Path, log);
        store.Set("carJSON", "before");
        store.Set("giftJSON", "g0");
        // Plays the other program. Pooling is off so that disposing the connection really closes
        // the file and the folder can be removed.
        using var other = new SqliteConnection($"Data Source={folder.File("prefs.db")};Pooling=False");
        other.Open();
        var tx = other.BeginTransaction(); // BEGIN IMMEDIATE: holds the write lock

        // A frame cannot wait for the other program: the wait is short, and the save waits in memory instead.
        Assert.InRange((long)Pragma(store.Connection, "busy_timeout")!, 1, 100);
        // True here means accepted, not yet on disk: the values wait in memory while the lock is
        // held.
        Assert.True(store.SetMany([new("carJSON", "after"), new("playerJSON", "p1")]));
        Assert.True(store.Delete("giftJSON"));
        Assert.True(store.HasWaitingSaves);
        // Reads look at the waiting saves first, so the new values show at once and the waiting
        // delete reads as null, although the file still holds "before" and "g0".
        Assert.Equal(("after", "p1", null), (store.Get("carJSON"), store.Get("playerJSON"), store.Get("giftJSON")));
        Assert.False(store.RetryWaiting());
        // Two saves and a retry have met the lock by now, but it is reported once.
        Assert.Single(sink.Warnings, w => w.Contains("in use by another program"));
        Assert.Equal("before", OtherRead(other, tx, "carJSON"));

        tx.Rollback();
        Assert.True(store.RetryWaiting());
        Assert.False(store.HasWaitingSaves);
        Assert.Equal(("after", "p1", null), (OtherRead(other, null, "carJSON"), OtherRead(other, null, "playerJSON"), OtherRead(other, null, "giftJSON")));

        // Held again until the game quits: closing makes the last try, and the saves land once the lock goes.
        tx = other.BeginTransaction();
        // Accepted while the lock is held, so "last" exists only in memory until Dispose makes its
        // final try. The rollback has to come before Dispose for that try to succeed.
        Assert.True(store.Set("carJSON", "last"));
        tx.Rollback();
        store.Dispose();
        Assert.Equal("last", OtherRead(other, null, "carJSON"));
    }

    /// <summary>
    /// Reads past the store, straight from the table, to see what another program would see. The
    /// command must carry the connection's open transaction, or Microsoft.Data.Sqlite refuses to
    /// run it; a missing row gives null.
    /// </summary>
    private static string? OtherRead(SqliteConnection other, SqliteTransaction? tx, string key)
    {
        using var cmd = other.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string;
    }
}
