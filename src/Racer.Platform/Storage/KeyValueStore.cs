using System.Globalization;
using Microsoft.Data.Sqlite;
using Racer.Platform.Diagnostics;

namespace Racer.Platform.Storage;

/// <summary>The data folder cannot hold the store (it cannot be created, opened or written).</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The persistent string key-value store: <c>prefs.db</c> (SQLite) in the data folder, one table
/// <c>prefs(key, value)</c>. Every save is one transaction that replaces the key's value whole, so a
/// crash or a second program on the same folder leaves either the old value or the new one, never a
/// torn mix. The write-ahead log runs with synchronous FULL: a save that returned true survives a
/// power cut. A clean <see cref="Dispose"/> checkpoints the log into <c>prefs.db</c>.
/// Main thread only; no call throws once the store is open.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>How long a save waits, by default, for another program's write to finish before it gives up.</summary>
    public const int BusyTimeoutMs = 5000;

    private SqliteConnection? connection;
    private readonly Log log;

    private KeyValueStore(string folder, SqliteConnection connection, Log log)
    {
        DataFolder = folder;
        FilePath = System.IO.Path.Combine(folder, FileName);
        this.connection = connection;
        this.log = log;
    }

    public string DataFolder { get; }

    public string FilePath { get; }

    /// <summary>Where a damaged database found at opening was moved to, or null.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>Why the last failed call failed, for the warning its caller writes.</summary>
    public string? LastError { get; private set; }

    public bool IsOpen => connection != null;

    /// <summary>The open connection, for the other platform parts that keep tables in the same file.</summary>
    internal SqliteConnection Connection => connection ?? throw new ObjectDisposedException(nameof(KeyValueStore));

    /// <summary>
    /// Opens (or makes) the store in <paramref name="dataFolder"/>, creating the folder. A database that
    /// fails the integrity check, or a file that is no database, is moved aside with its -wal and -shm
    /// files (never deleted), a warning names it, and a new one is made.
    /// </summary>
    /// <param name="busyTimeoutMs">how long a save waits for another program's write before it fails.</param>
    /// <exception cref="StoreUnavailableException">the folder cannot be created, or the store cannot be opened or written there.</exception>
    public static KeyValueStore Open(string dataFolder, Log log, int busyTimeoutMs = BusyTimeoutMs)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(busyTimeoutMs);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        string folder;
        try
        {
            folder = System.IO.Path.GetFullPath(dataFolder);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StoreUnavailableException($"the data folder {dataFolder} cannot be created: {e.Message}", e);
        }

        string file = System.IO.Path.Combine(folder, FileName);
        string? movedAside = null;
        for (int attempt = 0; ; attempt++)
        {
            string? damage;
            try
            {
                var conn = Connect(file, busyTimeoutMs, out damage);
                if (damage == null) return new KeyValueStore(folder, conn, log) { MovedAside = movedAside };
                conn.Dispose();
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                damage = e.Message;
            }
            catch (SqliteException e)
            {
                throw new StoreUnavailableException($"the data folder {folder} cannot be written: {e.Message}", e);
            }
            if (attempt > 0)
                throw new StoreUnavailableException($"the store in {folder} is still damaged after it was made anew: {damage}");
            movedAside = MoveAside(file, folder);
            log.Warn($"{FileName} in {folder} could not be read ({damage}); it was moved aside as {System.IO.Path.GetFileName(movedAside)} and a new one was made");
        }
    }

    /// <summary>Opens the file and sets it up; <paramref name="damage"/> is set when the integrity check fails.</summary>
    private static SqliteConnection Connect(string file, int busyTimeoutMs, out string? damage)
    {
        var conn = NewConnection(file);
        try
        {
            return SetUp(conn, file, busyTimeoutMs, out damage);
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private static SqliteConnection NewConnection(string file) =>
        new(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, which defeats the
            // checkpoint on close and the move-aside of a damaged file.
            Pooling = false,
        }.ToString());

    private static SqliteConnection SetUp(SqliteConnection conn, string file, int busyTimeoutMs, out string? damage)
    {
        conn.Open();
        if (SQLitePCL.raw.sqlite3_db_readonly(conn.Handle, "main") == 1)
            throw new StoreUnavailableException($"the data folder {System.IO.Path.GetDirectoryName(file)} cannot be written: {FileName} is read-only");
        // Until the check has passed nothing may be written into the file, not even the checkpoint
        // that closing makes: what is moved aside should be exactly what was found.
        SQLitePCL.raw.sqlite3_db_config(conn.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out int _);
        // Microsoft.Data.Sqlite retries a busy statement for the command timeout (whole seconds),
        // on top of SQLite's own busy wait; both get the same bound.
        conn.DefaultTimeout = Math.Max(1, (busyTimeoutMs + 999) / 1000);
        Exec(conn, $"PRAGMA busy_timeout = {busyTimeoutMs}");
        string check = Scalar(conn, "PRAGMA quick_check") as string ?? "no answer";
        if (check != "ok")
        {
            damage = $"integrity check: {check}";
            return conn;
        }
        damage = null;
        string mode = Scalar(conn, "PRAGMA journal_mode = WAL") as string ?? "";
        if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            throw new StoreUnavailableException($"the store in {System.IO.Path.GetDirectoryName(file)} cannot use a write-ahead log (journal mode {mode})");
        Exec(conn, "PRAGMA synchronous = FULL");
        using (var tx = conn.BeginTransaction())
        {
            Exec(conn, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value TEXT NOT NULL)", tx);
            Exec(conn, "CREATE TABLE IF NOT EXISTS unreadable(key TEXT NOT NULL, value TEXT NOT NULL, found_at TEXT NOT NULL)", tx);
            tx.Commit();
        }
        SQLitePCL.raw.sqlite3_db_config(conn.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0, out int _);
        return conn;
    }

    private static bool IsDamage(SqliteException e) =>
        e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT;

    /// <summary>Moves prefs.db and its -wal and -shm files to a name with the time in it, keeping their pairing.</summary>
    private static string MoveAside(string file, string folder)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = System.IO.Path.Combine(folder, $"prefs-unreadable-{stamp}.db");
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++)
            target = System.IO.Path.Combine(folder, $"prefs-unreadable-{stamp}-{n}.db");
        try
        {
            File.Move(file, target);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(file + suffix)) File.Move(file + suffix, target + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"the damaged {FileName} in {folder} cannot be moved aside: {e.Message}", e);
        }
        return target;
    }

    /// <summary>The value under <paramref name="key"/>, or null when there is none (or it cannot be read).</summary>
    public string? Get(string key) => TryGet(key, out var value) ? value : null;

    /// <summary>
    /// Reads the value under <paramref name="key"/> (null when there is none). False when the read
    /// itself failed, so that a caller can tell "nothing stored" from "could not look".
    /// </summary>
    public bool TryGet(string key, out string? value)
    {
        value = null;
        if (connection == null || key == null) { LastError = "the store is closed"; return false; }
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = $key";
            cmd.Parameters.AddWithValue("$key", key);
            value = cmd.ExecuteScalar() as string;
            return true;
        }
        catch (SqliteException e)
        {
            LastError = e.Message;
            log.Warn($"{key} could not be read: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Replaces the value under <paramref name="key"/> in one transaction. False (with
    /// <see cref="LastError"/> set) when the write failed; the previous value then stays as it was.
    /// </summary>
    public bool Set(string key, string value)
    {
        if (key == null || value == null) { LastError = "a key and a value are needed"; return false; }
        return Write(tx =>
        {
            using var cmd = Connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO prefs(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$value", value);
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>Removes <paramref name="key"/>; true also when it was not there.</summary>
    public bool Delete(string key)
    {
        if (key == null) return false;
        return Write(tx =>
        {
            using var cmd = Connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM prefs WHERE key = $key";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>Keeps a copy of a value that could not be read, with its key and the time, in the table <c>unreadable</c>.</summary>
    public bool KeepUnreadable(string key, string value)
    {
        return Write(tx =>
        {
            using var cmd = Connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO unreadable(key, value, found_at) VALUES ($key, $value, $at)";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$value", value);
            cmd.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>Every kept unreadable value, oldest first.</summary>
    public IReadOnlyList<(string Key, string Value, string FoundAt)> UnreadableValues()
    {
        var found = new List<(string, string, string)>();
        if (connection == null) return found;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, value, found_at FROM unreadable ORDER BY rowid";
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) found.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        return found;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction; false, with the reason kept, if anything fails.</summary>
    internal bool Write(Action<SqliteTransaction> work)
    {
        if (connection == null) { LastError = "the store is closed"; return false; }
        try
        {
            // BeginTransaction takes the write lock at once (BEGIN IMMEDIATE), so a second program
            // waits on the busy timeout here instead of failing half-way through.
            using var tx = connection.BeginTransaction();
            work(tx);
            tx.Commit();
            LastError = null;
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            LastError = e.Message;
            return false;
        }
    }

    /// <summary>Copies the write-ahead log into prefs.db and empties it.</summary>
    public bool Checkpoint()
    {
        if (connection == null) return false;
        try
        {
            Exec(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            return true;
        }
        catch (SqliteException e)
        {
            LastError = e.Message;
            log.Warn($"{FileName} could not be checkpointed: {e.Message}");
            return false;
        }
    }

    /// <summary>Checkpoints and closes; afterwards prefs.db alone holds every value.</summary>
    public void Dispose()
    {
        if (connection == null) return;
        Checkpoint();
        connection.Dispose();
        connection = null;
    }

    private static void Exec(SqliteConnection conn, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
