using Racer.Platform.Behaviours;

namespace Racer.Game.Race;

/// <summary>The results dialog's exit button: restarts the frozen clock and leaves for a menu scene.</summary>
public class WonDialogExit : Behaviour
{
    /// <summary>Sound paused by the finish stays paused; the main menu sets it from the player's sound setting.</summary>
    public void changeMenuScene(string scene)
    {
        Engine.Clock.TimeScale = 1f;
        Engine.Scenes.Load(scene);
    }
}
