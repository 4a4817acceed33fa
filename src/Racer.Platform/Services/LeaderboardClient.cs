using System.Globalization;
using Microsoft.Data.Sqlite;
using Racer.Platform.Storage;

namespace Racer.Platform.Services;

/// <summary>
/// The leaderboard service, offline first: every score submission is kept in the store's table
/// <c>leaderboard_submissions</c> with <c>pending</c> = 1 until a service takes it (this build has
/// none, so they stay pending, and nothing is lost). Notifications (initialised, submission
/// completions) are delivered at step 1 of the frame after the call, never inside it; handler lists
/// are copied before dispatch, so a handler may unsubscribe itself.
/// </summary>
public sealed class LeaderboardClient : EngineSystem
{
    /// <summary>The board that <see cref="SubmitScore"/> posts to unless told otherwise.</summary>
    public const string DefaultHighScoreBoard = "high_score";

    private readonly KeyValueStore? store;
    private readonly List<Action> initialisedHandlers = [];
    private readonly List<Action> pending = [];
    private bool initialisedPending;
    private bool tableReady;

    /// <param name="store">where submissions are kept; without one they are only counted as not kept.</param>
    /// <param name="highScoreBoard">the high-score board's identifier on the service (a build setting).</param>
    public LeaderboardClient(KeyValueStore? store, string highScoreBoard = DefaultHighScoreBoard)
    {
        ArgumentException.ThrowIfNullOrEmpty(highScoreBoard);
        this.store = store;
        HighScoreBoard = highScoreBoard;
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
        if (!kept) Engine?.Log.Warn($"the score {score} for {board} could not be kept: {store?.LastError ?? "no store is open"}");
        if (completion != null) pending.Add(() => completion(kept));
    }

    /// <summary>The best score ever submitted to <paramref name="board"/>, or null.</summary>
    public long? BestScore(string? board = null) =>
        ScalarLong("SELECT MAX(score) FROM leaderboard_submissions WHERE board = $board", board ?? HighScoreBoard);

    /// <summary>Submissions that no service has taken yet.</summary>
    public long PendingCount(string? board = null) =>
        ScalarLong("SELECT COUNT(*) FROM leaderboard_submissions WHERE pending = 1 AND board = $board", board ?? HighScoreBoard) ?? 0;

    protected override void OnBeginFrame()
    {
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
        tableReady = store.Write(tx => Run(tx,
            "CREATE TABLE IF NOT EXISTS leaderboard_submissions(" +
            "id INTEGER PRIMARY KEY AUTOINCREMENT, board TEXT NOT NULL, score INTEGER NOT NULL, " +
            "submitted_at TEXT NOT NULL, pending INTEGER NOT NULL DEFAULT 1)"));
        return tableReady;
    }

    private bool Keep(string board, long score)
    {
        if (!EnsureTable()) return false;
        return store!.Write(tx => Run(tx,
            "INSERT INTO leaderboard_submissions(board, score, submitted_at, pending) VALUES ($board, $score, $at, 1)",
            ("$board", board), ("$score", score), ("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture))));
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

    private void Run(SqliteTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = store!.Connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }
}
