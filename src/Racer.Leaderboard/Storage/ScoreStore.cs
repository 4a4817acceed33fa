using System.Data;
using System.Data.Common;

namespace Racer.Leaderboard.Storage;

/// <summary>The store refused to start: its schema is newer than this server knows, or it cannot be reached.</summary>
public sealed class StoreStartException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>One line of a board in its order: score descending, then who reached it first.</summary>
public sealed record BoardEntry(long Rank, string PlayerId, string Name, long Score);

/// <summary>A player's place: their line and up to five lines on each side of it, nearest last above and first below.</summary>
public sealed record Neighbourhood(BoardEntry Player, IReadOnlyList<BoardEntry> Above, IReadOnlyList<BoardEntry> Below);

/// <summary>What a submission left on the board: the player's best (new or kept) and its rank.</summary>
public sealed record SubmitOutcome(long Best, bool Improved, long Rank);

/// <summary>
/// The scores of every board, in SQLite or PostgreSQL through one set of statements (both speak
/// <c>ON CONFLICT</c>, <c>RETURNING</c> and <c>@name</c> parameters). Every value reaches SQL as a
/// parameter; the only text put into a statement is the dialect's own fixed keywords.
/// <para>
/// Dense ranks come from <c>score_levels</c>: level 0 counts the players holding each score, levels 1
/// to 3 count the distinct scores in buckets of 2^8, 2^16 and 2^24 values. A rank is then a sum over at
/// most 255 rows per level whatever the board's size, where counting the distinct scores above a player
/// would read the whole board above them.
/// </para>
/// </summary>
public abstract class ScoreStore : IDisposable
{
    /// <summary>The schema this server makes and reads.</summary>
    public const int SchemaVersion = 2;

    /// <summary>The widest bucket level; 2^31 - 1 >> 24 is 127, so level 3 has a single parent.</summary>
    private const int TopLevel = 3;

    protected abstract DbConnection NewConnection();

    /// <summary>Row locks for the read-then-write of a player's best; SQLite's single writer needs none.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>Serialises whole transactions per schema change so that two instances starting together migrate once.</summary>
    protected abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction tx);

    protected abstract Task<bool> TableExistsAsync(DbConnection connection, DbTransaction? tx, string table);

    /// <summary>The statements that take schema version <c>i</c> to <c>i + 1</c>, for i from 0.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    /// <summary>Writes go one at a time where the database allows only one writer anyway.</summary>
    protected virtual SemaphoreSlim? WriteGate => null;

    /// <summary>What the store is, for the start-up line: never a password.</summary>
    public abstract string Describe();

    public static ScoreStore Open(string? database, string dataFolder) =>
        string.IsNullOrWhiteSpace(database) ? new SqliteScoreStore(dataFolder) : new PostgresScoreStore(database);

    /// <summary>
    /// Makes or upgrades the schema to <paramref name="target"/> (the current one by default) in one
    /// transaction; refuses a database whose schema is newer than this server's.
    /// </summary>
    public async Task MigrateAsync(int target = SchemaVersion, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await LockForMigrationAsync(connection, tx);
        int found = await ReadVersionAsync(connection, tx, ct);
        if (found > SchemaVersion)
            throw new StoreStartException($"the leaderboard database has schema version {found}, newer than this server's {SchemaVersion}; it was left unchanged");
        if (found >= target)
        {
            await tx.RollbackAsync(ct);
            return;
        }
        for (int v = found; v < target; v++)
            foreach (var sql in Migrations[v]) await ExecuteAsync(connection, tx, sql, ct);
        if (found == 0) await ExecuteAsync(connection, tx, "INSERT INTO leaderboard_schema(version) VALUES (@v)", ct, ("@v", target));
        else await ExecuteAsync(connection, tx, "UPDATE leaderboard_schema SET version = @v", ct, ("@v", target));
        await tx.CommitAsync(ct);
    }

    public async Task<int> ReadVersionAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        return await ReadVersionAsync(connection, null, ct);
    }

    private async Task<int> ReadVersionAsync(DbConnection connection, DbTransaction? tx, CancellationToken ct)
    {
        if (!await TableExistsAsync(connection, tx, "leaderboard_schema")) return 0;
        var value = await ScalarAsync(connection, tx, "SELECT MAX(version) FROM leaderboard_schema", ct);
        return value is null or DBNull ? 0 : Convert.ToInt32(value);
    }

    public async Task RegisterAsync(string playerId, string tokenHash, long now, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var gate = WriteGate;
        if (gate != null) await gate.WaitAsync(ct);
        try
        {
            await ExecuteAsync(connection, null, "INSERT INTO players(id, token_hash, created_at) VALUES (@id, @hash, @now)", ct,
                ("@id", playerId), ("@hash", tokenHash), ("@now", now));
        }
        finally { gate?.Release(); }
    }

    /// <summary>The stored hash of the player's token, or null for an unknown player.</summary>
    public async Task<string?> TokenHashAsync(string playerId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        return await ScalarAsync(connection, null, "SELECT token_hash FROM players WHERE id = @id", ct, ("@id", playerId)) as string;
    }

    /// <summary>Keeps <paramref name="score"/> when it beats the player's best on the board; the name follows the latest submission.</summary>
    public async Task<SubmitOutcome> SubmitAsync(string board, string playerId, string name, long score, long now, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var gate = WriteGate;
        if (gate != null) await gate.WaitAsync(ct);
        (long Best, bool Improved) kept;
        try
        {
            await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            kept = await KeepBestAsync(connection, tx, board, playerId, name, score, now, ct);
            await tx.CommitAsync(ct);
        }
        finally { gate?.Release(); }
        return new SubmitOutcome(kept.Best, kept.Improved, await RankOfScoreAsync(connection, board, kept.Best, ct));
    }

    private async Task<(long Best, bool Improved)> KeepBestAsync(DbConnection c, DbTransaction tx, string board, string playerId, string name, long score, long now, CancellationToken ct)
    {
        // The insert either makes the player's first line or finds it there; only then is it read, locked.
        int inserted = await ExecuteAsync(c, tx,
            "INSERT INTO scores(board, player_id, name, score, first_submitted, updated_at) VALUES (@b, @p, @n, @s, @t, @t) " +
            "ON CONFLICT (board, player_id) DO NOTHING", ct,
            ("@b", board), ("@p", playerId), ("@n", name), ("@s", score), ("@t", now));
        long? old = null;
        if (inserted == 0)
        {
            string storedName = "";
            await using (var cmd = Command(c, tx, "SELECT score, name FROM scores WHERE board = @b AND player_id = @p" + ForUpdate,
                ("@b", board), ("@p", playerId)))
            await using (var reader = await cmd.ExecuteReaderAsync(ct))
            {
                if (await reader.ReadAsync(ct))
                {
                    old = reader.GetInt64(0);
                    storedName = reader.GetString(1);
                }
            }
            if (old is long best && score <= best)
            {
                if (storedName != name)
                    await ExecuteAsync(c, tx, "UPDATE scores SET name = @n WHERE board = @b AND player_id = @p", ct,
                        ("@n", name), ("@b", board), ("@p", playerId));
                return (best, false);
            }
            await ExecuteAsync(c, tx,
                "UPDATE scores SET score = @s, name = @n, first_submitted = @t, updated_at = @t WHERE board = @b AND player_id = @p", ct,
                ("@s", score), ("@n", name), ("@t", now), ("@b", board), ("@p", playerId));
        }
        await MoveCountsAsync(c, tx, board, old, score, ct);
        return (score, true);
    }

    /// <summary>
    /// Moves one holder from <paramref name="from"/> to <paramref name="to"/> in the level counts.
    /// Rows are touched in one global order (level, then bucket, ascending) so that two transactions
    /// never wait on each other's rows in opposite orders.
    /// </summary>
    private static async Task MoveCountsAsync(DbConnection c, DbTransaction tx, string board, long? from, long to, CancellationToken ct)
    {
        var holders = new SortedDictionary<long, int>();
        if (from is long f) holders[f] = -1;
        holders[to] = holders.GetValueOrDefault(to) + 1;
        var moved = holders.Where(h => h.Value != 0).ToList();
        if (moved.Count == 0) return;
        // One statement for the holder counts, one for the bucket counts: each a multi-row upsert in the
        // rows' order, so the whole move costs two round trips.
        var args = new List<(string, object)> { ("@b", board) };
        var rows = new List<string>();
        foreach (var (value, delta) in moved)
        {
            rows.Add($"(@b, 0, @v{rows.Count}, @d{rows.Count})");
            args.Add(($"@v{rows.Count - 1}", value));
            args.Add(($"@d{rows.Count - 1}", delta));
        }
        var buckets = new SortedDictionary<(int Level, long Bucket), int>();
        await using (var cmd = Command(c, tx,
            "INSERT INTO score_levels(board, level, bucket, n) VALUES " + string.Join(", ", rows) +
            " ON CONFLICT (board, level, bucket) DO UPDATE SET n = score_levels.n + excluded.n RETURNING bucket, n", [.. args]))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                long value = reader.GetInt64(0);
                long n = Convert.ToInt64(reader.GetValue(1));
                int delta = holders[value];
                // A score that gained its first holder or lost its last changes the distinct counts above it.
                if (delta > 0 ? n != 1 : n != 0) continue;
                for (int level = 1; level <= TopLevel; level++)
                {
                    var key = (level, value >> (8 * level));
                    buckets[key] = buckets.GetValueOrDefault(key) + delta;
                }
            }
        }
        args = [("@b", board)];
        rows = [];
        foreach (var ((level, bucket), delta) in buckets)
        {
            if (delta == 0) continue;
            int i = rows.Count;
            rows.Add($"(@b, @l{i}, @k{i}, @d{i})");
            args.Add(($"@l{i}", level));
            args.Add(($"@k{i}", bucket));
            args.Add(($"@d{i}", delta));
        }
        if (rows.Count == 0) return;
        await ExecuteAsync(c, tx,
            "INSERT INTO score_levels(board, level, bucket, n) VALUES " + string.Join(", ", rows) +
            " ON CONFLICT (board, level, bucket) DO UPDATE SET n = score_levels.n + excluded.n", ct, [.. args]);
    }

    /// <summary>
    /// 1 + the number of distinct scores above <paramref name="score"/> (an SQL expression) on board
    /// <c>@b</c>: at each level the buckets above the score's own one inside the same parent bucket.
    /// </summary>
    private static string DenseRank(string score)
    {
        var parts = new List<string>
        {
            $"(SELECT COUNT(*) FROM score_levels WHERE board = @b AND level = 0 AND bucket > {score} AND bucket <= ({score} | 255) AND n > 0)",
        };
        for (int level = 1; level <= TopLevel; level++)
        {
            string key = $"({score} >> {8 * level})";
            parts.Add($"(SELECT COALESCE(SUM(n), 0) FROM score_levels WHERE board = @b AND level = {level} AND bucket > {key} AND bucket <= ({key} | 255))");
        }
        return "1 + " + string.Join(" + ", parts);
    }

    private static readonly string RankSql = "SELECT " + DenseRank("@s");

    // The player's line and its rank in one statement.
    private static readonly string PlayerSql =
        "SELECT p.score, p.first_submitted, p.name, " + DenseRank("p.score") + " FROM scores AS p WHERE p.board = @b AND p.player_id = @p";

    private static async Task<long> RankOfScoreAsync(DbConnection c, string board, long score, CancellationToken ct) =>
        Convert.ToInt64(await ScalarAsync(c, null, RankSql, ct, ("@b", board), ("@s", score)));

    private const string Columns = "player_id, name, score";
    // The board's order, and its reverse for walking upwards from a player.
    private const string Down = " ORDER BY score DESC, first_submitted ASC, player_id ASC LIMIT @n";
    private const string Up = " ORDER BY score ASC, first_submitted DESC, player_id DESC LIMIT @n";

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int count, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var rows = await RowsAsync(connection, "SELECT " + Columns + " FROM scores WHERE board = @b" + Down, ct, ("@b", board), ("@n", count));
        return Ranked(rows, 1, rows.Count > 0 ? rows[0].Score : 0, down: true);
    }

    /// <summary>The player's line with <paramref name="around"/> lines on each side, or null when they have no score on the board.</summary>
    public async Task<Neighbourhood?> AroundAsync(string board, string playerId, int around, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        long score, first, rank;
        string name;
        await using (var cmd = Command(connection, null, PlayerSql, ("@b", board), ("@p", playerId)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) return null;
            score = reader.GetInt64(0);
            first = reader.GetInt64(1);
            name = reader.GetString(2);
            rank = Convert.ToInt64(reader.GetValue(3));
        }
        // Four index ranges in one statement: the same score on either side of the player, then the
        // scores above and below. None needs an OR that the planner might answer by reading the board.
        var sides = new List<(string PlayerId, string Name, long Score)>[4];
        for (int i = 0; i < 4; i++) sides[i] = [];
        await using (var cmd = Command(connection, null, NeighboursSql,
            ("@b", board), ("@s", score), ("@f", first), ("@p", playerId), ("@n", around)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                sides[reader.GetInt32(0)].Add((reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        }
        var above = sides[0].Concat(sides[1]).Take(around).ToList();
        var below = sides[2].Concat(sides[3]).Take(around).ToList();
        var aboveRanked = Ranked(above, rank, score, down: false);
        return new Neighbourhood(new BoardEntry(rank, playerId, name, score), Enumerable.Reverse(aboveRanked).ToList(), Ranked(below, rank, score, down: true));
    }

    private const string NeighboursSql =
        "SELECT 0, player_id, name, score FROM (SELECT " + Columns + " FROM scores WHERE board = @b AND score = @s " +
        "AND (first_submitted < @f OR (first_submitted = @f AND player_id < @p))" + Up + ") AS same_above " +
        "UNION ALL SELECT 1, player_id, name, score FROM (SELECT " + Columns + " FROM scores WHERE board = @b AND score > @s" + Up + ") AS higher " +
        "UNION ALL SELECT 2, player_id, name, score FROM (SELECT " + Columns + " FROM scores WHERE board = @b AND score = @s " +
        "AND (first_submitted > @f OR (first_submitted = @f AND player_id > @p))" + Down + ") AS same_below " +
        "UNION ALL SELECT 3, player_id, name, score FROM (SELECT " + Columns + " FROM scores WHERE board = @b AND score < @s" + Down + ") AS lower";

    /// <summary>Dense ranks for consecutive lines of the board, starting from a line of known rank and score.</summary>
    private static List<BoardEntry> Ranked(List<(string PlayerId, string Name, long Score)> rows, long rank, long score, bool down)
    {
        var list = new List<BoardEntry>(rows.Count);
        foreach (var row in rows)
        {
            if (row.Score != score) rank += down ? 1 : -1;
            score = row.Score;
            list.Add(new BoardEntry(rank, row.PlayerId, row.Name, row.Score));
        }
        return list;
    }

    /// <summary>Rebuilds a board's level counts from its scores, after a bulk load.</summary>
    public async Task RebuildLevelsAsync(string board, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await ExecuteAsync(connection, tx, "DELETE FROM score_levels WHERE board = @b", ct, ("@b", board));
        foreach (var sql in LevelFill("WHERE board = @b")) await ExecuteAsync(connection, tx, sql, ct, ("@b", board));
        await tx.CommitAsync(ct);
    }

    /// <summary>The statements that fill the level counts from the scores (all boards, or those the filter keeps).</summary>
    protected static IEnumerable<string> LevelFill(string filter = "")
    {
        yield return "INSERT INTO score_levels(board, level, bucket, n) SELECT board, 0, score, COUNT(*) FROM scores " + filter + " GROUP BY board, score";
        for (int level = 1; level <= TopLevel; level++)
            yield return $"INSERT INTO score_levels(board, level, bucket, n) SELECT board, {level}, score >> {8 * level}, COUNT(DISTINCT score) FROM scores " +
                         filter + $" GROUP BY board, score >> {8 * level}";
    }

    /// <summary>Removes a board (the benchmark's, when it is done).</summary>
    public async Task DropBoardAsync(string board, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await ExecuteAsync(connection, tx, "DELETE FROM scores WHERE board = @b", ct, ("@b", board));
        await ExecuteAsync(connection, tx, "DELETE FROM score_levels WHERE board = @b", ct, ("@b", board));
        await tx.CommitAsync(ct);
    }

    /// <summary>Loads <paramref name="count"/> made-up players' scores onto a board in one statement, for the benchmark.</summary>
    public abstract Task SeedAsync(string board, int count, long now, CancellationToken ct = default);

    protected virtual async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = NewConnection();
        await connection.OpenAsync(ct);
        return connection;
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync(ct);
    }

    private static async Task<List<(string PlayerId, string Name, long Score)>> RowsAsync(DbConnection c, string sql, CancellationToken ct, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(c, null, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<(string, string, long)>();
        while (await reader.ReadAsync(ct)) rows.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        return rows;
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
