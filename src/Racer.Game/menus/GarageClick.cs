/*
 * Logs garage clicks, and separately loads a named scene through MenuNavigation without logging
 * the click.
 */
using Racer.Platform;
using Racer.Platform.Behaviours;

namespace Racer.Game.Menus;

public class GarageClick : Behaviour
{
    public void GarageOnclick() => Engine.Log.Info("garage clicked");

    public void changeMenuScene(string scene) => MenuNavigation.Load(Engine, scene);
}
