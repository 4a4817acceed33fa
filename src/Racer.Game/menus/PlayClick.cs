/*
 * Logs a play click and, as a separate handler, loads the named scene through MenuNavigation.
 */
using Racer.Platform;
using Racer.Platform.Behaviours;

namespace Racer.Game.Menus;

public class PlayClick : Behaviour
{
    public void PlayOnclick() => Engine.Log.Info("play clicked");

    public void changeMenuScene(string scene) => MenuNavigation.Load(Engine, scene);
}
