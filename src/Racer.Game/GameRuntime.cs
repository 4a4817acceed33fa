using System.Reflection;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Services;
using Racer.Platform.Storage;

namespace Racer.Game;

/// <summary>
/// What the game's static code reaches for (the engine, the store, the log), set once by the
/// program at start, and the one reset point of the game's class-wide fields.
/// <para>
/// Reset convention: every class of this assembly that has class-wide fields declares a static,
/// parameterless method named <c>ResetStatics</c> (private is fine) that puts each of them back to
/// its load-time value. <see cref="Reset"/> finds these methods by name, so a new class joins by
/// declaring one; nothing here needs to change.
/// </para>
/// </summary>
public static class GameRuntime
{
    /// <summary>The name of the reset method that <see cref="Reset"/> looks for on every class.</summary>
    public const string ResetMethodName = nameof(ResetStatics);

    private static MethodInfo[]? resetMethods;

    public static Engine? Engine { get; private set; }

    public static KeyValueStore? Store { get; private set; }

    public static Log Log { get; private set; } = Log.Silent();

    /// <summary>
    /// Starts the game's side of a run: opens the store in <paramref name="dataFolder"/>, adds the
    /// leaderboard, quit and open-address services to the engine (unless it has them), registers the
    /// stand-in content under every path that holds none yet, and the main-menu scene unless one is
    /// registered already. When the store cannot be opened nothing is set up and
    /// <paramref name="error"/> is one line naming the cause (the program exits with status 1).
    /// </summary>
    public static bool TryStart(Engine engine, string dataFolder, Log log, out string error) =>
        TryStart(engine, dataFolder, log, default, out error);

    /// <param name="leaderboard">the command line's leaderboard address and board, over the stored options.</param>
    public static bool TryStart(Engine engine, string dataFolder, Log log, LeaderboardChoice leaderboard, out string error)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrWhiteSpace(dataFolder))
        {
            error = "no data folder was given";
            return false;
        }
        KeyValueStore store;
        try
        {
            store = KeyValueStore.Open(dataFolder, log);
        }
        catch (StoreUnavailableException e)
        {
            error = e.Message;
            return false;
        }
        Store?.Dispose();
        Store = store;
        Engine = engine;
        Log = log;
        GameOptions.Load();
        if (engine.GetSystem<LeaderboardClient>() == null) engine.AddSystem(NewLeaderboard(store, log, leaderboard));
        if (engine.GetSystem<AppLifetime>() == null) engine.AddSystem(new AppLifetime());
        if (engine.GetSystem<UrlOpener>() == null) engine.AddSystem(new UrlOpener());
        if (engine.GetSystem<AdvertisingClient>() == null) engine.AddSystem(new AdvertisingClient());
        Standins.Register(engine.Resources);
        // A fuller main menu registered before the start is kept.
        if (!engine.Scenes.Exists(MainMenuScene.Name)) MainMenuScene.Register(engine.Scenes);
        error = "";
        return true;
    }

    /// <summary>
    /// The leaderboard client for the stored options (or the command line's): local when no address
    /// is set; an address that is not plain http or https is named in the log and also leaves it local.
    /// </summary>
    private static LeaderboardClient NewLeaderboard(KeyValueStore store, Log log, LeaderboardChoice choice)
    {
        var options = GameOptions.Current;
        string board = string.IsNullOrWhiteSpace(choice.Board) ? options.LeaderboardBoard : choice.Board.Trim();
        string url = choice.Url ?? options.LeaderboardUrl;
        if (string.IsNullOrWhiteSpace(url)) return new LeaderboardClient(store, board);
        if (!LeaderboardService.TryParseAddress(url, out var address))
        {
            log.Warn($"leaderboard: '{url}' is not an http or https address; scores stay local");
            return new LeaderboardClient(store, board);
        }
        var connection = new LeaderboardConnection(address, () => Game.getInstance().player?.Name);
        return new LeaderboardClient(store, board, connection);
    }

    /// <summary>Checkpoints and closes the store; prefs.db alone then holds every value.</summary>
    public static void Shutdown()
    {
        Engine?.GetSystem<LeaderboardClient>()?.Disconnect();
        Store?.Dispose();
        Store = null;
    }

    /// <summary>
    /// Puts every class-wide field of the game back to its load-time value (closing the store), by
    /// calling each class's <c>ResetStatics</c>. Tests that touch the game's statics call it first.
    /// </summary>
    public static void Reset()
    {
        foreach (var method in ResetMethods()) method.Invoke(null, null);
    }

    /// <summary>The classes whose class-wide fields <see cref="Reset"/> resets, for tests that check the convention.</summary>
    public static IEnumerable<Type> ResetClasses() => ResetMethods().Select(m => m.DeclaringType!);

    private static MethodInfo[] ResetMethods() =>
        resetMethods ??= typeof(GameRuntime).Assembly.GetTypes()
            .Where(t => !t.ContainsGenericParameters)
            .Select(t => t.GetMethod(ResetMethodName, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes))
            .Where(m => m != null && m.ReturnType == typeof(void))
            .Select(m => m!)
            .ToArray();

    private static void ResetStatics()
    {
        Shutdown();
        Engine = null;
        Log = Log.Silent();
    }
}

/// <summary>The leaderboard's address and board from the command line; null leaves each to "optionsJSON".</summary>
public readonly record struct LeaderboardChoice(string? Url, string? Board);
