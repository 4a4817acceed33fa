/*
 * Checks the leaderboard client, the link opener and the quit request against a real engine, with
 * a key-value store in a temporary folder where one is needed. A test adds the system under test
 * to the engine from NewEngine, calls it, and reads back its return values, its callbacks or the
 * warnings held in the memory sink. Leaderboard callbacks are queued and arrive in RunFrame, so
 * the tests assert both before and after a frame. Pending scores must also outlive the client,
 * which is checked by opening the same folder again.
 */
using System.Diagnostics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Services;
using Racer.Platform.Storage;

namespace Racer.Tests.Storage;

using Racer.Tests.Fixtures;

public class ServicesTests
{
    /// <summary>
    /// The sink is attached before the engine is built. The stores in these tests log to
    /// Log.Silent() instead, so their own messages do not mix with the warnings asserted here.
    /// </summary>
    private static (Engine Engine, MemoryLogSink Sink) NewEngine()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (new Engine(log, 1), sink);
    }

    [Fact]
    public void Initialised_is_heard_at_the_next_frame_and_a_handler_may_unsubscribe_itself()
    {
        using var folder = new StoreFolder();
        // Locals with using are disposed in reverse order, so the store closes before its folder
        // is disposed.
        using var store = KeyValueStore.Open(folder.Path, Log.Silent());
        var (engine, _) = NewEngine();
        var board = engine.AddSystem(new LeaderboardClient(store));
        var heard = new List<string>();
        // Declared as null first because the lambda refers to its own variable in order to
        // unsubscribe itself.
        Action? once = null;
        once = () => { heard.Add("once"); board.UnsubscribeInitialised(once!); };
        board.SubscribeInitialised(once);
        board.SubscribeInitialised(() => heard.Add("always"));

        board.Initialise(false, true, true);
        Assert.Empty(heard);
        engine.RunFrame();
        // The first handler removes itself while the handlers are being called, and the one after
        // it must still be reached in the same frame.
        Assert.Equal(["once", "always"], heard);
        // One Initialise is delivered once: a further frame adds nothing to the two entries.
        engine.RunFrame();
        Assert.Equal(2, heard.Count);

        board.Initialise(false, true, true);
        engine.RunFrame();
        Assert.Equal(["once", "always", "always"], heard);
    }

    [Fact]
    public void Scores_are_kept_offline_as_pending_and_the_completion_comes_next_frame()
    {
        using var folder = new StoreFolder();
        var (engine, sink) = NewEngine();
        // No using here, because the store is closed by hand half-way through to make a later
        // write fail.
        var store = KeyValueStore.Open(folder.Path, Log.Silent());
        var board = engine.AddSystem(new LeaderboardClient(store));
        var results = new List<bool>();

        // The largest long must come back unchanged from BestScore, so a score may not be narrowed
        // to int or double on the way.
        board.SubmitScore(long.MaxValue, results.Add);
        board.SubmitScore(3);
        Assert.Empty(results);
        engine.RunFrame();
        Assert.Equal([true], results);
        Assert.Equal(long.MaxValue, board.BestScore());
        // Two scores went to the same board, but 3 is below the one already waiting, so a single
        // pending row remains.
        Assert.Equal(1, board.PendingCount());

        store.Dispose();
        // A new client on a reopened store can only know the pending score from disk.
        using (var reopened = KeyValueStore.Open(folder.Path, Log.Silent()))
            Assert.Equal(1, new LeaderboardClient(reopened).PendingCount());

        board.SubmitScore(5, results.Add); // the store is closed now
        engine.RunFrame();
        // A failed write does not throw to the caller: it arrives as false in the callback, a
        // frame later like a success, and leaves a warning.
        Assert.Equal([true, false], results);
        Assert.Contains(sink.Warnings, w => w.Contains("could not be kept"));
    }

    [Fact]
    public void A_board_keeps_one_pending_submission_its_best_and_a_capped_history()
    {
        using var folder = new StoreFolder();
        using var store = KeyValueStore.Open(folder.Path, Log.Silent());
        var (engine, _) = NewEngine();
        var board = engine.AddSystem(new LeaderboardClient(store));
        // Every main-menu start posts the score: many starts, the best in the middle.
        for (int i = 0; i < 3 * LeaderboardClient.HistoryLimit; i++) board.SubmitScore(i == 70 ? 9000 : i);
        board.SubmitScore("other_board", 5);

        // The 9000 is posted at i = 70, so HistoryLimit has to be at least 24 for the loop to
        // reach it (3 * 24 = 72 posts, 3 * 23 = 69).
        var pending = board.PendingSubmissions();
        Assert.Equal([("high_score", 9000L), ("other_board", 5L)], pending.Select(p => (p.Board, p.Score)));
        Assert.Equal(9000, board.BestScore());
        Assert.InRange(Rows(store, "high_score"), LeaderboardClient.HistoryLimit, LeaderboardClient.HistoryLimit + 2);

        // Taken by a service, the best is history; a lower score then waits, being the one not yet posted.
        Assert.True(board.MarkTaken(pending[0].Id));
        // The score 5 on other_board was not marked as taken, so a count without a board name does
        // not include it.
        Assert.Equal(0, board.PendingCount());
        // 10 is far below the best of 9000 but still becomes pending: a new score competes with
        // the one waiting, not with the history.
        board.SubmitScore(10);
        Assert.Equal(1, board.PendingCount());
        Assert.Equal(9000, board.BestScore());
    }

    [Fact]
    public void A_store_with_a_pending_row_per_start_keeps_only_the_best_of_each_board()
    {
        using var folder = new StoreFolder();
        using (var store = KeyValueStore.Open(folder.Path, Log.Silent()))
        {
            Assert.True(store.Write(tx =>
            {
                // The rows are written with plain SQL to get past the client's own trimming. The
                // command has to carry the transaction of the write, as SQLite commands on a
                // connection with an open transaction must.
                using var cmd = store.Connection.CreateCommand();
                cmd.Transaction = tx;
                // The query counts i from 1 to 500 and stores i % 97, so scores run from 0 to 96.
                // The top score occurs five times, at i = 96, 193, 290, 387 and 484. The pending
                // column is left out and takes its default of 1, so all 500 rows start as pending.
                cmd.CommandText =
                    "CREATE TABLE leaderboard_submissions(id INTEGER PRIMARY KEY AUTOINCREMENT, board TEXT NOT NULL, score INTEGER NOT NULL, submitted_at TEXT NOT NULL, pending INTEGER NOT NULL DEFAULT 1);" +
                    "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 500) " +
                    "INSERT INTO leaderboard_submissions(board, score, submitted_at) SELECT 'high_score', i % 97, '2026' FROM n;";
                cmd.ExecuteNonQuery();
            }));
        }
        using var reopened = KeyValueStore.Open(folder.Path, Log.Silent());
        var board = new LeaderboardClient(reopened);
        // The five rows tied at 96 must come down to one. No engine runs here, so this may not
        // depend on a frame.
        Assert.Equal([96L], board.PendingSubmissions().Select(p => p.Score));
        Assert.Equal(96, board.BestScore());
        Assert.InRange(Rows(reopened, "high_score"), LeaderboardClient.HistoryLimit, LeaderboardClient.HistoryLimit + 2);
    }

    /// <summary>
    /// Counts pending and history rows together, straight from the table. COUNT(*) comes back as a
    /// boxed long, so unboxing it to int would throw.
    /// </summary>
    private static long Rows(KeyValueStore store, string board)
    {
        using var cmd = store.Connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM leaderboard_submissions WHERE board = $b";
        cmd.Parameters.AddWithValue("$b", board);
        return (long)cmd.ExecuteScalar()!;
    }

    public static TheoryData<string, bool> Addresses() => new()
    {
        { "https://example.com/page?q=1", true },
        { "http://example.com", true },
        { "https://example.com/$(touch /tmp/x);`id`", true }, // opened, but only ever as one argument
        { "javascript:alert(1)", false },
        { "file:///etc/passwd", false },
        { "example.com", false },
        { "/usr/bin/xterm", false },
        { "", false },
        { "https://", false },
        { "ftp://example.com/file", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_absolute_http_addresses_are_opened_and_never_through_a_shell(string address, bool opens)
    {
        var (engine, sink) = NewEngine();
        var started = new List<ProcessStartInfo>();
        // The delegate stands where the process would be started: it records the request and
        // reports success, so no browser opens during the test.
        var opener = engine.AddSystem(new UrlOpener(info => { started.Add(info); return true; }));

        Assert.Equal(opens, opener.Open(address));

        if (opens)
        {
            var info = Assert.Single(started);
            Assert.False(info.UseShellExecute);
            Assert.Equal(new Uri(address).AbsoluteUri, info.ArgumentList[^1]);
            Assert.Empty(info.Arguments);
            Assert.Empty(sink.Warnings);
        }
        else
        {
            Assert.Empty(started);
            // A refusal returns false, starts nothing and logs exactly one warning.
            Assert.Single(sink.Warnings);
        }
    }

    [Fact]
    public void Quitting_is_a_request_the_host_hears_once()
    {
        var (engine, _) = NewEngine();
        var app = engine.AddSystem(new AppLifetime());
        int heard = 0;
        app.QuitAsked += () => heard++;
        app.Quit();
        // The second request leaves QuitRequested set but must not raise the event again.
        app.Quit();
        Assert.True(app.QuitRequested);
        Assert.Equal(1, heard);
        // Off Linux the expected value is Current itself, so this pins the kind on Linux only.
        Assert.Equal(OperatingSystem.IsLinux() ? PlatformKind.Linux : PlatformIdentity.Current, PlatformIdentity.Current);
        Assert.False(PlatformIdentity.IsPhone(PlatformIdentity.Current));
    }
}
