using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Racer.Leaderboard;
using Racer.Platform;
using Racer.Tests.Storage;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Log = Racer.Platform.Diagnostics.Log;
using Racer.Platform.Services;
using Racer.Platform.Storage;

namespace Racer.Tests.Leaderboard;

using Racer.Tests.Fixtures;

public enum Backend { Sqlite, Postgres }

/// <summary>
/// The real leaderboard server in this process on a loopback port, over a store of its own: a fresh
/// SQLite folder, or a fresh database on the PostgreSQL server named by <see cref="PostgresVariable"/>
/// (which `.ci/run` starts). It can be stopped and started again on the same port and store.
/// </summary>
public sealed class LeaderboardHost : IAsyncDisposable
{
    /// <summary>A connection string to a PostgreSQL server where the tests may create and drop databases.</summary>
    public const string PostgresVariable = "RACER_TEST_POSTGRES";

    public static TheoryData<Backend> Backends => new() { Backend.Sqlite, Backend.Postgres };

    private readonly ServerOptions options;
    private readonly string? database;
    private WebApplication? app;

    private LeaderboardHost(ServerOptions options, string? database)
    {
        this.options = options;
        this.database = database;
    }

    public Uri Address { get; private set; } = null!;

    public int Port => Address.Port;

    public ServerOptions Options => options;

    /// <summary>Every line the server logged, at every level, with its exceptions.</summary>
    public ConcurrentQueue<string> Logged { get; } = new();

    /// <summary>Skips the calling test with the reason when its backend is not there.</summary>
    public static void Require(Backend backend) =>
        Skip.If(backend == Backend.Postgres && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresVariable)),
            $"{PostgresVariable} is not set, so there is no PostgreSQL server for this run (.ci/run starts one)");

    public static async Task<LeaderboardHost> StartAsync(Backend backend, Action<ServerOptions>? tune = null)
    {
        Require(backend);
        var options = new ServerOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "racer-tests", "board-" + Guid.NewGuid().ToString("N")),
            Urls = ["http://127.0.0.1:0"],
            // The limits have their own test; elsewhere they would only get in the way.
            SubmissionsPerMinute = 1000,
        };
        string? database = null;
        if (backend == Backend.Postgres)
        {
            database = "racer_test_" + Guid.NewGuid().ToString("N")[..12];
            await using (var admin = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresVariable)))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", admin); // a name of our own making
                await create.ExecuteNonQueryAsync();
            }
            options.Database = new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable(PostgresVariable)) { Database = database }.ConnectionString;
        }
        tune?.Invoke(options);
        var host = new LeaderboardHost(options, database);
        await host.StartAgainAsync();
        return host;
    }

    /// <summary>(Re)starts the server on the same store and, after the first start, on the same port.</summary>
    public async Task StartAgainAsync()
    {
        if (app != null) throw new InvalidOperationException("the server is running");
        if (Address != null) options.Urls = [$"http://127.0.0.1:{Port}"];
        app = await LeaderboardServer.BuildAsync(options, logging =>
        {
            logging.ClearProviders();
            logging.SetMinimumLevel(LogLevel.Trace);
            logging.AddProvider(new QueueLoggerProvider(Logged));
        });
        await app.StartAsync();
        Address ??= new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
    }

    public async Task StopAsync()
    {
        if (app == null) return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
    }

    public HttpClient Http() => new() { BaseAddress = Address };

    /// <summary>Registers a player straight over HTTP: (id, token).</summary>
    public async Task<(string Id, string Token)> RegisterAsync(HttpClient http)
    {
        using var response = await http.PostAsync("v1/players", null);
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<Dictionary<string, string>>();
        return (body!["playerId"], body["token"]);
    }

    public static HttpRequestMessage Submission(string board, string? token, object body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"v1/boards/{board}/scores") { Content = JsonContent.Create(body) };
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        return request;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (database != null)
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresVariable));
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(options.DataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private sealed class QueueLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new QueueLogger(categoryName, lines);

        public void Dispose() { }
    }

    private sealed class QueueLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {state} {exception}");
    }
}

/// <summary>A game's side without the game: an engine, a store in a folder of its own and the real leaderboard client.</summary>
public sealed class GameSide : IDisposable
{
    private readonly StoreFolder folder = new();

    public GameSide(Uri address, string name = "Racer", TimeSpan? timeout = null, string board = "high_score")
    {
        Sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(Sink);
        Engine = new Engine(log, 1);
        Store = KeyValueStore.Open(folder.Path, Log.Silent());
        Name = name;
        Client = Engine.AddSystem(new LeaderboardClient(Store, board, new LeaderboardConnection(address, () => Name, timeout)));
    }

    public Engine Engine { get; }

    public KeyValueStore Store { get; }

    public LeaderboardClient Client { get; }

    public MemoryLogSink Sink { get; }

    public string Name { get; set; }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds. An exchange under way is waited for between
    /// frames (as a frame never does), so what is tested is the order of events, not the speed.
    /// </summary>
    public int RunUntil(Func<bool> done, int limit = 20_000)
    {
        for (int i = 1; i <= limit; i++)
        {
            Engine.RunFrame();
            if (Client.Work is { } work) Assert.True(work.Wait(TimeSpan.FromSeconds(60)), "an exchange never ended");
            if (done()) return i;
        }
        Assert.Fail($"not done after {limit} frames");
        return limit;
    }

    /// <summary>Runs frames until the exchange that is under way (or the next one) has been taken back.</summary>
    public void RunOneExchange()
    {
        RunUntil(() => Client.Work != null);
        RunUntil(() => Client.Work == null);
    }

    public void Dispose()
    {
        Client.Disconnect();
        Store.Dispose();
        folder.Dispose();
    }
}

/// <summary>A loopback "server" that answers every request with the same bytes, or never answers.</summary>
public sealed class CannedServer : IDisposable
{
    private readonly TcpListener listener = new(System.Net.IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public CannedServer(byte[]? answer)
    {
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            var stream = client.GetStream();
                            var buffer = new byte[8192];
                            _ = await stream.ReadAsync(buffer, stop.Token);
                            if (answer == null) await Task.Delay(Timeout.Infinite, stop.Token);
                            else await stream.WriteAsync(answer, stop.Token);
                        }
                        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
                    }
                });
            }
        });
    }

    public Uri Address { get; }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
