using Racer.Platform;

namespace Racer.Game.Replay;

using Racer.Game.State;

/// <summary>
/// Setting a run up to play a recorded race: the records the race started from go into the run's
/// own store (a fresh data folder, never the player's), the game state is loaded from them, and
/// the recorder is told to take over when the track scene becomes current.
/// </summary>
public static class ReplayLaunch
{
    /// <summary>Answers null when the replay is ready to start with the track scene, else why it cannot be.</summary>
    public static string? Prepare(Engine engine, ReplayFile file)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(file);
        if (!GameScenes.Tracks.Contains(file.Track) || !engine.Scenes.Exists(file.Track)) return $"the replay's track {file.Track} is not one of this game's";
        var store = GameRuntime.Store;
        if (store == null) return "no store is open";
        foreach (var (key, value) in file.Store)
            if (!store.Set(key, value)) return $"the replay's {key} could not be stored: {store.LastError}";
        GameOptions.Load();
        OptionsApply.All(engine, GameOptions.Current);
        Game.getInstance().init();
        var recorder = engine.GetSystem<ReplayRecorder>();
        if (recorder == null) return "the game has no replay recorder";
        recorder.BeginReplay(file);
        return null;
    }
}
