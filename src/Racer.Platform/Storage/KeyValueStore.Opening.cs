using System.Globalization;
using Microsoft.Data.Sqlite;
using Racer.Platform.Diagnostics;

namespace Racer.Platform.Storage;

// Opening the store: the connection and its settings, the integrity and schema checks, and a
// damaged file moved aside.
public sealed partial class KeyValueStore
{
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
            // .NET's own words for this ("The file ... already exists") read as if the folder were fine;
            // it is met when --data-dir names a file, the log given the same path among them.
            if (File.Exists(folder))
                throw new StoreUnavailableException($"the data folder {dataFolder} is a file, not a folder");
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
                if (damage == null) return new KeyValueStore(folder, conn, log, busyTimeoutMs) { MovedAside = movedAside };
                conn.Dispose();
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                damage = e.Message;
            }
            catch (SqliteException e) when (IsBusy(e.SqliteErrorCode))
            {
                throw new StoreUnavailableException($"{FileName} in {folder} is in use by another program; close it and start again", e);
            }
            catch (SqliteException e)
            {
                throw new StoreUnavailableException($"the data folder {folder} cannot be written: {e.Message}", e);
            }
            if (attempt > 0)
                throw new StoreUnavailableException($"the store in {folder} is still damaged after it was made anew: {damage}");
            movedAside = MoveAside(file, folder);
            log.Problem($"{FileName} in {folder} could not be read ({damage}); it was moved aside as {System.IO.Path.GetFileName(movedAside)} and a new one was made");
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
        damage = SchemaProblem(conn);
        if (damage != null) return conn;
        string mode = Scalar(conn, "PRAGMA journal_mode = WAL") as string ?? "";
        if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            throw new StoreUnavailableException($"the store in {System.IO.Path.GetDirectoryName(file)} cannot use a write-ahead log (journal mode {mode})");
        Exec(conn, "PRAGMA synchronous = FULL");
        // Nothing is written when the tables are there, so a store that another program holds still opens.
        if (Scalar(conn, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'prefs'") is not 1L)
        {
            var made = RawWrite(conn, () => Exec(conn, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value TEXT NOT NULL)"), out string? error);
            if (made == WriteResult.Busy)
                throw new StoreUnavailableException($"{FileName} in {System.IO.Path.GetDirectoryName(file)} is in use by another program; close it and start again");
            if (made != WriteResult.Done)
                throw new StoreUnavailableException($"the data folder {System.IO.Path.GetDirectoryName(file)} cannot be written: {error}");
        }
        PrepareUnreadable(conn);
        SQLitePCL.raw.sqlite3_db_config(conn.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0, out int _);
        return conn;
    }

    /// <summary>
    /// Null when there is no <c>prefs</c> yet or it is this game's table, else what is different. A
    /// table of another form (no primary key, an extra column that must be filled, other names, a
    /// view) would make every save fail; such a store is set aside like a damaged one.
    /// </summary>
    private static string? SchemaProblem(SqliteConnection conn)
    {
        var kind = Scalar(conn, "SELECT type FROM sqlite_master WHERE name = 'prefs'") as string;
        if (kind == null) return null;
        if (kind != "table") return $"prefs is a {kind}, not a table";
        var columns = new List<(string Name, bool NotNull, bool HasDefault, long Key)>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "PRAGMA table_info(prefs)";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                columns.Add((reader.GetString(1), reader.GetInt64(3) != 0, !reader.IsDBNull(4), reader.GetInt64(5)));
        }
        var key = columns.Find(c => c.Name == "key");
        var value = columns.Find(c => c.Name == "value");
        if (key.Name == null || value.Name == null) return $"the table prefs has the columns {string.Join(", ", columns.Select(c => c.Name))}, not key and value";
        if (key.Key != 1 || columns.Any(c => c.Name != "key" && c.Key != 0)) return "the key of the table prefs is not its primary key";
        if (columns.Any(c => c.Name is not ("key" or "value") && c.NotNull && !c.HasDefault))
            return "the table prefs has a further column that every save would have to fill";
        return null;
    }

    /// <summary>
    /// Makes the table <c>unreadable</c> (or gives an older one its column <c>type</c>). Best effort: a
    /// damaged table here only means that a copy cannot be kept, which the reads then handle.
    /// </summary>
    private static void PrepareUnreadable(SqliteConnection conn)
    {
        try
        {
            bool exists = Scalar(conn, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'unreadable'") is 1L;
            bool typed = exists && Scalar(conn, "SELECT COUNT(*) FROM pragma_table_info('unreadable') WHERE name = 'type'") is 1L;
            if (typed) return;
            RawWrite(conn, () => Exec(conn, exists
                ? "ALTER TABLE unreadable ADD COLUMN type TEXT"
                : "CREATE TABLE IF NOT EXISTS unreadable(key TEXT NOT NULL, value TEXT NOT NULL, found_at TEXT NOT NULL, type TEXT)"), out _);
        }
        catch (SqliteException)
        {
        }
    }

    private static bool IsDamage(SqliteException e) =>
        e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT;

    private static bool IsBusy(int code) => (code & 0xFF) is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED;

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
}
