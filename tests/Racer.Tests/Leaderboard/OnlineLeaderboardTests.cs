using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Racer.Leaderboard;
using Racer.Leaderboard.Storage;
using Racer.Platform.Services;

namespace Racer.Tests.Leaderboard;

/// <summary>The leaderboard server driven by the game's real client, on SQLite and on PostgreSQL.</summary>
public class OnlineLeaderboardTests
{
    private static long[] Scores(LeaderboardStanding s) => s.Top.Select(l => l.Score).ToArray();

    private static long[] Ranks(IEnumerable<LeaderboardLine> lines) => lines.Select(l => l.Rank).ToArray();

    [SkippableTheory]
    [MemberData(nameof(LeaderboardHost.Backends), MemberType = typeof(LeaderboardHost))]
    public async Task Games_register_post_their_best_and_see_dense_ranks(Backend backend)
    {
        await using var server = await LeaderboardHost.StartAsync(backend);
        using var ann = new GameSide(server.Address, "Ann");
        using var bob = new GameSide(server.Address, "Bob");
        using var cid = new GameSide(server.Address, "Cid");

        ann.Client.SubmitScore(500);
        bob.Client.SubmitScore(900);
        cid.Client.SubmitScore(500);
        foreach (var game in new[] { ann, bob, cid }) game.RunUntil(() => game.Client.PendingCount() == 0 && game.Client.Work == null);

        // A lower score later does not replace the best; the name follows the latest post.
        ann.Name = "Ann B";
        ann.Client.SubmitScore(300);
        ann.RunUntil(() => ann.Client.PendingCount() == 0);
        Assert.Contains(ann.Sink.Messages, m => m == "leaderboard: 300 posted to high_score (best there 500)");

        ann.Client.RequestStanding();
        ann.RunUntil(() => ann.Client.Work == null && ann.Client.Standing?.Player != null && ann.Client.Standing.Top.Any(l => l.Name == "Ann B"));
        var standing = ann.Client.Standing!;
        Assert.Equal(LeaderboardStatus.Online, ann.Client.Status);
        Assert.Equal([900, 500, 500], Scores(standing));
        Assert.Equal([1, 2, 2], Ranks(standing.Top));
        Assert.Equal(["Bob", "Ann B", "Cid"], standing.Top.Select(l => l.Name)); // Ann reached 500 first
        Assert.Equal(new LeaderboardLine(2, "Ann B", 500, true), standing.Player);
        Assert.Equal([false, true, false], standing.Top.Select(l => l.IsPlayer));

        // The id and token are kept under our own key; the token is in no log, the server's or the game's.
        var kept = JsonSerializer.Deserialize<Dictionary<string, string>>(ann.Store.Get(LeaderboardClient.IdentityKey)!)!;
        Assert.Equal(ann.Client.PlayerId, kept["playerId"]);
        foreach (var game in new[] { ann, bob, cid })
        {
            string token = JsonSerializer.Deserialize<Dictionary<string, string>>(game.Store.Get(LeaderboardClient.IdentityKey)!)!["token"];
            Assert.DoesNotContain(server.Logged, l => l.Contains(token, StringComparison.Ordinal));
            Assert.DoesNotContain(game.Sink.Messages, m => m.Contains(token, StringComparison.Ordinal));
        }
        Assert.NotEmpty(server.Logged);
    }

    [SkippableTheory]
    [MemberData(nameof(LeaderboardHost.Backends), MemberType = typeof(LeaderboardHost))]
    public async Task A_players_neighbourhood_matches_the_top_list_around_them(Backend backend)
    {
        await using var server = await LeaderboardHost.StartAsync(backend);
        using var http = server.Http();
        // Ties on purpose: dense ranks must count each distinct score once.
        int[] scores = [70, 50, 90, 50, 10, 30, 50, 80, 20, 60, 40, 50, 0, 2_147_483_647, 60, 5];
        var players = new List<(string Id, string Token)>();
        async Task Post(int i, int score)
        {
            using var response = await http.SendAsync(LeaderboardHost.Submission("hs", players[i].Token, new { playerId = players[i].Id, name = "P" + i, score }));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        for (int i = 0; i < scores.Length; i++)
        {
            players.Add(await server.RegisterAsync(http));
            await Post(i, scores[i]);
        }
        await Check();

        // New bests that join a score, leave a tie behind, empty a score and make a new one.
        foreach (var (i, score) in new[] { (1, 90), (3, 95), (12, 2_147_483_647), (4, 11), (6, 51), (11, 51) })
        {
            await Post(i, score);
            scores[i] = score;
        }
        await Check();

        async Task Check()
        {
            var top = (await http.GetFromJsonAsync<JsonElement>("v1/boards/hs/top?count=100")).GetProperty("entries").EnumerateArray()
                .Select(e => (Id: e.GetProperty("playerId").GetString()!, Rank: e.GetProperty("rank").GetInt64(), Score: e.GetProperty("score").GetInt64()))
                .ToList();
            Assert.Equal(scores.OrderDescending().Select(s => (long)s), top.Select(t => t.Score));
            var distinct = scores.Distinct().OrderDescending().ToList();
            Assert.All(top, t => Assert.Equal(distinct.IndexOf((int)t.Score) + 1, t.Rank));
            foreach (var (id, _) in players)
            {
                var me = await http.GetFromJsonAsync<JsonElement>($"v1/boards/hs/players/{id}");
                int at = top.FindIndex(t => t.Id == id);
                Assert.Equal(top[at].Rank, me.GetProperty("rank").GetInt64());
                var above = me.GetProperty("above").EnumerateArray().Select(e => (e.GetProperty("playerId").GetString()!, e.GetProperty("rank").GetInt64(), e.GetProperty("score").GetInt64()));
                var below = me.GetProperty("below").EnumerateArray().Select(e => (e.GetProperty("playerId").GetString()!, e.GetProperty("rank").GetInt64(), e.GetProperty("score").GetInt64()));
                Assert.Equal(top.Skip(Math.Max(0, at - 5)).Take(Math.Min(5, at)), above);
                Assert.Equal(top.Skip(at + 1).Take(5), below);
            }
        }
        using var unknown = await http.GetAsync($"v1/boards/hs/players/{new string('a', 32)}");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    public static TheoryData<string, string?, object, HttpStatusCode> Refusals() => new()
    {
        { "the right token", "own", new { score = 10, name = "Ann" }, HttpStatusCode.OK },
        { "another player's token", "other", new { score = 10, name = "Ann" }, HttpStatusCode.Forbidden },
        { "a made-up token", "made-up", new { score = 10, name = "Ann" }, HttpStatusCode.Forbidden },
        { "no token", null, new { score = 10, name = "Ann" }, HttpStatusCode.Forbidden },
        { "a negative score", "own", new { score = -1, name = "Ann" }, HttpStatusCode.BadRequest },
        { "a score past 32 bits", "own", new { score = 2_147_483_648L, name = "Ann" }, HttpStatusCode.BadRequest },
        { "the largest score", "own", new { score = 2_147_483_647L, name = "Ann" }, HttpStatusCode.OK },
        { "a score as text", "own", new { score = "10", name = "Ann" }, HttpStatusCode.BadRequest },
        { "no score", "own", new { name = "Ann" }, HttpStatusCode.BadRequest },
        { "41 characters", "own", new { score = 1, name = new string('n', 41) }, HttpStatusCode.BadRequest },
        { "40 characters inside spaces", "own", new { score = 1, name = "  " + new string('n', 40) + "  " }, HttpStatusCode.OK },
        { "a blank name", "own", new { score = 1, name = "   " }, HttpStatusCode.BadRequest },
        { "a control character", "own", new { score = 1, name = "Ann\nAdmin" }, HttpStatusCode.BadRequest },
        { "a right-to-left override", "own", new { score = 1, name = "Ann\u202Enimda" }, HttpStatusCode.BadRequest },
        { "SQL in the name", "own", new { score = 1, name = "x'); DROP TABLE scores;--" }, HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Submissions_are_checked_before_anything_is_kept(string what, string? token, object fields, HttpStatusCode expected)
    {
        await using var server = await LeaderboardHost.StartAsync(Backend.Sqlite);
        using var http = server.Http();
        var (id, own) = await server.RegisterAsync(http);
        var (_, other) = await server.RegisterAsync(http);
        string? sent = token switch { "own" => own, "other" => other, "made-up" => new string('A', 43), _ => null };
        var body = JsonSerializer.SerializeToNode(fields)!.AsObject();
        body["playerId"] = id;

        using var response = await http.SendAsync(LeaderboardHost.Submission("hs", sent, body));

        Assert.True(expected == response.StatusCode, $"{what}: {response.StatusCode}");
        var top = await http.GetFromJsonAsync<JsonElement>("v1/boards/hs/top");
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, top.GetProperty("entries").GetArrayLength());
        if (expected != HttpStatusCode.OK)
        {
            Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
            var problem = await response.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal((int)expected, problem.GetProperty("status").GetInt32());
        }
    }

    public static TheoryData<string, HttpMethod, string, string?, HttpStatusCode> BadRequests() => new()
    {
        { "a body that is not JSON", HttpMethod.Post, "v1/boards/hs/scores", "{score: ten", HttpStatusCode.BadRequest },
        { "a body past the cap", HttpMethod.Post, "v1/boards/hs/scores", "{\"name\":\"" + new string('x', 5000) + "\"}", HttpStatusCode.RequestEntityTooLarge },
        { "a board with a slash", HttpMethod.Get, "v1/boards/a%2Fb/top", null, HttpStatusCode.BadRequest },
        { "a board with a quote", HttpMethod.Get, "v1/boards/a'b/top", null, HttpStatusCode.BadRequest },
        { "101 lines", HttpMethod.Get, "v1/boards/hs/top?count=101", null, HttpStatusCode.BadRequest },
        { "no lines", HttpMethod.Get, "v1/boards/hs/top?count=0", null, HttpStatusCode.BadRequest },
        { "a count that is not a number", HttpMethod.Get, "v1/boards/hs/top?count=ten", null, HttpStatusCode.BadRequest },
        { "a player id that is not one", HttpMethod.Get, "v1/boards/hs/players/..%2F..", null, HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_get_a_problem_without_a_trace(string what, HttpMethod method, string path, string? body, HttpStatusCode expected)
    {
        await using var server = await LeaderboardHost.StartAsync(Backend.Sqlite);
        using var http = server.Http();
        using var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");

        using var response = await http.SendAsync(request);

        Assert.True(expected == response.StatusCode, $"{what}: {response.StatusCode}");
        string text = await response.Content.ReadAsStringAsync();
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.DoesNotContain("   at ", text);
        Assert.DoesNotContain(".cs:line", text);
        Assert.DoesNotContain("Exception", text);
    }

    [SkippableTheory]
    [MemberData(nameof(LeaderboardHost.Backends), MemberType = typeof(LeaderboardHost))]
    public async Task Submissions_past_the_limit_per_token_and_per_address_wait_a_minute(Backend backend)
    {
        var clock = new ManualClock();
        await using var server = await LeaderboardHost.StartAsync(backend, o =>
        {
            o.SubmissionsPerMinute = 10;
            o.Clock = clock;
        });
        using var http = server.Http();
        var players = new List<(string Id, string Token)>();
        for (int i = 0; i < 3; i++) players.Add(await server.RegisterAsync(http));

        async Task<HttpResponseMessage> Post((string Id, string Token) p, int score) =>
            await http.SendAsync(LeaderboardHost.Submission("hs", p.Token, new { playerId = p.Id, name = "P", score }));

        for (int i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.OK, (await Post(players[0], i)).StatusCode);
        using (var eleventh = await Post(players[0], 99))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, eleventh.StatusCode);
            Assert.InRange(eleventh.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
            Assert.Equal("application/problem+json", eleventh.Content.Headers.ContentType?.MediaType);
        }
        // The address allows twice the token's limit: the second player has 9 left of it.
        for (int i = 0; i < 9; i++) Assert.Equal(HttpStatusCode.OK, (await Post(players[1], i)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(players[2], 1)).StatusCode);
        var best = await http.GetFromJsonAsync<JsonElement>($"v1/boards/hs/players/{players[0].Id}");
        Assert.Equal(9, best.GetProperty("score").GetInt64());

        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.OK, (await Post(players[0], 99)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Post(players[2], 1)).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(LeaderboardHost.Backends), MemberType = typeof(LeaderboardHost))]
    public async Task Scores_kept_while_the_server_is_off_are_sent_when_it_is_back(Backend backend)
    {
        await using var server = await LeaderboardHost.StartAsync(backend);
        using var game = new GameSide(server.Address, "Dee");
        game.Client.SubmitScore(100);
        game.RunUntil(() => game.Client.PendingCount() == 0 && game.Client.Status == LeaderboardStatus.Online);

        await server.StopAsync();
        game.Client.SubmitScore(200);
        game.Client.SubmitScore(150);
        game.RunUntil(() => game.Client.Status == LeaderboardStatus.Offline);
        long frame = game.Engine.Clock.FrameCount;
        game.RunUntil(() => game.Engine.Clock.FrameCount > frame + 600); // ten seconds of frames: retries, none of them blocking
        Assert.Equal(LeaderboardStatus.Offline, game.Client.Status);
        Assert.Equal(1, game.Client.PendingCount()); // the best of what waits
        Assert.Equal([200, 150, 100], game.Client.LocalBest(10));
        Assert.True(game.Client.RetryIn > 0);
        Assert.Single(game.Sink.Messages, m => m.StartsWith("leaderboard: offline", StringComparison.Ordinal));

        await server.StartAgainAsync();
        game.RunUntil(() => game.Client.PendingCount() == 0);
        Assert.Equal(LeaderboardStatus.Online, game.Client.Status);
        using var http = server.Http();
        var line = await http.GetFromJsonAsync<JsonElement>($"v1/boards/high_score/players/{game.Client.PlayerId}");
        Assert.Equal(200, line.GetProperty("score").GetInt64());
        Assert.Equal("Dee", line.GetProperty("name").GetString());
    }

    [SkippableTheory]
    [MemberData(nameof(LeaderboardHost.Backends), MemberType = typeof(LeaderboardHost))]
    public async Task A_server_that_forgot_the_install_gets_a_new_registration_and_the_score(Backend backend)
    {
        await using var server = await LeaderboardHost.StartAsync(backend);
        using var game = new GameSide(server.Address);
        // A registration the service does not know, as after its database was replaced.
        string stale = new string('b', 32);
        game.Store.Set(LeaderboardClient.IdentityKey, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["url"] = server.Address.AbsoluteUri, ["playerId"] = stale, ["token"] = new string('C', 43),
        }));
        game.Client.SubmitScore(20);

        game.RunUntil(() => game.Client.PendingCount() == 0);

        Assert.NotNull(game.Client.PlayerId);
        Assert.NotEqual(stale, game.Client.PlayerId);
        using var http = server.Http();
        var line = await http.GetFromJsonAsync<JsonElement>($"v1/boards/high_score/players/{game.Client.PlayerId}");
        Assert.Equal(20, line.GetProperty("score").GetInt64());
        Assert.Contains(game.Sink.Warnings, w => w == "leaderboard: the service refused this install's token; registering again");
    }

    public static TheoryData<string, string?, LeaderboardStatus> Garbage() => new()
    {
        { "a page that is not JSON", "HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: 13\r\nConnection: close\r\n\r\n<html></html>", LeaderboardStatus.Offline },
        { "JSON of another shape", "HTTP/1.1 201 Created\r\nContent-Type: application/json\r\nContent-Length: 14\r\nConnection: close\r\n\r\n{\"playerId\":7}", LeaderboardStatus.Offline },
        { "not HTTP at all", "SSH-2.0-OpenSSH_9.2\r\n", LeaderboardStatus.Offline },
        { "a server error", "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", LeaderboardStatus.Offline },
        { "a wrong address", "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", LeaderboardStatus.Offline },
        { "a body that never ends", "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100000000\r\nConnection: close\r\n\r\n{\"a\":", LeaderboardStatus.Offline },
        { "no answer at all", null, LeaderboardStatus.Offline },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_server_answering_garbage_or_nothing_leaves_the_score_waiting(string what, string? answer, LeaderboardStatus status)
    {
        using var canned = new CannedServer(answer == null ? null : Encoding.ASCII.GetBytes(answer));
        using var game = new GameSide(canned.Address, timeout: TimeSpan.FromMilliseconds(300));
        game.Client.SubmitScore(1234);

        game.RunOneExchange();

        Assert.True(status == game.Client.Status, $"{what}: {game.Client.Status}");
        Assert.Equal(1, game.Client.PendingCount());
        Assert.Null(game.Client.PlayerId);
        Assert.True(game.Client.RetryIn > 0, what);
        Assert.Equal([1234], game.Client.LocalBest(10));
    }

    [Fact]
    public void A_service_that_asks_to_wait_is_not_asked_again_sooner()
    {
        using var canned = new CannedServer(Encoding.ASCII.GetBytes(
            "HTTP/1.1 429 Too Many Requests\r\nRetry-After: 120\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        using var game = new GameSide(canned.Address, timeout: TimeSpan.FromSeconds(30));
        game.Client.SubmitScore(5);

        game.RunOneExchange();

        Assert.Equal(LeaderboardStatus.Online, game.Client.Status);
        Assert.InRange(game.Client.RetryIn, 119, 120);
        Assert.Equal(1, game.Client.PendingCount());
        game.Client.RequestStanding(); // opening the dialog does not jump the wait the service asked for
        game.Engine.RunFrame();
        Assert.Null(game.Client.Work);
        Assert.InRange(game.Client.RetryIn, 119, 120);
    }

    [Fact]
    public void Frames_go_on_while_the_service_keeps_an_exchange_waiting()
    {
        using var silent = new CannedServer(null);
        using var game = new GameSide(silent.Address, timeout: TimeSpan.FromMinutes(10));
        game.Client.SubmitScore(42);
        game.Engine.RunFrame();
        var work = game.Client.Work;
        Assert.NotNull(work);

        long before = game.Engine.Clock.FrameCount;
        for (int i = 0; i < 300; i++) game.Engine.RunFrame(); // no wait between frames: each returns at once

        Assert.Equal(before + 300, game.Engine.Clock.FrameCount);
        Assert.False(work.IsCompleted);
        Assert.Same(work, game.Client.Work);
        Assert.Equal(LeaderboardStatus.Connecting, game.Client.Status);
        Assert.Equal(1, game.Client.PendingCount());
    }

    [SkippableTheory]
    [MemberData(nameof(LeaderboardHost.Backends), MemberType = typeof(LeaderboardHost))]
    public async Task An_older_schema_is_upgraded_with_its_scores_and_a_newer_one_is_refused(Backend backend)
    {
        await using var server = await LeaderboardHost.StartAsync(backend);
        await server.StopAsync();
        var options = server.Options;
        // Back to schema 1 with one score in it, as an older server left it.
        await using (var connection = Raw(options))
        {
            await connection.OpenAsync();
            foreach (var sql in new[]
            {
                "DROP TABLE score_levels", "DROP INDEX scores_rank", "UPDATE leaderboard_schema SET version = 1",
                "INSERT INTO scores(board, player_id, name, score, first_submitted, updated_at) VALUES ('hs', '" + new string('e', 32) + "', 'Old', 77, 1, 1)",
            })
                await Exec(connection, sql);
        }
        using (var store = ScoreStore.Open(options.Database, options.DataFolder)) Assert.Equal(1, await store.ReadVersionAsync());

        await server.StartAgainAsync();
        using (var http = server.Http())
        {
            var line = await http.GetFromJsonAsync<JsonElement>($"v1/boards/hs/players/{new string('e', 32)}");
            Assert.Equal(1, line.GetProperty("rank").GetInt64());
            Assert.Equal(77, line.GetProperty("score").GetInt64());
        }
        await server.StopAsync();

        await using (var connection = Raw(options))
        {
            await connection.OpenAsync();
            await Exec(connection, "UPDATE leaderboard_schema SET version = 99");
        }
        var refused = await Assert.ThrowsAsync<StoreStartException>(() => LeaderboardServer.BuildAsync(options));
        Assert.Equal("the leaderboard database has schema version 99, newer than this server's 2; it was left unchanged", refused.Message);
        using (var store = ScoreStore.Open(options.Database, options.DataFolder)) Assert.Equal(99, await store.ReadVersionAsync());
    }

    private static System.Data.Common.DbConnection Raw(ServerOptions options) =>
        string.IsNullOrEmpty(options.Database)
            ? new SqliteConnection("Data Source=" + Path.Combine(options.DataFolder, SqliteScoreStore.FileName) + ";Pooling=false")
            : new NpgsqlConnection(options.Database);

    private static async Task Exec(System.Data.Common.DbConnection connection, string sql)
    {
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    public static TheoryData<string, bool, string> Addresses() => new()
    {
        { "http://127.0.0.1:5080", true, "http://127.0.0.1:5080/" },
        { "https://scores.example/racer", true, "https://scores.example/racer/" },
        { " https://scores.example/racer/ ", true, "https://scores.example/racer/" },
        { "ftp://scores.example", false, "" },
        { "javascript:alert(1)", false, "" },
        { "http://user:secret@scores.example", false, "" },
        { "http://scores.example/?board=x", false, "" },
        { "scores.example", false, "" },
        { "", false, "" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_plain_http_or_https_addresses_are_used(string text, bool ok, string address)
    {
        Assert.Equal(ok, LeaderboardService.TryParseAddress(text, out var uri));
        if (ok) Assert.Equal(address, uri.AbsoluteUri);
    }

    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("", "Racer")]
    [InlineData("\u0007\u0007", "Racer")]
    [InlineData("Line\nbreak", "Linebreak")]
    [InlineData("Ann\u202Enimda", "Annnimda")]
    [InlineData("0123456789012345678901234567890123456789xyz", "0123456789012345678901234567890123456789")]
    public void Names_are_cleaned_to_what_the_service_takes(string name, string sent) =>
        Assert.Equal(sent, LeaderboardService.CleanName(name));

    private sealed class ManualClock : TimeProvider
    {
        private long ticks = 1_000_000;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref ticks);

        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2027, 1, 2, 10, 0, 0, TimeSpan.Zero).AddTicks(GetTimestamp());

        public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
    }
}
