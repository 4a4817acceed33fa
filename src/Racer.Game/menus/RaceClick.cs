/*
 * Logs a race click and, in a separate handler, calls MenuNavigation.FixLapCount before loading
 * the named scene.
 */
using Racer.Platform;
using Racer.Platform.Behaviours;

namespace Racer.Game.Menus;

public class RaceClick : Behaviour
{
    public void RaceOnclick() => Engine.Log.Info("race clicked");

    public void changeMenuScene(string scene)
    {
        MenuNavigation.FixLapCount(Engine);
        MenuNavigation.Load(Engine, scene);
    }
}
