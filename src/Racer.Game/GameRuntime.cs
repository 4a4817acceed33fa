using System.Reflection;
using Racer.Platform;
using Racer.Platform.Diagnostics;
using Racer.Platform.Services;
using Racer.Platform.Storage;

namespace Racer.Game;

using Racer.Game.Content;
using Racer.Game.State;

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

    private static DataFolderLock? folderLock;

    public static Log Log { get; private set; } = Log.Silent();

    /// <summary>
    /// Starts the game's side of a run: opens the store in <paramref name="dataFolder"/>, adds the
    /// leaderboard, quit and open-address services to the engine (unless it has them), registers the
    /// stand-in content under every path that holds none yet, and the main-menu scene unless one is
    /// registered already. When the store cannot be opened nothing is set up and
    /// <paramref name="error"/> is one line naming the cause (the program exits with status 1).
    /// </summary>
    public static bool TryStart(Engine engine, string dataFolder, Log log, out string error)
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
        if (engine.GetSystem<LeaderboardClient>() == null) engine.AddSystem(new LeaderboardClient(store));
        if (engine.GetSystem<AppLifetime>() == null) engine.AddSystem(new AppLifetime());
        if (engine.GetSystem<UrlOpener>() == null) engine.AddSystem(new UrlOpener());
        if (engine.GetSystem<AdvertisingClient>() == null) engine.AddSystem(new AdvertisingClient());
        if (engine.GetSystem<WaitingSaves>() == null) engine.AddSystem(new WaitingSaves());
        Standins.Register(engine.Resources);
        // A fuller main menu registered before the start is kept.
        if (!engine.Scenes.Exists(MainMenuScene.Name)) MainMenuScene.Register(engine.Scenes);
        error = "";
        return true;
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
