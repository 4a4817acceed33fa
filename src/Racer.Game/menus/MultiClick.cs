using Racer.Platform;
using Racer.Platform.Behaviours;

namespace Racer.Game.Menus;

/// <summary>The multiplayer button: there is no multiplayer, so it only says it was clicked.</summary>
public class MultiClick : Behaviour
{
    public void MultiOnclick() => Engine.Log.Info("multi clicked");
}
