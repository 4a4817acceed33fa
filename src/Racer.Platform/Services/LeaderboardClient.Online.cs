using System.Globalization;
using System.Text.Json;

namespace Racer.Platform.Services;

/// <summary>Where the leaderboard's service is and how to reach it.</summary>
/// <param name="Address">the service's base address (http or https).</param>
/// <param name="PlayerName">the name posted with each score, asked at the moment of sending.</param>
/// <param name="Timeout">how long one exchange may take before it counts as failed.</param>
/// <param name="Handler">the HTTP stack; tests put a stand-in server here.</param>
public sealed record LeaderboardConnection(Uri Address, Func<string?>? PlayerName = null, TimeSpan? Timeout = null, HttpMessageHandler? Handler = null);

/// <summary>
/// The online half: the rows that wait in the store are sent on a background task, one exchange at
/// a time, and the answer is taken back on the main thread at the start of a later frame, so no
/// frame ever waits for the network. The first row to send registers the install; its id and token
/// are kept under <see cref="IdentityKey"/>. A failed exchange (no answer, a time-out, garbage, a
/// server error) leaves the row waiting and tries again after 1, 2, 4 ... up to 60 seconds; a
/// score the service refuses for good (out of range) is no longer sent but stays in the local list.
/// </summary>
public sealed partial class LeaderboardClient
{
    /// <summary>The store key of this install's registration: {"url", "playerId", "token"}.</summary>
    public const string IdentityKey = "leaderboardJSON";

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    public const double FirstRetrySeconds = 1;
    public const double LongestRetrySeconds = 60;

    /// <summary>How often an idle client asks for the board again, which also tells the menu whether the service is there.</summary>
    public const double RecheckSeconds = 60;

    private LeaderboardService? service;
    private Func<string?>? playerName;
    private CancellationTokenSource? cancel;
    private LeaderboardIdentity? identity;
    private bool identityRead;
    private Task? work;
    private Action? finish;
    private double nextAttempt;
    private int failures;
    private bool serverAskedToWait;
    private bool queueMaybe = true;
    private bool standingWanted;
    private double lastContact = double.NegativeInfinity;
    private readonly Random jitter = new();

    public LeaderboardStatus Status { get; private set; } = LeaderboardStatus.Local;

    /// <summary>The last board the service sent (top ten and this install's line), or null before the first.</summary>
    public LeaderboardStanding? Standing { get; private set; }

    public Uri? ServiceAddress => service?.BaseAddress;

    /// <summary>This install's id on the service, once registered.</summary>
    public string? PlayerId => identity?.PlayerId;

    /// <summary>The exchange under way, if any (tests wait for it rather than for the clock).</summary>
    internal Task? Work => work;

    /// <summary>Seconds until the next try after a failure; 0 when nothing waits.</summary>
    internal double RetryIn => service == null || Engine == null ? 0 : Math.Max(0, nextAttempt - Engine.Clock.UnscaledTime);

    private void Connect(LeaderboardConnection connection)
    {
        service = new LeaderboardService(connection.Address, connection.Timeout ?? DefaultTimeout, connection.Handler);
        playerName = connection.PlayerName;
        cancel = new CancellationTokenSource();
        Status = LeaderboardStatus.Connecting;
    }

    /// <summary>
    /// Asks for a fresh board soon (the dialog opened). A client waiting to retry after a failure
    /// tries at once, unless the service itself asked it to wait.
    /// </summary>
    public void RequestStanding()
    {
        if (service == null) return;
        standingWanted = true;
        if (!serverAskedToWait) nextAttempt = 0;
    }

    /// <summary>Stops talking to the service; an exchange under way is cancelled, nothing kept is lost.</summary>
    public void Disconnect()
    {
        cancel?.Cancel();
        service?.Dispose();
        service = null;
        work = null;
        finish = null;
        Status = LeaderboardStatus.Local;
    }

    private void QueueChanged() => queueMaybe = true;

    private void PumpOnline()
    {
        if (service == null) return;
        if (work != null)
        {
            if (!work.IsCompleted) return;
            var done = finish;
            work = null;
            finish = null;
            done?.Invoke();
            if (service == null) return;
        }
        if (Engine.Clock.UnscaledTime < nextAttempt) return;
        LoadIdentity();
        if (queueMaybe)
        {
            var due = PendingSubmissions();
            if (due.Count > 0)
            {
                if (identity == null) Register();
                else Send(identity, due[0]);
                return;
            }
            queueMaybe = false;
        }
        if (standingWanted || Engine.Clock.UnscaledTime - lastContact >= RecheckSeconds) FetchStanding();
    }

    private void Register() => Start(service!.RegisterAsync, reply =>
    {
        if (!reply.Ok)
        {
            Failed(reply);
            return;
        }
        identity = reply.Value!;
        if (store == null || !store.Set(IdentityKey, JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["url"] = identity.Url,
                ["playerId"] = identity.PlayerId,
                ["token"] = identity.Token,
            })))
            Engine.Log.Problem("leaderboard: the registration could not be saved; this run keeps it in memory");
        Engine.Log.Info("leaderboard: registered with " + identity.Url + " as player " + identity.PlayerId);
        Reached();
    });

    private void Send(LeaderboardIdentity who, Submission row)
    {
        string name = LeaderboardService.CleanName(SafeName());
        Start(ct => service!.SubmitAsync(who, row.Board, name, row.Score, ct), reply =>
        {
            string score = row.Score.ToString(CultureInfo.InvariantCulture);
            if (reply.Ok)
            {
                MarkTaken(row.Id);
                queueMaybe = true;
                if (Standing != null) standingWanted = true;
                Engine.Log.Info($"leaderboard: {score} posted to {row.Board} (best there {reply.Value.ToString(CultureInfo.InvariantCulture)})");
                Reached();
            }
            else if (reply.Unauthorised)
            {
                // The service lost or never had this install (a new database): register again, keep the row.
                Engine.Log.Warn("leaderboard: the service refused this install's token; registering again");
                identity = null;
                store?.Delete(IdentityKey);
                queueMaybe = true;
                Failed(reply);
            }
            else if (reply.Refused)
            {
                MarkTaken(row.Id);
                queueMaybe = true;
                Engine.Log.Warn($"leaderboard: the service refused the score {score} for {row.Board} ({reply.Failure}); it stays in the local list");
                Reached();
            }
            else Failed(reply);
        });
    }

    private void FetchStanding()
    {
        string? id = identity?.PlayerId;
        Start(ct => service!.StandingAsync(HighScoreBoard, id, ct), reply =>
        {
            if (!reply.Ok)
            {
                Failed(reply);
                return;
            }
            Standing = reply.Value;
            standingWanted = false;
            Reached();
        });
    }

    private string? SafeName()
    {
        try { return playerName?.Invoke(); }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { return null; }
    }

    /// <summary>Runs <paramref name="call"/> off the main thread; <paramref name="then"/> runs on it, at the start of the frame that finds it done.</summary>
    private void Start<T>(Func<CancellationToken, Task<LeaderboardService.Reply<T>>> call, Action<LeaderboardService.Reply<T>> then)
    {
        var token = cancel!.Token;
        var task = Task.Run(() => call(token), token);
        work = task;
        finish = () =>
        {
            if (task.IsCompletedSuccessfully) then(task.Result);
            else if (!token.IsCancellationRequested) Failed(new LeaderboardService.Reply<T>(default, null, null, task.Exception?.InnerException?.Message ?? "the exchange failed"));
        };
    }

    private void Reached()
    {
        if (Status != LeaderboardStatus.Online) Engine.Log.Info("leaderboard: online at " + service!.BaseAddress);
        Status = LeaderboardStatus.Online;
        failures = 0;
        nextAttempt = 0;
        serverAskedToWait = false;
        lastContact = Engine.Clock.UnscaledTime;
    }

    private void Failed<T>(LeaderboardService.Reply<T> reply)
    {
        failures++;
        double wait = Math.Min(LongestRetrySeconds, FirstRetrySeconds * Math.Pow(2, Math.Min(failures - 1, 10)));
        // Spread so that many games that lost one server do not all come back in the same second.
        wait *= 0.8 + 0.4 * jitter.NextDouble();
        serverAskedToWait = reply.RetryAfter != null;
        if (reply.RetryAfter is { } asked) wait = Math.Max(wait, Math.Min(asked.TotalSeconds, 10 * LongestRetrySeconds));
        nextAttempt = Engine.Clock.UnscaledTime + wait;
        if (reply.Reached)
        {
            Status = LeaderboardStatus.Online;
            lastContact = Engine.Clock.UnscaledTime;
            return;
        }
        if (Status != LeaderboardStatus.Offline) Engine.Log.Info($"leaderboard: offline, {reply.Failure}; scores wait and are sent later");
        Status = LeaderboardStatus.Offline;
    }

    private void LoadIdentity()
    {
        if (identityRead || store == null) return;
        identityRead = true;
        string? text = store.Get(IdentityKey);
        if (string.IsNullOrWhiteSpace(text)) return;
        try
        {
            var fields = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            if (fields != null && fields.TryGetValue("url", out var url) && url == service!.BaseAddress.AbsoluteUri
                && fields.TryGetValue("playerId", out var id) && fields.TryGetValue("token", out var token))
                identity = new LeaderboardIdentity(url, id, token);
        }
        catch (JsonException)
        {
            Engine.Log.Warn("leaderboard: the kept registration cannot be read; registering again");
        }
    }
}
