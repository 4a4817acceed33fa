using Microsoft.Data.Sqlite;
using Racer.Platform.Diagnostics;

namespace Racer.Platform.Storage;

/// <summary>The data folder cannot hold the store (it cannot be created, opened or written).</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>What a read found under a key.</summary>
public enum StoredKind
{
    /// <summary>Nothing is stored under the key.</summary>
    Missing,
    /// <summary>A text (or a BLOB holding valid UTF-8 text, read as that text).</summary>
    Text,
    /// <summary>A value of another type (INTEGER, REAL, a BLOB that is no UTF-8 text): it cannot be a record's text.</summary>
    NotText,
    /// <summary>The read itself failed; nothing is known about the value.</summary>
    Failed,
}

/// <summary>The answer of <see cref="KeyValueStore.Read"/>: the kind, the text when there is one, and the stored type.</summary>
public readonly record struct StoredValue(StoredKind Kind, string? Text, string? Type);

/// <summary>
/// The persistent string key-value store: <c>prefs.db</c> (SQLite) in the data folder, one table
/// <c>prefs(key, value)</c>. Every save is one transaction that replaces its keys' values whole (one
/// key, or several together with <see cref="SetMany"/>), so a crash or a second program on the same
/// folder leaves either the old values or the new ones, never a torn mix. The write-ahead log runs
/// with synchronous FULL: a save that landed survives a power cut. A clean <see cref="Dispose"/>
/// checkpoints the log into <c>prefs.db</c>.
/// <para>
/// A save never holds up a frame for long: when another program holds the write lock for longer
/// than the short busy timeout, the save is kept waiting in memory (reads see it at once) and
/// <see cref="RetryWaiting"/>, called every few frames, writes everything that waits in one
/// transaction as soon as the lock is free; the last try is made on <see cref="Dispose"/>.
/// </para>
/// Main thread only; no call throws once the store is open.
/// </summary>
public sealed partial class KeyValueStore : IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>
    /// How long, by default, a save waits for another program's write before it is kept waiting for a
    /// later frame: well inside a frame's budget.
    /// </summary>
    public const int BusyTimeoutMs = 50;

    /// <summary>How long the last try on closing waits for another program, since no frame waits on it.</summary>
    public const int ClosingBusyTimeoutMs = 2000;

    private SqliteConnection? connection;
    private readonly Log log;
    private readonly int busyTimeoutMs;
    // Saves held back by another program's lock, in the order of their first save; null deletes.
    private readonly List<KeyValuePair<string, string?>> waiting = [];
    private bool warnedInUse;

    private KeyValueStore(string folder, SqliteConnection connection, Log log, int busyTimeoutMs)
    {
        DataFolder = folder;
        FilePath = System.IO.Path.Combine(folder, FileName);
        this.connection = connection;
        this.log = log;
        this.busyTimeoutMs = busyTimeoutMs;
    }

    /// <summary>True while saves wait for another program to let go of the store.</summary>
    public bool HasWaitingSaves => waiting.Count > 0;

    /// <summary>The message when another program holds the store's write lock.</summary>
    public const string InUseMessage = "the store is in use by another program";

    public string DataFolder { get; }

    public string FilePath { get; }

    /// <summary>Where a damaged database found at opening was moved to, or null.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>Why the last failed call failed, for the warning its caller writes.</summary>
    public string? LastError { get; private set; }

    public bool IsOpen => connection != null;

    /// <summary>The open connection, for the other platform parts that keep tables in the same file.</summary>
    internal SqliteConnection Connection => connection ?? throw new ObjectDisposedException(nameof(KeyValueStore));

    /// <summary>The value under <paramref name="key"/>, or null when there is none (or it cannot be read).</summary>
    public string? Get(string key) => TryGet(key, out var value) ? value : null;

    /// <summary>
    /// Reads the value under <paramref name="key"/> (null when there is none, or when it is no text).
    /// False when the read itself failed, so that a caller can tell "nothing stored" from "could not look".
    /// </summary>
    public bool TryGet(string key, out string? value)
    {
        var read = Read(key);
        value = read.Text;
        return read.Kind != StoredKind.Failed;
    }

    /// <summary>What is stored under <paramref name="key"/>: a text, nothing, a value of another type, or a failed read.</summary>
    public StoredValue Read(string key)
    {
        if (connection == null || key == null) { LastError = "the store is closed"; return new(StoredKind.Failed, null, null); }
        for (int i = waiting.Count - 1; i >= 0; i--)
            if (waiting[i].Key == key)
                return waiting[i].Value == null ? new(StoredKind.Missing, null, null) : new(StoredKind.Text, waiting[i].Value, "text");
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT value, typeof(value) FROM prefs WHERE key = $key";
            cmd.Parameters.AddWithValue("$key", key);
            using var reader = cmd.ExecuteReader();
            if (!reader.Read()) return new(StoredKind.Missing, null, null);
            string type = reader.GetString(1);
            switch (type)
            {
                case "text":
                    return new(StoredKind.Text, reader.GetString(0), type);
                case "null":
                    return new(StoredKind.Missing, null, type);
                case "blob":
                    var bytes = (byte[])reader.GetValue(0);
                    try
                    {
                        return new(StoredKind.Text, StrictUtf8.GetString(bytes), type);
                    }
                    catch (System.Text.DecoderFallbackException)
                    {
                        return new(StoredKind.NotText, null, type);
                    }
                default:
                    return new(StoredKind.NotText, null, type);
            }
        }
        catch (SqliteException e)
        {
            LastError = e.Message;
            log.Problem($"{key} could not be read: {e.Message}");
            return new(StoredKind.Failed, null, null);
        }
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Replaces the value under <paramref name="key"/> in one transaction. True when it landed, or
    /// when it waits for another program to let go (it lands on a later frame); false (with
    /// <see cref="LastError"/> set) when the write failed and the previous value stays.
    /// </summary>
    public bool Set(string key, string value)
    {
        if (key == null || value == null) { LastError = "a key and a value are needed"; return false; }
        return SetMany([new KeyValuePair<string, string>(key, value)]);
    }

    /// <summary>Replaces the values of several keys in one transaction: all of them land, or none.</summary>
    public bool SetMany(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Any(v => v.Key == null || v.Value == null)) { LastError = "a key and a value are needed"; return false; }
        return Save(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value)).ToList());
    }

    /// <summary>Removes <paramref name="key"/>; true also when it was not there.</summary>
    public bool Delete(string key)
    {
        if (key == null) return false;
        return Save([new KeyValuePair<string, string?>(key, null)]);
    }

    private bool Save(List<KeyValuePair<string, string?>> values)
    {
        if (connection == null) { LastError = "the store is closed"; return false; }
        if (waiting.Count > 0)
        {
            // Behind saves that wait, a new one waits too, or it could land before them.
            Hold(values);
            RetryWaiting();
            return true;
        }
        var result = TryWrite(tx => WriteValues(values, tx));
        if (result == WriteResult.Busy)
        {
            Hold(values);
            return true;
        }
        return result == WriteResult.Done;
    }

    private void Hold(List<KeyValuePair<string, string?>> values)
    {
        foreach (var v in values)
        {
            int at = waiting.FindIndex(w => w.Key == v.Key);
            if (at >= 0) waiting[at] = v;
            else waiting.Add(v);
        }
        if (warnedInUse) return;
        warnedInUse = true;
        log.Problem($"{FileName} in {DataFolder} is in use by another program; the game's saves wait and are tried again until it lets go");
    }

    /// <summary>Writes every save that waits, in one transaction; true when none waits any more. The frame loop calls it every few frames.</summary>
    public bool RetryWaiting()
    {
        if (waiting.Count == 0) return true;
        if (connection == null) return false;
        var all = waiting.ToList();
        var result = TryWrite(tx => WriteValues(all, tx));
        if (result != WriteResult.Done) return false;
        waiting.Clear();
        log.Info($"the saves that waited for {FileName} have landed");
        return true;
    }

    private void WriteValues(List<KeyValuePair<string, string?>> values, SqliteTransaction? tx)
    {
        foreach (var (key, value) in values)
        {
            using var cmd = Connection.CreateCommand();
            cmd.Transaction = tx;
            if (value == null)
            {
                cmd.CommandText = "DELETE FROM prefs WHERE key = $key";
            }
            else
            {
                cmd.CommandText = "INSERT INTO prefs(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
                cmd.Parameters.AddWithValue("$value", value);
            }
            cmd.Parameters.AddWithValue("$key", key);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Every key and its value, ordered by key (a replay keeps the state a race started from); empty when closed or unreadable.</summary>
    public IReadOnlyList<(string Key, string Value)> All()
    {
        var found = new List<(string, string)>();
        if (connection == null) return found;
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM prefs ORDER BY key";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) found.Add((reader.GetString(0), reader.GetString(1)));
        }
        catch (SqliteException e)
        {
            LastError = e.Message;
            log.Warn($"the store could not be listed: {e.Message}");
        }
        return found;
    }

    /// <summary>Every kept unreadable value, oldest first.</summary>
    public IReadOnlyList<(string Key, string Value, string FoundAt)> UnreadableValues()
    {
        var found = new List<(string, string, string)>();
        if (connection == null) return found;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, CAST(value AS TEXT), found_at FROM unreadable ORDER BY rowid";
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) found.Add((reader.GetString(0), reader.IsDBNull(1) ? "" : reader.GetString(1), reader.GetString(2)));
        return found;
    }

    /// <summary>The stored type of every kept unreadable value ("text", "integer", "real", "blob"), oldest first.</summary>
    public IReadOnlyList<string> UnreadableTypes()
    {
        var found = new List<string>();
        if (connection == null) return found;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(type, typeof(value)) FROM unreadable ORDER BY rowid";
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) found.Add(reader.GetString(0));
        return found;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction; false, with the reason kept, if anything fails.</summary>
    internal bool Write(Action<SqliteTransaction?> work) => TryWrite(work) == WriteResult.Done;

    private enum WriteResult { Done, Busy, Failed }

    private WriteResult TryWrite(Action<SqliteTransaction?> work)
    {
        if (connection == null) { LastError = "the store is closed"; return WriteResult.Failed; }
        var result = RawWrite(connection, () => work(null), out string? error);
        LastError = result == WriteResult.Done ? null : error;
        return result;
    }

    /// <summary>
    /// One write transaction, begun by SQLite itself (BEGIN IMMEDIATE takes the write lock at once, so
    /// nothing fails half-way). Not through Microsoft.Data.Sqlite's transactions: those retry a busy
    /// lock for whole seconds on top of SQLite's own short wait, and a frame cannot wait that long.
    /// </summary>
    private static WriteResult RawWrite(SqliteConnection conn, Action work, out string? error)
    {
        var db = conn.Handle!;
        int rc = SQLitePCL.raw.sqlite3_exec(db, "BEGIN IMMEDIATE");
        if (rc != SQLitePCL.raw.SQLITE_OK)
        {
            error = IsBusy(rc) ? InUseMessage : SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string();
            return IsBusy(rc) ? WriteResult.Busy : WriteResult.Failed;
        }
        try
        {
            work();
            rc = SQLitePCL.raw.sqlite3_exec(db, "COMMIT");
            if (rc == SQLitePCL.raw.SQLITE_OK)
            {
                error = null;
                return WriteResult.Done;
            }
            error = SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            error = e.Message;
            rc = e is SqliteException se ? se.SqliteErrorCode : SQLitePCL.raw.SQLITE_ERROR;
        }
        if (SQLitePCL.raw.sqlite3_get_autocommit(db) == 0) SQLitePCL.raw.sqlite3_exec(db, "ROLLBACK");
        return IsBusy(rc) ? WriteResult.Busy : WriteResult.Failed;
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
        if (waiting.Count > 0)
        {
            // The last chance for saves that waited: no frame waits now, so this try may wait longer.
            try { Exec(connection, $"PRAGMA busy_timeout = {Math.Max(busyTimeoutMs, ClosingBusyTimeoutMs)}"); } catch (SqliteException) { }
            if (!RetryWaiting())
                log.Problem($"{waiting.Count} saved values could not be written: {FileName} in {DataFolder} is still in use by another program");
        }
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
