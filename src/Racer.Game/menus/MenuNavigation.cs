using Racer.Platform;

namespace Racer.Game.Menus;

using Racer.Game.State;

/// <summary>The shared part of the menu buttons: loading the bound scene in place of the current one.</summary>
internal static class MenuNavigation
{
    public static void Load(Engine engine, string scene)
    {
        if (string.IsNullOrEmpty(scene))
        {
            engine.Log.Info("no scene is bound to this button");
            return;
        }
        engine.Scenes.Load(scene);
    }

    /// <summary>
    /// Gives a default track that still has 0 laps two laps (in memory only). A player who has no
    /// default track yet is let through all the same: the fix has nothing to change, and stopping
    /// there would leave a new player unable to leave the menu.
    /// </summary>
    public static void FixLapCount(Engine engine)
    {
        var map = Game.getInstance().player?.DefaultMap;
        if (map == null)
        {
            engine.Log.Info("no default map yet; the lap count is left to the track screen");
            return;
        }
        if (map.LapCount == 0) map.LapCount = 2;
    }
}
