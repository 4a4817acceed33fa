using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Services;
using Racer.Platform.Storage;

namespace Racer.Game;

using Racer.Game.Content;
using Racer.Game.Menus;
using Racer.Game.Menus.Garage;
using Racer.Game.Menus.Gifts;
using Racer.Game.Race;
using Racer.Game.State;
using Racer.Game.Vehicle;
using Racer.Game.Vehicle.Cameras;

/// <summary>
/// What the game's static code reaches for (the engine, the store, the log), set once by the
/// program at start, and the one reset point of the game's class-wide fields.
/// <para>
/// Reset convention: every class of this assembly that has class-wide fields declares an internal
/// static <c>ResetStatics()</c> that puts each of them back to its load-time value, and is named in
/// <see cref="Resets"/> below. The list is written out, not discovered, so that the compiler catches
/// a misspelt name; a test fails for any class with class-wide fields that the list leaves out.
/// </para>
/// </summary>
public static class GameRuntime
{
    /// <summary>The reset of every class with class-wide fields, in the order <see cref="Reset"/> calls them.</summary>
    private static readonly Action[] Resets =
    [
        ResetStatics,
        Prefs.ResetStatics,
        GameOptions.ResetStatics,
        OptionsApply.ResetStatics,
        Game.ResetStatics,
        GameSystem.ResetStatics,
        loadSinglePlayDetais.ResetStatics,
        carControllerv3.ResetStatics,
        carControllerV2.ResetStatics,
        carResetControlls.ResetStatics,
        CarTouchControlls.ResetStatics,
        NitroBar.ResetStatics,
        NitroBtn.ResetStatics,
        cameraManagerV2.ResetStatics,
        checkpointManager.ResetStatics,
        UIManagerS.ResetStatics,
        RankCalculate.ResetStatics,
        StoreCarChange.ResetStatics,
        GiftManager.ResetStatics,
        ToggleController.ResetStatics,
        BGSound.ResetStatics,
        LoadingScreen.ResetStatics,
        AdManager.ResetStatics,
    ];

    public static Engine? Engine { get; private set; }

    public static KeyValueStore? Store { get; private set; }

    private static DataFolderLock? folderLock;

    public static Log Log { get; private set; } = Log.Silent();

    /// <summary>
    /// Starts the game's side of a run: opens the store in <paramref name="dataFolder"/>, adds the
    /// leaderboard, quit and open-address services to the engine (unless it has them), registers the
    /// stand-in content under every path that holds none yet, and every scene of <see cref="GameScenes"/>
    /// unless a main menu is registered already. When the store cannot be opened nothing is set up and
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
        Shutdown();
        string folder;
        try
        {
            folder = Path.GetFullPath(dataFolder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"the data folder {dataFolder} cannot be used: {e.Message}";
            return false;
        }
        var taken = DataFolderLock.TryTake(folder, out var lockError);
        if (lockError != null)
        {
            error = lockError;
            return false;
        }
        KeyValueStore store;
        try
        {
            store = KeyValueStore.Open(folder, log);
        }
        catch (StoreUnavailableException e)
        {
            taken?.Dispose();
            error = e.Message;
            return false;
        }
        folderLock = taken;
        Store = store;
        Engine = engine;
        Log = log;
        GameOptions.Load();
        if (engine.GetSystem<LeaderboardClient>() == null) engine.AddSystem(NewLeaderboard(store, log, leaderboard));
        if (engine.GetSystem<AppLifetime>() == null) engine.AddSystem(new AppLifetime());
        if (engine.GetSystem<UrlOpener>() == null) engine.AddSystem(new UrlOpener());
        if (engine.GetSystem<AdvertisingClient>() == null) engine.AddSystem(new AdvertisingClient());
        if (engine.GetSystem<WaitingSaves>() == null) engine.AddSystem(new WaitingSaves());
        Standins.Register(engine.Resources);
        // Scenes registered before the start (a test's own main menu) are kept.
        if (!engine.Scenes.Exists(GameScenes.MainMenu)) GameScenes.Register(engine.Scenes);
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

    /// <summary>Checkpoints and closes the store, and lets go of the data folder; prefs.db alone then holds every value.</summary>
    public static void Shutdown()
    {
        Store?.Dispose();
        Store = null;
        folderLock?.Dispose();
        folderLock = null;
    }

    /// <summary>
    /// Saves that another program's lock held back are tried again every few frames, each try
    /// waiting no longer than the store's short busy timeout, until they land or the game quits.
    /// </summary>
    private sealed class WaitingSaves : EngineSystem
    {
        private const int FramesBetweenTries = 15;

        protected override void OnBeginFrame()
        {
            if (Store is { HasWaitingSaves: true } store && Engine.Clock.FrameCount % FramesBetweenTries == 0)
                store.RetryWaiting();
        }
    }

    /// <summary>
    /// Puts every class-wide field of the game back to its load-time value (closing the store), by
    /// calling each listed class's <c>ResetStatics</c>. Tests that touch the game's statics call it first.
    /// </summary>
    public static void Reset()
    {
        foreach (var reset in Resets) reset();
    }

    /// <summary>The classes whose class-wide fields <see cref="Reset"/> resets, for tests that check the convention.</summary>
    public static IEnumerable<Type> ResetClasses() => Resets.Select(r => r.Method.DeclaringType!);

    private static void ResetStatics()
    {
        Shutdown();
        Engine = null;
        Log = Log.Silent();
    }
}

/// <summary>The leaderboard's address and board from the command line; null leaves each to "optionsJSON".</summary>
public readonly record struct LeaderboardChoice(string? Url, string? Board);
