using Racer.Platform.Scenes;

namespace Racer.Game.Race;

using Racer.Game.Content.Tracks;

/// <summary>
/// The few lines a track scene needs to carry the race rules, for whoever assembles the scene: the
/// checkpoint marks, the behaviours of the player's car, and the HUD with its finish line (see <see cref="RaceHud"/>).
/// </summary>
public static class RaceRules
{
    /// <summary>
    /// Adds the race rules to a built track scene: the checkpoint marks, the race HUD and the finish
    /// line wired to its results dialog. The player's car gets its part from <see cref="ArmPlayerCar"/>.
    /// </summary>
    public static RaceHud Attach(Scene scene, TrackObjects track, string menuScene = RaceHud.DefaultMenuScene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(track);
        MarkCheckpoints(track.Checkpoints);
        var hud = RaceHud.Build(scene, menuScene);
        hud.AttachFinishLine(track.FinishLine);
        return hud;
    }

    /// <summary>
    /// Gives every checkpoint under <paramref name="checkpoints"/> (the "checkpoints" object; each one
    /// carrying a particle effect and a trigger volume) the tag "checkpoint" and its passed mark.
    /// Every mark but the first starts set, so that the first lap too must be driven in chain order;
    /// with the marks off a car starting behind the finish line would count the last checkpoint,
    /// which lies just beyond that line, as its first.
    /// </summary>
    public static void MarkCheckpoints(SceneObject checkpoints)
    {
        ArgumentNullException.ThrowIfNull(checkpoints);
        var chain = checkpointManager.CheckpointChain(checkpoints);
        for (int i = 0; i < chain.Count; i++)
        {
            var point = chain[i].Owner;
            point.Tag = "checkpoint";
            var mark = point.GetComponent<checpointCollideDetect>() ?? point.AddComponent<checpointCollideDetect>();
            mark.playerHitted = i > 0;
        }
    }

    /// <summary>
    /// Puts the lap counter and the wrong-way warning on the player's car (tagged "thePlayer").
    /// <paramref name="startingLapCount"/> is where the lap label starts: 1 (the default here) shows
    /// the lap being driven, "1 / 2" at the start and "2 / 2" on the last lap; 0 counts completed laps.
    /// </summary>
    public static void ArmPlayerCar(SceneObject car, int startingLapCount = 1)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (car.GetComponent<checkpointManager>() == null) car.AddComponent<checkpointManager>(m => m.lapCount = startingLapCount);
        if (car.GetComponent<WrongDirection>() == null) car.AddComponent<WrongDirection>();
    }
}
