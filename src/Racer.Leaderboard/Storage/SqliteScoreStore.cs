/*
 * Supplies the SQLite side of the shared score store: connections, dialect text, schema statements
 * and bulk seeding, while the base class runs the queries. The constructor makes the folder and
 * the database file and sets the journal mode; the tables come later, from MigrateAsync, which
 * must run before scores are read or written. Each operation then opens its own connection through
 * OpenAsync, and registrations and submissions share one write gate.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Racer.Leaderboard.Storage;

/// <summary>
/// The embedded store: one file, <c>leaderboard.db</c>, in the data folder, in WAL mode so that reads
/// never wait for the writer. One server process owns the file; several instances need PostgreSQL.
/// </summary>
public sealed class SqliteScoreStore : ScoreStore
{
    public const string FileName = "leaderboard.db";

    private readonly string connectionString;
    /// <summary>
    /// One permit: RegisterAsync and SubmitAsync queue here without blocking a thread, instead of
    /// competing for SQLite's write lock.
    /// </summary>
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public SqliteScoreStore(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreStartException($"the data folder {dataFolder} cannot be made: {e.Message}", e);
        }
        // Made absolute once, so a later change of the working directory cannot point new
        // connections at another file.
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        cmd.ExecuteNonQuery();
    }

    public string FilePath { get; }

    public override string Describe() => "SQLite at " + FilePath;

    protected override DbConnection NewConnection() => new SqliteConnection(connectionString);

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = await base.OpenAsync(ct);
        // WAL with NORMAL stays consistent on a crash; a power cut may lose the last commits only.
        await ExecuteAsync(connection, null, "PRAGMA synchronous = NORMAL", ct);
        return connection;
    }

    /// <summary>
    /// Appended to the SELECT in KeepBestAsync; SQLite has no such clause and would reject the
    /// statement.
    /// </summary>
    protected override string ForUpdate => "";

    protected override SemaphoreSlim? WriteGate => writeGate;

    // BEGIN IMMEDIATE (the provider's default) already holds the only write lock.
    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction tx) => Task.CompletedTask;

    /// <summary>
    /// SQLite returns COUNT(*) as a 64-bit integer, so the pattern must test for long; an int
    /// pattern would never match.
    /// </summary>
    protected override async Task<bool> TableExistsAsync(DbConnection connection, DbTransaction? tx, string table) =>
        await ScalarAsync(connection, tx, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @t", CancellationToken.None, ("@t", table)) is long n && n > 0;

    /// <summary>
    /// Entry 0 takes an empty database to version 1, entry 1 takes it to 2. Order matters within an
    /// entry too: LevelFill counts scores already stored, so score_levels must exist first.
    /// </summary>
    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE leaderboard_schema(version INTEGER NOT NULL)",
            "CREATE TABLE players(id TEXT PRIMARY KEY, token_hash TEXT NOT NULL, created_at INTEGER NOT NULL) WITHOUT ROWID",
            "CREATE TABLE scores(board TEXT NOT NULL, player_id TEXT NOT NULL, name TEXT NOT NULL, score INTEGER NOT NULL, " +
            "first_submitted INTEGER NOT NULL, updated_at INTEGER NOT NULL, PRIMARY KEY(board, player_id)) WITHOUT ROWID",
        ],
        [
            "CREATE INDEX scores_rank ON scores(board, score DESC, first_submitted, player_id)",
            "CREATE TABLE score_levels(board TEXT NOT NULL, level INTEGER NOT NULL, bucket INTEGER NOT NULL, n INTEGER NOT NULL, " +
            "PRIMARY KEY(board, level, bucket)) WITHOUT ROWID",
            .. LevelFill(),
        ],
    ];

    public override async Task SeedAsync(string board, int count, long now, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // The remainder is taken before abs, which keeps scores within 0 to 2147483647 and avoids
        // abs overflowing on the smallest 64-bit value. Row 255 gets an id of 30 zeros and "ff".
        await ExecuteAsync(connection, tx,
            "WITH RECURSIVE seq(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM seq WHERE i < @c) " +
            "INSERT INTO scores(board, player_id, name, score, first_submitted, updated_at) " +
            "SELECT @b, printf('%032x', i), 'Racer ' || i, abs(random() % 2147483648), @t + i, @t + i FROM seq", ct,
            ("@c", count), ("@b", board), ("@t", now));
        // Must come before the rebuild, which writes on a second connection and would otherwise
        // wait for this transaction's lock.
        await tx.CommitAsync(ct);
        await RebuildLevelsAsync(board, ct);
    }

    public override void Dispose()
    {
        // Pooled connections keep the file open after they are disposed; this closes idle ones,
        // for every SQLite pool in the process.
        SqliteConnection.ClearAllPools();
        writeGate.Dispose();
        base.Dispose();
    }
}
