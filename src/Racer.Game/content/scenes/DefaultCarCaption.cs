using Racer.Platform.Behaviours;
using Racer.Platform.Ui;

namespace Racer.Game.Content.Scenes;

using Racer.Game.State;

/// <summary>Shows the default car's name under the menu's showroom, once the start-up has loaded the player.</summary>
public sealed class DefaultCarCaption : Behaviour
{
    public Label? label;

    protected override void OnFirstFrame()
    {
        var car = Game.getInstance().player?.DefaultCar;
        if (label != null) label.Text = car?.Name?.ToUpperInvariant() ?? "";
    }
}
