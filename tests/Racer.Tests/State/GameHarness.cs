using Racer.Game;
using Racer.Platform;
using Racer.Platform.Audio;
using Racer.Platform.Diagnostics;
using Racer.Platform.Storage;

namespace Racer.Tests.State;

using Racer.Tests.Fixtures;

/// <summary>Tests that touch the game's class-wide fields run one at a time, each after the reset point.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection;

/// <summary>
/// A headless engine with an in-memory log and the game started on a fresh temporary data folder.
/// Resets the game's statics before and after.
/// </summary>
public sealed class GameHarness : TestScene, IDisposable
{
    public GameHarness(bool start = true, int seed = 7, string? dataFolder = null)
    {
        GameRuntime.Reset();
        DataFolder = dataFolder ?? NewFolder();
        Log = new Log();
        Sink = new MemoryLogSink();
        Log.AddSink(Sink);
        Engine = new Engine(Log, seed);
        Engine.AddSystem(new AudioSystem());
        if (start) Start();
    }

    public string DataFolder { get; }

    public Log Log { get; }

    public KeyValueStore Store => GameRuntime.Store ?? throw new InvalidOperationException("the game is not started");

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "racer-tests", Guid.NewGuid().ToString("N"));

    public void Start()
    {
        Assert.True(GameRuntime.TryStart(Engine, DataFolder, Log, out var error), error);
    }

    /// <summary>Keys of the " saved!" lines since the log was last cleared, in order.</summary>
    public List<string> SavedKeys() =>
        Sink.Messages.Where(m => m.EndsWith(" saved!", StringComparison.Ordinal))
            .Select(m => Keys.FirstOrDefault(k => m.StartsWith(k, StringComparison.Ordinal)))
            .OfType<string>()
            .ToList();

    public static readonly string[] Keys = ["carJSON", "mapsJSON", "levelJSON", "giftJSON", "playerJSON"];

    /// <summary>The JSON text of the n-th " saved!" line of <paramref name="key"/>.</summary>
    public string SavedText(string key, int n = 0) =>
        Sink.Messages.Where(m => m.StartsWith(key + "{", StringComparison.Ordinal) && m.EndsWith(" saved!", StringComparison.Ordinal))
            .Select(m => m[key.Length..^" saved!".Length])
            .ElementAt(n);

    public void Dispose()
    {
        GameRuntime.Reset();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
