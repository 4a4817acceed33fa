using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Racer.Platform.Services;

/// <summary>Whether the leaderboard reaches its service: local (no address set), connecting, online or offline.</summary>
public enum LeaderboardStatus { Local, Connecting, Online, Offline }

/// <summary>One line of the online board: its dense rank, the name shown and the score.</summary>
public sealed record LeaderboardLine(long Rank, string Name, long Score, bool IsPlayer);

/// <summary>What the service said of a board: its top lines and, once this install has a score there, its own line.</summary>
public sealed record LeaderboardStanding(string Board, IReadOnlyList<LeaderboardLine> Top, LeaderboardLine? Player);

/// <summary>The install's registration with one service: its player id and secret token.</summary>
public sealed record LeaderboardIdentity(string Url, string PlayerId, string Token);

/// <summary>
/// The service's HTTP side, safe to run off the main thread: every call answers a
/// <see cref="Reply{T}"/> and never throws for what a server or the network does. Whatever a server
/// answers is checked before it is believed (sizes, ranges, lengths); anything else is garbage and
/// counts as a failed attempt.
/// </summary>
public sealed class LeaderboardService : IDisposable
{
    public const int NameLength = 40;
    public const int TopCount = 10;

    private readonly HttpClient http;

    /// <summary>How an exchange ended: <see cref="Value"/> on success, else whether the server refused for good, asked to wait, or could not be reached.</summary>
    public readonly record struct Reply<T>(T? Value, HttpStatusCode? Status, TimeSpan? RetryAfter, string? Failure)
    {
        public bool Ok => Failure == null;

        /// <summary>
        /// The service read this request and refused it (a score out of range, say): sending it again
        /// will not help. A 404 is not one: that is more likely a wrong address than a wrong score.
        /// </summary>
        public bool Refused => Status is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity;

        /// <summary>The token is not (or no longer) this player's: register again.</summary>
        public bool Unauthorised => Status is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden;

        /// <summary>
        /// The service itself answered, even if with a refusal or a wait. A 404 or a 5xx is more likely
        /// a proxy or a wrong address than the service, so those count as not reached.
        /// </summary>
        public bool Reached => Status is { } s && ((int)s is >= 200 and < 300 || Refused || Unauthorised || s == HttpStatusCode.TooManyRequests);
    }

    public LeaderboardService(Uri baseAddress, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        BaseAddress = baseAddress;
        http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = timeout })
        {
            BaseAddress = baseAddress,
            Timeout = timeout,
            // A server that answers with something huge is cut off rather than believed.
            MaxResponseContentBufferSize = 64 * 1024,
        };
        http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
    }

    public Uri BaseAddress { get; }

    /// <summary>An address the game may use: absolute http or https, nothing else.</summary>
    public static bool TryParseAddress(string? text, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (!string.IsNullOrEmpty(uri.UserInfo) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) return false;
        // Relative paths below join under the address, whether or not it ended with a slash.
        address = uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        return true;
    }

    /// <summary>The name as the service takes it: trimmed, no control characters, at most 40 characters, never empty.</summary>
    public static string CleanName(string? name)
    {
        // The same characters the service refuses: controls and the right-to-left overrides.
        var text = new string((name ?? "").Where(c => !char.IsControl(c) && c is not (>= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069')).ToArray()).Trim();
        if (text.Length > NameLength) text = text[..NameLength].TrimEnd();
        if (text.Length > 0 && char.IsHighSurrogate(text[^1])) text = text[..^1];
        return text.Length == 0 ? "Racer" : text;
    }

    public async Task<Reply<LeaderboardIdentity>> RegisterAsync(CancellationToken ct)
    {
        var reply = await SendAsync(() => new HttpRequestMessage(HttpMethod.Post, "v1/players"), ct);
        if (!reply.Ok) return Fail<LeaderboardIdentity>(reply);
        using var document = reply.Value!;
        var root = document.RootElement;
        string? id = Text(root, "playerId");
        string? token = Text(root, "token");
        if (id is not { Length: 32 } || !id.All(char.IsAsciiHexDigitLower) || token is not { Length: 43 } || !token.All(IsTokenChar))
            return Garbage<LeaderboardIdentity>("a registration without a usable id and token");
        return new(new LeaderboardIdentity(BaseAddress.AbsoluteUri, id, token), reply.Status, null, null);
    }

    /// <summary>Posts a score; the value is the best the service keeps for this player on the board.</summary>
    public async Task<Reply<long>> SubmitAsync(LeaderboardIdentity identity, string board, string name, long score, CancellationToken ct)
    {
        string body = JsonSerializer.Serialize(new Dictionary<string, object> { ["playerId"] = identity.PlayerId, ["name"] = CleanName(name), ["score"] = score });
        var reply = await SendAsync(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "v1/boards/" + Uri.EscapeDataString(board) + "/scores")
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", identity.Token);
            return request;
        }, ct);
        if (!reply.Ok) return Fail<long>(reply);
        using var document = reply.Value!;
        long? best = Number(document.RootElement, "best");
        if (best is not (>= 0 and <= int.MaxValue)) return Garbage<long>("an answer to a score without its best");
        return new(best.Value, reply.Status, null, null);
    }

    /// <summary>The board's top ten and, when <paramref name="playerId"/> has a score there, the player's own line.</summary>
    public async Task<Reply<LeaderboardStanding>> StandingAsync(string board, string? playerId, CancellationToken ct)
    {
        string escaped = Uri.EscapeDataString(board);
        var top = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"v1/boards/{escaped}/top?count={TopCount}"), ct);
        if (!top.Ok) return Fail<LeaderboardStanding>(top);
        using var topDocument = top.Value!;
        var lines = new List<LeaderboardLine>();
        if (topDocument.RootElement.ValueKind != JsonValueKind.Object
            || !topDocument.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            return Garbage<LeaderboardStanding>("a top list without entries");
        foreach (var entry in entries.EnumerateArray().Take(TopCount))
        {
            if (Line(entry, playerId) is not { } line) return Garbage<LeaderboardStanding>("a top list with an unreadable line");
            lines.Add(line);
        }
        LeaderboardLine? own = null;
        if (playerId != null)
        {
            var mine = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"v1/boards/{escaped}/players/{Uri.EscapeDataString(playerId)}"), ct);
            if (mine.Ok)
            {
                using var mineDocument = mine.Value!;
                own = Line(mineDocument.RootElement, playerId, isPlayer: true);
                if (own == null) return Garbage<LeaderboardStanding>("a rank that cannot be read");
            }
            else if (mine.Status != HttpStatusCode.NotFound) return Fail<LeaderboardStanding>(mine);
        }
        return new(new LeaderboardStanding(board, lines, own), top.Status, null, null);
    }

    /// <summary>Sends one request; every way it can go wrong becomes a failed reply with a short reason.</summary>
    private async Task<Reply<JsonDocument>> SendAsync(Func<HttpRequestMessage> make, CancellationToken ct)
    {
        try
        {
            using var request = make();
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, ct);
            TimeSpan? wait = response.Headers.RetryAfter?.Delta;
            if (!response.IsSuccessStatusCode)
                return new(null, response.StatusCode, wait, "the service answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
            var bytes = await response.Content.ReadAsByteArrayAsync(ct);
            try
            {
                return new(JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }), response.StatusCode, null, null);
            }
            catch (JsonException)
            {
                return new(null, null, null, "the service answered something that is not JSON");
            }
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return new(null, null, null, "the service did not answer in time");
        }
        catch (HttpRequestException e)
        {
            return new(null, null, null, "the service cannot be reached (" + (e.HttpRequestError.ToString()) + ")");
        }
        catch (InvalidOperationException e)
        {
            return new(null, null, null, "the exchange failed: " + e.Message);
        }
    }

    private static Reply<T> Fail<T>(Reply<JsonDocument> reply)
    {
        reply.Value?.Dispose();
        return new(default, reply.Status, reply.RetryAfter, reply.Failure ?? "no answer");
    }

    // Treated as unreachable rather than refused: a proxy or a wrong server may answer so, and a later try may find the real one.
    private static Reply<T> Garbage<T>(string what) => new(default, null, null, "the service answered " + what);

    private static LeaderboardLine? Line(JsonElement e, string? playerId, bool isPlayer = false)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        long? rank = Number(e, "rank");
        long? score = Number(e, "score");
        string? name = Text(e, "name");
        if (rank is not (>= 1 and <= int.MaxValue) || score is not (>= 0 and <= int.MaxValue) || name == null) return null;
        bool mine = isPlayer || (playerId != null && Text(e, "playerId") == playerId);
        return new LeaderboardLine(rank.Value, CleanName(name), score.Value, mine);
    }

    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static long? Number(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : null;

    private static bool IsTokenChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';

    public void Dispose() => http.Dispose();
}
