using System.Globalization;
using Microsoft.Data.Sqlite;
using Racer.Platform.Storage;

namespace Racer.Platform.Services;

/// <summary>
/// The leaderboard service, offline first: every score submission is kept in the store's table
/// <c>leaderboard_submissions</c>. A board has at most one pending row (<c>pending</c> = 1), its best
/// score not yet taken by a service: a board keeps only a player's best, so a lower score waiting
/// behind a higher one would never change it. The main menu posts the score on every start, so the
/// other rows are a history, capped at <see cref="HistoryLimit"/> per board (the best row always
/// stays). An online client takes the pending rows through <see cref="PendingSubmissions"/> and
/// <see cref="MarkTaken"/>. Notifications (initialised, submission
/// completions) are delivered at step 1 of the frame after the call, never inside it; handler lists
/// are copied before dispatch, so a handler may unsubscribe itself.
/// <para>
/// With a service address (a <see cref="LeaderboardConnection"/>) the pending rows are also sent,
/// see the online half of this class; without one nothing leaves the machine.
/// </para>
/// </summary>
public sealed partial class LeaderboardClient : EngineSystem
{
    /// <summary>The board that <see cref="SubmitScore(long, Action{bool})"/> posts to unless told otherwise.</summary>
    public const string DefaultHighScoreBoard = "high_score";

    /// <summary>The rows of history a board keeps besides its best and its pending one.</summary>
    public const int HistoryLimit = 50;

    private readonly KeyValueStore? store;
    private readonly List<Action> initialisedHandlers = [];
    private readonly List<Action> pending = [];
    private bool initialisedPending;
    private bool tableReady;

    /// <param name="store">where submissions are kept; without one they are only counted as not kept.</param>
    /// <param name="highScoreBoard">the high-score board's identifier on the service (a setting).</param>
    /// <param name="connection">the service to post to and read from; null keeps everything local.</param>
    public LeaderboardClient(KeyValueStore? store, string highScoreBoard = DefaultHighScoreBoard, LeaderboardConnection? connection = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(highScoreBoard);
        this.store = store;
        HighScoreBoard = highScoreBoard;
        if (connection != null) Connect(connection);
    }

    public string HighScoreBoard { get; }

    public bool IsInitialised { get; private set; }

    public bool CloudSaving { get; private set; }

    public bool AutoSignIn { get; private set; }

    public bool AutoCloudLoad { get; private set; }

    public void SubscribeInitialised(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        initialisedHandlers.Add(handler);
    }

    public void UnsubscribeInitialised(Action handler) => initialisedHandlers.Remove(handler);

    /// <summary>Starts the service with its three switches; "initialised" is reported at the next frame.</summary>
    public void Initialise(bool cloudSaving, bool autoSignIn, bool autoCloudLoad)
    {
        CloudSaving = cloudSaving;
        AutoSignIn = autoSignIn;
        AutoCloudLoad = autoCloudLoad;
        IsInitialised = true;
        // Each call reports once, so a handler that subscribes before a repeated call still hears it.
        initialisedPending = true;
    }

    /// <summary>
    /// Submits <paramref name="score"/> to the high-score board. It is kept locally at once; the
    /// completion (if any) hears at the next frame whether it was kept.
    /// </summary>
    public void SubmitScore(long score, Action<bool>? completion = null) => SubmitScore(HighScoreBoard, score, completion);

    public void SubmitScore(string board, long score, Action<bool>? completion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(board);
        bool kept = Keep(board, score);
        if (kept) QueueChanged();
        if (!kept) Engine?.Log.Problem($"the score {score} for {board} could not be kept: {store?.LastError ?? "no store is open"}");
        if (completion != null) pending.Add(() => completion(kept));
    }

    /// <summary>The best score ever submitted to <paramref name="board"/>, or null.</summary>
    public long? BestScore(string? board = null) =>
        ScalarLong("SELECT MAX(score) FROM leaderboard_submissions WHERE board = $board", board ?? HighScoreBoard);

    /// <summary>The best kept scores of <paramref name="board"/>, best first (the list shown when the service is away).</summary>
    public IReadOnlyList<long> LocalBest(int count, string? board = null)
    {
        var found = new List<long>();
        if (!EnsureTable()) return found;
        try
        {
            using var cmd = store!.Connection.CreateCommand();
            cmd.CommandText = "SELECT DISTINCT score FROM leaderboard_submissions WHERE board = $board ORDER BY score DESC LIMIT $count";
            cmd.Parameters.AddWithValue("$board", board ?? HighScoreBoard);
            cmd.Parameters.AddWithValue("$count", count);
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) found.Add(reader.GetInt64(0));
        }
        catch (SqliteException) { }
        return found;
    }

    /// <summary>Submissions that no service has taken yet: 0 or 1 per board.</summary>
    public long PendingCount(string? board = null) =>
        ScalarLong("SELECT COUNT(*) FROM leaderboard_submissions WHERE pending = 1 AND board = $board", board ?? HighScoreBoard) ?? 0;

    /// <summary>One kept submission: its row, its board, its score and when it was made (UTC, round-trip format).</summary>
    public readonly record struct Submission(long Id, string Board, long Score, string SubmittedAt);

    /// <summary>The submissions waiting for a service, one per board at most, oldest board first.</summary>
    public IReadOnlyList<Submission> PendingSubmissions()
    {
        var found = new List<Submission>();
        if (!EnsureTable()) return found;
        try
        {
            using var cmd = store!.Connection.CreateCommand();
            cmd.CommandText = "SELECT id, board, score, submitted_at FROM leaderboard_submissions WHERE pending = 1 ORDER BY id";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) found.Add(new Submission(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3)));
        }
        catch (SqliteException) { }
        return found;
    }

    /// <summary>Records that a service has taken submission <paramref name="id"/>; false when that could not be saved.</summary>
    public bool MarkTaken(long id)
    {
        if (!EnsureTable()) return false;
        return store!.Write(tx => Run(tx, "UPDATE leaderboard_submissions SET pending = 0 WHERE id = $id", ("$id", id)));
    }

    protected override void OnBeginFrame()
    {
        PumpOnline();
        if (initialisedPending)
        {
            initialisedPending = false;
            foreach (var handler in initialisedHandlers.ToArray()) Deliver(handler);
        }
        if (pending.Count > 0)
        {
            var due = pending.ToArray();
            pending.Clear();
            foreach (var call in due) Deliver(call);
        }
    }

    private void Deliver(Action handler)
    {
        try { handler(); }
        catch (Exception e) { Engine.Log.Warn($"a leaderboard handler failed: {e}"); }
    }

    private bool EnsureTable()
    {
        if (tableReady) return true;
        if (store == null || !store.IsOpen) return false;
        tableReady = store.Write(tx =>
        {
            Run(tx,
                "CREATE TABLE IF NOT EXISTS leaderboard_submissions(" +
                "id INTEGER PRIMARY KEY AUTOINCREMENT, board TEXT NOT NULL, score INTEGER NOT NULL, " +
                "submitted_at TEXT NOT NULL, pending INTEGER NOT NULL DEFAULT 1)");
            // Stores from before the one-pending rule hold a pending row per menu start: keep the best of each board.
            Run(tx,
                "UPDATE leaderboard_submissions SET pending = 0 WHERE pending = 1 AND id <> " +
                "(SELECT b.id FROM leaderboard_submissions b WHERE b.pending = 1 AND b.board = leaderboard_submissions.board ORDER BY b.score DESC, b.id LIMIT 1)");
            foreach (var board in Boards(tx)) Trim(tx, board);
        });
        return tableReady;
    }

    private bool Keep(string board, long score)
    {
        if (!EnsureTable()) return false;
        return store!.Write(tx =>
        {
            // The new score waits only if it beats what already waits; the lower one of the two becomes history.
            long? waiting = Scalar(tx, "SELECT MAX(score) FROM leaderboard_submissions WHERE pending = 1 AND board = $board", ("$board", board));
            bool pends = waiting == null || score > waiting;
            if (pends) Run(tx, "UPDATE leaderboard_submissions SET pending = 0 WHERE pending = 1 AND board = $board", ("$board", board));
            Run(tx,
                "INSERT INTO leaderboard_submissions(board, score, submitted_at, pending) VALUES ($board, $score, $at, $pending)",
                ("$board", board), ("$score", score), ("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)), ("$pending", pends ? 1 : 0));
            Trim(tx, board);
        });
    }

    /// <summary>Drops the history of <paramref name="board"/> past its newest rows, never the pending row or the best one.</summary>
    private void Trim(SqliteTransaction? tx, string board) => Run(tx,
        "DELETE FROM leaderboard_submissions WHERE board = $board AND pending = 0 " +
        "AND id NOT IN (SELECT id FROM leaderboard_submissions WHERE board = $board AND pending = 0 ORDER BY id DESC LIMIT $limit) " +
        "AND id <> (SELECT id FROM leaderboard_submissions WHERE board = $board ORDER BY score DESC, id LIMIT 1)",
        ("$board", board), ("$limit", HistoryLimit));

    private List<string> Boards(SqliteTransaction? tx)
    {
        var boards = new List<string>();
        using var cmd = store!.Connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT DISTINCT board FROM leaderboard_submissions";
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) boards.Add(reader.GetString(0));
        return boards;
    }

    private long? Scalar(SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = store!.Connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteScalar() is long n ? n : null;
    }

    private long? ScalarLong(string sql, string board)
    {
        if (!EnsureTable()) return null;
        try
        {
            using var cmd = store!.Connection.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$board", board);
            return cmd.ExecuteScalar() is long n ? n : null;
        }
        catch (SqliteException) { return null; }
    }

    private void Run(SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = store!.Connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }
}
