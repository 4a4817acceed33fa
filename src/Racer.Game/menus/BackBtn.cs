/*
 * Passes the scene name it is given to MenuNavigation, which only logs an empty one.
 */
using Racer.Platform.Behaviours;

namespace Racer.Game.Menus;

public class BackBtn : Behaviour
{
    public void changeMenuScene(string scene) => MenuNavigation.Load(Engine, scene);
}
