/*
 * Measures the leaderboard over real HTTP and prints throughput and latency. RunAsync builds and
 * starts a server, seeds a board directly through the store, registers one player per client, then
 * runs timed rounds of posts and reads. Phase drives the concurrent loops and collects Samples,
 * which Report reduces to counts, a rate and percentiles. The order is fixed: the address exists
 * only after the server starts, and posts need the ids and tokens from registration.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Racer.Leaderboard.Storage;

namespace Racer.Leaderboard;

/// <summary>
/// Clients on loopback against an in-process server with the limits off: first every client posts
/// scores that always beat its best (the longest write path), then every client reads the top 10
/// and the neighbourhood of a random player of a board filled with made-up scores. Prints
/// "store.name: value unit" lines like the game's own benchmarks.
/// </summary>
public static class LeaderboardBenchmark
{
    /// <summary>
    /// Clients and Seconds must be at least 1, since one sizes the connection limit and the other
    /// divides the request counts. Scores may be 0, which leaves the board unseeded.
    /// </summary>
    public sealed class Settings
    {
        public int Clients { get; set; } = 50;
        public int Seconds { get; set; } = 10;
        public int Scores { get; set; } = 1_000_000;
    }

    /// <summary>
    /// A null or blank database means SQLite in a temporary folder. An error status is counted as a
    /// failed sample, while an exception from a request ends the run by way of the cleanup below.
    /// </summary>
    public static async Task<int> RunAsync(string? database, Settings settings, TextWriter output)
    {
        string? folder = null;
        if (string.IsNullOrWhiteSpace(database))
        {
            folder = Path.Combine(Path.GetTempPath(), "leaderboard-bench-" + RandomNumberGenerator.GetHexString(8, true));
            Directory.CreateDirectory(folder);
        }
        // Port 0 lets the system pick a free port, and a submission limit of 0 turns off the rate
        // limits, which would otherwise refuse most of the load.
        var options = new ServerOptions
        {
            Database = database,
            DataFolder = folder ?? ServerOptions.DefaultDataFolder(),
            Urls = ["http://127.0.0.1:0"],
            SubmissionsPerMinute = 0,
        };
        // The random name keeps the run apart from boards already in a given database, so that the
        // cleanup can drop it whole.
        string board = "bench-" + RandomNumberGenerator.GetHexString(8, true);
        var app = await LeaderboardServer.BuildAsync(options, logging => logging.ClearProviders());
        var store = app.Services.GetRequiredService<ScoreStore>();
        try
        {
            await app.StartAsync();
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            string kind = string.IsNullOrWhiteSpace(database) ? "sqlite" : "postgresql";
            Print(output, kind + ".clients", settings.Clients, "");

            var seeding = Stopwatch.StartNew();
            // The last argument is the present in microseconds, the unit the server stamps posts
            // with, moved back by one per seeded score: 1,000,000 scores start one second ago.
            if (settings.Scores > 0) await store.SeedAsync(board, settings.Scores, (DateTimeOffset.UtcNow - DateTimeOffset.UnixEpoch).Ticks / 10 - settings.Scores);
            Print(output, kind + ".scores_on_board", settings.Scores, "");
            Print(output, kind + ".seed_time", seeding.Elapsed.TotalSeconds, "s");

            // Each client has one request in flight, so twice as many connections means none waits
            // for a free one.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.Clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            {
                BaseAddress = address,
                Timeout = TimeSpan.FromSeconds(30),
            };
            var players = new (string Id, string Token)[settings.Clients];
            for (int i = 0; i < players.Length; i++)
            {
                using var response = await http.PostAsync("/v1/players", null);
                response.EnsureSuccessStatusCode();
                var body = await response.Content.ReadFromJsonAsync<Registration>();
                players[i] = (body!.PlayerId, body.Token);
            }

            var duration = TimeSpan.FromSeconds(settings.Seconds);
            // A short warm-up so that the first requests' compilation is not counted.
            await Phase(settings.Clients, TimeSpan.FromSeconds(1), (c, n) => Submit(http, board, players[c], n));
            // The offset lifts these scores over the warm-up's: n = 0 posts 10,000,001 to
            // 10,000,009, where the warm-up began at 1 to 9.
            var submits = await Phase(settings.Clients, duration, (c, n) => Submit(http, board, players[c], 1_000_000 + n));
            Report(output, kind + ".submit", submits, duration);

            int seeded = Math.Max(1, settings.Scores);
            var reads = await Phase(settings.Clients, duration, async (c, n) =>
            {
                // Each client alternates between the two reads, so top and rank each get about
                // half of the requests, and their rates, both taken over the full duration, add up
                // to the total read rate.
                if (n % 2 == 0) return await Get(http, $"/v1/boards/{board}/top?count=10", "top");
                // The upper bound of Next is exclusive, hence the + 1. The number becomes 32
                // lower-case hex digits, the form the server demands of an id: 255 ends in ff
                // after thirty zeros. Without seeding, the client asks for its own player, who has
                // posted by now.
                string id = settings.Scores > 0 ? Random.Shared.Next(1, seeded + 1).ToString("x32", CultureInfo.InvariantCulture) : players[c].Id;
                return await Get(http, $"/v1/boards/{board}/players/{id}", "rank");
            });
            Report(output, kind + ".top", reads.Where(r => r.Kind == "top").ToList(), duration);
            Report(output, kind + ".rank", reads.Where(r => r.Kind == "rank").ToList(), duration);
            return 0;
        }
        finally
        {
            // This must come before the stop, because the server disposes the store once it has
            // stopped.
            if (folder == null) await store.DropBoardAsync(board);
            await app.StopAsync();
            await app.DisposeAsync();
            if (folder != null)
            {
                // Pooled connections can hold the database file open and block the delete. A
                // folder that still cannot be deleted is left behind rather than failing the run.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
    }

    private sealed record Registration(string PlayerId, string Token);

    private readonly record struct Sample(string Kind, double Milliseconds, bool Ok);

    private static async Task<Sample> Submit(HttpClient http, string board, (string Id, string Token) player, int n)
    {
        // The score rises with n whatever the random part: n = 3 gives 31 to 39 and n = 4 at least
        // 41, so each post in a phase beats the player's last.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/boards/{board}/scores")
        {
            Content = JsonContent.Create(new { playerId = player.Id, name = "Bench " + player.Id[..6], score = n * 10L + Random.Shared.Next(1, 10) }),
        };
        request.Headers.Authorization = new("Bearer", player.Token);
        // Timing starts once the request is built and ends when the whole body has been read.
        long start = Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return new Sample("submit", Stopwatch.GetElapsedTime(start).TotalMilliseconds, response.IsSuccessStatusCode);
    }

    private static async Task<Sample> Get(HttpClient http, string path, string kind)
    {
        long start = Stopwatch.GetTimestamp();
        using var response = await http.GetAsync(path);
        await response.Content.ReadAsByteArrayAsync();
        return new Sample(kind, Stopwatch.GetElapsedTime(start).TotalMilliseconds, response.IsSuccessStatusCode);
    }

    /// <summary>Runs <paramref name="clients"/> loops of one request at a time each, for <paramref name="duration"/>.</summary>
    private static async Task<List<Sample>> Phase(int clients, TimeSpan duration, Func<int, int, Task<Sample>> request)
    {
        // One deadline serves all loops. It is checked only before a request, so one already under
        // way finishes late and still counts.
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var loops = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Each loop fills its own list, so no lock is needed; the lists are joined after all
            // loops end.
            var samples = new List<Sample>(4096);
            for (int n = 0; Stopwatch.GetTimestamp() < end; n++) samples.Add(await request(c, n));
            return samples;
        }));
        var all = await Task.WhenAll(loops);
        return all.SelectMany(s => s).ToList();
    }

    private static void Report(TextWriter output, string name, List<Sample> samples, TimeSpan duration)
    {
        // Failed requests count in the rate and the percentiles too. The sort is what Percentile
        // relies on.
        var times = samples.Select(s => s.Milliseconds).Order().ToArray();
        Print(output, name + ".requests", samples.Count, "");
        Print(output, name + ".failed", samples.Count(s => !s.Ok), "");
        Print(output, name + ".rate", samples.Count / duration.TotalSeconds, "req/s");
        Print(output, name + ".p50", Percentile(times, 0.50), "ms");
        Print(output, name + ".p99", Percentile(times, 0.99), "ms");
    }

    /// <summary>
    /// Takes the nearest rank without interpolating: of 10 samples, 0.50 gives index 4 and 0.99
    /// rounds up to the tenth, index 9. No samples give 0.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static void Print(TextWriter output, string name, double value, string unit)
    {
        // Whole values print without decimals and others with up to three, so 12.3456 becomes
        // 12.346, with a dot in every locale.
        string text = value == Math.Floor(value) ? value.ToString("0", CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "")
            : value.ToString("0.###", CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "");
        output.WriteLine($"{name}: {text}");
        output.Flush();
    }
}
