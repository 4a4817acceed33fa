/*
 * Logs a settings click and, as a separate handler, loads the named scene through MenuNavigation.
 */
using Racer.Platform;
using Racer.Platform.Behaviours;

namespace Racer.Game.Menus;

public class SettingsClick : Behaviour
{
    public void SettingsOnclick() => Engine.Log.Info("settings clicked");

    public void changeMenuScene(string scene) => MenuNavigation.Load(Engine, scene);
}
