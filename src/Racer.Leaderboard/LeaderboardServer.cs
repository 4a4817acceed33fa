using System.Buffers.Text;
using System.Data.Common;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Racer.Leaderboard.Storage;

namespace Racer.Leaderboard;

/// <summary>How one server instance runs; the command line fills it, tests and the benchmark build it directly.</summary>
public sealed class ServerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Where the SQLite file lives when no <see cref="Database"/> is given.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>A PostgreSQL connection string; null or empty keeps the scores in SQLite.</summary>
    public string? Database { get; set; }

    public IReadOnlyList<string> Urls { get; set; } = [DefaultUrl];

    /// <summary>Submissions a minute per token; an address may make twice as many, and twenty times as many reads. 0 turns the limits off.</summary>
    public int SubmissionsPerMinute { get; set; } = 10;

    /// <summary>Reverse proxies whose X-Forwarded-For is believed; without them the limit per address sees the proxy.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; set; } = [];

    /// <summary>The largest request body read; a submission is well under 200 bytes.</summary>
    public long MaxBodyBytes { get; set; } = 2048;

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "quolamber-leaderboard");
    }
}

/// <summary>
/// The leaderboard service: installs register for a player id and a secret token, post scores with the
/// token, and anyone reads the top of a board or a player's neighbourhood. The server keeps nothing
/// between requests but its rate-limit counters, so instances behind a load balancer share only the
/// database.
/// </summary>
public static partial class LeaderboardServer
{
    public const int MaxTop = 100;
    public const int MaxNameLength = 40;
    public const int Neighbours = 5;

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex BoardPattern();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex PlayerIdPattern();

    [GeneratedRegex("^[A-Za-z0-9_-]{43}$")]
    private static partial Regex TokenPattern();

    // Numbers must be numbers: the web defaults would also take "10" as 10.
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict };

    private sealed record SubmitBody(string? PlayerId, string? Name, long? Score);

    /// <summary>
    /// Opens the store (making or upgrading its schema) and builds the application; throws
    /// <see cref="StoreStartException"/> with one line when the store cannot be used.
    /// </summary>
    public static async Task<WebApplication> BuildAsync(ServerOptions options, Action<ILoggingBuilder>? logging = null)
    {
        var store = ScoreStore.Open(options.Database, options.DataFolder);
        try
        {
            await store.MigrateAsync();
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or IOException or System.Net.Sockets.SocketException)
        {
            store.Dispose();
            throw new StoreStartException($"the score store ({store.Describe()}) cannot be used: {e.Message}", e);
        }
        catch
        {
            store.Dispose();
            throw;
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        if (logging != null) logging(builder.Logging);
        builder.Services.AddProblemDetails();
        builder.Services.AddSingleton(store);
        builder.Services.Configure<ForwardedHeadersOptions>(f =>
        {
            f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            f.KnownProxies.Clear();
            f.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxies) f.KnownProxies.Add(proxy);
        });

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        app.UseExceptionHandler(failed => failed.Run(WriteFailure));
        app.UseStatusCodePages();
        Map(app, store, options);
        app.Logger.LogInformation("leaderboard: scores in {Store}", store.Describe());
        return app;
    }

    private static void Map(WebApplication app, ScoreStore store, ServerOptions options)
    {
        int perMinute = options.SubmissionsPerMinute;
        var minute = TimeSpan.FromMinutes(1);
        var perToken = new RateLimiter(perMinute, minute, options.Clock);
        var perAddress = new RateLimiter(perMinute * 2, minute, options.Clock);
        var readsPerAddress = new RateLimiter(perMinute * 20, minute, options.Clock);
        var registrations = new RateLimiter(perMinute, minute, options.Clock);
        var clock = options.Clock;

        app.MapGet("/v1/health", () => Results.Ok(new { status = "ok", schema = ScoreStore.SchemaVersion }));

        app.MapPost("/v1/players", async (HttpContext http) =>
        {
            if (!registrations.TryTake(Address(http), out var wait)) return TooMany(http, wait);
            string playerId = RandomNumberGenerator.GetHexString(32, lowercase: true);
            string token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
            await store.RegisterAsync(playerId, HashToken(token), Now(clock), http.RequestAborted);
            return Results.Json(new { playerId, token }, Json, statusCode: StatusCodes.Status201Created);
        });

        app.MapPost("/v1/boards/{board}/scores", async (string board, HttpContext http) =>
        {
            if (!perAddress.TryTake(Address(http), out var wait)) return TooMany(http, wait);
            if (!BoardPattern().IsMatch(board)) return Problem(400, "Unknown board", "A board is 1 to 64 letters, digits, '_', '.' or '-'.");
            SubmitBody? body;
            try
            {
                body = await JsonSerializer.DeserializeAsync<SubmitBody>(http.Request.Body, Json, http.RequestAborted);
            }
            catch (JsonException)
            {
                return Problem(400, "Unreadable submission", "The body is not a JSON object with playerId, name and score.");
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return Problem(413, "Submission too large", $"A submission is at most {options.MaxBodyBytes} bytes.");
            }
            if (body?.PlayerId is not { } playerId || !PlayerIdPattern().IsMatch(playerId))
                return Problem(400, "Unknown player", "playerId is the id that registration gave.");
            if (body.Score is not long score || score < 0 || score > int.MaxValue)
                return Problem(400, "Score out of range", $"A score is a whole number from 0 to {int.MaxValue}.");
            string name = (body.Name ?? "").Trim();
            if (name.Length == 0 || name.Length > MaxNameLength || name.Any(Unprintable))
                return Problem(400, "Name not accepted", $"A name is 1 to {MaxNameLength} characters after trimming, without control characters.");
            if (!await TokenMatchesAsync(store, http, playerId))
                return Problem(403, "Token refused", "The token does not belong to this player.");
            if (!perToken.TryTake(playerId, out wait)) return TooMany(http, wait);
            var outcome = await store.SubmitAsync(board, playerId, name, score, Now(clock), http.RequestAborted);
            return Results.Json(new { best = outcome.Best, improved = outcome.Improved, rank = outcome.Rank }, Json);
        });

        app.MapGet("/v1/boards/{board}/top", async (string board, int? count, HttpContext http) =>
        {
            if (!readsPerAddress.TryTake(Address(http), out var wait)) return TooMany(http, wait);
            if (!BoardPattern().IsMatch(board)) return Problem(400, "Unknown board", "A board is 1 to 64 letters, digits, '_', '.' or '-'.");
            int n = count ?? 10;
            if (n < 1 || n > MaxTop) return Problem(400, "Count out of range", $"count is 1 to {MaxTop}.");
            var entries = await store.TopAsync(board, n, http.RequestAborted);
            return Results.Json(new { board, entries = entries.Select(Line) }, Json);
        });

        app.MapGet("/v1/boards/{board}/players/{playerId}", async (string board, string playerId, HttpContext http) =>
        {
            if (!readsPerAddress.TryTake(Address(http), out var wait)) return TooMany(http, wait);
            if (!BoardPattern().IsMatch(board)) return Problem(400, "Unknown board", "A board is 1 to 64 letters, digits, '_', '.' or '-'.");
            if (!PlayerIdPattern().IsMatch(playerId)) return Problem(400, "Unknown player", "playerId is the id that registration gave.");
            var around = await store.AroundAsync(board, playerId, Neighbours, http.RequestAborted);
            if (around == null) return Problem(404, "No score", "This player has no score on this board.");
            return Results.Json(new
            {
                board,
                rank = around.Player.Rank,
                score = around.Player.Score,
                name = around.Player.Name,
                above = around.Above.Select(Line),
                below = around.Below.Select(Line),
            }, Json);
        });
    }

    /// <summary>Microseconds since 1970: fine enough that two posts one after the other never tie on who was first.</summary>
    private static long Now(TimeProvider clock) => (clock.GetUtcNow() - DateTimeOffset.UnixEpoch).Ticks / 10;

    private static object Line(BoardEntry e) => new { rank = e.Rank, playerId = e.PlayerId, name = e.Name, score = e.Score };

    /// <summary>Control characters, and the marks that turn text right to left and could dress one name up as another.</summary>
    public static bool Unprintable(char c) => char.IsControl(c) || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';

    /// <summary>SHA-256 is enough here: a token is 256 random bits, so there is no dictionary to try.</summary>
    public static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static async Task<bool> TokenMatchesAsync(ScoreStore store, HttpContext http, string playerId)
    {
        string header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.Ordinal)) return false;
        string token = header[scheme.Length..].Trim();
        if (!TokenPattern().IsMatch(token)) return false;
        string? stored = await store.TokenHashAsync(playerId, http.RequestAborted);
        if (stored == null) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(HashToken(token)));
    }

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static IResult TooMany(HttpContext http, TimeSpan wait)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Problem(429, "Too many requests", $"Try again in {seconds} s.");
    }

    private static IResult Problem(int status, string title, string detail) =>
        Results.Problem(statusCode: status, title: title, detail: detail);

    /// <summary>Failures answer with a problem and no trace; the log keeps the exception for whoever runs the server.</summary>
    private static async Task WriteFailure(HttpContext http)
    {
        var error = http.Features.Get<IExceptionHandlerFeature>()?.Error;
        bool storeDown = error is DbException or TimeoutException || error?.InnerException is DbException or TimeoutException;
        var problem = storeDown
            ? Problem(503, "Scores unavailable", "The score store cannot be reached; try again later.")
            : Problem(500, "Server error", "The request could not be completed.");
        if (storeDown) http.Response.Headers.RetryAfter = "30";
        await problem.ExecuteAsync(http);
    }
}
