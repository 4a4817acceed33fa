using System.Data.Common;
using Npgsql;

namespace Racer.Leaderboard.Storage;

/// <summary>
/// The shared store for several server instances. Connections come from one pooled data source;
/// the schema change at start-up holds an advisory lock so that instances starting together make it once.
/// </summary>
public sealed class PostgresScoreStore : ScoreStore
{
    // Any fixed number; it only has to be the same in every instance.
    private const long MigrationLockKey = 0x5163_6f72_6573;

    private readonly NpgsqlDataSource dataSource;
    private readonly string description;

    public PostgresScoreStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new StoreStartException("the --database connection string cannot be read: " + e.Message, e);
        }
        // Only where and which database: the string may hold a password.
        description = $"PostgreSQL database {builder.Database ?? "(default)"} on {builder.Host ?? "localhost"}" +
                      (builder.Port != NpgsqlConnection.DefaultPort ? ":" + builder.Port : "");
        // The server sends the same few statements all day: prepared once per connection, PostgreSQL
        // skips parsing and planning them again (unless the connection string says otherwise).
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 32;
        dataSource = NpgsqlDataSource.Create(builder);
    }

    public override string Describe() => description;

    protected override DbConnection NewConnection() => dataSource.CreateConnection();

    protected override string ForUpdate => " FOR UPDATE";

    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction tx) =>
        ExecuteAsync(connection, tx, "SELECT pg_advisory_xact_lock(@k)", CancellationToken.None, ("@k", MigrationLockKey));

    protected override async Task<bool> TableExistsAsync(DbConnection connection, DbTransaction? tx, string table) =>
        await ScalarAsync(connection, tx, "SELECT to_regclass(@t) IS NOT NULL", CancellationToken.None, ("@t", table)) is true;

    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE leaderboard_schema(version integer NOT NULL)",
            "CREATE TABLE players(id text PRIMARY KEY, token_hash text NOT NULL, created_at bigint NOT NULL)",
            "CREATE TABLE scores(board text NOT NULL, player_id text NOT NULL, name text NOT NULL, score bigint NOT NULL, " +
            "first_submitted bigint NOT NULL, updated_at bigint NOT NULL, PRIMARY KEY(board, player_id))",
        ],
        [
            "CREATE INDEX scores_rank ON scores(board, score DESC, first_submitted, player_id)",
            "CREATE TABLE score_levels(board text NOT NULL, level integer NOT NULL, bucket bigint NOT NULL, n integer NOT NULL, " +
            "PRIMARY KEY(board, level, bucket))",
            .. LevelFill(),
        ],
    ];

    public override async Task SeedAsync(string board, int count, long now, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await ExecuteAsync(connection, null,
            "INSERT INTO scores(board, player_id, name, score, first_submitted, updated_at) " +
            "SELECT @b, lpad(to_hex(i), 32, '0'), 'Racer ' || i, floor(random() * 2147483648)::bigint, @t + i, @t + i " +
            "FROM generate_series(1, @c) AS i", ct,
            ("@c", count), ("@b", board), ("@t", now));
        await RebuildLevelsAsync(board, ct);
        await ExecuteAsync(connection, null, "ANALYZE scores", ct);
        await ExecuteAsync(connection, null, "ANALYZE score_levels", ct);
    }

    public override void Dispose()
    {
        dataSource.Dispose();
        base.Dispose();
    }
}
