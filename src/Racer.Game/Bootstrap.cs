using Racer.Platform;
using Racer.Platform.Services;
using Racer.Platform.Audio;
using Racer.Platform.Input;
using Racer.Platform.Physics;
using Racer.Platform.Rendering;
using Racer.Platform.Ui;

namespace Racer.Game;

using Racer.Game.Content;
using Racer.Game.Content.Cars;
using Racer.Game.Content.Pictures;
using Racer.Game.Replay;
using Racer.Game.State;

/// <summary>
/// What the program tells the game when it starts it. The leaderboard's address and board, when
/// given, win over "optionsJSON" for this run only (they are not saved). <paramref name="RecordReplays"/>
/// is off for a replay's own run.
/// </summary>
public sealed record GameLaunch(string DataDir, bool Headless, bool TouchControls, string? LeaderboardUrl = null, string? LeaderboardBoard = null, bool RecordReplays = true);

/// <summary>
/// Puts a whole game together on an engine: the subsystems in the order the frame loop needs them
/// (input first, so the UI sees this frame's pointers), the save database, the content and the scenes.
/// </summary>
public static class Bootstrap
{

    /// <summary>Answers null when the game is ready, else the one line that says why it cannot start.</summary>
    public static string? Start(Engine engine, GameLaunch launch)
    {
        var input = engine.GetSystem<InputSystem>() ?? engine.AddSystem(new InputSystem());
        input.TouchControls = launch.TouchControls;
        if (engine.GetSystem<UiSystem>() == null) engine.AddSystem(new UiSystem(new InputPointerSource(input)) { Navigation = new PadNavigation(input) });
        if (engine.GetSystem<AudioSystem>() == null) engine.AddSystem(new AudioSystem());
        if (engine.GetSystem<PhysicsWorld>() == null) engine.AddSystem(new PhysicsWorld(deterministic: true));
        PhysicsWorld.PrepareSolverCode();
        if (engine.GetSystem<RenderWorld>() == null) engine.AddSystem(new RenderWorld());
        if (!GameRuntime.TryStart(engine, launch.DataDir, engine.Log, new LeaderboardChoice(launch.LeaderboardUrl, launch.LeaderboardBoard), out var error)) return error;
        OptionsApply.All(engine, GameOptions.Current);
        if (engine.GetSystem<ReplayRecorder>() == null) engine.AddSystem(new ReplayRecorder(launch.RecordReplays ? launch.DataDir : null));
        Sounds.Register(engine.Resources);
        CarContent.Register(engine.Resources, decoratePlayer: RaceScenes.DecoratePlayer, decorateBot: RaceScenes.DecorateBot);
        PictureContent.Register(engine.Resources);
        if (engine.GetSystem<Racer.Platform.Services.AdvertisingClient>() is { } ads)
        {
            ads.RewardedArtwork = engine.Resources.Load<IPicture>("Images/ad_rewarded");
            ads.InterstitialArtwork = engine.Resources.Load<IPicture>("Images/ad_full");
        }
        return null;
    }

    /// <summary>Ends the game's side of a run: a race being recorded is written, the store is checkpointed and closed.</summary>
    public static void Stop()
    {
        GameRuntime.Engine?.GetSystem<ReplayRecorder>()?.Finish();
        // An exchange with the leaderboard under way is dropped; its score still waits in the store.
        GameRuntime.Engine?.GetSystem<LeaderboardClient>()?.Disconnect();
        GameRuntime.Shutdown();
    }
}
