/*
 * Checks the leaderboard client, the address opener and the quit request as systems on a running
 * engine. Each test builds its own engine through NewEngine and can read warnings back from the
 * in-memory log sink. Leaderboard callbacks come with the next frame, so a test makes the call,
 * asserts that nothing was heard, runs a frame and asserts again. The address tests hand the
 * opener a delegate that records the start info and returns true, so no process is started.
 */
using System.Diagnostics;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Services;
using Racer.Platform.Storage;

namespace Racer.Tests.Storage;

public class ServicesTests
{
    /// <summary>
    /// The sink is attached before the engine is built, so whatever the engine logs while it is
    /// constructed is captured too.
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
        using var store = KeyValueStore.Open(folder.Path, Log.Silent());
        var (engine, _) = NewEngine();
        var board = engine.AddSystem(new LeaderboardClient(store));
        var heard = new List<string>();
        // Declared as null first because the lambda has to name itself to unsubscribe; it is
        // assigned before any frame can run it.
        Action? once = null;
        once = () => { heard.Add("once"); board.UnsubscribeInitialised(once!); };
        board.SubscribeInitialised(once);
        board.SubscribeInitialised(() => heard.Add("always"));

        board.Initialise(false, true, true);
        Assert.Empty(heard);
        engine.RunFrame();
        Assert.Equal(["once", "always"], heard);
        engine.RunFrame();
        Assert.Equal(2, heard.Count);

        // A second initialise is announced again, but only to the handler still subscribed, so the
        // list grows from two entries to three.
        board.Initialise(false, true, true);
        engine.RunFrame();
        Assert.Equal(["once", "always", "always"], heard);
    }

    [Fact]
    public void Scores_are_kept_offline_as_pending_and_the_completion_comes_next_frame()
    {
        using var folder = new StoreFolder();
        var (engine, sink) = NewEngine();
        var store = KeyValueStore.Open(folder.Path, Log.Silent());
        var board = engine.AddSystem(new LeaderboardClient(store));
        var results = new List<bool>();

        // The largest long goes in first and 3 after it, so the best score must survive a lower
        // later one while both count as pending.
        board.SubmitScore(long.MaxValue, results.Add);
        board.SubmitScore(3);
        Assert.Empty(results);
        engine.RunFrame();
        Assert.Equal([true], results);
        Assert.Equal(long.MaxValue, board.BestScore());
        Assert.Equal(2, board.PendingCount());

        // Closing the store and counting through a fresh client shows that the pending scores are
        // kept in the folder, not in the first client's memory.
        store.Dispose();
        using (var reopened = KeyValueStore.Open(folder.Path, Log.Silent()))
            Assert.Equal(2, new LeaderboardClient(reopened).PendingCount());

        board.SubmitScore(5, results.Add); // the store is closed now
        engine.RunFrame();
        Assert.Equal([true, false], results);
        Assert.Contains(sink.Warnings, w => w.Contains("could not be kept"));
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
        var opener = engine.AddSystem(new UrlOpener(info => { started.Add(info); return true; }));

        Assert.Equal(opens, opener.Open(address));

        if (opens)
        {
            var info = Assert.Single(started);
            Assert.False(info.UseShellExecute);
            // The expected text goes through Uri because Uri normalises, for instance by adding a
            // slash after a bare host. The address must be the last argument, whatever comes
            // before it.
            Assert.Equal(new Uri(address).AbsoluteUri, info.ArgumentList[^1]);
            Assert.Empty(info.Arguments);
            Assert.Empty(sink.Warnings);
        }
        else
        {
            Assert.Empty(started);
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
        app.Quit();
        Assert.True(app.QuitRequested);
        Assert.Equal(1, heard);
        Assert.Equal(OperatingSystem.IsLinux() ? PlatformKind.Linux : PlatformIdentity.Current, PlatformIdentity.Current);
        Assert.False(PlatformIdentity.IsPhone(PlatformIdentity.Current));
    }
}
